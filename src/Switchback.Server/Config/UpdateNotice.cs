namespace Switchback.Server.Config;

/// <summary>Announced to clients whose version is older than <see cref="Version"/>.</summary>
public sealed class UpdateNotice
{
    public string Version { get; set; } = "";
    public List<string> Changelog { get; set; } = new();
    public int Bonus { get; set; }
}
