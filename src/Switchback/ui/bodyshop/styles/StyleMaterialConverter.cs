/*
 * Turns the JSON of a livery's paint into a new Material and back, for the material field of
 * VehicleLivery. Read checks the token, parses the object into a document and looks the shader up,
 * and Write stores the shader's name and the colour.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>Reads a style's material written as {"shader": name, "color": colour}; the shader is "Standard" unless given.</summary>
public sealed class StyleMaterialConverter : JsonConverter<Material>
{
    public const string DefaultShader = "Standard";

    public override Material? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a material object");
        // Parsing the whole object leaves the reader on its closing brace, where a converter has
        // to stop.
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        // A missing or non-string shader falls back to the default, but a name that Shader.Find
        // does not know throws.
        string shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : DefaultShader;
        var shader = Shader.Find(shaderName) ?? throw new JsonException($"there is no shader '{shaderName}'");
        var material = new Material(shader) { name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Livery" };
        if (root.TryGetProperty("color", out var c)) material.color = c.Deserialize<Color>(options);
        return material;
    }

    public override void Write(Utf8JsonWriter writer, Material value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("shader", value.shader.name);
        writer.WritePropertyName("color");
        JsonSerializer.Serialize(writer, value.color, options);
        writer.WriteEndObject();
    }
}
