using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Rendering;

/// <summary>Small builders shared by the rendering tests: a headless host, a camera, cubes.</summary>
internal static class RenderFixture
{
    public static HeadlessHost Host()
    {
        var host = HeadlessHost.CreateTemporary();
        return host;
    }

    public static Camera Camera(Vector3 position, float fov = 60f)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>A unit cube, faces wound clockwise seen from outside.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            // Corners seen from outside: bottom-left, top-left, top-right, bottom-right (clockwise).
            v.Add((n - u - w) * 0.5f); v.Add((n - u + w) * 0.5f); v.Add((n + u + w) * 0.5f); v.Add((n + u - w) * 0.5f);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh { vertices = v.ToArray() };
        mesh.triangles = t.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    public static MeshRenderer Box(string name, Vector3 position, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    public static RenderSystem Renders(bool record = true)
    {
        var sys = EngineContext.Current!.GetSystem<RenderSystem>();
        sys.recordDraws = record;
        return sys;
    }

    public static List<string> DrawnNames(RenderSystem sys, Camera? camera = null) =>
        sys.drawLog.Where(d => camera is null || d.camera == camera).Select(d => d.renderer.name).ToList();
}
