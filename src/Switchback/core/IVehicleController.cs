namespace Switchback;

/// <summary>
/// The catalog data of a vehicle, carried by the vehicle controller on the root of its template. The
/// game core prices, sells and selects vehicles through it.
/// </summary>
public interface IVehicleController
{
    string identifier { get; }
    /// <summary>Coin price; also the base of upgrade prices.</summary>
    int price { get; }
    /// <summary>Gem price before general release.</summary>
    int earlyAccessPrice { get; }
    /// <summary>Gem price; above 0 makes the vehicle gem-priced.</summary>
    int priceGems { get; }
    bool comingSoon { get; }
    string gameServicesUnlockAchievement { get; }
}
