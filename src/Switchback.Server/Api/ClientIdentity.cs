namespace Switchback.Server.Api;

/// <summary>Who a request says it comes from: the "ZV-" headers.</summary>
public sealed record ClientIdentity(Guid Profile, Guid Device, Guid Session, string Version, string Platform)
{
    /// <summary>Reads and checks the headers; a missing or malformed identity is refused as unauthorised.</summary>
    public static ClientIdentity FromHeaders(HttpRequest request)
    {
        var profile = ReadGuid(request, "ZV-Profile-UUID");
        var device = ReadGuid(request, "ZV-Device-UUID");
        var session = ReadGuid(request, "ZV-Session-UUID");
        if (profile == Guid.Empty || device == Guid.Empty) throw ClientErrorException.Unauthorized();
        return new ClientIdentity(profile, device, session, ReadText(request, "ZV-Version"), ReadText(request, "ZV-Platform"));
    }

    private static Guid ReadGuid(HttpRequest request, string name)
    {
        var values = request.Headers[name];
        if (values.Count != 1 || !Guid.TryParseExact(values[0], "D", out var g)) throw ClientErrorException.Unauthorized();
        return g;
    }

    private static string ReadText(HttpRequest request, string name)
    {
        var value = request.Headers[name].ToString();
        return value.Length > 64 ? value[..64] : value;
    }
}
