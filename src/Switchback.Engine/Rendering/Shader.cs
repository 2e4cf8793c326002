using System.Collections.Concurrent;

namespace Switchback.Engine;

/// <summary>
/// A named shader. The engine has a fixed set (lit and unlit, opaque and blended) found by name;
/// float properties such as "_Alpha" are uniforms the programs read.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly ConcurrentDictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    static int nextPropertyId;

    static readonly Shader[] builtIn =
    {
        new("Standard", ShaderKind.Lit, blended: false, RenderQueue.Geometry, cull: true),
        new("Diffuse", ShaderKind.Lit, blended: false, RenderQueue.Geometry, cull: true),
        new("Unlit/Color", ShaderKind.Unlit, blended: false, RenderQueue.Geometry, cull: true),
        new("Unlit/Texture", ShaderKind.Unlit, blended: false, RenderQueue.Geometry, cull: true),
        new("Unlit/Transparent", ShaderKind.Unlit, blended: true, RenderQueue.Transparent, cull: true),
        new("Transparent/Diffuse", ShaderKind.Lit, blended: true, RenderQueue.Transparent, cull: true),
        new("Sprites/Default", ShaderKind.Unlit, blended: true, RenderQueue.Transparent, cull: false),
        // The replayed vehicle: lit so its shape still reads, opacity from "_Alpha", depth kept so its
        // own inner parts do not show through.
        new("Sprites/Ghost", ShaderKind.Lit, blended: true, RenderQueue.Transparent, cull: true, writesDepth: true),
        new("Particles/Standard Unlit", ShaderKind.Unlit, blended: true, RenderQueue.Transparent, cull: false),
        // Interface images drawn in grey (locked levels, a disabled submit button).
        new("UI/Grayscale", ShaderKind.Unlit, blended: true, RenderQueue.Transparent, cull: false),
    };

    internal readonly ShaderKind kind;
    /// <summary>Alpha-blended (drawn without depth writes unless the shader says otherwise).</summary>
    public readonly bool blended;
    internal readonly bool cull;
    internal readonly bool writesDepth;
    public readonly int renderQueue;

    Shader(string name, ShaderKind kind, bool blended, int queue, bool cull, bool? writesDepth = null) : base(name)
    {
        this.kind = kind;
        this.blended = blended;
        renderQueue = queue;
        this.cull = cull;
        this.writesDepth = writesDepth ?? !blended;
    }

    /// <summary>The shader of that name, or null when the engine has none (a warning is logged).</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in builtIn) if (s.name == name) return s;
        EngineContext.Current?.log.Write(LogLevel.Warning, $"Shader '{name}' not found");
        return null;
    }

    /// <summary>Names accepted by <see cref="Find"/>.</summary>
    public static IEnumerable<string> Names => builtIn.Select(s => s.name);

    internal static Shader Standard => builtIn[0];
    internal static Shader SpritesDefault => builtIn[6];
    internal static Shader Particles => builtIn[8];

    /// <summary>A number for a property name, the same for the whole run (cheaper than strings per frame).</summary>
    public static int PropertyToID(string name) =>
        propertyIds.GetOrAdd(name, static _ => Interlocked.Increment(ref nextPropertyId));
}
