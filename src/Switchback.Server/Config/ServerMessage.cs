namespace Switchback.Server.Config;

/// <summary>A notice shown once per profile (by <see cref="Id"/>).</summary>
public sealed class ServerMessage
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public List<string> Messages { get; set; } = new();
    public string? Url { get; set; }
}
