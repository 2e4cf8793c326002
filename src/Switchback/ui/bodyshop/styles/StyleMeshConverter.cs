/*
 * Reads the boxes of an outfit's body part from JSON and hands them to StyleMesh.Build, so a
 * loaded Outfit holds finished meshes; Write puts out the mesh's name alone.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>Reads a style's mesh written as a list of coloured boxes (<see cref="StyleBox"/>).</summary>
public sealed class StyleMeshConverter : JsonConverter<Mesh>
{
    public override Mesh? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a mesh as a list of boxes");
        var boxes = JsonSerializer.Deserialize<StyleBox[]>(ref reader, options) ?? Array.Empty<StyleBox>();
        // Build stops at MaxBoxes without an error, so the count is checked first: 64 boxes pass,
        // 65 throw.
        if (boxes.Length > StyleMesh.MaxBoxes) throw new JsonException($"a style mesh has at most {StyleMesh.MaxBoxes} boxes");
        return StyleMesh.Build("Style Part", boxes);
    }

    public override void Write(Utf8JsonWriter writer, Mesh value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
}
