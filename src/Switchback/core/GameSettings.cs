using System.Text.Json.Serialization;

namespace Switchback;

/// <summary>The catalog: the free vehicle, the ordered levels, upgrade price numbers and tilt-warning bounds.</summary>
public class GameSettings : SettingsAsset
{
    public const string file = "GameSettings";
    public const int upgradePriceTierCount = 4;
    public const int upgradeLevelCount = 20;

    /// <summary>The reference factor per target upgrade level 2 to 11.</summary>
    public static readonly IReadOnlyList<int> upgradePriceFactorsDefault = new[] { 1, 2, 4, 8, 16, 23, 30, 37, 44, 50 };

    /// <summary>The vehicle every profile owns and a new game starts with (its identifier in the file).</summary>
    [JsonConverter(typeof(VehicleReferenceConverter))]
    public IVehicleController? freeVehicle;

    /// <summary>All levels in progression and unlock order; index 0 is a new player's first level.</summary>
    [JsonConverter(typeof(AssetListConverter<Level>))]
    public Level[] levels = Array.Empty<Level>();

    /// <summary>Chassis angles strictly between these bounds (degrees) raise the tilt warning.</summary>
    public float rotationAlertMin = 45;
    public float rotationAlertMax = 90;

    /// <summary>Price factor per target level, indexed by target level minus 2.</summary>
    public int[] upgradePriceFactors = upgradePriceFactorsDefault.ToArray();
    public int upgradePriceBaseDivider = 100;
    public int[] upgradePrices = new int[76];

    /// <summary>Index into <see cref="upgradePrices"/> for tier 1-4 and level 2-20, else -1.</summary>
    public static int UpgradePriceIndex(int tier, int level)
    {
        if (tier < 1 || tier > upgradePriceTierCount || level < 2 || level > upgradeLevelCount) return -1;
        return (tier - 1) * (upgradeLevelCount - 1) + (level - 2);
    }

    public int UpgradePrice(int tier, int level)
    {
        int i = UpgradePriceIndex(tier, level);
        return i >= 0 && upgradePrices is not null && i < upgradePrices.Length ? upgradePrices[i] : 0;
    }

    /// <summary>The vehicle's coin price divided by the divider, truncated; 0 with a divider of 0.</summary>
    public int UpgradePriceBase(IVehicleController? vehicle)
    {
        if (vehicle is null || upgradePriceBaseDivider == 0) return 0;
        return vehicle.price / upgradePriceBaseDivider;
    }

    /// <summary>The price of raising any one of the vehicle's upgrades to the target level; level 1 is free.</summary>
    public int GetUpgradePrice(IVehicleController? vehicle, int level)
    {
        int i = level - 2;
        if (upgradePriceFactors is null || i < 0 || i >= upgradePriceFactors.Length) return 0;
        return UpgradePriceBase(vehicle) * upgradePriceFactors[i];
    }
}
