namespace Switchback.Server.Api;

/// <summary>A request the server refuses; turned into a 4xx reply with a short reason by <see cref="ErrorReplies"/>.</summary>
public sealed class ClientErrorException : Exception
{
    public ClientErrorException(int status, string reason) : base(reason) => Status = status;

    public int Status { get; }

    public static ClientErrorException BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);
    public static ClientErrorException Unauthorized() => new(StatusCodes.Status401Unauthorized, "unknown profile or device");
    public static ClientErrorException NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
    public static ClientErrorException TooLarge(int limit) => new(StatusCodes.Status413PayloadTooLarge, $"body larger than {limit} bytes");
}
