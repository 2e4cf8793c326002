/*
 * Stores a mesh's geometry in private arrays and counts edits so that a cached native copy can be
 * recognised as stale. Array setters clone their input and end in Changed, which raises version;
 * assigning vertices also recomputes the box. SetTriangles checks indices against the vertices
 * held at that moment, so assign vertices before triangles. Destroying the mesh hands it to the
 * render system to release its native side.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Triangles over vertex arrays: positions, two texture-coordinate sets, normals and optional colours.
/// Arrays are copied in and out (as game code expects); a triangle list is wound clockwise as seen from
/// its front. Triangles referring past the vertex array are refused with an error, so a bad build
/// cannot crash drawing.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Vector2[] _uv2 = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();
    Bounds _bounds;

    /// <summary>
    /// Starts at 1 while nativeVersion starts at 0, so a new mesh counts as not yet uploaded.
    /// </summary>
    [NonSerialized] internal int version = 1;
    [NonSerialized] internal object? native;
    [NonSerialized] internal int nativeVersion;

    public Mesh() : base("Mesh") { }

    public int vertexCount => _vertices.Length;
    public int subMeshCount => 1;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = Copy(value); Changed(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = Copy(value); Changed(); } }
    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = Copy(value); Changed(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = Copy(value); Changed(); } }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value, 0);
    }

    /// <summary>
    /// Setting the box does not raise version; MeshRenderer notices by comparing the box itself.
    /// Assigning vertices later overwrites a box set by hand.
    /// </summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void SetTriangles(int[]? indices, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "Meshes have one submesh.");
        indices ??= Array.Empty<int>();
        // A refused list leaves the previous triangles in place: 7 indices give remainder 1 and
        // are rejected. A null list counts as empty and removes the triangles.
        if (indices.Length % 3 != 0)
        {
            EngineContext.Current?.log.Write(LogLevel.Error, $"Mesh '{name}': the triangle list length {indices.Length} is not a multiple of 3.");
            return;
        }
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length)
            {
                EngineContext.Current?.log.Write(LogLevel.Error, $"Mesh '{name}': triangle index {i} is out of range for {_vertices.Length} vertices.");
                return;
            }
        _triangles = (int[])indices.Clone();
        Changed();
    }

    public int[] GetTriangles(int submesh) => triangles;

    public void SetUVs(int channel, Vector2[] values)
    {
        // Going through the properties brings the copy and the version change with it.
        if (channel == 0) uv = values;
        else if (channel == 1) uv2 = values;
        else throw new ArgumentOutOfRangeException(nameof(channel), "Meshes have texture-coordinate sets 0 and 1.");
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>(); _uv2 = Array.Empty<Vector2>(); _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>(); _bounds = default;
        Changed();
    }

    /// <summary>Vertex normals: the area-weighted sum of the normals of the triangles that use each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = _vertices[t[i]];
            // The cross product is twice the triangle's area long, which supplies the weighting.
            // Corners (0,0,0), (0,1,0) and (1,0,0) give (0,0,-1): length 1 for an area of 0.5.
            var face = Vector3.Cross(_vertices[t[i + 1]] - a, _vertices[t[i + 2]] - a);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex in no triangle, or only in triangles without area, sums to zero; dividing
            // by that length would give NaN, so it gets a zero normal.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.Zero;
        }
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        // Starting from the first vertex instead of zero keeps the origin out of a box that does
        // not contain it.
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = default;
        _bounds.SetMinMax(mn, mx);
    }

    /// <summary>A copy of this mesh (what MeshFilter.mesh makes for an object's own instance).</summary>
    internal Mesh Duplicate() => new()
    {
        name = name + " Instance",
        _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(), _uv2 = (Vector2[])_uv2.Clone(), _colors = (Color[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(), _bounds = _bounds,
    };

    // The backend reads the arrays directly, without copies.
    internal Vector3[] rawVertices => _vertices;
    /// <summary>
    /// These are the live arrays: writing into one would change the mesh without raising version.
    /// </summary>
    internal Vector3[] rawNormals => _normals;
    internal Vector2[] rawUv => _uv;
    internal Vector2[] rawUv2 => _uv2;
    internal Color[] rawColors => _colors;
    internal int[] rawTriangles => _triangles;

    void Changed() => version++;

    static T[] Copy<T>(T[]? value) => value is null ? Array.Empty<T>() : (T[])value.Clone();

    internal override void OnDestroyed() => RenderSystem.ReleaseNative(this);
}
