/*
 * Turns level JSON into game objects in two passes. Build, for a file, and BuildNow, for text,
 * both drive Builder.BuildAll, an iterator that creates objects depth first, with their components
 * and plain field values, and sets aside the fields that hold a "ref" or "asset". Once the whole
 * tree exists, those PendingRef entries are resolved against the Builder's roots or Resources and
 * written by reflection. The iterators yield progress so a caller can spread a load over several
 * steps; work advances only as MoveNext is called.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Switchback.Engine;

/// <summary>
/// Builds a scene from a level file:
/// <code>
/// { "objects": [ { "name": "Terrain", "tag": "Untagged", "layer": 10, "active": true,
///     "template": "optional/template/path",
///     "position": [x, y, z], "rotation": [x, y, z], "scale": [x, y, z],
///     "components": [ { "type": "TerrainScript", "enabled": true, "fields": { "width": 3 } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Field values are plain JSON, or {"ref": "Root/Child"} for a scene object (its GameObject, Transform
/// or component of the field's type) and {"asset": "path"} for a resource. Unknown components and
/// fields are reported with the file and the object, and the rest of the level still loads.
/// </summary>
public static class LevelSceneLoader
{
    /// <summary>
    /// How many objects are built between two progress yields; with fewer in the level, Build
    /// yields only 0 and 0.9.
    /// </summary>
    const int ObjectsPerSlice = 64;

    sealed class PendingRef
    {
        public required object target;
        public required MemberInfo member;
        public required Type memberType;
        public required JsonElement value;
        public required string where;
    }

    /// <summary>Builds a level file into the scene currently being loaded; yields progress from 0 to 0.9.</summary>
    public static IEnumerator<float> Build(string file, EngineContext ctx)
    {
        // The first step returns before the file is touched; reading and parsing happen on the
        // second MoveNext.
        yield return 0f;
        JsonDocument doc;
        // Parsing has its own try because C# does not allow a yield return inside a try that has a
        // catch, so the building loop has to sit outside it.
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            ctx.log.Write(LogLevel.Error, $"{file}: cannot read the level: {e.Message}");
            yield break;
        }
        // The entries are views into doc, so it must stay open until the iteration ends; disposing
        // the iterator early closes it as well.
        using (doc)
        {
            var builder = new Builder(file, ctx);
            var it = builder.BuildAll(doc.RootElement);
            while (it.MoveNext()) yield return it.Current;
        }
    }

    /// <summary>Builds level JSON text into new objects of the current creation target (tests, tools).</summary>
    public static IReadOnlyList<GameObject> BuildNow(string json, string fileName)
    {
        // Runs all steps at once and drops the progress. Malformed JSON throws to the caller here,
        // where Build logs it and ends; problems with single objects are still logged.
        var ctx = EngineContext.Require();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var b = new Builder(fileName, ctx);
        var it = b.BuildAll(doc.RootElement);
        while (it.MoveNext()) { }
        return b.roots;
    }

    sealed class Builder
    {
        readonly string file;
        readonly EngineContext ctx;
        readonly List<PendingRef> refs = new();
        public readonly List<GameObject> roots = new();
        int built;
        int total;

        public Builder(string file, EngineContext ctx) { this.file = file; this.ctx = ctx; }

        void Error(string message) => ctx.log.Write(LogLevel.Error, $"{file}: {message}");

        public IEnumerator<float> BuildAll(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Error("a level file is an object with an \"objects\" array.");
                yield break;
            }
            // Entries are counted up front, nested ones included, to scale the progress; the
            // minimum of 1 keeps the divisor above zero.
            total = Math.Max(1, Count(objects));
            foreach (var entry in objects.EnumerateArray())
            {
                var it = BuildObject(entry, null, "");
                while (it.MoveNext()) yield return it.Current;
            }
            // Only now, with all objects in place, can a reference reach one that comes later in
            // the file.
            foreach (var r in refs) Resolve(r);
            yield return 0.9f;
        }

        static int Count(JsonElement array)
        {
            int n = 0;
            foreach (var o in array.EnumerateArray())
            {
                n++;
                if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("children", out var c) && c.ValueKind == JsonValueKind.Array) n += Count(c);
            }
            return n;
        }

        /// <summary>
        /// Builds one entry, then its children. path joins the names from the root, such as
        /// "Root/Child", for use in error messages; a name that is absent or not a string becomes
        /// "GameObject".
        /// </summary>
        IEnumerator<float> BuildObject(JsonElement entry, Transform? parent, string parentPath)
        {
            if (entry.ValueKind != JsonValueKind.Object) { Error($"under '{parentPath}': an object entry must be a JSON object."); yield break; }
            string name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            GameObject go;
            if (entry.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
            {
                var template = Resources.Load<GameObject>(tp.GetString()!);
                if (template is null) { Error($"object '{path}': unknown template '{tp.GetString()}'."); go = new GameObject(name); }
                else { go = EngineObject.Instantiate(template); go.name = name; }
            }
            else go = new GameObject(name);

            // The parent is set before the transform values, which are written to the local
            // properties, so the file's numbers are relative to the parent. Only parentless
            // objects enter roots, where FindInBuilt starts.
            if (parent is not null) go.transform.SetParent(parent, false);
            else roots.Add(go);
            // One try covers these settings in order: after a bad value the later ones keep what
            // the constructor or template gave them, and the object still gets its components and
            // children.
            try
            {
                if (entry.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? GameObject.Untagged;
                if (entry.TryGetProperty("layer", out var layer)) go.layer = layer.GetInt32();
                if (entry.TryGetProperty("position", out var pos)) go.transform.localPosition = JsonSerializer.Deserialize<System.Numerics.Vector3>(pos, EngineJson.Options);
                if (entry.TryGetProperty("rotation", out var rot)) go.transform.localRotation = JsonSerializer.Deserialize<System.Numerics.Quaternion>(rot, EngineJson.Options);
                if (entry.TryGetProperty("scale", out var scl)) go.transform.localScale = JsonSerializer.Deserialize<System.Numerics.Vector3>(scl, EngineJson.Options);
                if (entry.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False) go.SetActive(false);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
            {
                Error($"object '{path}': {e.Message}");
            }

            if (entry.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray()) BuildComponent(go, c, path);

            built++;
            // With 200 objects this yields after 64, 128 and 192 of them, as 0.288, 0.576 and
            // 0.864.
            if (built % ObjectsPerSlice == 0) yield return 0.9f * built / total;

            if (entry.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var child in children.EnumerateArray())
                {
                    var it = BuildObject(child, go.transform, path);
                    while (it.MoveNext()) yield return it.Current;
                }
        }

        void BuildComponent(GameObject go, JsonElement entry, string path)
        {
            if (!entry.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                Error($"object '{path}': a component needs a \"type\".");
                return;
            }
            string typeName = tn.GetString()!;
            var type = ContentCatalog.FindComponentType(typeName, out var ambiguity);
            if (type is null)
            {
                Error(ambiguity is null ? $"object '{path}': unknown component '{typeName}'." : $"object '{path}': component name '{typeName}' is ambiguous ({ambiguity}); use the full name.");
                return;
            }
            // A component that the template already brought is reused, so the file overrides just
            // the fields it names. Two entries of one type on an object therefore set the same
            // component.
            var component = go.GetComponent(type) ?? go.AddComponent(type);
            if (entry.TryGetProperty("enabled", out var en) && component is Behaviour b) b.enabled = en.ValueKind != JsonValueKind.False;
            if (!entry.TryGetProperty("fields", out var fields)) return;
            if (fields.ValueKind != JsonValueKind.Object) { Error($"object '{path}': \"fields\" of {typeName} must be an object."); return; }
            foreach (var f in fields.EnumerateObject())
            {
                var member = FindMember(type, f.Name);
                string where = $"object '{path}', component {typeName}, field '{f.Name}'";
                if (member is null) { Error($"object '{path}': component {typeName} has no field '{f.Name}'."); continue; }
                var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                // Markers wait for the second pass; Clone detaches the value from the document, so
                // the pending entry does not depend on it staying open.
                if (NeedsResolve(f.Value))
                {
                    refs.Add(new PendingRef { target = component, member = member, memberType = memberType, value = f.Value.Clone(), where = where });
                    continue;
                }
                try { SetMember(component, member, JsonSerializer.Deserialize(f.Value, memberType, EngineJson.Options)); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException or FormatException)
                {
                    Error($"{where}: {e.Message}");
                }
            }
        }

        /// <summary>
        /// True for an object with a "ref" or "asset" property and for an array holding one at any
        /// depth of nested arrays. A marker inside a property of an ordinary object is not looked
        /// for.
        /// </summary>
        static bool NeedsResolve(JsonElement v) =>
            v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _))
            || v.ValueKind == JsonValueKind.Array && v.EnumerateArray().Any(NeedsResolve);

        void Resolve(PendingRef r)
        {
            try { SetMember(r.target, r.member, ResolveValue(r.value, r.memberType, r.where)); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
            {
                Error($"{r.where}: {e.Message}");
            }
        }

        /// <summary>
        /// Turns a marker into its object. An array is handled item by item, so plain values and
        /// markers may be mixed; for a Transform[] field, [{"ref": "A"}, {"ref": "A/B"}] becomes
        /// two Transforms. An item that cannot be found is logged and kept as null, which preserves
        /// the positions of the others. When both properties are present, "asset" wins.
        /// </summary>
        object? ResolveValue(JsonElement v, Type type, string where)
        {
            if (v.ValueKind == JsonValueKind.Array)
            {
                // The item type comes from the array or from the first generic argument, as for a
                // generic list. A type that is not an array must have a parameterless constructor
                // and implement IList to be filled below.
                var elementType = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                var items = v.EnumerateArray().Select(e => ResolveValue(e, elementType, where)).ToList();
                if (type.IsArray)
                {
                    var arr = Array.CreateInstance(elementType, items.Count);
                    for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    return arr;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var i in items) list.Add(i);
                return list;
            }
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a))
            {
                var asset = Resources.Load(a.GetString() ?? "", type);
                if (asset is null) Error($"{where}: no asset '{a.GetString()}' of type {type.Name}.");
                return asset;
            }
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var rf))
            {
                string p = rf.GetString() ?? "";
                var go = FindInBuilt(p);
                if (go is null) { Error($"{where}: no object '{p}' in this level."); return null; }
                if (type == typeof(GameObject)) return go;
                if (typeof(Component).IsAssignableFrom(type))
                {
                    var c = go.GetComponent(type);
                    if (c is null) Error($"{where}: object '{p}' has no {type.Name}.");
                    return c;
                }
                throw new InvalidOperationException($"a reference cannot fill a field of type {type.Name}");
            }
            return JsonSerializer.Deserialize(v, type, EngineJson.Options);
        }

        GameObject? FindInBuilt(string path)
        {
            // The split is at the first slash only: "/Root/Arm/Hand" gives "Root" and "Arm/Hand",
            // and Find takes the rest. Root names may repeat, so a root without that child does
            // not end the search.
            var parts = path.Trim('/').Split('/', 2);
            foreach (var r in roots)
            {
                if (r.name != parts[0]) continue;
                if (parts.Length == 1) return r;
                var t = r.transform.Find(parts[1]);
                if (t is not null) return t.gameObject;
            }
            return null;
        }
    }

    /// <summary>
    /// Walks from the component's class up through its bases, one level at a time, because
    /// reflection on a derived type does not return the private fields of its bases. The most
    /// derived match wins, and within a level a field goes before a property. Readonly fields,
    /// non-public fields without SerializeField and properties without a public setter are passed
    /// over, so the caller reports them as absent.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null)) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.GetSetMethod() is not null) return p;
        }
        return null;
    }

    static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
