namespace Switchback.Server.Config;

/// <summary>A vehicle the server sells: the same numbers as the game's vehicle catalog.</summary>
public sealed class VehicleInfo
{
    public string Id { get; set; } = "";
    /// <summary>Coin price; also the base of the upgrade prices.</summary>
    public int Price { get; set; }
    /// <summary>Gem price; above 0 the vehicle is sold for gems only.</summary>
    public int PriceGems { get; set; }
    /// <summary>Gem price before general release; 0 when there is no early access.</summary>
    public int EarlyAccessPrice { get; set; }
}
