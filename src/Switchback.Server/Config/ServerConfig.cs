using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback.Server.Config;

/// <summary>
/// Everything an operator tunes: the catalog the server checks purchases and rides against, the economy's
/// limits, the remote configuration, the reward calendar, gifts and notices. Loaded from a JSON file whose
/// missing keys keep these defaults.
/// </summary>
public sealed class ServerConfig
{
    public static readonly string[] DefaultWorlds =
        { "forest", "wildwest", "dirtyoil", "runnerswest", "dockseasy", "constructioneasy", "summergameshard" };

    public List<LevelInfo> Levels { get; set; } = DefaultLevels();
    public List<VehicleInfo> Vehicles { get; set; } = new()
    {
        new VehicleInfo { Id = "rusty", Price = 0 },
        new VehicleInfo { Id = "hornet", Price = 15000 },
        new VehicleInfo { Id = "bulldog", Price = 40000 },
    };
    /// <summary>The vehicle every profile owns.</summary>
    public string FreeVehicle { get; set; } = "rusty";
    public int[] UpgradePriceFactors { get; set; } = { 1, 2, 4, 8, 16, 23, 30, 37, 44, 50 };
    public int UpgradePriceBaseDivider { get; set; } = 100;
    /// <summary>Must equal the client's fixed rate: it converts gems paid for a coin shortfall.</summary>
    public int CoinsPerGem { get; set; } = 750;
    public int MaxUpgradeLevel { get; set; } = 11;
    public PriceInfo DefaultLevelPrice { get; set; } = new() { Gems = 10 };

    public int StartCoins { get; set; }
    public int StartGems { get; set; }
    public List<string> StartOutfits { get; set; } = new();
    public List<string> StartHeadgears { get; set; } = new();

    /// <summary>Coins one ride may bring when its level names no limit.</summary>
    public int MaxRideCoins { get; set; } = 2000;
    /// <summary>Longest ride time the server accepts, seconds.</summary>
    public int MaxRideTime { get; set; } = 3600;
    /// <summary>Longest distance the server accepts, meters.</summary>
    public int MaxRideDistance { get; set; } = 100000;
    /// <summary>Most gems one refuel report may take.</summary>
    public int MaxRefuelGems { get; set; } = 500;
    /// <summary>Gems credited to a player whose invite link brought a new player.</summary>
    public int FriendInviteReward { get; set; } = 5;
    /// <summary>Invite rewards one player can earn per day.</summary>
    public int FriendInviteRewardsPerDay { get; set; } = 10;
    /// <summary>Rows of the top of a leaderboard.</summary>
    public int LeaderboardSize { get; set; } = 10;
    public int MaxFriends { get; set; } = 500;

    public RemoteConfigurationSettings Configuration { get; set; } = new();
    public List<DailyRewardDay> DailyRewards { get; set; } = new()
    {
        new DailyRewardDay { Card = "coins", Type = "coins", Amount = 100 },
        new DailyRewardDay { Card = "coins", Type = "coins", Amount = 200 },
        new DailyRewardDay { Card = "gems", Type = "gems", Amount = 2 },
        new DailyRewardDay { Card = "coins", Type = "coins", Amount = 400 },
        new DailyRewardDay { Card = "gems", Type = "gems", Amount = 5 },
        new DailyRewardDay { Card = "coins", Type = "coins", Amount = 800 },
        new DailyRewardDay { Card = "gift", Type = "gems", Amount = 10 },
    };
    public List<GiftCampaign> Gifts { get; set; } = new()
    {
        new GiftCampaign { Id = "welcome", Message = "Welcome to Switchback! Here are a few gems to start with.", Gems = 5 },
    };
    public UpdateNotice? Update { get; set; }
    public ServerMessage? Message { get; set; }
    public string PrivacyUrl { get; set; } = "";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private Dictionary<string, int>? _levelIndex;
    private Dictionary<string, VehicleInfo>? _vehicleIndex;

    public static List<LevelInfo> DefaultLevels()
    {
        var levels = new List<LevelInfo>();
        foreach (var world in DefaultWorlds)
            for (var n = 1; n <= 6; n++)
                levels.Add(new LevelInfo { Id = $"{world}{n:00}", World = world });
        return levels;
    }

    /// <summary>Reads a configuration file; a missing path gives the defaults. Throws on a malformed file so a bad deployment fails at start.</summary>
    public static ServerConfig Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return new ServerConfig().Validated();
        var json = File.ReadAllText(path);
        var config = JsonSerializer.Deserialize<ServerConfig>(json, JsonOptions)
            ?? throw new InvalidDataException($"{path}: not a configuration object");
        return config.Validated();
    }

    public ServerConfig Validated()
    {
        if (Levels.Count == 0) throw new InvalidDataException("configuration: no levels");
        if (Levels.Any(l => l is null || string.IsNullOrEmpty(l.Id))) throw new InvalidDataException("configuration: a level without an id");
        if (Levels.Select(l => l.Id).Distinct().Count() != Levels.Count) throw new InvalidDataException("configuration: duplicate level");
        if (Vehicles.Any(v => v is null || string.IsNullOrEmpty(v.Id))) throw new InvalidDataException("configuration: a vehicle without an id");
        if (Vehicles.Select(v => v.Id).Distinct().Count() != Vehicles.Count) throw new InvalidDataException("configuration: duplicate vehicle");
        if (Vehicles.All(v => v.Id != FreeVehicle)) throw new InvalidDataException("configuration: the free vehicle is not in the vehicle list");
        if (UpgradePriceFactors.Length < MaxUpgradeLevel - 1) throw new InvalidDataException("configuration: too few upgrade price factors");
        if (CoinsPerGem <= 0) throw new InvalidDataException("configuration: coinsPerGem must be positive");
        if (DailyRewards.Count == 0) throw new InvalidDataException("configuration: empty daily-reward calendar");
        _levelIndex = Levels.Select((l, i) => (l.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);
        _vehicleIndex = Vehicles.ToDictionary(v => v.Id, StringComparer.Ordinal);
        return this;
    }

    public bool IsLevel(string id) => _levelIndex!.ContainsKey(id);
    public int LevelIndex(string id) => _levelIndex!.TryGetValue(id, out var i) ? i : -1;
    public LevelInfo? Level(string id) => _levelIndex!.TryGetValue(id, out var i) ? Levels[i] : null;
    public VehicleInfo? Vehicle(string id) => _vehicleIndex!.GetValueOrDefault(id);

    /// <summary>The price of a locked level, or null when it is not for sale.</summary>
    public PriceInfo? LevelPrice(string id)
    {
        var index = LevelIndex(id);
        if (index <= 0) return null;
        return Levels[index].Price ?? DefaultLevelPrice;
    }

    public int RideCoinLimit(string level)
    {
        var info = Level(level);
        if (info is { MaxCoins: > 0 }) return info.MaxCoins;
        if (Configuration.LevelCoins is not null && Configuration.LevelCoins.TryGetValue(level, out var c) && c > 0) return c;
        return MaxRideCoins;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
}
