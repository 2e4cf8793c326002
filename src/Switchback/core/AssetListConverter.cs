/*
 * Converts between a JSON array of resource paths and an array of settings assets, resolving each
 * path through AssetReferenceConverter's Load, as a single reference is.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback;

/// <summary>An ordered list of settings-asset references, written as resource paths; missing ones are left out.</summary>
public sealed class AssetListConverter<T> : JsonConverter<T[]> where T : SettingsAsset
{
    public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return Array.Empty<T>();
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected a list of {typeof(T).Name} paths");
        var list = new List<T>();
        // Stops on the closing bracket without reading past it, since the serializer expects a
        // converter to finish on its value's last token.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"expected the resource path of a {typeof(T).Name}");
            var asset = AssetReferenceConverter<T>.Load(reader.GetString());
            // Load gives null for an empty path, so later entries move up: in ["a", "", "b"], b
            // lands at index 1 if both load.
            if (asset is not null) list.Add(asset);
        }
        return list.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var a in value) writer.WriteStringValue(a.name);
        writer.WriteEndArray();
    }
}
