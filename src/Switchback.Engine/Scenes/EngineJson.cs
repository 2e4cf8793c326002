/*
 * Holds the one set of JSON options shared by the level loader and the resource store, with
 * converters for vectors, rotations and colours. Create builds the options once, when the class is
 * first used, and locks them. The converters share ReadFloats for numeric input, which limits how
 * many components a value may have; rotations then pass through EulerMath, and colours are read
 * from hex text or numbers but written as hex text.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback.Engine;

/// <summary>
/// JSON settings for content files: fields included, names matched as written, vectors as arrays
/// ([x, y] or [x, y, z]), rotations as Euler degrees, colours as "#RRGGBB[AA]" or [r, g, b, a].
/// </summary>
public static class EngineJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = true,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new ColorConverter());
        // Locks the options, as one instance serves all callers; passing true fills in the default
        // reflection-based type resolver, without which locking would throw.
        o.MakeReadOnly(true);
        return o;
    }

    /// <summary>
    /// Reads up to max numbers from an array, or from an object with named components, and leaves
    /// the reader on the closing token, as a converter must. Components not given stay 0: with max
    /// 3, [1, 2] gives 1, 2, 0 and {"Y": 5} gives 0, 5, 0. A fourth number, or a key "w", then
    /// throws.
    /// </summary>
    static float[] ReadFloats(ref Utf8JsonReader r, int max)
    {
        var vals = new float[max];
        int n = 0;
        if (r.TokenType == JsonTokenType.StartObject)
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                string key = r.GetString()!.ToLowerInvariant();
                r.Read();
                int idx = key switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };
                if (idx < 0 || idx >= max) throw new JsonException($"unexpected component '{key}'");
                vals[idx] = r.GetSingle();
                n = Math.Max(n, idx + 1);
            }
            return vals;
        }
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of numbers");
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (n >= max) throw new JsonException($"expected at most {max} numbers");
            vals[n++] = r.GetSingle();
        }
        return vals;
    }

    static void WriteFloats(Utf8JsonWriter w, params float[] v)
    {
        w.WriteStartArray();
        foreach (var f in v) w.WriteNumberValue(MathF.Round(f, 5));
        w.WriteEndArray();
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var v = ReadFloats(ref r, 2); return new(v[0], v[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => WriteFloats(w, v.X, v.Y);
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var v = ReadFloats(ref r, 3); return new(v[0], v[1], v[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => WriteFloats(w, v.X, v.Y, v.Z);
    }

    /// <summary>
    /// A rotation is stored as three Euler angles, so a fourth number is refused and raw quaternion
    /// components cannot be given.
    /// </summary>
    sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var v = ReadFloats(ref r, 3); return EulerMath.FromEuler(v[0], v[1], v[2]); }
        public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o) { var e = EulerMath.ToEuler(q); WriteFloats(w, e.X, e.Y, e.Z); }
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.String)
                return Color.TryParseHex(r.GetString(), out var c) ? c : throw new JsonException($"'{r.GetString()}' is not a colour");
            var v = ReadFloats(ref r, 4);
            // An array without a fourth number leaves v[3] at 0, and the closing bracket token
            // tells the array form, so [1, 0, 0] gets alpha 1. An alpha of 0 in an array counts as
            // left out; the object form keeps the 0.
            return new Color(v[0], v[1], v[2], r.TokenType == JsonTokenType.EndArray && v[3] == 0 ? 1 : v[3]);
        }
        public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) =>
            w.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}"));
    }
}
