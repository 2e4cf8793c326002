using System.Globalization;
using System.Text.Json;

namespace Switchback;

/// <summary>
/// Reads of loosely typed message values (numbers of any kind, booleans, numeric text, JSON elements):
/// numbers convert to the wanted type, rounding to the nearest with halves to even; anything unreadable is 0.
/// </summary>
internal static class LooseValue
{
    public static double ToDouble(object? v)
    {
        switch (v)
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s:
                if (bool.TryParse(s, out var sb)) return sb ? 1 : 0;
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
            case JsonElement e:
                return e.ValueKind switch
                {
                    JsonValueKind.Number => e.GetDouble(),
                    JsonValueKind.True => 1,
                    JsonValueKind.String => ToDouble(e.GetString()),
                    _ => 0,
                };
            case IConvertible c:
                try
                {
                    double n = c.ToDouble(CultureInfo.InvariantCulture);
                    return double.IsFinite(n) ? n : 0;
                }
                catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return 0; }
            default: return 0;
        }
    }

    public static int ToInt(object? v) =>
        (int)Math.Clamp(Math.Round(ToDouble(v), MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    public static bool ToBool(object? v) => ToDouble(v) != 0;

    public static double Get(IReadOnlyDictionary<string, object?> values, string key) =>
        values.TryGetValue(key, out var v) ? ToDouble(v) : 0;
}
