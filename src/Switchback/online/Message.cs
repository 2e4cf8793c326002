namespace Switchback;

/// <summary>A pending message from the server, with an optional link.</summary>
public sealed class Message
{
    public string? title;
    public List<string>? messages;
    public string? url;
}
