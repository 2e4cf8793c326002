namespace Switchback.Server.Config;

/// <summary>A level the server knows, in unlock order.</summary>
public sealed class LevelInfo
{
    public string Id { get; set; } = "";
    public string World { get; set; } = "";
    /// <summary>Purchase price while the level is locked; null means the default price (the first level is never sold).</summary>
    public PriceInfo? Price { get; set; }
    /// <summary>Most coins one ride on this level can collect; 0 means the server-wide limit.</summary>
    public int MaxCoins { get; set; }
}
