using System.Text;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Everything the game remembers about the player between launches, and its file "player_data": identity,
/// money, owned vehicles and their upgrades, the best result per level and the economy's timestamps.
/// </summary>
public partial class PlayerState
{
    public const string DefaultAvatar = "00";
    public const string DefaultCountry = "XX";

    public const byte CompletedFlag = 1;
    public const byte Star1Flag = 2;
    public const byte Star2Flag = 4;
    public const byte Star3Flag = 8;

    static readonly byte[] Magic = { (byte)'P', (byte)'L', (byte)'A' };
    const byte FormatVersion = 1;

    // What one-byte counts, 16-bit distances and 4-bit upgrade levels can hold.
    public const int MaxVehicles = byte.MaxValue;
    public const int MaxScores = byte.MaxValue;
    public const int MaxUpgradeNibble = 15;

    // A real state file is a few kilobytes; anything far bigger is not one.
    const long MaxFileSize = 4 * 1024 * 1024;

    public Guid guid;
    public Guid deviceUuid;
    public long install;
    public long playerId;
    public string? invite;
    public string? nick;
    public string? avatar = DefaultAvatar;
    public string? country = DefaultCountry;
    public int coins;
    public int gems;
    public List<string> unlockedVehicles = new();
    public Dictionary<string, int[]> availableUpgradeLevels = new();
    public Dictionary<string, int[]> equippedUpgradeLevels = new();
    public Dictionary<string, Score> bestScores = new();
    public long coinDoublerValidTimestamp;
    public long lastFreeGiftTimestamp = -1;
    /// <summary>Kept in memory only.</summary>
    public long lastAdGemsTimestamp;

    public PlayerState() { }

    /// <summary>Converts the record of earlier game versions.</summary>
    public PlayerState(PlayerData legacyPlayerData)
    {
        var d = legacyPlayerData;
        d.SetDefaults();
        guid = d.guid;
        deviceUuid = d.deviceUuid;
        install = d.install;
        playerId = d.playerId;
        invite = d.invite;
        nick = d.nick;
        avatar = d.avatar;
        country = d.country;
        coins = d.coins;
        gems = d.jams;
        unlockedVehicles = new List<string>(d.unlockedVehicles!.Where(v => v is not null));
        equippedUpgradeLevels = CopyLimited(d.equippedUpgradeLevels!);
        availableUpgradeLevels = CopyLimited(d.availableUpgradeLevels!);
        foreach (var (level, s) in d.bestScores!)
            if (s is not null) bestScores[level] = new Score(s.Progress, s.Completed, s.Distance, s.Time, false, false, false);
        coinDoublerValidTimestamp = d.coinDoublerValidTimestamp;
        lastFreeGiftTimestamp = -1;
    }

    static Dictionary<string, int[]> CopyLimited(Dictionary<string, int[]> source)
    {
        var copy = new Dictionary<string, int[]>();
        foreach (var (vehicle, levels) in source)
            if (levels is not null) copy[vehicle] = levels.Select(l => Math.Min(l, MaxUpgradeLevel)).ToArray();
        return copy;
    }

    /// <summary>The highest upgrade level of a vehicle.</summary>
    public const int MaxUpgradeLevel = 11;

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Writes the state file; true on success. A state the format cannot hold is refused with a logged
    /// error, and a failed write leaves the previous file in place; the in-memory state never changes.
    /// </summary>
    public bool Write(string path) => Write(path, null);

    internal bool Write(string path, Func<Stream, Stream>? wrap)
    {
        var problem = FindFormatProblem();
        if (problem is not null)
        {
            Debug.LogError($"Player state not saved to {path}: {problem}");
            return false;
        }
        return Utility.WriteAtomic(path, ToBytes(), wrap);
    }

    /// <summary>Why the state does not fit the file format, or null when it does.</summary>
    public string? FindFormatProblem()
    {
        var vehicles = DistinctVehicles();
        if (vehicles.Count > MaxVehicles) return $"{vehicles.Count} vehicles, the file holds at most {MaxVehicles}";
        if ((bestScores?.Count ?? 0) > MaxScores) return $"{bestScores!.Count} scored levels, the file holds at most {MaxScores}";
        foreach (var v in vehicles)
        {
            foreach (var map in new[] { availableUpgradeLevels, equippedUpgradeLevels })
                if (map is not null && map.TryGetValue(v, out var levels) && levels is not null)
                    for (int i = 0; i < Math.Min(4, levels.Length); i++)
                        if (levels[i] < 0 || levels[i] > MaxUpgradeNibble)
                            return $"upgrade level {levels[i]} of {v}, the file holds 0 to {MaxUpgradeNibble}";
        }
        if (bestScores is not null)
            foreach (var (level, score) in bestScores)
            {
                if (level is null || score is null) return "a best score without level or value";
                if (score.Distance < short.MinValue || score.Distance > short.MaxValue)
                    return $"distance {score.Distance} m on {level}, the file holds {short.MinValue} to {short.MaxValue}";
                double hundredths = Math.Truncate((double)score.Time * 100);
                if (!double.IsFinite(hundredths) || hundredths < int.MinValue || hundredths > int.MaxValue)
                    return $"time {score.Time} s on {level} is out of range";
            }
        return null;
    }

    /// <summary>
    /// The owned vehicles, each once: the file lists a vehicle once (a repeat makes it unreadable), and a
    /// list from the server may carry one twice.
    /// </summary>
    List<string> DistinctVehicles() => (unlockedVehicles ?? new List<string>()).Where(v => v is not null).Distinct().ToList();

    internal byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(guid.ToByteArray());
            w.Write(deviceUuid.ToByteArray());
            w.Write(install);
            w.Write(playerId);
            w.WriteNullableString(invite);
            w.WriteNullableString(nick);
            WriteTwoCharacters(w, avatar, DefaultAvatar);
            WriteTwoCharacters(w, country, DefaultCountry);
            w.Write(coins);
            w.Write(gems);
            var vehicles = DistinctVehicles();
            w.Write((byte)vehicles.Count);
            foreach (var v in vehicles)
            {
                w.Write(v);
                w.Write(PackUpgrades(availableUpgradeLevels, v));
                w.Write(PackUpgrades(equippedUpgradeLevels, v));
            }
            var scores = bestScores ?? new Dictionary<string, Score>();
            w.Write((byte)scores.Count);
            foreach (var (level, s) in scores)
            {
                w.Write(level);
                // Progress is a fraction; a value outside 0..1 would wrap around in one byte.
                w.Write((byte)(int)(Math.Clamp(s.Progress, 0f, 1f) * 255));
                w.Write((short)s.Distance);
                w.Write((int)Math.Truncate((double)s.Time * 100));
                byte flags = 0;
                if (s.Completed) flags |= CompletedFlag;
                if (s.Star1) flags |= Star1Flag;
                if (s.Star2) flags |= Star2Flag;
                if (s.Star3) flags |= Star3Flag;
                w.Write(flags);
            }
            w.Write(coinDoublerValidTimestamp);
            w.Write(lastFreeGiftTimestamp);
        }
        return ms.ToArray();
    }

    static void WriteTwoCharacters(BinaryWriter w, string? value, string fallback)
    {
        // The format stores exactly two one-byte characters; anything else is stored as the default.
        var text = value is { Length: >= 2 } && value[0] < 128 && value[1] < 128 ? value : fallback;
        w.Write((byte)text[0]);
        w.Write((byte)text[1]);
    }

    /// <summary>Four upgrade levels as nibbles, upgrade 0 in the lowest; no entry is all at level 1.</summary>
    public static ushort PackUpgrades(int[]? levels)
    {
        if (levels is null) return 0x1111;
        int packed = 0;
        for (int i = 0; i < 4; i++)
        {
            int level = i < levels.Length ? levels[i] : 1;
            packed |= (level & 0xF) << (4 * i);
        }
        return (ushort)packed;
    }

    static ushort PackUpgrades(Dictionary<string, int[]>? map, string vehicle) =>
        PackUpgrades(map is not null && map.TryGetValue(vehicle, out var levels) ? levels : null);

    public static int[] UnpackUpgrades(ushort packed) =>
        new[] { packed & 0xF, (packed >> 4) & 0xF, (packed >> 8) & 0xF, (packed >> 12) & 0xF };

    // ------------------------------------------------------------------ reading

    /// <summary>The state in the file, or null when it is missing or cannot be read whole.</summary>
    public static PlayerState? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = Utility.IO(() =>
        {
            var info = new FileInfo(path);
            return info.Length > MaxFileSize ? Array.Empty<byte>() : File.ReadAllBytes(path);
        });
        if (bytes is null) return null;
        var state = FromBytes(bytes, out var problem);
        if (state is null) Debug.LogWarning($"Player state in {path} cannot be read: {problem}");
        return state;
    }

    /// <summary>Parses a whole state file; null, with the reason, when it is not one.</summary>
    public static PlayerState? FromBytes(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
            // Check the header so that some other file, or garbage, is never taken for a profile.
            var magic = r.ReadBytes(3);
            byte version = r.ReadByte();
            if (!magic.AsSpan().SequenceEqual(Magic) || version != FormatVersion)
            {
                problem = "not a player state file (wrong magic or version)";
                return null;
            }
            var s = new PlayerState
            {
                guid = new Guid(ReadExactly(r, 16)),
                deviceUuid = new Guid(ReadExactly(r, 16)),
                install = r.ReadInt64(),
                playerId = r.ReadInt64(),
                invite = r.ReadNullableString(),
                nick = r.ReadNullableString(),
                avatar = new string(r.ReadChars(2)),
                country = new string(r.ReadChars(2)),
                coins = r.ReadInt32(),
                gems = r.ReadInt32(),
            };
            if (s.avatar.Length != 2 || s.country.Length != 2) throw new EndOfStreamException();
            int vehicleCount = r.ReadByte();
            for (int i = 0; i < vehicleCount; i++)
            {
                string v = r.ReadString();
                if (s.availableUpgradeLevels.ContainsKey(v)) throw new InvalidDataException($"vehicle {v} listed twice");
                s.unlockedVehicles.Add(v);
                s.availableUpgradeLevels[v] = UnpackUpgrades(r.ReadUInt16());
                s.equippedUpgradeLevels[v] = UnpackUpgrades(r.ReadUInt16());
            }
            int scoreCount = r.ReadByte();
            for (int i = 0; i < scoreCount; i++)
            {
                string level = r.ReadString();
                var score = new Score
                {
                    Progress = r.ReadByte() / 255f,
                    Distance = r.ReadInt16(),
                    Time = r.ReadInt32() / 100f,
                };
                byte flags = r.ReadByte();
                score.Completed = (flags & CompletedFlag) != 0;
                score.Star1 = (flags & Star1Flag) != 0;
                score.Star2 = (flags & Star2Flag) != 0;
                score.Star3 = (flags & Star3Flag) != 0;
                if (!s.bestScores.TryAdd(level, score)) throw new InvalidDataException($"level {level} scored twice");
            }
            s.coinDoublerValidTimestamp = r.ReadInt64();
            s.lastFreeGiftTimestamp = r.ReadInt64();
            return s;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or DecoderFallbackException or IOException or ArgumentException)
        {
            problem = e is EndOfStreamException ? "the file is cut short" : e.Message;
            return null;
        }
    }

    static byte[] ReadExactly(BinaryReader r, int count)
    {
        var b = r.ReadBytes(count);
        if (b.Length != count) throw new EndOfStreamException();
        return b;
    }
}
