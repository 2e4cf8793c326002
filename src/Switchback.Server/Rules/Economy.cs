using Switchback.Server.Config;

namespace Switchback.Server.Rules;

/// <summary>Prices and payment checks: what a purchase report must pay and whether the player can pay it.</summary>
public static class Economy
{
    /// <summary>Price of raising any upgrade of the vehicle to <paramref name="level"/> (2 to the maximum).</summary>
    public static int UpgradePrice(ServerConfig config, VehicleInfo vehicle, int level)
    {
        if (level < 2 || level > config.MaxUpgradeLevel) return -1;
        var basePrice = config.UpgradePriceBaseDivider == 0 ? 0 : vehicle.Price / config.UpgradePriceBaseDivider;
        return basePrice * config.UpgradePriceFactors[level - 2];
    }

    /// <summary>
    /// A coin price may be paid partly in gems: the client pays whole gems for a shortfall, so the coin part is
    /// the price minus the gems' worth and may be negative (the unused part of the last gem comes back as coins).
    /// The payment must add up to the price exactly and must be within the player's balances.
    /// </summary>
    public static string? CheckCoinPayment(ServerConfig config, int price, int gemsPaid, int coinsPaid, int gems, int coins)
    {
        if (gemsPaid < 0) return "negative gem payment";
        if ((long)coinsPaid + (long)gemsPaid * config.CoinsPerGem != price) return "payment does not match the price";
        if (gems < gemsPaid) return "not enough gems";
        if (coinsPaid > coins) return "not enough coins";
        return null;
    }

    public static string? CheckGemPayment(int price, int gemsPaid, int coinsPaid, int gems)
    {
        if (gemsPaid != price || coinsPaid != 0) return "payment does not match the price";
        if (gems < gemsPaid) return "not enough gems";
        return null;
    }
}
