using System.Collections;
using System.Globalization;

namespace Switchback;

/// <summary>
/// Typed reads over a parsed reply object. Numbers convert to the wanted type (to integers by rounding to
/// the nearest, halves to even), booleans to 1 or 0 and numbers to booleans by being non-zero, texts holding
/// a number or "true"/"false" are parsed, and null reads as 0, false or the empty text. A value that cannot
/// be converted, or is out of the type's range, throws <see cref="ReplyFormatException"/>.
/// </summary>
public static class DictionaryExtension
{
    /// <summary>
    /// Unlike the typed reads, a key stored with null gives null here, not def.
    /// </summary>
    public static object? GetValue(this IDictionary<string, object?> dictionary, string key, object? def) =>
        dictionary.TryGetValue(key, out var value) ? value : def;

    /// <summary>
    /// A stored null gives def, not the 0 that ToInt32 would make of it; a text such as "abc"
    /// throws.
    /// </summary>
    public static int GetInt(this IDictionary<string, object?> dictionary, string key, int def) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? ToInt32(value) : def;

    public static long GetLong(this IDictionary<string, object?> dictionary, string key, long def) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? ToInt64(value) : def;

    public static float GetFloat(this IDictionary<string, object?> dictionary, string key, float def) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? (float)ToDouble(value) : def;

    /// <summary>
    /// A value that is not a list gives null, but one bad element throws for the whole array. Null
    /// elements become 0, so positions are kept.
    /// </summary>
    public static int[]? GetIntArray(this IDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var value) && value is IList list && value is not string
            ? list.Cast<object?>().Select(ToInt32).ToArray()
            : null;

    public static decimal GetDecimal(this IDictionary<string, object?> dictionary, string key, decimal def) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? ToDecimal(value) : def;

    public static bool GetBoolean(this IDictionary<string, object?> dictionary, string key, bool def) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? ToBoolean(value) : def;

    /// <summary>
    /// Numbers and booleans are printed, so 12 reads as "12" and true as "True".
    /// </summary>
    public static string? GetString(this IDictionary<string, object?> dictionary, string key, string? def) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? ToText(value) : def;

    /// <summary>
    /// A null element becomes the text "null", not the empty text that ToText gives.
    /// </summary>
    public static string[]? GetStringArray(this IDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var value) && value is IList list && value is not string
            ? list.Cast<object?>().Select(v => v is null ? "null" : ToText(v)).ToArray()
            : null;

    /// <summary>The nested object under the key, or null when it is absent or not an object.</summary>
    public static Dictionary<string, object?>? GetObject(this IDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var value) ? value as Dictionary<string, object?> : null;

    /// <summary>The array under the key, or null when it is absent or not an array.</summary>
    public static List<object?>? GetList(this IDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var value) ? value as List<object?> : null;

    // ------------------------------------------------------------------ required keys

    static object Required(IDictionary<string, object?> dictionary, string key) =>
        dictionary.TryGetValue(key, out var value) && value is not null ? value : throw new ReplyFormatException($"\"{key}\" is missing");

    public static int RequireInt(this IDictionary<string, object?> dictionary, string key) => ToInt32(Required(dictionary, key));
    public static float RequireFloat(this IDictionary<string, object?> dictionary, string key) => (float)ToDouble(Required(dictionary, key));
    public static bool RequireBoolean(this IDictionary<string, object?> dictionary, string key) => ToBoolean(Required(dictionary, key));
    public static string RequireString(this IDictionary<string, object?> dictionary, string key) => ToText(Required(dictionary, key));

    public static Dictionary<string, object?> RequireObject(this IDictionary<string, object?> dictionary, string key) =>
        Required(dictionary, key) as Dictionary<string, object?> ?? throw new ReplyFormatException($"\"{key}\" is not an object");

    public static List<object?> RequireList(this IDictionary<string, object?> dictionary, string key) =>
        Required(dictionary, key) as List<object?> ?? throw new ReplyFormatException($"\"{key}\" is not an array");

    // ------------------------------------------------------------------ conversions

    static ReplyFormatException Wrong(object? value, string type) =>
        new($"{(value is string ? "the text" : value?.GetType().Name ?? "null")} '{Preview(value)}' is not {type}");

    static string Preview(object? value)
    {
        // Collections are shown by type name, and longer texts are cut to 40 characters, so the
        // error message stays short whatever the reply held.
        var text = value is IEnumerable and not string ? value.GetType().Name : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    /// <summary>The value as a number, or null when it is neither a number, a boolean, nor a text of one.</summary>
    static double? Number(object? value, out decimal? exact)
    {
        // Stays null for doubles, floats and texts that parse only as a double, which tells
        // callers to use the returned double.
        exact = null;
        switch (value)
        {
            case null: exact = 0; return 0;
            case bool b: exact = b ? 1 : 0; return b ? 1 : 0;
            // A double holds every integer exactly only up to 2^53: 9007199254740993 would come
            // back as 9007199254740992, so the decimal carries the true value.
            case long l: exact = l; return l;
            case int i: exact = i; return i;
            case double d: return d;
            case float f: return f;
            case decimal m: exact = m; return (double)m;
            case string s:
                var t = s.Trim();
                if (bool.TryParse(t, out var sb)) { exact = sb ? 1 : 0; return sb ? 1 : 0; }
                // Trying decimal first keeps the digits of large integers. This style takes a
                // sign, a point and an exponent but no thousands separators, so "1,000" fails both
                // parses and gives null.
                if (decimal.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var dm)) { exact = dm; return (double)dm; }
                // Reached by numbers beyond the decimal range, such as "1e300"; exact stays null.
                if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var dd)) return dd;
                return null;
            // The type test keeps out other IConvertible types, such as char and DateTime, which
            // give null.
            case IConvertible c when value is short or ushort or uint or ulong or byte or sbyte:
                exact = c.ToDecimal(CultureInfo.InvariantCulture);
                return c.ToDouble(CultureInfo.InvariantCulture);
            default: return null;
        }
    }

    public static long ToInt64(object? value)
    {
        var n = Number(value, out var exact) ?? throw Wrong(value, "a number");
        if (exact is decimal m)
        {
            // Rounding comes before the range check. Halves go to the even neighbour: "2.5" gives
            // 2 and "3.5" gives 4.
            var r = Math.Round(m, MidpointRounding.ToEven);
            if (r < long.MinValue || r > long.MaxValue) throw Wrong(value, "within the 64-bit range");
            return (long)r;
        }
        var rounded = Math.Round(n, MidpointRounding.ToEven);
        // The bound is 2^63. Its negative is long.MinValue itself and is allowed; long.MaxValue
        // has no double of its own and would round up to 2^63, so the upper bound is excluded.
        if (!double.IsFinite(rounded) || rounded < -9.2233720368547758E+18 || rounded >= 9.2233720368547758E+18)
            throw Wrong(value, "within the 64-bit range");
        return (long)rounded;
    }

    public static int ToInt32(object? value)
    {
        // The value is already rounded when the range is checked: 2147483647.4 passes as
        // 2147483647, while 2147483647.5 becomes 2147483648 and throws.
        var l = ToInt64(value);
        if (l < int.MinValue || l > int.MaxValue) throw Wrong(value, "within the 32-bit range");
        return (int)l;
    }

    public static double ToDouble(object? value)
    {
        var n = Number(value, out _) ?? throw Wrong(value, "a number");
        // A text such as "NaN" parses as a double, so Number alone does not ensure a finite
        // result.
        if (!double.IsFinite(n)) throw Wrong(value, "a finite number");
        return n;
    }

    public static decimal ToDecimal(object? value)
    {
        var n = Number(value, out var exact) ?? throw Wrong(value, "a number");
        if (exact is decimal m) return m;
        if (!double.IsFinite(n) || Math.Abs(n) > (double)decimal.MaxValue) throw Wrong(value, "within the decimal range");
        // Only values without an exact decimal get here; the cast keeps about 15 significant
        // digits, so the double 0.1 becomes 0.1.
        return (decimal)n;
    }

    public static bool ToBoolean(object? value)
    {
        var n = Number(value, out _) ?? throw Wrong(value, "a boolean");
        // Nothing is rounded first, so 0.5 is true although ToInt32 makes it 0.
        return n != 0;
    }

    /// <summary>A text as it is; anything else in its ordinary printed form (arrays and objects as JSON).</summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IDictionary or IList => MiniJson.Serialize(value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
