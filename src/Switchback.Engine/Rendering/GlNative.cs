/*
 * Loads a handful of OpenGL entry points by hand and wraps them in small static calls. Reading one
 * of the Has properties runs Load, which fills the shared function pointers on the first read and
 * leaves them null where the lookup fails. The other methods do not load anything themselves, so a
 * caller must first see the matching property return true. Timing goes through NewQuery,
 * BeginTimer and EndTimer, then TryResult until it yields a number.
 */
using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>
/// The few OpenGL calls raylib does not wrap: clearing depth alone inside a scissor box, and GPU timer
/// queries. Looked up once from the system's libGL; when it cannot be found the callers fall back
/// (whole-target clears, frame times from the submission clock).
/// </summary>
internal static unsafe class GlNative
{
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, ScissorTest = 0x0C11;
    /// <summary>
    /// Kept private because the timer methods below pass them; the public bits above are for
    /// callers, who may combine them: colour and depth together are 0x4100.
    /// </summary>
    const uint TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    static readonly object gate = new();
    static bool loaded;
    static delegate* unmanaged<uint, void> glClear;
    static delegate* unmanaged<int, int, int, int, void> glScissor;
    static delegate* unmanaged<uint, void> glEnable, glDisable;
    static delegate* unmanaged<float, float, float, float, void> glClearColor;
    static delegate* unmanaged<byte, byte, byte, byte, void> glColorMask;
    static delegate* unmanaged<int, uint*, void> glGenQueries;
    static delegate* unmanaged<uint, uint, void> glBeginQuery;
    static delegate* unmanaged<uint, void> glEndQuery;
    static delegate* unmanaged<uint, uint, int*, void> glGetQueryObjectiv;
    static delegate* unmanaged<uint, uint, ulong*, void> glGetQueryObjectui64v;

    public static bool HasScissorClear { get { Load(); return glClear != null && glScissor != null && glEnable != null; } }
    public static bool HasTimerQueries { get { Load(); return glGenQueries != null && glBeginQuery != null && glEndQuery != null && glGetQueryObjectui64v != null && glGetQueryObjectiv != null; } }

    static void Load()
    {
        lock (gate)
        {
            if (loaded) return;
            // Set before the lookup, so a failed attempt is final: later reads return at once, the
            // pointers stay null and the properties keep answering false.
            loaded = true;
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib)) return;
            delegate* unmanaged<byte*, nint> getProc = null;
            if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gp)) getProc = (delegate* unmanaged<byte*, nint>)gp;
            nint Get(string name)
            {
                // The GLX lookup is asked first; the library's plain export is the fallback when
                // that function is missing or returns 0.
                if (getProc != null)
                {
                    // The native side reads a C string, so the name needs its closing zero byte,
                    // and the array stays pinned during the call.
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* b = bytes) { var p = getProc(b); if (p != 0) return p; }
                }
                return NativeLibrary.TryGetExport(lib, name, out var e) ? e : 0;
            }
            glClear = (delegate* unmanaged<uint, void>)Get("glClear");
            glScissor = (delegate* unmanaged<int, int, int, int, void>)Get("glScissor");
            glEnable = (delegate* unmanaged<uint, void>)Get("glEnable");
            glDisable = (delegate* unmanaged<uint, void>)Get("glDisable");
            glClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor");
            glColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Get("glColorMask");
            glGenQueries = (delegate* unmanaged<int, uint*, void>)Get("glGenQueries");
            glBeginQuery = (delegate* unmanaged<uint, uint, void>)Get("glBeginQuery");
            glEndQuery = (delegate* unmanaged<uint, void>)Get("glEndQuery");
            glGetQueryObjectiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetQueryObjectiv");
            glGetQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Get("glGetQueryObjectui64v");
        }
    }

    /// <summary>Clears the given buffers inside a box (GL window coordinates, origin bottom-left).</summary>
    public static void ClearBox(int x, int y, int w, int h, uint mask, Color color)
    {
        // glClear honours the scissor box only while the test is enabled. Afterwards the test is
        // off, whatever it was before, and the clear colour stays changed.
        glEnable(ScissorTest);
        glScissor(x, y, w, h);
        if (glClearColor != null) glClearColor(color.r, color.g, color.b, color.a);
        glClear(mask);
        glDisable(ScissorTest);
    }

    public static bool HasColorMask { get { Load(); return glColorMask != null; } }

    /// <summary>Switches colour writes on or off (depth-only passes skip the colour work).</summary>
    public static void ColorWrites(bool on) { byte v = on ? (byte)1 : (byte)0; glColorMask(v, v, v, v); }

    public static uint NewQuery() { uint q = 0; glGenQueries(1, &q); return q; }
    /// <summary>
    /// OpenGL allows one active elapsed-time query at a time, so each BeginTimer needs its EndTimer
    /// before the next.
    /// </summary>
    public static void BeginTimer(uint q) => glBeginQuery(TimeElapsed, q);
    public static void EndTimer() => glEndQuery(TimeElapsed);

    /// <summary>The elapsed nanoseconds of a finished query, or null while the GPU is still on it.</summary>
    public static ulong? TryResult(uint q)
    {
        int available = 0;
        // Asking for the result before it is available would make the CPU wait for the GPU, so
        // availability is polled first.
        glGetQueryObjectiv(q, QueryResultAvailable, &available);
        if (available == 0) return null;
        // Nanoseconds need 64 bits: a 32-bit count would wrap after about 4.29 seconds.
        ulong ns = 0;
        glGetQueryObjectui64v(q, QueryResult, &ns);
        return ns;
    }
}
