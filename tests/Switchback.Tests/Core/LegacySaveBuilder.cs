/*
 * Produces the bytes of a legacy save in the .NET binary serialization format. A test changes the
 * public fields it cares about and calls Build, which turns each value into a NrbfWriter node,
 * pairs it with the member type declared for it, and hands the root record to
 * NrbfWriter.Serialize. The helpers for Guid, List and Dictionary spell out the private members
 * under which the framework stores those types, since a reader looks for them by name.
 */
using static Switchback.Tests.Core.NrbfWriter;

namespace Switchback.Tests.Core;

/// <summary>
/// Builds the legacy "data" file as earlier versions wrote it: a PlayerData record with its members in
/// declaration order, UUIDs as System.Guid structs, strings, a list of strings, dictionaries with their
/// comparer and key-value pairs, and legacy scores whose members are the properties' backing fields.
/// </summary>
public sealed class LegacySaveBuilder
{
    /// <summary>
    /// Needed inside generic type names, where each argument carries its assembly. Framework
    /// classes themselves are written with library id 0 and have no entry in the table given to
    /// Serialize.
    /// </summary>
    const string Corlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string GameAssembly = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Ties the game's own classes to their assembly name. The PlayerData root, the score values,
    /// their member type and the table in Build must all use the same id.
    /// </summary>
    const int GameLibrary = 2;
    /// <summary>
    /// Arg("System.Int32") gives "[System.Int32, mscorlib, ...]"; the brackets keep the commas of
    /// the assembly name apart from those between type arguments.
    /// </summary>
    static string Arg(string type) => $"[{type}, {Corlib}]";
    static readonly string StringArg = Arg("System.String");
    /// <summary>
    /// Written out because Score belongs to the game's assembly, while Arg adds the framework's.
    /// </summary>
    static readonly string ScoreArg = $"[Score, {GameAssembly}]";

    /// <summary>
    /// All sixteen bytes differ, here and in the device identifier, so a mistake in byte order
    /// cannot go unnoticed.
    /// </summary>
    public Guid guid = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
    public Guid deviceUuid = Guid.Parse("0f0e0d0c-0b0a-0908-0706-050403020100");
    public long install = 1_500_000_000;
    public long playerId = 4242;
    public string? invite = "INV123";
    public string? nick = "Old Driver";
    public string? avatar = "07";
    public string? country = "DE";
    public int coins = 12_345;
    public int jams = 67;
    public List<string> unlockedWorlds = new() { "forest" };
    public List<string>? unlockedVehicles = new() { "rusty", "bike" };
    /// <summary>
    /// The 12 here and the 14 below are above the limit of 11 on purpose, and the conversion test
    /// relies on them.
    /// </summary>
    public Dictionary<string, int[]>? equipped = new() { ["rusty"] = new[] { 3, 12, 1, 5 } };
    public Dictionary<string, int[]>? available = new() { ["rusty"] = new[] { 4, 14, 2, 5, 9 } };
    /// <summary>Per level: progress, completed, distance, time, rank, flag.</summary>
    public Dictionary<string, (float progress, bool completed, int distance, float time, int rank, bool flag)>? scores = new()
    {
        ["forest01"] = (1f, true, 812, 41.25f, 3, true),
        ["forest02"] = (0.5f, false, 400, 30.5f, 0, false),
    };
    public long coinDoublerValidTimestamp = 1_600_000_000;
    public long lastFreeGiftTimestamp = 1_650_000_000;

    /// <summary>
    /// A Guid is stored as one int, two shorts and eight single bytes. ToByteArray puts the first
    /// three parts in little-endian order, so 00112233 starts as 33 22 11 00 and BitConverter reads
    /// it back as 0x00112233 on a little-endian machine.
    /// </summary>
    static ClassValue GuidValue(Guid g)
    {
        var b = g.ToByteArray();
        var members = new List<(string, MemberType, Value)>
        {
            ("_a", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, BitConverter.ToInt32(b, 0))),
            ("_b", MemberType.Primitive(Prim.Int16), new PrimValue(Prim.Int16, BitConverter.ToInt16(b, 4))),
            ("_c", MemberType.Primitive(Prim.Int16), new PrimValue(Prim.Int16, BitConverter.ToInt16(b, 6))),
        };
        // Runs from _d to _k and takes bytes 8 to 15 in order.
        for (int i = 0; i < 8; i++)
            members.Add(("_" + (char)('d' + i), MemberType.Primitive(Prim.Byte), new PrimValue(Prim.Byte, b[8 + i])));
        // The true marks a value type; it is passed for Guid and for the key-value pairs, and
        // false for the classes.
        return new ClassValue("System.Guid", 0, true, members);
    }

    /// <summary>
    /// Null needs a node of its own, so a StringValue made here always holds text.
    /// </summary>
    static Value Str(string? s) => s is null ? new NullValue() : new StringValue(s);

    static string ListType => $"System.Collections.Generic.List`1[{StringArg}]";

    static Value ListValue(List<string>? list)
    {
        if (list is null) return new NullValue();
        // Imitates a list's backing array, which has spare room: two vehicles give four slots, the
        // last two null. The real length is in _size, so a reader that took the whole array would
        // get null entries.
        var items = new string?[Math.Max(4, list.Count)];
        for (int i = 0; i < list.Count; i++) items[i] = list[i];
        return new ClassValue(ListType, 0, false, new List<(string, MemberType, Value)>
        {
            ("_items", MemberType.StringArray, new StringArrayValue(items)),
            ("_size", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, list.Count)),
            ("_version", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, list.Count)),
        });
    }

    /// <summary>
    /// The argument must already be in the bracketed form that Arg or ScoreArg gives.
    /// </summary>
    static string DictType(string valueArg) => $"System.Collections.Generic.Dictionary`2[{StringArg},{valueArg}]";
    static string PairType(string valueArg) => $"System.Collections.Generic.KeyValuePair`2[{StringArg},{valueArg}]";

    /// <summary>
    /// Writes a dictionary as its header members plus an array of pairs. The caller must keep
    /// valueType, valueArg and the nodes made by value in step, since all three describe the same
    /// type. A null dictionary becomes a null node, which differs from an empty one.
    /// </summary>
    static Value DictValue<T>(Dictionary<string, T>? dict, string valueArg, MemberType valueType, Func<T, Value> value)
    {
        if (dict is null) return new NullValue();
        var pairs = dict.Select(kv => (Value)new ClassValue(PairType(valueArg), 0, true, new List<(string, MemberType, Value)>
        {
            ("key", MemberType.String, new StringValue(kv.Key)),
            ("value", valueType, value(kv.Value)),
        })).ToList();
        // The comparer has no state and so no members, but it is still an object of its own that
        // the dictionary refers to.
        var comparer = new ClassValue($"System.Collections.Generic.GenericEqualityComparer`1[{StringArg}]", 0, false,
            new List<(string, MemberType, Value)>());
        // The header is the same for every dictionary except for Version, which follows the count;
        // HashSize stays 7 whatever the count.
        var members = new List<(string, MemberType, Value)>
        {
            ("Version", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, dict.Count)),
            ("Comparer", MemberType.SystemClass(comparer.typeName), comparer),
            ("HashSize", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, 7)),
        };
        // An empty dictionary has no pairs member, as the framework writes it.
        if (dict.Count > 0)
            members.Add(("KeyValuePairs", MemberType.SystemClass(PairType(valueArg) + "[]"),
                new RecordArrayValue(PairType(valueArg), true, 0, pairs)));
        return new ClassValue(DictType(valueArg), 0, false, members);
    }

    /// <summary>
    /// The format stores fields and not properties, so these exact backing-field names are what a
    /// reader has to match.
    /// </summary>
    static ClassValue ScoreValue((float progress, bool completed, int distance, float time, int rank, bool flag) s) =>
        new("Score", GameLibrary, false, new List<(string, MemberType, Value)>
        {
            ("<Progress>k__BackingField", MemberType.Primitive(Prim.Single), new PrimValue(Prim.Single, s.progress)),
            ("<Completed>k__BackingField", MemberType.Primitive(Prim.Boolean), new PrimValue(Prim.Boolean, s.completed)),
            ("<Distance>k__BackingField", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, s.distance)),
            ("<Time>k__BackingField", MemberType.Primitive(Prim.Single), new PrimValue(Prim.Single, s.time)),
            ("<Rank>k__BackingField", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, s.rank)),
            ("<Flag>k__BackingField", MemberType.Primitive(Prim.Boolean), new PrimValue(Prim.Boolean, s.flag)),
        });

    public byte[] Build()
    {
        // Arrays are named as element type plus brackets inside the argument, giving
        // "[System.Int32[], mscorlib, ...]".
        var intArray = Arg("System.Int32[]");
        var longArray = Arg("System.Int64[]");
        // Members without a public field, such as premium, temperatures and ratedGame, get fixed
        // values so that the record is complete and a reader has to cope with data it may not use.
        // The empty totalDistances covers the dictionary without pairs.
        var members = new List<(string, MemberType, Value)>
        {
            ("guid", MemberType.SystemClass("System.Guid"), GuidValue(guid)),
            ("deviceUuid", MemberType.SystemClass("System.Guid"), GuidValue(deviceUuid)),
            ("install", MemberType.Primitive(Prim.Int64), new PrimValue(Prim.Int64, install)),
            ("playerId", MemberType.Primitive(Prim.Int64), new PrimValue(Prim.Int64, playerId)),
            ("invite", MemberType.String, Str(invite)),
            ("nick", MemberType.String, Str(nick)),
            ("avatar", MemberType.String, Str(avatar)),
            ("premium", MemberType.Primitive(Prim.Boolean), new PrimValue(Prim.Boolean, true)),
            ("country", MemberType.String, Str(country)),
            ("underage", MemberType.Primitive(Prim.Boolean), new PrimValue(Prim.Boolean, false)),
            ("coins", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, coins)),
            ("jams", MemberType.Primitive(Prim.Int32), new PrimValue(Prim.Int32, jams)),
            ("unlockedWorlds", MemberType.SystemClass(ListType), ListValue(unlockedWorlds)),
            ("unlockedVehicles", MemberType.SystemClass(ListType), ListValue(unlockedVehicles)),
            ("equippedUpgradeLevels", MemberType.SystemClass(DictType(intArray)),
                DictValue(equipped, intArray, MemberType.PrimitiveArray(Prim.Int32), a => new PrimArrayValue(Prim.Int32, a))),
            ("availableUpgradeLevels", MemberType.SystemClass(DictType(intArray)),
                DictValue(available, intArray, MemberType.PrimitiveArray(Prim.Int32), a => new PrimArrayValue(Prim.Int32, a))),
            ("temperatures", MemberType.SystemClass(DictType(longArray)),
                DictValue(new Dictionary<string, long[]> { ["rusty"] = new long[] { 1, 2 } }, longArray,
                    MemberType.PrimitiveArray(Prim.Int64), a => new PrimArrayValue(Prim.Int64, a))),
            ("bestDistances", MemberType.SystemClass(DictType(Arg("System.Int32"))),
                DictValue(new Dictionary<string, int> { ["forest01"] = 812 }, Arg("System.Int32"),
                    MemberType.Primitive(Prim.Int32), v => new PrimValue(Prim.Int32, v))),
            ("totalDistances", MemberType.SystemClass(DictType(Arg("System.Int64"))),
                DictValue(new Dictionary<string, long>(), Arg("System.Int64"),
                    MemberType.Primitive(Prim.Int64), v => new PrimValue(Prim.Int64, v))),
            ("bestScores", MemberType.SystemClass(DictType(ScoreArg)),
                DictValue(scores, ScoreArg, MemberType.Class("Score", GameLibrary), s => ScoreValue(s))),
            ("coinDoublerValidTimestamp", MemberType.Primitive(Prim.Int64), new PrimValue(Prim.Int64, coinDoublerValidTimestamp)),
            ("lastFreeGiftTimestamp", MemberType.Primitive(Prim.Int64), new PrimValue(Prim.Int64, lastFreeGiftTimestamp)),
            ("lastDailyGiftTimestamp", MemberType.Primitive(Prim.Int64), new PrimValue(Prim.Int64, 0L)),
            ("ratedGame", MemberType.Primitive(Prim.Boolean), new PrimValue(Prim.Boolean, true)),
            ("lastRatedVersion", MemberType.String, Str("1.2.3")),
            ("facebookPromptShown", MemberType.Primitive(Prim.Boolean), new PrimValue(Prim.Boolean, false)),
        };
        var root = new ClassValue("PlayerData", GameLibrary, false, members);
        return NrbfWriter.Serialize(root, new Dictionary<int, string> { [GameLibrary] = GameAssembly });
    }
}
