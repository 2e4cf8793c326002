namespace Switchback;

/// <summary>
/// A reply value that cannot be read as the wanted type, or a required key that is missing. The request
/// that read it treats the reply as no reply.
/// </summary>
public sealed class ReplyFormatException : Exception
{
    public ReplyFormatException(string message) : base(message) { }
}
