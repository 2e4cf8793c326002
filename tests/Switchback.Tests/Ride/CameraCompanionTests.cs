/*
 * Checks the components that move with or move the camera, each on a scene built by hand.
 * MainCamera supplies the camera, the test adds the component and its targets, and a host step
 * runs the update whose resulting positions are compared. The order of setup matters where a
 * component takes its starting values on the first step or on being enabled.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.RideTests;

public class CameraCompanionTests
{
    /// <summary>
    /// The tag matters for the parallax test, which hands its component no camera.
    /// </summary>
    static Camera MainCamera(float aspect, Vector3 at)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.aspect = aspect;
        return cam;
    }

    /// <summary>
    /// At 4:3 the difference from 16:9 is 4/9, times the zoom of 2 gives about 0.89, so z goes from
    /// 30 to about 30.89. At 21:9 the same sum would be negative, and z stays at 30.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 30f)]
    [InlineData(4f / 3f, 30f + 2f * (16f / 9f - 4f / 3f))]
    [InlineData(21f / 9f, 30f)]
    public void The_zoom_fix_moves_back_only_on_screens_up_to_16_9(float aspect, float z)
    {
        using var host = HeadlessHost.CreateTemporary();
        var cam = MainCamera(aspect, Vector3.Zero);
        var go = new GameObject("Stage");
        go.transform.position = new Vector3(3, 4, 30);
        var fix = go.AddComponent<AspectRatioZoomFix>();
        fix.zoom16_9 = 2;
        fix.camera = cam;
        host.Step();
        Assert.Equal(new Vector3(3, 4, z), go.transform.position);
    }

    [Fact]
    public void The_parallax_layers_follow_the_camera_and_slide_back_at_their_rates()
    {
        using var host = HeadlessHost.CreateTemporary();
        var cam = MainCamera(16f / 9f, new Vector3(10, 2, -20));
        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(0, 0, 5);
        var near = new GameObject("Near");
        near.transform.SetParent(bg.transform, false);
        near.transform.localPosition = new Vector3(1, 2, 60);
        var far = new GameObject("Far");
        far.transform.SetParent(bg.transform, false);
        var parallax = bg.AddComponent<ParallaxBackground>();
        parallax.bg1 = near.transform;
        parallax.bg2 = far.transform;
        // The first step fixes the camera's starting x of 10. The move to 110 is then a shift of
        // 100, which the layer rates multiply.
        host.Step();
        cam.transform.position = new Vector3(110, 7, -20);
        host.Step();
        Assert.Equal(new Vector3(110, 7, 5), bg.transform.position);
        Assert.Equal(new Vector3(-100 * 0.3f + 1, 2, 60), near.transform.localPosition);
        // A shift of 100 at rate 0.1 gives -10, and the added (1, 2, 60) is the near layer's
        // start: the far layer takes it over although its own was zero.
        Assert.Equal(new Vector3(-100 * 0.1f + 1, 2, 60), far.transform.localPosition);
    }

    [Fact]
    public void The_menu_camera_slides_with_the_picture_strip_while_switched_on()
    {
        using var host = HeadlessHost.CreateTemporary();
        var cam = MainCamera(16f / 9f, new Vector3(0, 1, -10));
        var strip = new GameObject("Strip");
        strip.transform.localPosition = new Vector3(-1000, 0, 0);
        var menu = new GameObject("MenuCamera").AddComponent<MenuCameraScript>();
        // Switched off while its fields are set, so that enabling it finds both the strip and the
        // camera.
        menu.enabled = false;
        menu.imageHolder = strip.transform;
        menu.camera = cam;
        menu.enabled = true;
        // No step has run: enabling alone places the camera. The strip's x of -1000 becomes 11.4,
        // a factor of -0.0114, so -2000 gives 22.8 below.
        Assert.Equal(11.4f, cam.transform.position.X, 4);
        Assert.Equal(new Vector2(1, -10), new Vector2(cam.transform.position.Y, cam.transform.position.Z));
        strip.transform.localPosition = new Vector3(-2000, 0, 0);
        host.Step();
        Assert.Equal(22.8f, cam.transform.position.X, 4);
        // Disabling the script switches off the camera it was given as well.
        menu.enabled = false;
        Assert.False(cam.enabled);
    }
}
