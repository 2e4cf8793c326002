/*
 * Holds the legacy player record and fills it from a decoded serialization stream. Read obtains
 * the root record through Utility.ReadRecord, FromRecord checks its type and copies the members by
 * name through LegacyRecordReader, and SetDefaults then replaces null collections. The PlayerState
 * constructor takes the result and converts it to the current form. FromRecord alone can leave
 * collections null, so SetDefaults has to run before they are used.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Switchback;

/// <summary>
/// The player record of earlier game versions, kept only to convert a "data" file once. It is read with a
/// safe decoder that only reads records and never creates the objects a stream names.
/// </summary>
public partial class PlayerData
{
    /// <summary>
    /// The field names double as the member names looked up in the old stream, through nameof in
    /// FromRecord. Renaming a field therefore changes which member is read.
    /// </summary>
    public Guid guid;
    public Guid deviceUuid;
    public long install;
    public long playerId;
    public string? invite;
    public string? nick;
    public string? avatar;
    public bool premium;
    public string? country;
    public bool underage;
    public int coins;
    /// <summary>
    /// Becomes gems when PlayerState converts the record.
    /// </summary>
    public int jams;
    public List<string>? unlockedWorlds;
    public List<string>? unlockedVehicles;
    public Dictionary<string, int[]>? equippedUpgradeLevels;
    public Dictionary<string, int[]>? availableUpgradeLevels;
    public Dictionary<string, long[]>? temperatures;
    public Dictionary<string, int>? bestDistances;
    public Dictionary<string, long>? totalDistances;
    /// <summary>
    /// A value can be null when its entry was not a class record; PlayerState skips such scores
    /// during conversion.
    /// </summary>
    public Dictionary<string, Score>? bestScores;
    public long coinDoublerValidTimestamp;
    /// <summary>
    /// Not carried over by the conversion: PlayerState starts its own lastFreeGiftTimestamp at -1.
    /// </summary>
    public long lastFreeGiftTimestamp;
    public long lastDailyGiftTimestamp;
    public bool ratedGame;
    public string? lastRatedVersion;
    public bool facebookPromptShown;

    /// <summary>Gives every missing collection an empty value.</summary>
    public void SetDefaults()
    {
        // Only null collections are replaced, so a repeated call, as in the PlayerState
        // constructor, keeps the loaded data. unlockedWorlds and temperatures are not filled here
        // and can stay null.
        unlockedVehicles ??= new List<string>();
        equippedUpgradeLevels ??= new Dictionary<string, int[]>();
        availableUpgradeLevels ??= new Dictionary<string, int[]>();
        bestDistances ??= new Dictionary<string, int>();
        totalDistances ??= new Dictionary<string, long>();
        bestScores ??= new Dictionary<string, Score>();
    }

    /// <summary>The record in a legacy file, or null when there is none or it cannot be read.</summary>
    public static PlayerData? Read(string path)
    {
        var root = Utility.ReadRecord(path, nameof(PlayerData));
        // Returns before the warning below, which covers only a record that was obtained but could
        // not be converted.
        if (root is null) return null;
        try
        {
            // A root of another kind, such as an array record, skips this block and ends at the
            // same warning and null as a caught exception.
            if (root is ClassRecord record)
            {
                var data = FromRecord(record);
                data.SetDefaults();
                return data;
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidCastException or KeyNotFoundException
                                   or SerializationException or ArgumentException or OverflowException or FormatException)
        {
        }
        Switchback.Engine.Debug.LogWarningFormat("Failed to deserialize {0} from {1}", nameof(PlayerData), path);
        return null;
    }

    /// <summary>Takes the members of the serialized record by their names.</summary>
    public static PlayerData FromRecord(ClassRecord r)
    {
        // Compares only the end of the type name, so a name with a prefix before PlayerData also
        // passes; case must match. The exception thrown here is among those Read catches, so
        // through Read a wrong type gives null.
        if (!r.TypeName.Name.EndsWith(nameof(PlayerData), StringComparison.Ordinal))
            throw new InvalidDataException($"the stream holds {r.TypeName.FullName}, not {nameof(PlayerData)}");
        var n = new LegacyRecordReader(r);
        // Members are matched by name here, so their order in the stream does not matter, unlike
        // Score.FromRecord, which takes them by position.
        return new PlayerData
        {
            guid = n.Guid(nameof(guid)),
            deviceUuid = n.Guid(nameof(deviceUuid)),
            install = n.Int64(nameof(install)),
            playerId = n.Int64(nameof(playerId)),
            invite = n.String(nameof(invite)),
            nick = n.String(nameof(nick)),
            avatar = n.String(nameof(avatar)),
            premium = n.Boolean(nameof(premium)),
            country = n.String(nameof(country)),
            underage = n.Boolean(nameof(underage)),
            coins = n.Int32(nameof(coins)),
            jams = n.Int32(nameof(jams)),
            unlockedWorlds = n.StringList(nameof(unlockedWorlds)),
            unlockedVehicles = n.StringList(nameof(unlockedVehicles)),
            equippedUpgradeLevels = n.Dictionary(nameof(equippedUpgradeLevels), LegacyRecordReader.Int32Array),
            availableUpgradeLevels = n.Dictionary(nameof(availableUpgradeLevels), LegacyRecordReader.Int32Array),
            temperatures = n.Dictionary(nameof(temperatures), LegacyRecordReader.Int64Array),
            bestDistances = n.Dictionary(nameof(bestDistances), v => LegacyRecordReader.Number<int>(v)),
            totalDistances = n.Dictionary(nameof(totalDistances), v => LegacyRecordReader.Number<long>(v)),
            bestScores = n.Dictionary(nameof(bestScores), v => v is ClassRecord s ? Score.FromRecord(s) : null),
            coinDoublerValidTimestamp = n.Int64(nameof(coinDoublerValidTimestamp)),
            lastFreeGiftTimestamp = n.Int64(nameof(lastFreeGiftTimestamp)),
            lastDailyGiftTimestamp = n.Int64(nameof(lastDailyGiftTimestamp)),
            ratedGame = n.Boolean(nameof(ratedGame)),
            lastRatedVersion = n.String(nameof(lastRatedVersion)),
            facebookPromptShown = n.Boolean(nameof(facebookPromptShown)),
        };
    }
}
