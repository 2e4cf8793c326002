using Switchback.Server.Config;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Api;

/// <summary>
/// The bounds of each state-change context. A report is a change the client already made; the server applies
/// it only when the game could have made it: the right currency, an amount the rules allow, at a time they allow.
/// </summary>
public static class StateReports
{
    private static readonly HashSet<string> Contexts = new(StringComparer.Ordinal)
    {
        "coin-doubler", "double-earnings", "free-gift", "ad-gems", "refuel", "rewarded-ad", "daily-reward",
    };

    /// <summary>Seconds of clock difference forgiven on interval checks.</summary>
    private const long Slack = 60;
    /// <summary>How long after a ride its earnings may still be doubled, and after a free gift it may be doubled.</summary>
    private const long AfterRideWindow = 3600;
    private const long AfterGiftWindow = 900;

    public static bool IsKnown(string context) => Contexts.Contains(context);

    /// <summary>Applies the report to the document; the reason when it is refused (the document is then unchanged).</summary>
    public static string? Apply(ServerConfig config, PlayerDocument doc, string context, int gems, int coins, int day, long now)
    {
        var remote = config.Configuration;
        switch (context)
        {
            case "coin-doubler":
            {
                if (gems != 0 || coins <= 0) return "coins only";
                if (doc.CoinDoublerValid <= now - Slack) return "coin doubler not active";
                if (doc.LastRide is not { DoublerClaimed: false } ride || now - ride.At > AfterRideWindow) return "no ride to double";
                if (coins > ride.Coins) return "more than the ride's coins";
                ride.DoublerClaimed = true;
                doc.Coins += coins;
                return null;
            }
            case "double-earnings":
            {
                if (gems != 0 || coins <= 0) return "coins only";
                if (doc.LastRide is not { EarningsClaimed: false } ride || now - ride.At > AfterRideWindow) return "no ride to double";
                // With the coin doubler the ride's earnings were already twice its coins.
                if (coins > ride.Coins * (ride.DoublerClaimed ? 2 : 1)) return "more than the ride's earnings";
                ride.EarningsClaimed = true;
                doc.Coins += coins;
                return null;
            }
            case "free-gift":
            {
                if (coins != 0 || gems <= 0 || gems > remote.FreeGift) return "not the free gift's gems";
                if (doc.LastFreeGift + remote.FreeGiftInterval > now + Slack) return "free gift not due";
                doc.LastFreeGift = now;
                doc.FreeGiftDoubled = false;
                doc.Gems += gems;
                return null;
            }
            case "rewarded-ad":
            {
                if (coins != 0 || gems <= 0 || gems > remote.FreeGift) return "not the free gift's gems";
                if (doc.FreeGiftDoubled || now - doc.LastFreeGift > AfterGiftWindow) return "no free gift to double";
                doc.FreeGiftDoubled = true;
                doc.Gems += gems;
                return null;
            }
            case "ad-gems":
            {
                if (remote.AdGems <= 0) return "no gems for advertisements";
                if (coins != 0 || gems <= 0 || gems > remote.AdGems) return "not the advertisement's gems";
                if (doc.LastAdGems + remote.AdGemsInterval > now + Slack) return "advertisement gems not due";
                doc.LastAdGems = now;
                doc.Gems += gems;
                return null;
            }
            case "refuel":
            {
                if (coins != 0 || gems >= 0 || -gems > config.MaxRefuelGems) return "a refuel costs gems";
                if (doc.Gems < -gems) return "not enough gems";
                doc.Gems += gems;
                return null;
            }
            case "daily-reward":
            {
                var pending = DailyCalendar.PendingDay(config, doc, now);
                if (pending is null) return "today's reward was taken";
                if (pending != day) return "not today's reward";
                var item = config.DailyRewards[day - 1];
                switch (item.Type)
                {
                    case "coins": doc.Coins += item.Amount; break;
                    case "gems": doc.Gems += item.Amount; break;
                    case "outfit":
                        if (!doc.Outfits.Contains(item.Identifier)) doc.Outfits.Add(item.Identifier);
                        doc.Outfit = item.Identifier;
                        break;
                    case "headgear":
                        if (!doc.Headgears.Contains(item.Identifier)) doc.Headgears.Add(item.Identifier);
                        doc.Headgear = item.Identifier;
                        break;
                }
                doc.DailyDay = day;
                doc.DailyTakenOn = DailyCalendar.LocalDay(doc, now);
                return null;
            }
            default:
                return "unknown context";
        }
    }
}
