/*
 * Keeps typed preferences in a dictionary that is filled from the file on first use. Getters,
 * setters and deletions call EnsureLoaded before touching the dictionary, so changes land on top
 * of the stored values. Changes set the dirty flag, and Save writes the whole dictionary back and
 * clears it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Switchback.Engine;

/// <summary>
/// Stored key-value preferences in a JSON file. Changes stay in memory until <see cref="Save"/>, which
/// writes a temporary file and renames it over the old one, so a crash mid-write never loses the store.
/// A corrupt file is set aside (".bad") and the game starts with empty preferences.
/// </summary>
public sealed class PreferenceStore
{
    enum Kind { Int, Float, String }

    /// <summary>
    /// Only the field matching the kind carries the value; the others stay 0 or null. The long
    /// holds nothing wider than an int, so the casts back lose nothing.
    /// </summary>
    readonly record struct Entry(Kind kind, long i, float f, string? s);

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive.
    /// </summary>
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string path;
    readonly Logger log;
    bool loaded;
    bool dirty;

    public PreferenceStore(string path, Logger log)
    {
        this.path = path;
        this.log = log;
    }

    public string filePath => path;

    void EnsureLoaded()
    {
        if (loaded) return;
        // Set before reading, so a missing or unreadable file is tried once and not again on each
        // access.
        loaded = true;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) throw new JsonException($"entry '{key}' is not an object");
                string type = (string?)o["type"] ?? throw new JsonException($"entry '{key}' has no type");
                // A JSON null is rejected for strings too, which is why SetString stores null as
                // an empty string.
                var v = o["value"] ?? throw new JsonException($"entry '{key}' has no value");
                // A value that doesn't fit its type, such as 1.5 under "int", throws in the cast
                // and rejects the file.
                values[key] = type switch
                {
                    "int" => new Entry(Kind.Int, (int)v, 0, null),
                    "float" => new Entry(Kind.Float, 0, (float)v, null),
                    "string" => new Entry(Kind.String, 0, 0, (string?)v ?? ""),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{type}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // Loading is all or nothing: if the third entry is bad, the two already read are
            // dropped.
            values.Clear();
            log.Write(LogLevel.Error, $"Preferences file {path} is unreadable ({e.Message}); starting with empty preferences.");
            // This is a copy, so the unreadable file also stays in place until a Save replaces it.
            // A failed copy is ignored so that start-up goes on.
            try { File.Copy(path, path + ".bad", true); } catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        // Kinds are not converted: after SetFloat("x", 1), GetInt("x", 5) returns 5.
        return values.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        // Replaces an earlier entry even if its kind differs.
        values[key] = e;
        dirty = true;
    }

    public void DeleteKey(string key) { EnsureLoaded(); if (values.Remove(key)) dirty = true; }

    /// <summary>
    /// Loading first matters: otherwise a later first access would read the old values back in.
    /// </summary>
    public void DeleteAll() { EnsureLoaded(); values.Clear(); dirty = true; }

    /// <summary>Writes the store; false (and a logged error) when the disk refuses. The old file then stays intact.</summary>
    public bool Save()
    {
        // Without this, saving an untouched store would overwrite the file with an empty one.
        EnsureLoaded();
        var root = new JsonObject();
        // Sorted so that equal contents give the same file text.
        foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // These type names must match the ones EnsureLoaded accepts.
            root[key] = e.kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = (int)e.i },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = e.f },
                _ => new JsonObject { ["type"] = "string", ["value"] = e.s },
            };
        }
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(w);
                w.Flush();
                // Forces the bytes to disk before the rename, so the new name can't point at
                // unwritten content. The block then closes the stream, which was opened without
                // sharing, ahead of the move.
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            // Reached only after the rename; on failure the flag keeps its value and a later Save
            // can try again.
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Cannot save preferences to {path}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    internal bool HasUnsavedChanges => dirty;

    /// <summary>
    /// Shows only what is in memory and doesn't trigger loading, so it is empty before first use.
    /// Invariant culture prints 0.5 with a point everywhere.
    /// </summary>
    public override string ToString() => string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value.kind switch
    {
        Kind.Int => kv.Value.i.ToString(CultureInfo.InvariantCulture),
        Kind.Float => kv.Value.f.ToString(CultureInfo.InvariantCulture),
        _ => kv.Value.s,
    }));
}
