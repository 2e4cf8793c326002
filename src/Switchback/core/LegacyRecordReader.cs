/*
 * Turns one decoded .NET binary-format class record into plain values. The instance methods look a
 * member up by name through Raw, which makes a missing member and a stored null look the same, and
 * then unwrap or convert what they find. The static methods take a raw value instead, so they also
 * work on values nested inside another record. Data of the wrong shape mostly fails with
 * InvalidDataException rather than being guessed at.
 */
using System.Formats.Nrbf;
using System.Globalization;

namespace Switchback;

/// <summary>
/// Typed reads of the members of one decoded legacy record: UUIDs, primitive values, string lists and
/// dictionaries in their standard serialized forms. A missing member reads as its default.
/// </summary>
public sealed class LegacyRecordReader
{
    readonly ClassRecord record;

    public LegacyRecordReader(ClassRecord record) { this.record = record; }

    object? Raw(string name) => record.HasMember(name) ? record.GetRawValue(name) : null;

    public string? String(string name) => Raw(name) switch
    {
        null => null,
        string s => s,
        PrimitiveTypeRecord p => p.Value as string ?? throw new InvalidDataException($"{name} is not a string"),
        _ => throw new InvalidDataException($"{name} is not a string"),
    };

    public long Int64(string name) => Number<long>(Raw(name));
    public int Int32(string name) => Number<int>(Raw(name));
    /// <summary>
    /// Goes through Number, so a stored true becomes 1 and a numeric member counts as true when it
    /// converts to a non-zero int.
    /// </summary>
    public bool Boolean(string name) => Raw(name) is { } v && Number<int>(v) != 0;

    /// <summary>A primitive member value as T; null reads as 0.</summary>
    public static T Number<T>(object? value) where T : struct
    {
        // Unwrapping comes first because the boxed value inside may itself be null or a bool,
        // which the next checks handle.
        if (value is PrimitiveTypeRecord p) value = p.Value;
        if (value is null) return default;
        if (value is bool b) value = b ? 1 : 0;
        if (value is not IConvertible c || value is string) throw new InvalidDataException($"expected a number, found {value.GetType().Name}");
        // The conversion is range-checked: a stored 70000 read as short throws OverflowException
        // instead of wrapping.
        return (T)c.ToType(typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>A serialized System.Guid: its eleven fields _a to _k.</summary>
    public Guid Guid(string name)
    {
        // A missing member, or one that is not a class record, gives the empty Guid; a record
        // lacking one of the eleven fields throws.
        if (Raw(name) is not ClassRecord g) return System.Guid.Empty;
        return new Guid(Number<int>(g.GetRawValue("_a")), Number<short>(g.GetRawValue("_b")), Number<short>(g.GetRawValue("_c")),
            Number<byte>(g.GetRawValue("_d")), Number<byte>(g.GetRawValue("_e")), Number<byte>(g.GetRawValue("_f")),
            Number<byte>(g.GetRawValue("_g")), Number<byte>(g.GetRawValue("_h")), Number<byte>(g.GetRawValue("_i")),
            Number<byte>(g.GetRawValue("_j")), Number<byte>(g.GetRawValue("_k")));
    }

    /// <summary>A serialized List of strings: the first _size entries of _items.</summary>
    public List<string>? StringList(string name)
    {
        // Null means there was no list; a list that is present but has no entries comes back
        // empty.
        if (Raw(name) is not ClassRecord list) return null;
        int size = list.HasMember("_size") ? Number<int>(list.GetRawValue("_size")) : 0;
        var items = list.HasMember("_items") ? list.GetRawValue("_items") : null;
        var result = new List<string>();
        if (items is null || size <= 0) return result;
        if (items is not SZArrayRecord<string> strings) throw new InvalidDataException($"{name} does not hold strings");
        var array = strings.GetArray();
        // The backing array is usually longer than the list, so _size 3 over 4 slots reads indexes
        // 0 to 2; the reverse means corrupt data.
        if (size > array.Length) throw new InvalidDataException($"{name} claims {size} items but holds {array.Length}");
        // Null entries are dropped, so the result can be shorter than _size and later indexes
        // shift down.
        for (int i = 0; i < size; i++) if (array[i] is not null) result.Add(array[i]!);
        return result;
    }

    /// <summary>A serialized Dictionary with string keys: its KeyValuePairs; a key seen twice fails.</summary>
    public Dictionary<string, TValue>? Dictionary<TValue>(string name, Func<object?, TValue?> value)
    {
        if (Raw(name) is not ClassRecord dict) return null;
        var result = new Dictionary<string, TValue>();
        // A dictionary serialized before anything was added has no KeyValuePairs member, so its
        // absence means empty.
        if (!dict.HasMember("KeyValuePairs") || dict.GetRawValue("KeyValuePairs") is not { } pairs) return result;
        if (pairs is not SZArrayRecord<SerializationRecord> entries) throw new InvalidDataException($"{name} has no key-value pairs");
        foreach (var entry in entries.GetArray())
        {
            if (entry is not ClassRecord kv) continue;
            var key = kv.GetRawValue("key") switch
            {
                string s => s,
                PrimitiveTypeRecord p => p.Value as string,
                _ => null,
            } ?? throw new InvalidDataException($"{name} has a key that is not a string");
            var v = value(kv.GetRawValue("value"));
            // A null from the converter drops the entry before the duplicate check. With a
            // non-nullable value type this never happens, so a converted 0 is kept.
            if (v is null) continue;
            if (!result.TryAdd(key, v)) throw new InvalidDataException($"{name} holds the key {key} twice");
        }
        return result;
    }

    /// <summary>
    /// Its signature fits the converter parameter of Dictionary, for dictionaries whose values are
    /// arrays.
    /// </summary>
    public static int[]? Int32Array(object? value) => value switch
    {
        null => null,
        SZArrayRecord<int> a => a.GetArray(),
        _ => throw new InvalidDataException("expected an array of 32-bit integers"),
    };

    public static long[]? Int64Array(object? value) => value switch
    {
        null => null,
        SZArrayRecord<long> a => a.GetArray(),
        _ => throw new InvalidDataException("expected an array of 64-bit integers"),
    };
}
