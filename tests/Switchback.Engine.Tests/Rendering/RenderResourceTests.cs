/*
 * Exercises the resources behind a draw: meshes, materials, shaders, textures, render textures and
 * frame timings. Every test opens a host, whose log is also where refused input and missing
 * shaders show up. Some tests work on a resource alone, while others step frames or render one
 * camera by hand to see how it behaves in use.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

public class RenderResourceTests
{
    [Fact]
    public void Normals_point_out_of_the_clockwise_front_of_each_face()
    {
        using var host = RenderFixture.Host();
        // A quad facing the camera (-z): corners clockwise as the camera sees them.
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) } };
        // Two triangles share the diagonal from 0 to 2. For the first, the cross product (0, 1, 0)
        // x (1, 1, 0) is (0, 0, -1), towards the viewer; swapping two indices would flip it.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);

        var cube = RenderFixture.Cube();
        // The cube has side 1 around the origin, so a corner dotted with its outward face normal
        // is 0.5. An inward normal would give -0.5.
        var v = cube.vertices; var nrm = cube.normals;
        // Every vertex of a cube made of separate faces has its face's normal, pointing away from the centre.
        for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Dot(v[i], nrm[i]) > 0.49f, $"vertex {i}");

        var wheel = Primitives.Cylinder(0.5f, 0.3f, 10);
        var wv = wheel.vertices; var wn = wheel.normals;
        for (int i = 0; i < wv.Length; i++) Assert.True(Vector3.Dot(wv[i], wn[i]) > 0.1f, $"cylinder vertex {i}");
    }

    [Fact]
    public void Triangles_referring_past_the_vertices_are_refused_and_logged()
    {
        using var host = RenderFixture.Host();
        var mesh = new Mesh { vertices = new Vector3[3] };
        mesh.triangles = new[] { 0, 1, 2 };
        // Three vertices allow indices 0 to 2, so 3 is the first bad one. A refused list leaves
        // the earlier one in force, which is why a valid list was set before.
        mesh.triangles = new[] { 0, 1, 3 };
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.True(host.log.Contains("out of range", LogLevel.Error));
        mesh.triangles = new[] { 0, 1 };
        Assert.True(host.log.Contains("not a multiple of 3", LogLevel.Error));
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_alpha_defaults_to_opaque()
    {
        using var host = RenderFixture.Host();
        var shared = new Material(Shader.Find("Sprites/Ghost")!);
        Assert.Equal(1f, shared.GetFloat("_Alpha"));
        Assert.Equal(RenderQueue.Transparent, shared.renderQueue);
        var a = RenderFixture.Box("a", Vector3.Zero, shared);
        var b = RenderFixture.Box("b", Vector3.Zero, shared);

        // Reading material gives this renderer a copy of its own and puts it in the place of the
        // shared one. Later changes through the renderer reach that copy, so b and the shared
        // material keep their values.
        a.material!.SetFloat("_Alpha", 0.3f);
        a.color = Color.red;

        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);
        // The property is written by name and read by id here, so both must lead to the same
        // value.
        Assert.Equal(1f, shared.GetFloat(Material.AlphaId));
        Assert.Equal(0.3f, a.sharedMaterial!.GetFloat(Material.AlphaId));
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.red, a.sharedMaterial.color);
    }

    [Fact]
    public void Destroyed_meshes_and_materials_are_no_longer_drawn()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        var mat = new Material(Shader.Find("Standard")!);
        var a = RenderFixture.Box("a", new Vector3(0, 0, 5), mat);
        // A material of its own, so that destroying it cannot also take away the one "a" uses.
        // Each box then vanishes for one reason: "a" loses its mesh and "b" its material.
        var b = RenderFixture.Box("b", new Vector3(0, 0, 6), new Material(mat));
        var sys = RenderFixture.Renders();
        host.Step();
        Assert.Equal(new[] { "a", "b" }, RenderFixture.DrawnNames(sys));

        EngineObject.Destroy(a.GetComponent<MeshFilter>()!.sharedMesh);
        EngineObject.Destroy(b.sharedMaterial);
        host.Step(); // destroyed at the end of this frame
        // The first frame may still draw the two boxes, since they last until it ends. This is the
        // first frame without them.
        host.Step();
        Assert.Empty(RenderFixture.DrawnNames(sys));
        Assert.False(a.isVisible);
    }

    [Fact]
    public void Unknown_shader_names_give_null_and_a_warning()
    {
        using var host = RenderFixture.Host();
        Assert.Null(Shader.Find("Custom/Nope"));
        Assert.True(host.log.Contains("Shader 'Custom/Nope' not found", LogLevel.Warning));
        Assert.NotNull(Shader.Find("Sprites/Ghost"));
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_their_rows_bottom_first()
    {
        using var host = RenderFixture.Host();
        var tex = new Texture2D(4, 3);
        tex.SetPixel(0, 0, Color.red);        // bottom-left
        tex.SetPixel(3, 2, Color.blue);       // top-right
        // Half alpha becomes byte 128, as 0.5 * 255 = 127.5 is rounded up.
        tex.SetPixel(1, 1, new Color(0, 1, 0, 0.5f));
        var png = tex.EncodeToPNG();
        // The first byte of the PNG signature.
        Assert.Equal(0x89, png[0]);

        // Deliberately the wrong size, because loading has to resize the texture to the 4x3 of the
        // image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((4, 3), (back.width, back.height));
        Assert.Equal(Color.red, back.GetPixel(0, 0));
        Assert.Equal(Color.blue, back.GetPixel(3, 2));
        // Row 1, column 1 in a width of 4, four bytes per texel and alpha at offset 3: byte 23.
        Assert.Equal(128, back.GetRawTextureData()[(1 * 4 + 1) * 4 + 3]);

        // Nine bytes that are no image: loading returns false and leaves the size from the earlier
        // load.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal((4, 3), (back.width, back.height));
    }

    [Fact]
    public void A_camera_renders_once_into_its_texture_and_the_pixels_read_back()
    {
        using var host = RenderFixture.Host();
        var cam = RenderFixture.Camera(Vector3.Zero);
        // A disabled camera can still be rendered by hand, and no host step is needed for it.
        cam.enabled = false;
        cam.backgroundColor = new Color(1, 0.5f, 0);
        var rt = new RenderTexture(16, 8);
        cam.targetTexture = rt;

        cam.Render();
        // ReadPixels takes its pixels from the active render texture, so it has to be set before
        // the read. It is global state, hence the reset to null afterwards.
        RenderTexture.active = rt;
        var tex = new Texture2D(16, 8);
        tex.ReadPixels(new Rect(0, 0, 16, 8), 0, 0);
        tex.Apply();
        RenderTexture.active = null;

        Assert.True(rt.IsCreated());
        // Compared as 8-bit channels, since 0.5 does not survive storage in a byte exactly.
        Assert.Equal(new Color(1, 0.5f, 0).R8, tex.GetPixel(5, 5).R8);
        Assert.Equal(new Color(1, 0.5f, 0).G8, tex.GetPixel(5, 5).G8);
        Assert.Equal(tex.GetRawTextureData(), rt.ToTexture2D().GetRawTextureData());
    }

    [Fact]
    public void Frame_timings_give_the_latest_frames_newest_first()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        var buffer = new FrameTiming[60];
        // No frame has run yet, so there is nothing to capture and the count is 0.
        FrameTimingManager.CaptureFrameTimings();
        Assert.Equal(0u, FrameTimingManager.GetLatestTimings(60, buffer));

        host.RunFrames(5);
        FrameTimingManager.CaptureFrameTimings();
        uint n = FrameTimingManager.GetLatestTimings(60, buffer);

        Assert.Equal(5u, n);
        Assert.True(buffer[0].frameIndex > buffer[1].frameIndex);
        // Only the first n entries were filled; the rest of the 60 are still defaults and would
        // fail the check. The headless host gives a positive time but marks it as not measured on
        // the GPU.
        Assert.All(buffer.Take((int)n), t => Assert.True(t.gpuFrameTime > 0 && !t.measuredOnGpu));
        Assert.Equal(2u, FrameTimingManager.GetLatestTimings(2, buffer));
    }
}
