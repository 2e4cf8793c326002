/*
 * Pins down which renderers are drawn, for which camera and in what order. Each test builds a
 * scene with RenderFixture, switches on draw recording through Renders, steps the host and then
 * compares the recorded draw log with a list of names. Recording has to be on before the step
 * whose draws are checked. The shadow test reads a per-frame caster count instead of the log.
 */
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
        // The explicit queue moves this material out of the transparent queue that its shader
        // gives by default. Sorted by distance with the glass, the box at z 12 would be drawn
        // between "mid glass" and "near glass"; here it must come before all three.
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

        // The two solids come nearest first, z 8 before z 30, although the far one was created
        // first. The glass goes the other way, 40, 20, 5, so that each pane blends over what lies
        // behind it.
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

        // From z 50 the distances are 40 for a and 20 for b. A sort on world z instead of view
        // depth would put b first.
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
        // By distance alone the box at z 5 would be drawn last; the lower sorting order moves it
        // ahead of the one at z 20.
        near.sortingOrder = -1;
        var sys = RenderFixture.Renders();

        host.Step();

        Assert.Equal(new[] { "near", "far" }, RenderFixture.DrawnNames(sys));
    }

    [Fact]
    public void Sprites_and_particles_sort_with_other_transparent_draws_and_empty_ones_are_skipped()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        var tex = new Texture2D(8, 8);
        var sprite = new GameObject("sprite");
        sprite.transform.position = new Vector3(0, 0, 12);
        sprite.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, 8);
        // Without a sprite there is nothing to draw, so this renderer must leave no entry in the
        // log.
        new GameObject("no sprite").AddComponent<SpriteRenderer>();
        var fx = new GameObject("fx");
        fx.transform.position = new Vector3(0, 0, 20);
        var ps = fx.AddComponent<ParticleSystem>();
        // A single burst of five at time 0 with no speed keeps the particles around the emitter at
        // z 20, which makes their place in the sort predictable.
        ps.rateOverTime = 0; ps.startSpeed = 0; ps.bursts = new[] { new ParticleBurst(0, 5) };
        RenderFixture.Box("glass", new Vector3(0, 0, 6), new Material(Shader.Find("Sprites/Default")!));
        var sys = RenderFixture.Renders();

        host.RunFrames(2);

        // Back to front by z: 20, 12, 6. Each name appears once although two frames ran, so the
        // log covers only the latest frame.
        Assert.Equal(new[] { "fx", "sprite", "glass" }, RenderFixture.DrawnNames(sys));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_skip_what_is_behind_them_or_on_masked_layers()
    {
        using var host = RenderFixture.Host();
        // Created first but given the higher depth, so creation order and drawing order disagree.
        var second = RenderFixture.Camera(Vector3.Zero);
        second.depth = 1;
        var first = RenderFixture.Camera(Vector3.Zero);
        first.depth = -1;
        // All bits set except bit 13, so this camera sees every layer but the one "ghost layer" is
        // on.
        first.cullingMask = ~(1 << 13);
        var mat = new Material(Shader.Find("Standard")!);
        RenderFixture.Box("ahead", new Vector3(0, 0, 10), mat);
        RenderFixture.Box("behind", new Vector3(0, 0, -10), mat);
        RenderFixture.Box("beyond far plane", new Vector3(0, 0, 2000), mat);
        RenderFixture.Box("ghost layer", new Vector3(0, 0, 12), mat, layer: 13);
        var sys = RenderFixture.Renders();

        host.Step();

        Assert.Equal(new[] { first, second }, Camera.allCameras);
        // Distinct keeps the order of first appearance, so this list shows which camera drew
        // first.
        var cams = sys.drawLog.Select(d => d.camera).Distinct().ToList();
        Assert.Equal(new[] { first, second }, cams);
        Assert.Equal(new[] { "ahead" }, RenderFixture.DrawnNames(sys, first));
        Assert.Equal(new[] { "ahead", "ghost layer" }, RenderFixture.DrawnNames(sys, second));
    }

    [Fact]
    public void Projectors_lay_over_receivers_in_their_frustum_after_opaque_and_before_transparent_draws()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(new Vector3(0, 2, -10));
        var solid = new Material(Shader.Find("Standard")!);
        var glass = new Material(Shader.Find("Sprites/Default")!);
        // "ground" and "prop" both lie under the projector and differ in layer, while "far ground"
        // has the accepted layer but lies 30 units to the side.
        RenderFixture.Box("ground", new Vector3(0, -1, 0), solid, layer: 10);
        RenderFixture.Box("prop", new Vector3(0.3f, -1, 0.3f), solid, layer: 0);
        RenderFixture.Box("far ground", new Vector3(30, -1, 0), solid, layer: 10);
        RenderFixture.Box("glass", new Vector3(0, 0, 3), glass);
        var shadowGo = new GameObject("shadow");
        shadowGo.transform.position = new Vector3(0, 2, 0);
        shadowGo.transform.rotation = EulerMath.FromEuler(90, 0, 0); // straight down
        var projector = shadowGo.AddComponent<Projector>();
        projector.orthographic = true;
        // Half the height of the projected area, so it reaches 1 unit to either side of the axis.
        // With a far plane of 10 the volume runs from y 2 down to y -8, well past the boxes at y
        // -1.
        projector.orthographicSize = 1;
        projector.farClipPlane = 10;
        // The mask names the layers to leave out: every bit but 10 is set, so only layer 10
        // receives the projection.
        projector.ignoreLayers = ~(1 << 10);
        var sys = RenderFixture.Renders();

        host.Step();

        // A projected draw is logged under the receiver's own renderer, so the material name is
        // what tells it from the normal draw of the same box.
        var log = sys.drawLog.Select(d => (d.renderer.name, projected: d.material.name == "Blob Shadow")).ToList();
        // "far ground" is filtered out so that the order check does not depend on whether the
        // camera sees it.
        Assert.Equal(new[] { ("ground", false), ("prop", false), ("ground", true), ("glass", false) },
            log.Where(d => d.name != "far ground").ToArray());
        Assert.DoesNotContain(("far ground", true), log);
    }

    [Fact]
    public void Only_opaque_renderers_that_cast_shadows_enter_the_shadow_map_while_quality_allows()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(new Vector3(0, 2, -10));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = EulerMath.FromEuler(50, 30, 0);
        sun.shadows = LightShadows.Soft;
        var solid = new Material(Shader.Find("Standard")!);
        // The only box that should count. Of the others, one has casting switched off, one uses a
        // transparent shader and one stands 500 units away.
        RenderFixture.Box("caster", new Vector3(0, 0, 0), solid);
        RenderFixture.Box("terrain", new Vector3(0, -2, 0), solid).shadowCastingMode = ShadowCastingMode.Off;
        RenderFixture.Box("ghost", new Vector3(2, 0, 0), new Material(Shader.Find("Sprites/Ghost")!));
        RenderFixture.Box("far away", new Vector3(500, 0, 0), solid);
        var sys = RenderFixture.Renders();

        host.Step();
        Assert.Equal(1, sys.shadowCastersLastFrame);

        sun.shadows = LightShadows.None;
        host.Step();
        Assert.Equal(0, sys.shadowCastersLastFrame);

        // Shadows are turned on again at the light, so the zero that follows can only come from
        // the quality setting.
        sun.shadows = LightShadows.Hard;
        QualitySettings.shadows = ShadowQuality.Disable;
        host.Step();
        Assert.Equal(0, sys.shadowCastersLastFrame);
    }
}
