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

    public RemoteConfiguration Clone()
    {
        var copy = (RemoteConfiguration)MemberwiseClone();
        if (levelCoins is not null) copy.levelCoins = new Dictionary<string, int>(levelCoins);
        if (defaults is not null) copy.defaults = new Dictionary<string, object?>(defaults);
        return copy;
    }

    /// <summary>
    /// A copy with the reply's "configuration" section applied: each key present overwrites its field.
    /// Values that cannot be read as their field's type throw <see cref="ReplyFormatException"/>, and then
    /// this record is left as it was.
    /// </summary>
    public RemoteConfiguration WithSection(Dictionary<string, object?> section)
    {
        var c = Clone();
        void Int(string key, ref int field) { if (section.ContainsKey(key)) field = section.GetInt(key, 0); }
        void Bool(string key, ref bool field) { if (section.ContainsKey(key)) field = section.GetBoolean(key, false); }
        void Text(string key, ref string? field) { if (section.ContainsKey(key)) field = section.GetString(key, null); }
        Int("freeGiftInterval", ref c.freeGiftInterval);
        Int("freeGift", ref c.freeGift);
        Int("adGems", ref c.adGems);
        Int("adGemsInterval", ref c.adGemsInterval);
        Bool("ratingAsk", ref c.ratingAsk);
        Int("ratingThreshold", ref c.ratingThreshold);
        Int("tutorialLength", ref c.tutorialLength);
        Int("adFrequency", ref c.adFrequency);
        Bool("disableAds", ref c.disableAds);
        Bool("duelAds", ref c.duelAds);
        Bool("adCounter", ref c.adCounter);
        Bool("noRetryAds", ref c.noRetryAds);
        Bool("numberedWorlds", ref c.numberedWorlds);
        Int("coinsDivider", ref c.coinsDivider);
        Text("outfit", ref c.outfit);
        Text("headgear", ref c.headgear);
        Text("livery", ref c.livery);
        Text("boatDriverOutfit", ref c.boatDriverOutfit);
        Text("boatDriverHeadgear", ref c.boatDriverHeadgear);
        Text("casualDrift", ref c.casualDrift);
        if (section.TryGetValue("levelCoins", out var coins))
        {
            var map = coins as Dictionary<string, object?> ?? throw new ReplyFormatException("\"levelCoins\" is not an object");
            c.levelCoins = map.ToDictionary(m => m.Key, m => DictionaryExtension.ToInt32(m.Value), StringComparer.Ordinal);
        }
        if (section.TryGetValue("defaults", out var defaultsValue))
            c.defaults = defaultsValue is Dictionary<string, object?> d ? new Dictionary<string, object?>(d) : null;
        return c;
    }
}
