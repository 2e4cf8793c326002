using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Reads a reference to another settings asset, written in the file as its resource path. The store
/// caches assets, so every reference to one path is the same object.
/// </summary>
public sealed class AssetReferenceConverter<T> : JsonConverter<T> where T : SettingsAsset
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"expected the resource path of a {typeof(T).Name}");
        return Load(reader.GetString());
    }

    internal static T? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var asset = Resources.Load<T>(path);
        if (asset is not null && string.IsNullOrEmpty(asset.name))
            asset.name = path[(path.LastIndexOf('/') + 1)..];
        return asset;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
}
