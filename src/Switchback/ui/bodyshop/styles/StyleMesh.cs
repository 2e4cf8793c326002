using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Builds the low-poly meshes of styles and drivers from coloured boxes. The colours are vertex colours, so
/// every part can share one white material and an outfit changes colours by changing meshes.
/// </summary>
public static class StyleMesh
{
    /// <summary>More boxes than this in one part is a broken file, not a costume.</summary>
    public const int MaxBoxes = 64;

    public static Mesh Box(Vector3 size, Color color) => Build("Part", new[] { new StyleBox(Vector3.Zero, size, color) });

    public static Mesh Build(string name, IReadOnlyList<StyleBox> boxes)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        int count = Math.Min(boxes.Count, MaxBoxes);
        for (int b = 0; b < count; b++)
        {
            var box = boxes[b];
            var cube = Primitives.Cube(Sane(box.size));
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, box.angle * Mathf.Deg2Rad);
            int first = vertices.Count;
            foreach (var v in cube.vertices) vertices.Add(Vector3.Transform(v, turn) + box.at);
            foreach (var n in cube.normals) normals.Add(Vector3.Transform(n, turn));
            uvs.AddRange(cube.uv);
            for (int i = 0; i < cube.vertexCount; i++) colors.Add(box.color);
            foreach (var t in cube.triangles) triangles.Add(first + t);
        }
        var mesh = new Mesh { name = name, vertices = vertices.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray(), colors = colors.ToArray() };
        mesh.triangles = triangles.ToArray();
        return mesh;
    }

    // A negative or absurd size is clamped: a style file cannot make a part fill the screen.
    static Vector3 Sane(Vector3 s) => Vector3.Clamp(s, Vector3.Zero, new Vector3(4f));
}
