using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// A terrain-style strip from an outline: a top strip receding into the screen, a band under the edge
/// and a fill down to a floor line, with the texture laid out in three zones by v.
/// </summary>
public static class DemoTerrain
{
    public static Mesh Build(Vector2[] points, float width = 2.15f, float floorY = -6f, float band = 0.8f, float uScale = 0.25f,
        float upperEdge = 0.9f, float lowerEdge = 0.1f)
    {
        int n = points.Length;
        float hw = width * 0.5f;
        var v = new Vector3[n * 5];
        var uv = new Vector2[n * 5];
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            float u = p.X * uScale;
            v[i * 5] = new Vector3(p.X, p.Y, hw); uv[i * 5] = new Vector2(u, 1);
            v[i * 5 + 1] = new Vector3(p.X, p.Y, -hw); uv[i * 5 + 1] = new Vector2(u, upperEdge);
            v[i * 5 + 2] = new Vector3(p.X, p.Y, -hw); uv[i * 5 + 2] = new Vector2(u, upperEdge);
            v[i * 5 + 3] = new Vector3(p.X, p.Y - band, -hw); uv[i * 5 + 3] = new Vector2(u, lowerEdge);
            v[i * 5 + 4] = new Vector3(p.X, floorY, -hw); uv[i * 5 + 4] = new Vector2(u, 0);
        }
        var t = new List<int>();
        for (int i = 0; i + 1 < n; i++)
            foreach (int r in new[] { 0, 2, 3 })
            {
                int a = i * 5 + r;
                t.AddRange(new[] { a, a + 5, a + 1, a + 1, a + 5, a + 6 });
            }
        var mesh = new Mesh { name = "Terrain", vertices = v };
        mesh.triangles = t.ToArray();
        mesh.uv = uv;
        mesh.RecalculateNormals();
        return mesh;
    }
}
