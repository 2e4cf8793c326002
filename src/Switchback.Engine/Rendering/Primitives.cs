using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Low-poly meshes made in code, each face with its own vertices so it shades flat. Faces are wound
/// clockwise seen from outside; texture coordinates run 0..1 across each face.
/// </summary>
public static class Primitives
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Cube(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Face(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        return b.Build("Cube");
    }

    /// <summary>A flat rectangle in the x-y plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(Vector2 size)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, size.Y * 0.5f, 0));
        return b.Build("Quad");
    }

    /// <summary>A prism along z whose end faces are regular polygons (a wheel, a barrel, a log).</summary>
    public static Mesh Cylinder(float radius, float depth, int sides)
    {
        sides = Math.Max(3, sides);
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float hz = depth * 0.5f;
        Vector3 P(int i, float z) { float a = i * MathF.Tau / sides; return new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, z); }
        // End caps: a fan, clockwise seen from outside.
        foreach (float z in new[] { -hz, hz })
        {
            int c = v.Count;
            v.Add(new Vector3(0, 0, z)); uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i < sides; i++)
            {
                var p = P(i, z);
                v.Add(p); uv.Add(new Vector2(0.5f + p.X / (2 * radius), 0.5f + p.Y / (2 * radius)));
            }
            for (int i = 0; i < sides; i++)
            {
                int a = c + 1 + i, b2 = c + 1 + (i + 1) % sides;
                if (z < 0) t.AddRange(new[] { c, b2, a }); else t.AddRange(new[] { c, a, b2 });
            }
        }
        // Sides: one quad per edge.
        for (int i = 0; i < sides; i++)
        {
            int s = v.Count;
            v.Add(P(i, -hz)); v.Add(P(i + 1, -hz)); v.Add(P(i + 1, hz)); v.Add(P(i, hz));
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            uv.Add(new Vector2(u0, 0)); uv.Add(new Vector2(u1, 0)); uv.Add(new Vector2(u1, 1)); uv.Add(new Vector2(u0, 1));
            t.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }
        var mesh = new Mesh { name = "Cylinder", vertices = v.ToArray(), uv = uv.ToArray() };
        mesh.triangles = t.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    sealed class Builder
    {
        readonly List<Vector3> v = new();
        readonly List<Vector2> uv = new();
        readonly List<int> t = new();

        /// <summary>A rectangle around <paramref name="center"/> spanned by half-axes right and up, facing right × up.</summary>
        public void Face(Vector3 center, Vector3 right, Vector3 up)
        {
            int b = v.Count;
            // Seen from the front: bottom-left, top-left, top-right, bottom-right is clockwise.
            v.Add(center - right - up); v.Add(center - right + up); v.Add(center + right + up); v.Add(center + right - up);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { name = name, vertices = v.ToArray(), uv = uv.ToArray() };
            mesh.triangles = t.ToArray();
            mesh.RecalculateNormals();
            return mesh;
        }
    }
}
