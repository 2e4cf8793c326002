/*
 * Reads a request body into a JSON object and hands out its fields as checked values. ReadAsync
 * builds the instance, then handlers call the typed reads in whatever order they like. The Opt
 * methods return null for a key that is absent or holds JSON null, and throw a 400 for a wrong
 * type or a value outside its limits. Their required counterparts call them and turn that null
 * into a 400 naming the key.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Switchback.Server.Api;

/// <summary>
/// A request body read with a size limit and parsed into a JSON object, with typed reads that refuse wrong
/// types with a 400 instead of guessing.
/// </summary>
public sealed class JsonBody
{
    public const int MaxBytes = 1024 * 1024;

    private JsonBody(JsonObject root) => Root = root;

    public JsonObject Root { get; }

    public static JsonBody Empty() => new(new JsonObject());

    public static JsonBody Of(JsonObject root) => new(root);

    public static async Task<JsonBody> ReadAsync(HttpRequest request, int maxBytes = MaxBytes)
    {
        var bytes = await BodyReader.ReadAsync(request, maxBytes);
        // An empty body counts as {}, so an endpoint with only optional fields accepts it, while a
        // required field still fails as missing.
        if (bytes.Length == 0) return Empty();
        JsonNode? node;
        try
        {
            // Nesting deeper than 32 levels raises JsonException too, and so ends in the same 400
            // as broken syntax.
            node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            throw ClientErrorException.BadRequest("malformed JSON");
        }
        return node is JsonObject o ? new JsonBody(o) : throw ClientErrorException.BadRequest("body is not a JSON object");
    }

    public bool Has(string key) => Root.TryGetPropertyValue(key, out var v) && v is not null;

    public string? OptString(string key, int maxLength = 256)
    {
        if (!Root.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is not JsonValue v || !v.TryGetValue<string>(out var s)) throw Wrong(key, "text");
        // The limit is inclusive and counts UTF-16 units: with 256, a text of 256 passes and one
        // of 257 is refused.
        if (s.Length > maxLength) throw ClientErrorException.BadRequest($"\"{key}\" is too long");
        return s;
    }

    public string String(string key, int maxLength = 256) => OptString(key, maxLength) ?? throw Missing(key);

    public long? OptLong(string key, long min = long.MinValue, long max = long.MaxValue)
    {
        if (!Root.TryGetPropertyValue(key, out var node) || node is null) return null;
        var value = AsLong(node) ?? throw Wrong(key, "integer");
        if (value < min || value > max) throw ClientErrorException.BadRequest($"\"{key}\" is out of range");
        return value;
    }

    /// <summary>
    /// The cast cannot lose digits, because OptLong has already refused values outside the int
    /// bounds passed to it.
    /// </summary>
    public int Int(string key, int min = int.MinValue, int max = int.MaxValue) => (int)(OptLong(key, min, max) ?? throw Missing(key));

    public int? OptInt(string key, int min = int.MinValue, int max = int.MaxValue) => (int?)OptLong(key, min, max);

    public double? OptDouble(string key, double min, double max)
    {
        if (!Root.TryGetPropertyValue(key, out var node) || node is null) return null;
        // A literal such as 1e999 can parse to infinity, which the finite check refuses.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var d) || !double.IsFinite(d))
            throw Wrong(key, "number");
        if (d < min || d > max) throw ClientErrorException.BadRequest($"\"{key}\" is out of range");
        return d;
    }

    public double Double(string key, double min, double max) => OptDouble(key, min, max) ?? throw Missing(key);

    public bool? OptBool(string key)
    {
        if (!Root.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
            }
        }
        throw Wrong(key, "boolean");
    }

    public bool Bool(string key) => OptBool(key) ?? throw Missing(key);

    public System.Guid? OptGuid(string key)
    {
        var s = OptString(key, 64);
        if (s is null) return null;
        // In an expression here, plain Guid would name the method below, hence System.Guid. Format
        // D takes only the hyphenated form without braces.
        return System.Guid.TryParseExact(s, "D", out var g) ? g : throw Wrong(key, "UUID");
    }

    public System.Guid Guid(string key) => OptGuid(key) ?? throw Missing(key);

    public JsonBody? OptObject(string key)
    {
        if (!Root.TryGetPropertyValue(key, out var node) || node is null) return null;
        // The nested body wraps the same node, not a copy, so it still belongs to this object's
        // tree.
        return node is JsonObject o ? new JsonBody(o) : throw Wrong(key, "object");
    }

    public int[] IntArray(string key, int count, int min, int max)
    {
        if (!Root.TryGetPropertyValue(key, out var node) || node is null) throw Missing(key);
        if (node is not JsonArray array) throw Wrong(key, "array");
        if (array.Count != count) throw ClientErrorException.BadRequest($"\"{key}\" must have {count} entries");
        var result = new int[count];
        for (var i = 0; i < count; i++)
        {
            var value = array[i] is { } item ? AsLong(item) : null;
            // One bad entry refuses the whole array, and a JSON null counts as bad: with count 3,
            // [1, 2.0, 3] gives 1, 2, 3, but [1, null, 3] is a 400.
            if (value is null || value < min || value > max) throw ClientErrorException.BadRequest($"\"{key}\" has a bad entry");
            result[i] = (int)value.Value;
        }
        return result;
    }

    /// <summary>An integral JSON number (5 or 5.0), or null for anything else.</summary>
    public static long? AsLong(JsonNode node)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
        if (v.TryGetValue<long>(out var l)) return l;
        // Reached by forms such as 5.0 or 1e3 that do not read as a long. Below 9e15, which is
        // under 2^53, a double holds every whole number exactly, so the cast is exact; 5.5 and
        // 1e16 give null.
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 9e15) return (long)d;
        return null;
    }

    private static ClientErrorException Missing(string key) => ClientErrorException.BadRequest($"\"{key}\" is missing");
    private static ClientErrorException Wrong(string key, string type) => ClientErrorException.BadRequest($"\"{key}\" must be {type}");
}
