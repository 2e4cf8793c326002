using System.Globalization;

namespace Switchback;

/// <summary>Numbers, coins, distances and ride times as the player sees them, in the language's culture.</summary>
public static class Formatters
{
    static CultureInfo Culture => Localization.CurrentCulture;

    public static string ToFormattedNumber(long number) => number.ToString("N0", Culture);

    /// <summary>Coins, divided for display when the remote configuration says so.</summary>
    public static string ToFormattedCoins(long coins)
    {
        int divider = GameManager.remoteConfiguration.coinsDivider;
        return divider > 1 ? ToFormattedNumber(coins / divider) : ToFormattedNumber(coins);
    }

    public static string ToFormattedDistance(long number) => ToFormattedNumber(number) + Localization.Meter;

    // Ride times are stored in hundredths, and a float such as 41.07 is really 41.0699997; the small
    // allowance of 0.1 ms keeps such a time from showing one hundredth less than it was stored with.
    static long Truncated(float time, int unitsPerSecond) => (long)Math.Floor(((double)time + 1e-4) * unitsPerSecond);

    /// <summary>41.07, or 1:05.07 from a minute on.</summary>
    public static string ToFormattedRideTimeWithHundredths(float time)
    {
        long total = Truncated(time, 100);
        long w = total / 100, c = total % 100;
        string sep = Culture.NumberFormat.NumberDecimalSeparator;
        var inv = CultureInfo.InvariantCulture;
        return w < 60
            ? string.Format(inv, "{0:D}{1}{2:00}", w, sep, c)
            : string.Format(inv, "{0:D}:{1:00}{2}{3:00}", w / 60, w % 60, sep, c);
    }

    /// <summary>41.0, or 1:05.0 from a minute on.</summary>
    public static string ToFormattedRideTimeWithTenths(float time)
    {
        long total = Truncated(time, 10);
        long w = total / 10, c = total % 10;
        string sep = Culture.NumberFormat.NumberDecimalSeparator;
        var inv = CultureInfo.InvariantCulture;
        return w < 60
            ? string.Format(inv, "{0:D}{1}{2:0}", w, sep, c)
            : string.Format(inv, "{0:D}:{1:00}{2}{3:0}", w / 60, w % 60, sep, c);
    }
}
