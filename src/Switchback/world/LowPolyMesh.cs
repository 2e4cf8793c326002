using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Collects flat-shaded triangles (each with its own corners, so every face gets its own normal) for
/// the low-poly scenery made in code. Triangles are given clockwise as seen from their front.
/// </summary>
public sealed class LowPolyMesh
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(0, 1));
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A quad from its corners, clockwise from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A cone standing on the x-z plane at <paramref name="baseCentre"/>, its sides facing out.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides, float turn = 0)
    {
        var tip = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            Triangle(p0, tip, p1);
            Triangle(p1, baseCentre, p0);
        }
    }

    /// <summary>A flat silhouette facing the camera (-z): a ridge line over a block reaching down to <paramref name="bottom"/>.</summary>
    public void Silhouette(IReadOnlyList<Vector2> ridge, float bottom, float z)
    {
        for (int i = 0; i + 1 < ridge.Count; i++)
        {
            var tl = new Vector3(ridge[i].X, ridge[i].Y, z);
            var tr = new Vector3(ridge[i + 1].X, ridge[i + 1].Y, z);
            var bl = new Vector3(ridge[i].X, bottom, z);
            var br = new Vector3(ridge[i + 1].X, bottom, z);
            Triangle(tl, tr, bl);
            Triangle(bl, tr, br);
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices.ToArray();
        mesh.triangles = triangles.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }
}
