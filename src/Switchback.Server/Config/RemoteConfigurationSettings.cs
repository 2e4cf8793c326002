/*
 * Holds settings that ToJson turns into the object sent to the client. Numbers and switches are
 * written even when 0 or false, while texts, level coins and defaults appear only when they have
 * content. Some values also bind the server: StateReports.Apply checks gift and advertisement gems
 * against them, and ServerConfig.RideCoinLimit reads LevelCoins, so changing one moves both sides.
 */
using System.Text.Json.Nodes;

namespace Switchback.Server.Config;

/// <summary>The remote configuration sent in the session-start reply. Defaults are the game's own defaults.</summary>
public sealed class RemoteConfigurationSettings
{
    /// <summary>
    /// Seconds between free gifts; 14400 is four hours.
    /// </summary>
    public int FreeGiftInterval { get; set; } = 14400;
    public int FreeGift { get; set; } = 5;
    /// <summary>
    /// At 0, the default, every "ad-gems" report is refused.
    /// </summary>
    public int AdGems { get; set; }
    public int AdGemsInterval { get; set; }
    public bool RatingAsk { get; set; }
    public int RatingThreshold { get; set; } = 5;
    public int TutorialLength { get; set; } = 3;
    public int AdFrequency { get; set; }
    public bool DisableAds { get; set; }
    public bool DuelAds { get; set; }
    public bool AdCounter { get; set; }
    public bool NoRetryAds { get; set; }
    public bool NumberedWorlds { get; set; }
    public int CoinsDivider { get; set; }
    public string? Outfit { get; set; }
    public string? Headgear { get; set; }
    public string? Livery { get; set; }
    public string? BoatDriverOutfit { get; set; }
    public string? BoatDriverHeadgear { get; set; } = "baseballCap";
    public string? CasualDrift { get; set; }
    /// <summary>
    /// Coin limit per level id. RideCoinLimit uses an entry only if it is positive and the level
    /// has no MaxCoins of its own.
    /// </summary>
    public Dictionary<string, int>? LevelCoins { get; set; }
    public JsonObject? Defaults { get; set; }

    /// <summary>The reply object; keys without a value are left out so the client keeps its own default.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject
        {
            ["freeGiftInterval"] = FreeGiftInterval,
            ["freeGift"] = FreeGift,
            ["adGems"] = AdGems,
            ["adGemsInterval"] = AdGemsInterval,
            ["ratingAsk"] = RatingAsk,
            ["ratingThreshold"] = RatingThreshold,
            ["tutorialLength"] = TutorialLength,
            ["adFrequency"] = AdFrequency,
            ["disableAds"] = DisableAds,
            ["duelAds"] = DuelAds,
            ["adCounter"] = AdCounter,
            ["noRetryAds"] = NoRetryAds,
            ["numberedWorlds"] = NumberedWorlds,
            ["coinsDivider"] = CoinsDivider,
        };
        AddText(o, "outfit", Outfit);
        AddText(o, "headgear", Headgear);
        AddText(o, "livery", Livery);
        AddText(o, "boatDriverOutfit", BoatDriverOutfit);
        AddText(o, "boatDriverHeadgear", BoatDriverHeadgear);
        AddText(o, "casualDrift", CasualDrift);
        if (LevelCoins is { Count: > 0 })
        {
            var coins = new JsonObject();
            foreach (var (level, value) in LevelCoins) coins[level] = value;
            o["levelCoins"] = coins;
        }
        // A JsonNode can have only one parent, so attaching Defaults itself would throw on the
        // second call.
        if (Defaults is not null) o["defaults"] = Defaults.DeepClone();
        return o;
    }

    private static void AddText(JsonObject o, string key, string? value)
    {
        // An empty text counts as unset, just like null.
        if (!string.IsNullOrEmpty(value)) o[key] = value;
    }
}
