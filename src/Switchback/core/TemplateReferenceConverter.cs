/*
 * Resolves a template while JSON is being read: the string in the file goes to Resources.Load, so
 * an object such as VehicleDescriptor arrives with its template already looked up.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>A reference to an object template, written in the file as its resource path.</summary>
public sealed class TemplateReferenceConverter : JsonConverter<GameObject>
{
    public override GameObject? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected the resource path of a template");
        var path = reader.GetString();
        // An empty path gives null without a lookup, just as a JSON null does.
        return string.IsNullOrEmpty(path) ? null : Resources.Load<GameObject>(path);
    }

    public override void Write(Utf8JsonWriter writer, GameObject value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
}
