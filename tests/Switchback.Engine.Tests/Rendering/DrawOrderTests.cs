using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Opaque_queues_draw_first_then_transparent_ones_back_to_front()
    {
        using var host = RenderFixture.Host();
        var cam = RenderFixture.Camera(Vector3.Zero);
        var glass = new Material(Shader.Find("Transparent/Diffuse")!);
        var solid = new Material(Shader.Find("Standard")!);
        var ghost = new Material(Shader.Find("Sprites/Ghost")!) { renderQueue = 2450 };
        // Created in an order that matches neither the queue nor the depth order.
        RenderFixture.Box("near glass", new Vector3(0, 0, 5), glass);
        RenderFixture.Box("far glass", new Vector3(0, 0, 40), glass);
        RenderFixture.Box("ghost", new Vector3(1, 0, 12), ghost);
        RenderFixture.Box("mid glass", new Vector3(-1, 0, 20), glass);
        RenderFixture.Box("far solid", new Vector3(2, 0, 30), solid);
        RenderFixture.Box("near solid", new Vector3(-2, 0, 8), solid);
        var sys = RenderFixture.Renders();

        host.Step();

        Assert.Equal(new[] { "near solid", "far solid", "ghost", "far glass", "mid glass", "near glass" }, RenderFixture.DrawnNames(sys, cam));
    }

    [Fact]
    public void Transparent_order_follows_the_camera_when_it_turns_around()
    {
        using var host = RenderFixture.Host();
        var cam = RenderFixture.Camera(new Vector3(0, 0, 50));
        cam.transform.rotation = EulerMath.FromEuler(0, 180, 0); // looking down -z
        var glass = new Material(Shader.Find("Sprites/Default")!);
        RenderFixture.Box("a", new Vector3(0, 0, 10), glass);
        RenderFixture.Box("b", new Vector3(0, 0, 30), glass);
        var sys = RenderFixture.Renders();

        host.Step();

        Assert.Equal(new[] { "a", "b" }, RenderFixture.DrawnNames(sys)); // a is now the far one
    }

    [Fact]
    public void Sorting_order_beats_distance_among_transparent_draws_of_one_queue()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        var glass = new Material(Shader.Find("Sprites/Default")!);
        var near = RenderFixture.Box("near", new Vector3(0, 0, 5), glass);
        RenderFixture.Box("far", new Vector3(0, 0, 20), glass);
        near.sortingOrder = -1;
        var sys = RenderFixture.Renders();

        host.Step();

        Assert.Equal(new[] { "near", "far" }, RenderFixture.DrawnNames(sys));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_skip_what_is_behind_them_or_on_masked_layers()
    {
        using var host = RenderFixture.Host();
        var second = RenderFixture.Camera(Vector3.Zero);
        second.depth = 1;
        var first = RenderFixture.Camera(Vector3.Zero);
        first.depth = -1;
        first.cullingMask = ~(1 << 13);
        var mat = new Material(Shader.Find("Standard")!);
        RenderFixture.Box("ahead", new Vector3(0, 0, 10), mat);
        RenderFixture.Box("behind", new Vector3(0, 0, -10), mat);
        RenderFixture.Box("beyond far plane", new Vector3(0, 0, 2000), mat);
        RenderFixture.Box("ghost layer", new Vector3(0, 0, 12), mat, layer: 13);
        var sys = RenderFixture.Renders();

        host.Step();

        Assert.Equal(new[] { first, second }, Camera.allCameras);
        var cams = sys.drawLog.Select(d => d.camera).Distinct().ToList();
        Assert.Equal(new[] { first, second }, cams);
        Assert.Equal(new[] { "ahead" }, RenderFixture.DrawnNames(sys, first));
        Assert.Equal(new[] { "ahead", "ghost layer" }, RenderFixture.DrawnNames(sys, second));
    }

    [Fact]
    public void Blob_shadows_follow_the_shadow_quality_setting()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(new Vector3(0, 2, -10));
        var shadow = new GameObject("shadow").AddComponent<BlobShadow>();
        var sys = RenderFixture.Renders();

        host.Step();
        Assert.Contains("shadow", RenderFixture.DrawnNames(sys));

        QualitySettings.shadows = ShadowQuality.Disable;
        host.Step();
        Assert.DoesNotContain("shadow", RenderFixture.DrawnNames(sys));
    }
}
