using System.Text.Json;

namespace Switchback.Server.Model;

/// <summary>
/// The server's copy of a player's state and the bookkeeping of its rewards, stored as one JSON document per
/// profile so that a purchase or a ride rewrites it in one guarded update.
/// </summary>
public sealed class PlayerDocument
{
    public int Coins { get; set; }
    public int Gems { get; set; }
    /// <summary>Owned vehicles in order of acquisition.</summary>
    public List<VehicleEntry> Vehicles { get; set; } = new();
    public Dictionary<string, ScoreRecord> Scores { get; set; } = new(StringComparer.Ordinal);

    public long CoinDoublerValid { get; set; }
    public long LastFreeGift { get; set; }
    public bool FreeGiftDoubled { get; set; }
    public long LastAdGems { get; set; }

    public List<string> Outfits { get; set; } = new();
    public List<string> Headgears { get; set; } = new();
    public Dictionary<string, List<string>> Liveries { get; set; } = new(StringComparer.Ordinal);
    public string? Outfit { get; set; }
    public string? Headgear { get; set; }

    /// <summary>Calendar position (1-based) of the last daily reward taken, and the player's local day number it was taken on.</summary>
    public int DailyDay { get; set; }
    public long DailyTakenOn { get; set; } = long.MinValue;
    public int TzOffset { get; set; }

    public List<string> ClaimedGifts { get; set; } = new();
    public List<string> SeenMessages { get; set; } = new();
    public LastRideInfo? LastRide { get; set; }

    public Dictionary<string, bool> Preferences { get; set; } = new(StringComparer.Ordinal);
    public string? MsgService { get; set; }
    public string? MsgToken { get; set; }
    public string? Version { get; set; }
    public string? Platform { get; set; }
    public string? Session { get; set; }
    public long LastSeen { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        Converters = { new ScoreRecordConverter() },
    };

    public VehicleEntry? Vehicle(string id) => Vehicles.FirstOrDefault(v => v.Id == id);

    public string Serialize() => JsonSerializer.Serialize(this, Options);

    public static PlayerDocument Deserialize(string json)
    {
        var doc = JsonSerializer.Deserialize<PlayerDocument>(json, Options) ?? new PlayerDocument();
        // Dictionaries come back with the default comparer; keep lookups ordinal.
        doc.Scores = new Dictionary<string, ScoreRecord>(doc.Scores, StringComparer.Ordinal);
        return doc;
    }
}
