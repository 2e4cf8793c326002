/*
 * Turns the path entries of a StyleList into loaded styles and back. Read hands each string to
 * LoadAt, which picks the style class by path prefix and calls its Load, so reading a list also
 * loads the styles it names. Write rebuilds each path from the style's type and name.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>Reads a style list's entries, resource paths of styles of any kind; unknown ones are left out.</summary>
public sealed class StyleReferenceListConverter : JsonConverter<Style[]>
{
    public override Style[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return Array.Empty<Style>();
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a list of style paths");
        var list = new List<Style>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected the resource path of a style");
            // A path that loads nothing is skipped and the order of the rest is kept, so the array
            // can be shorter than the JSON list.
            if (LoadAt(reader.GetString()) is { } style) list.Add(style);
        }
        return list.ToArray();
    }

    /// <summary>The style at a resource path, its kind told by its folder.</summary>
    public static Style? LoadAt(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.StartsWith(Outfit.Path, StringComparison.Ordinal)) return Outfit.Load(path[Outfit.Path.Length..]);
        if (path.StartsWith(Headgear.Path, StringComparison.Ordinal)) return Headgear.Load(path[Headgear.Path.Length..]);
        // What follows the prefix still holds the vehicle: "Styles/Liveries/rusty/moss" passes on
        // "rusty/moss", which Load splits at the first slash.
        if (path.StartsWith(VehicleLivery.Path, StringComparison.Ordinal)) return VehicleLivery.Load(path[VehicleLivery.Path.Length..]);
        Debug.LogWarning($"StyleList: '{path}' is not in a style folder.");
        return null;
    }

    public override void Write(Utf8JsonWriter writer, Style[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var style in value)
        {
            // A livery's path needs its vehicle's sub-folder as well, or LoadAt could not find it
            // again.
            string folder = style switch
            {
                Outfit => Outfit.Path,
                Headgear => Headgear.Path,
                VehicleLivery l => VehicleLivery.Path + l.identifier + "/",
                _ => "",
            };
            writer.WriteStringValue(folder + style.name);
        }
        writer.WriteEndArray();
    }
}
