namespace Switchback;

/// <summary>
/// Settings the game server can change: exchange rate, reward intervals, advertisement pacing, display
/// choices, style defaults and per-level coins. A new record holds the game's own defaults.
/// </summary>
public class RemoteConfiguration
{
    public string? version;
    public int coinsPerGem = 750;
    public int freeGiftInterval = 14400;
    public int freeGift = 5;
    public int adGems;
    public int adGemsInterval;
    public bool ratingAsk;
    public int ratingThreshold = 5;
    public int refuelGems = 5;
    public int tutorialLength = 3;
    public bool sneakPeek;
    public bool fuelDisabled;
    public int adFrequency;
    public bool disableAds;
    public bool duelAds;
    public bool adCounter;
    public bool noRetryAds;
    public bool numberedWorlds;
    public int coinsDivider;
    public string? outfit;
    public string? headgear;
    public string? livery;
    public string? boatDriverOutfit;
    public string? boatDriverHeadgear = "baseballCap";
    public string? casualDrift;
    public Dictionary<string, int>? levelCoins;
    public Dictionary<string, object?>? defaults;

    /// <summary>Coins placed on the level; 0 when the map is missing or lacks it.</summary>
    public int GetLevelCoins(string level) =>
        levelCoins is not null && level is not null && levelCoins.TryGetValue(level, out var c) ? c : 0;

    /// <summary>Coins as whole gems, rounded up: 1 coin costs a gem, as does a full gem's worth.</summary>
    public int ConvertToGems(int coins)
    {
        if (coinsPerGem <= 0) return 0;
        int gems = coins / coinsPerGem;
        return coins % coinsPerGem > 0 ? gems + 1 : gems;
    }

    public int ConvertToCoins(int gems) => gems * coinsPerGem;
}
