/*
 * Keeps outlines as arrays of corners and turns them into convex solver shapes when CreateShapes
 * runs. The editing members copy arrays on the way in and out and then call GeometryChanged, so
 * changing a returned array has no effect until it is assigned back. Each outline is handled
 * alone: cleaned of near-duplicate corners, wound counter-clockwise, then added whole or in
 * pieces.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Switchback.Engine;

/// <summary>
/// One or more closed outlines in the object's own space. Concave outlines, and convex ones with more
/// corners than the solver takes, are split into convex pieces.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] List<Vector2[]> _paths = new() { new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) } };

    /// <summary>The first outline (a copy); assigning replaces all outlines by this one.</summary>
    public Vector2[] points
    {
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : Array.Empty<Vector2>();
        set { _paths = new List<Vector2[]> { value is null ? Array.Empty<Vector2>() : (Vector2[])value.Clone() }; GeometryChanged(); }
    }

    public int pathCount
    {
        get => _paths.Count;
        set
        {
            // A negative count becomes 0. Growing from 1 to 3 adds two empty outlines, which
            // produce no shapes until SetPath fills them.
            value = Math.Max(0, value);
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
            GeometryChanged();
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    /// <summary>
    /// An index past the end grows the list with empty outlines, whereas GetPath throws there.
    /// </summary>
    public void SetPath(int index, Vector2[] path)
    {
        while (_paths.Count <= index) _paths.Add(Array.Empty<Vector2>());
        _paths[index] = (Vector2[])path.Clone();
        GeometryChanged();
    }

    internal override void CreateShapes(List<Shape> shapes)
    {
        foreach (var path in _paths)
        {
            var verts = new Vertices(path.Length);
            foreach (var p in path)
            {
                var v = ToBody(p + offset);
                // The limit is a squared length: corners closer than 0.0001 units to the last kept
                // one are dropped, after conversion by ToBody.
                if (verts.Count > 0 && (v - verts[^1]).LengthSquared() < 1e-8f) continue;
                verts.Add(v);
            }
            // The outline closes itself, so a last corner repeating the first would add a
            // zero-length edge.
            if (verts.Count > 2 && (verts[0] - verts[^1]).LengthSquared() < 1e-8f) verts.RemoveAt(verts.Count - 1);
            if (verts.Count < 3) continue;
            // The convexity test and the splitter below expect counter-clockwise corners.
            if (!verts.IsCounterClockWise()) verts.Reverse();
            if (verts.IsConvex() && verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
            {
                AddConvex(shapes, verts);
                continue;
            }
            List<Vertices> pieces;
            try { pieces = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Self-touching outlines can defeat the splitter; triangles always work.
                pieces = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, true);
            }
            foreach (var piece in pieces)
            {
                // A convex piece can still exceed the corner limit; triangles have only three
                // corners.
                if (piece.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices) { AddConvex(shapes, piece); continue; }
                foreach (var tri in Triangulate.ConvexPartition(piece, TriangulationAlgorithm.Earclip, true, 0.001f, true)) AddConvex(shapes, tri);
            }
        }
    }
}
