/*
 * Builds the scenes that the rendering tests share and reads back what was drawn. A test opens a
 * host first and keeps it alive with a using declaration, then adds a camera and boxes. It calls
 * Renders before stepping the host and passes the returned system to DrawnNames afterwards.
 */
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

    public static Mesh Cube() => Primitives.Cube(Vector3.One);

    public static MeshRenderer Box(string name, Vector3 position, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        // The material is assigned as shared, so boxes given the same one keep a common instance
        // until a test asks for a renderer's own copy.
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Needs a current engine context, so a host must exist by now.
    /// </summary>
    public static RenderSystem Renders(bool record = true)
    {
        var sys = EngineContext.Current!.GetSystem<RenderSystem>();
        sys.recordDraws = record;
        return sys;
    }

    /// <summary>
    /// Names come in draw order, and without a camera the draws of all cameras are listed together.
    /// A renderer drawn twice is listed twice.
    /// </summary>
    public static List<string> DrawnNames(RenderSystem sys, Camera? camera = null) =>
        sys.drawLog.Where(d => camera is null || d.camera == camera).Select(d => d.renderer.name).ToList();
}
