using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Switchback.Engine;

/// <summary>
/// An open polyline in the object's own space, solid from both sides (a one-way platform effector can make
/// one side pass-through). Built as one chain so bodies roll over the joints between segments smoothly.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>A copy of the points; assign a new array to change them.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set { _points = value is null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); GeometryChanged(); }
    }

    public int pointCount => _points.Length;
    public int edgeCount => Math.Max(0, _points.Length - 1);

    public bool SetPoints(List<Vector2> list) { points = list.ToArray(); return true; }

    internal override void CreateShapes(List<Shape> shapes)
    {
        var verts = new Vertices(_points.Length);
        const float minGap = 0.005f;   // the solver's linear slop: closer points make a degenerate segment
        foreach (var p in _points)
        {
            var v = ToBody(p + offset);
            if (verts.Count > 0 && (v - verts[^1]).LengthSquared() < minGap * minGap) continue;
            verts.Add(v);
        }
        if (verts.Count < 2) return;
        if (verts.Count == 2) shapes.Add(new EdgeShape(verts[0], verts[1]));
        else shapes.Add(new ChainShape(verts, false));
    }
}
