/*
 * Turns nested JSON nodes into the text of a level scene. The small helpers make the leaf values
 * and the component and object nodes, and callers nest these into one tree and pass its root to
 * Write. Write hands the tree to WriteNode, which recurses through it and appends to a single
 * StringBuilder, choosing a layout by the kind of node. No state is kept between calls, and keys
 * come out in the order they were added, so equal trees give equal text.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Switchback;

/// <summary>
/// Builds level scene files: objects with name, layer, transform, components with their fields and
/// children, in the level loader's format. Written indented, with number arrays kept on one line so
/// outlines stay readable in a diff.
/// </summary>
public static class LevelFileWriter
{
    public static JsonArray Vec(Vector2 v) => new(Num(v.X), Num(v.Y));
    public static JsonArray Vec(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));
    public static JsonObject Ref(string path) => new() { ["ref"] = path };
    public static JsonObject Asset(string path) => new() { ["asset"] = path };
    public static JsonObject Rect(float x, float y, float width, float height) =>
        new() { ["x"] = Num(x), ["y"] = Num(y), ["width"] = Num(width), ["height"] = Num(height) };

    /// <summary>
    /// Only red, green and blue are written, two hex digits each; alpha is dropped.
    /// </summary>
    public static JsonNode Hex(Switchback.Engine.Color c) => JsonValue.Create($"#{c.R8:X2}{c.G8:X2}{c.B8:X2}")!;

    /// <summary>Three decimals: far finer than the physics cares about, and stable across runs.</summary>
    public static JsonNode Num(float v) => JsonValue.Create(Math.Round((double)v, 3))!;

    public static JsonObject Component(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    /// <summary>
    /// Arguments left null add no key at all, so the file holds just what the caller set. A
    /// JsonNode can have only one parent, so each component or child passed in must be new and not
    /// already part of a tree.
    /// </summary>
    public static JsonObject Object(string name, Vector3? position = null, string? template = null, int? layer = null, string? tag = null,
        Vector3? rotation = null, Vector3? scale = null, IEnumerable<JsonObject>? components = null, IEnumerable<JsonObject>? children = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (layer is int l) o["layer"] = l;
        if (template is not null) o["template"] = template;
        if (position is Vector3 p) o["position"] = Vec(p);
        if (rotation is Vector3 r) o["rotation"] = Vec(r);
        if (scale is Vector3 s) o["scale"] = Vec(s);
        if (components is not null) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        if (children is not null) o["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    public static string Write(JsonObject level)
    {
        var sb = new StringBuilder();
        WriteNode(sb, level, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// An empty array counts as flat and prints as []; a null element makes an array not flat.
    /// </summary>
    static bool IsFlat(JsonArray a) => a.All(n => n is JsonValue);

    /// <summary>
    /// The caller has already placed the cursor, so a node starts without indentation of its own.
    /// The indent is the depth of the line it starts on, at two spaces a level, and is used for the
    /// closing bracket.
    /// </summary>
    static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonValue v:
                sb.Append(v.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
                break;
            case JsonArray a when IsFlat(a):
                sb.Append('[');
                for (int i = 0; i < a.Count; i++) { if (i > 0) sb.Append(", "); WriteNode(sb, a[i], 0); }
                sb.Append(']');
                break;
            // This case must stay after the flat one, which takes empty arrays, and before the
            // general one, which would put each point on its own line.
            case JsonArray a when a.All(n => n is JsonArray inner && IsFlat(inner)):
                // Point lists: several points to a line.
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    // A new row starts at every eighth point, so 17 points give rows of 8, 8 and
                    // 1.
                    if (i % 8 == 0) { sb.Append('\n'); sb.Append(' ', (indent + 1) * 2); }
                    else sb.Append(' ');
                    WriteNode(sb, a[i], 0);
                    if (i < a.Count - 1) sb.Append(',');
                }
                sb.Append('\n').Append(' ', indent * 2).Append(']');
                break;
            case JsonArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    sb.Append('\n').Append(' ', (indent + 1) * 2);
                    WriteNode(sb, a[i], indent + 1);
                    if (i < a.Count - 1) sb.Append(',');
                }
                sb.Append('\n').Append(' ', indent * 2).Append(']');
                break;
            case JsonObject o:
                sb.Append('{');
                int k = 0;
                foreach (var (key, value) in o)
                {
                    sb.Append('\n').Append(' ', (indent + 1) * 2);
                    sb.Append(JsonSerializer.Serialize(key)).Append(": ");
                    WriteNode(sb, value, indent + 1);
                    // Counts the members written so that no comma follows the last one, which JSON
                    // forbids.
                    if (++k < o.Count) sb.Append(',');
                }
                sb.Append('\n').Append(' ', indent * 2).Append('}');
                break;
        }
    }

}
