using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Switchback;

/// <summary>
/// The server's JSON in plain values: objects as maps from text keys, arrays as lists, integral numbers as
/// 64-bit integers, other numbers as doubles, texts, booleans and null. Bodies are written from the same
/// kinds of values plus the game's own numeric and array types.
/// </summary>
public static class MiniJson
{
    // Replies nest a few levels at most; a deeper document is not one of ours.
    const int MaxDepth = 64;

    /// <summary>The parsed value, or null (with <paramref name="ok"/> false) when the text is not JSON.</summary>
    public static object? Deserialize(ReadOnlySpan<byte> utf8, out bool ok)
    {
        ok = false;
        try
        {
            using var document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
            var value = Convert(document.RootElement);
            ok = true;
            return value;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    public static object? Deserialize(string text, out bool ok) => Deserialize(Encoding.UTF8.GetBytes(text ?? ""), out ok);

    /// <summary>The value as a JSON object, or null when it is not JSON or not an object.</summary>
    public static Dictionary<string, object?>? DeserializeObject(ReadOnlySpan<byte> utf8) =>
        Deserialize(utf8, out _) as Dictionary<string, object?>;

    static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) map[p.Name] = Convert(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>The value as JSON text; a value of an unknown kind is written as its text form.</summary>
    public static string Serialize(object? value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = false }))
            Write(writer, value, 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static byte[] SerializeToUtf8(object? value) => Encoding.UTF8.GetBytes(Serialize(value));

    static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("JSON value nested too deeply");
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Guid g: w.WriteStringValue(g.ToString("D")); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case decimal m: w.WriteNumberValue(m); break;
            // JSON has no NaN or infinity: such a measurement is written as absent.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue(); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(System.Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Write(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(System.Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
