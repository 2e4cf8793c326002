/*
 * Checks how a camera turns world points into pixels and back, and how its aspect ratio and
 * projection matrix come about. Most tests open a host, build a camera through RenderFixture and
 * read the answers straight from it without stepping a frame; the depth range test calls the
 * static matrix builder instead. Expected pixels assume a 1280x720 target.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    const float Fov = 60f;
    /// <summary>
    /// Tangent of half the vertical field of view: 60 * pi / 360 is 30 degrees in radians, so about
    /// 0.577. At depth z the view reaches z * Tan above and below its axis.
    /// </summary>
    static readonly float Tan = MathF.Tan(Fov * MathF.PI / 360f);

    /// <summary>
    /// Sideways reach is the vertical reach times 16 / 9. The last row goes half that far to the
    /// left, so it lands at 640 - 320 = 320.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2> ScreenCases => new()
    {
        // A camera at the origin looking along +z on a 1280x720 target; screen y grows downwards.
        { "straight ahead", new Vector3(0, 0, 10), new Vector2(640, 360) },
        { "top edge", new Vector3(0, 10 * Tan, 10), new Vector2(640, 0) },
        { "bottom edge", new Vector3(0, -10 * Tan, 10), new Vector2(640, 720) },
        { "right edge", new Vector3(10 * Tan * 16f / 9f, 0, 10), new Vector2(1280, 360) },
        { "left half-way", new Vector3(-5 * Tan * 16f / 9f, 0, 10), new Vector2(320, 360) },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void World_points_land_where_the_perspective_puts_them(string label, Vector3 world, Vector2 expected)
    {
        using var host = RenderFixture.Host();
        var cam = RenderFixture.Camera(Vector3.Zero, Fov);

        var s = cam.WorldToScreenPoint(world);

        Assert.True(Vector2.Distance(expected, new Vector2(s.X, s.Y)) < 0.05f, $"{label}: {s}");
        Assert.Equal(world.Z, s.Z, 4);
    }

    [Fact]
    public void Screen_to_world_inverts_world_to_screen_for_a_turned_camera()
    {
        using var host = RenderFixture.Host();
        // The ride camera's angle.
        var cam = RenderFixture.Camera(new Vector3(3, 2.1f, -20.1f), 25f);
        cam.transform.rotation = EulerMath.FromEuler(5.5f, 349f, 359.1f);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(7, -1, 2), new Vector3(-4, 3, 10) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The whole of s goes back in, because its Z holds the depth; X and Y alone would fix
            // only a ray.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
        }
    }

    [Fact]
    public void Aspect_comes_from_the_viewport_or_the_target_unless_set()
    {
        using var host = RenderFixture.Host();
        var cam = RenderFixture.Camera(Vector3.Zero);
        Assert.Equal(1280f / 720f, cam.aspect, 4);

        cam.rect = new Rect(0, 0, 0.5f, 1);
        Assert.Equal(640f / 720f, cam.aspect, 4);
        Assert.Equal(new Rect(0, 0, 640, 720), cam.pixelRect);

        cam.targetTexture = new RenderTexture(200, 100);
        // The viewport is made full again so that the ratio is 200 / 100 = 2; the half-width one
        // would give 1.
        cam.rect = new Rect(0, 0, 1, 1);
        Assert.Equal(2f, cam.aspect, 4);

        cam.aspect = 4f / 3f;
        Assert.Equal(4f / 3f, cam.aspect, 4);
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect, 4);
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_the_depth_range_ends()
    {
        var p = Camera.BuildProjection(false, 25f, 5f, 16f / 9f, 0.3f, 280f);
        // Depth is only comparable after the divide by W, which in a perspective matrix varies
        // with z.
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1f, Ndc(0.3f), 4);
        Assert.Equal(1f, Ndc(280f), 3);
        Assert.InRange(Ndc(50f), -1f, 1f);
    }

    [Fact]
    public void An_orthographic_camera_sees_its_size_at_any_distance()
    {
        using var host = RenderFixture.Host();
        var cam = RenderFixture.Camera(Vector3.Zero);
        cam.orthographic = true;
        cam.orthographicSize = 5;
        // The size is half the visible height, so a point 5 units up sits on row 0 at depth 3 and
        // at depth 300 alike.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 5, 3)).Y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 5, 300)).Y, 2);
    }
}
