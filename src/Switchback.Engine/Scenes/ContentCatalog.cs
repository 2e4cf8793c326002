/*
 * Finds scene builders, template builders and component types by reflection over the game's
 * assemblies and answers lookups by name. All gathers the candidate assemblies and yields one
 * cached Scan for each, made by ScanAssembly on first use. The scene and template lookups walk
 * those scans and stop at the first match. Component lookups go through a second cache,
 * ComponentIndex, which is replaced at the next lookup after an assembly load has raised the
 * generation counter.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>
/// What the loaded game assemblies provide: scene builders, template builders and component types.
/// Scanned once per assembly; the result never changes, so hosts share it.
/// </summary>
internal static class ContentCatalog
{
    static readonly ConcurrentDictionary<Assembly, Scan> scans = new();

    internal sealed class Scan
    {
        public readonly Dictionary<string, MethodInfo> scenes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MethodInfo> templates = new(StringComparer.Ordinal);
        public readonly List<Type> components = new();
    }

    /// <summary>
    /// Filters by name prefix, so a game assembly whose name begins with one of these words, such
    /// as "SystemMap", is not scanned.
    /// </summary>
    static bool IsCandidate(Assembly a)
    {
        var n = a.GetName().Name ?? "";
        return !(n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                 || n.StartsWith("xunit", StringComparison.OrdinalIgnoreCase) || n.StartsWith("Raylib", StringComparison.Ordinal)
                 || n.StartsWith("Aether", StringComparison.Ordinal) || n is "netstandard" or "mscorlib" || a.IsDynamic);
    }

    static Scan ScanAssembly(Assembly a)
    {
        var s = new Scan();
        Type[] types;
        // One unloadable type makes GetTypes throw for the whole assembly; the exception still
        // carries the types that did load, with null in place of the others, so those are kept.
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) s.components.Add(t);
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var sb = m.GetCustomAttribute<SceneBuilderAttribute>();
                // The indexer overwrites, so of two methods in one assembly with the same name the
                // one visited last wins; between assemblies the first in All's order wins.
                if (sb is not null) s.scenes[sb.name] = m;
                var tb = m.GetCustomAttribute<TemplateAttribute>();
                if (tb is not null) s.templates[tb.path] = m;
            }
        }
        return s;
    }

    /// <summary>The game's assemblies: the entry assembly, what it references, and whatever is loaded already.</summary>
    public static IEnumerable<Scan> All()
    {
        var set = new HashSet<Assembly>();
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null)
        {
            set.Add(entry);
            foreach (var r in entry.GetReferencedAssemblies())
            {
                // The runtime loads a referenced assembly only when it is first needed, so one not
                // yet touched would be missed without this. A reference that cannot be found or
                // loaded is skipped.
                try { set.Add(Assembly.Load(r)); } catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) set.Add(a);
        set.Add(typeof(ContentCatalog).Assembly);
        // Ordinal order by full name keeps the first match the same on each run, whatever order
        // the assemblies loaded in.
        foreach (var a in set.Where(IsCandidate).OrderBy(a => a.FullName, StringComparer.Ordinal))
            yield return scans.GetOrAdd(a, ScanAssembly);
    }

    public static MethodInfo? FindSceneBuilder(string name)
    {
        foreach (var s in All()) if (s.scenes.TryGetValue(name, out var m)) return m;
        return null;
    }

    public static MethodInfo? FindTemplate(string path)
    {
        foreach (var s in All()) if (s.templates.TryGetValue(path, out var m)) return m;
        return null;
    }

    public static IEnumerable<string> SceneBuilderNames() => All().SelectMany(s => s.scenes.Keys);

    // A level names hundreds of components and walking the loaded assemblies costs more than building the
    // object, so answers are kept until another assembly loads (which could add a component or a clash).
    static int assemblyGeneration;
    static volatile ComponentIndex? componentIndex;

    sealed class ComponentIndex(int generation)
    {
        public readonly int generation = generation;
        public readonly ConcurrentDictionary<string, (Type? type, string? ambiguity)> byName = new(StringComparer.Ordinal);
    }

    static ContentCatalog()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref assemblyGeneration);
    }

    /// <summary>A component type by its class name, or by its full name when class names clash.</summary>
    public static Type? FindComponentType(string name, out string? ambiguity)
    {
        // The generation is read before the search, so an assembly that loads during it leaves the
        // new index with an old number, and the next call starts over.
        int generation = Volatile.Read(ref assemblyGeneration);
        var index = componentIndex;
        if (index is null || index.generation != generation) componentIndex = index = new ComponentIndex(generation);
        (var type, ambiguity) = index.byName.GetOrAdd(name, static n => (SearchComponentType(n, out var a), a));
        return type;
    }

    /// <summary>
    /// A full-name match is tried first, the bare class name only if there is none. With A.Door and
    /// B.Door, "Door" gives null and the ambiguity "A.Door, B.Door", while "A.Door" gives the type.
    /// Null with a null ambiguity means nothing matched.
    /// </summary>
    static Type? SearchComponentType(string name, out string? ambiguity)
    {
        ambiguity = null;
        var matches = All().SelectMany(s => s.components).Where(t => t.FullName == name).ToList();
        if (matches.Count == 0) matches = All().SelectMany(s => s.components).Where(t => t.Name == name).Distinct().ToList();
        if (matches.Count > 1) ambiguity = string.Join(", ", matches.Select(t => t.FullName));
        return matches.Count == 1 ? matches[0] : null;
    }
}
