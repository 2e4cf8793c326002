/*
 * Resolves a resource path and a requested type to an object and remembers the answer. Load checks
 * the path, then the cache, and only then calls LoadUncached, which tries registered assets first
 * and after that template builders or content files, depending on the type. Templates are built
 * into templateScene rather than the current creation target. Registering an asset or template
 * drops the cached answers it replaces.
 */
using System.Reflection;
using System.Text.Json;

namespace Switchback.Engine;

/// <summary>
/// Assets and templates by resource path. Settings assets are JSON files under the content folder
/// ("Settings/GameSettings" is content/Settings/GameSettings.json); templates are built in code once and
/// then copied by Instantiate. A missing path gives null and a warning.
/// </summary>
internal sealed class ResourceStore
{
    readonly EngineContext ctx;
    public readonly string contentRoot;
    /// <summary>
    /// Keyed by type as well as path, since one path can give a different object for each type.
    /// Null is stored too: a missing path is searched for and warned about once, until a
    /// registration clears the entry.
    /// </summary>
    readonly Dictionary<(string, Type), object?> cache = new();
    readonly Dictionary<string, Func<GameObject>> templateBuilders = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    internal readonly Scene templateScene = new("(templates)");

    public ResourceStore(EngineContext ctx, string contentRoot)
    {
        this.ctx = ctx;
        this.contentRoot = contentRoot;
    }

    /// <summary>
    /// Prefers the folder beside the program; otherwise climbs from the working directory to a
    /// folder that holds both content and the solution file. If neither is found the first path is
    /// returned anyway, so the result may name a folder that is absent.
    /// </summary>
    public static string FindContentRoot()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return here;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(dir.FullName, "Switchback.sln"))) return c;
        }
        return here;
    }

    public void RegisterTemplate(string path, Func<GameObject> builder)
    {
        templateBuilders[path] = builder;
        cache.Remove((path, typeof(GameObject)));
    }

    public void RegisterAsset(string path, object asset)
    {
        assets[path] = asset;
        foreach (var k in cache.Keys.Where(k => k.Item1 == path).ToList()) cache.Remove(k);
    }

    /// <summary>Runs a builder with new objects going into the template store (no lifecycle runs for them).</summary>
    public GameObject BuildTemplate(Func<GameObject> builder)
    {
        // The finally restores the previous creation target even when the builder throws;
        // otherwise later objects would land in the template scene.
        ctx.PushCreationTarget(templateScene);
        try { return builder(); }
        finally { ctx.PopCreationTarget(); }
    }

    /// <summary>
    /// Leading slashes are trimmed because Path.Combine drops contentRoot when the second part is
    /// rooted.
    /// </summary>
    public string PathOf(string path, string extension) => Path.Combine(contentRoot, path.Replace('\\', '/').TrimStart('/') + extension);

    public bool Exists(string path) =>
        assets.ContainsKey(path) || templateBuilders.ContainsKey(path) || ContentCatalog.FindTemplate(path) is not null
        || File.Exists(PathOf(path, ".json")) || FindFile(path) is not null;

    string? FindFile(string path)
    {
        var full = Path.Combine(contentRoot, path.TrimStart('/'));
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        if (File.Exists(full)) return full;
        // Without an exact match the path is taken to lack its extension: "Notes/Intro" finds
        // Intro.json before Intro.txt, by ordinal order.
        return Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>
    /// Repeated calls hand out the same cached instance, so a change made by one caller is seen by
    /// the others; a template has to be copied with Instantiate before use in a scene.
    /// </summary>
    public object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (IsUnsafe(path))
        {
            ctx.log.Write(LogLevel.Warning, $"Resources.Load refused the path '{path}'.");
            return null;
        }
        if (cache.TryGetValue((path, type), out var hit)) return hit;
        object? result = LoadUncached(path, type);
        if (result is null) ctx.log.Write(LogLevel.Warning, $"Resources.Load: nothing at '{path}' ({type.Name}).");
        cache[(path, type)] = result;
        return result;
    }

    // Resource paths name content, never places outside it.
    static bool IsUnsafe(string path) => Path.IsPathRooted(path) || path.Split('/', '\\').Any(p => p == "..");

    object? LoadUncached(string path, Type type)
    {
        // A registered asset ends the search even when it is of another type: the result is then
        // null and no file is tried.
        if (assets.TryGetValue(path, out var a)) return type.IsInstanceOfType(a) ? a : null;
        if (type == typeof(GameObject))
        {
            if (templateBuilders.TryGetValue(path, out var b)) return BuildTemplate(b);
            var m = ContentCatalog.FindTemplate(path);
            // Invoke passes no target and no arguments, so a template method must be parameterless
            // and return a GameObject.
            if (m is not null) return BuildTemplate(() => (GameObject)m.Invoke(null, null)!);
            return null;
        }
        if (type == typeof(TextAsset))
        {
            var f = FindFile(path);
            return f is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
        }
        var file = PathOf(path, ".json");
        if (!File.Exists(file)) return null;
        try
        {
            using var s = File.OpenRead(file);
            return JsonSerializer.Deserialize(s, type, EngineJson.Options);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ctx.log.Write(LogLevel.Error, $"Resources.Load: cannot read {file} as {type.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Every asset of the type in a content folder, in name order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var path in List(folder))
            if (Load(path, typeof(T)) is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The resource paths of the JSON assets directly in a content folder, in name order.</summary>
    public string[] List(string folder)
    {
        var dir = Path.Combine(contentRoot, folder.TrimStart('/'));
        if (IsUnsafe(folder) || !Directory.Exists(dir)) return Array.Empty<string>();
        // Cutting the last five characters removes ".json", which Load adds back:
        // Settings/Audio.json under the content root becomes "Settings/Audio".
        return Directory.EnumerateFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/')[..^5]).ToArray();
    }
}
