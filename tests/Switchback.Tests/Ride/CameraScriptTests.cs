/*
 * Checks how CameraScript frames a vehicle, by running it in a headless host. Rig joins a player
 * object and a camera object through the script, and a first host.Step() settles the camera before
 * a test reads its state. Tests then move the player by hand, step the host by 0.02 s and read
 * back the script's offset, position and zoom. The expected numbers build on a resting offset of
 * 9.9, 2.1 and -20.1 on a 16:9 screen.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.RideTests;

public class CameraScriptTests
{
    /// <summary>
    /// The default finish at x = 1000 stays out of reach: the longest run that uses it, the zoom
    /// test, ends with the player at 6 * 40 + 294 * 1.2 = 592.8.
    /// </summary>
    static (CameraScript script, GameObject player) Rig(float aspect, Vector3 playerAt, float finishX = 1000)
    {
        var player = new GameObject("Chassis");
        player.transform.position = playerAt;
        var go = new GameObject("Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.aspect = aspect;
        var script = go.AddComponent<CameraScript>();
        script.player = player;
        script.endPosition = new Vector3(finishX, 0, 0);
        return (script, player);
    }

    /// <summary>
    /// The factor is 1 plus the shortfall from 16:9, so 4:3 gives 1 + (1.7778 - 1.3333) = 1.4444.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 1f)]
    [InlineData(4f / 3f, 1.4444444f)]
    [InlineData(1f, 1.7777778f)]
    public void The_look_ahead_is_9_9_on_16_9_and_narrower_screens_back_off_every_axis(float aspect, float factor)
    {
        using var host = HeadlessHost.CreateTemporary();
        var (script, _) = Rig(aspect, Vector3.Zero);
        host.Step();
        float s = MathF.Sin(349f * Mathf.Deg2Rad);
        // At 16:9 the first term is zero and the two sine terms cancel, leaving 9.9. At 4:3 it is
        // 0.444 + 3.835 + 6.065 * 0.75 = 8.83, which the factor then raises to about 12.75.
        float x = (16f / 9f - aspect) + s * -20.1f + (9.9f - s * -20.1f) / (16f / 9f) * aspect;
        Assert.Equal(x * factor, script.offset.X, 4);
        Assert.Equal(2.1f * factor, script.offset.Y, 4);
        Assert.Equal(-20.1f * factor, script.offset.Z, 4);
        if (aspect == 16f / 9f) Assert.Equal(9.9f, script.offset.X, 4);
        var cam = script.GetComponent<Camera>()!;
        Assert.Equal(25f, cam.fieldOfView);
        Assert.Equal(280f, cam.farClipPlane);
        Assert.False(cam.orthographic);
    }

    [Fact]
    public void Wider_screens_look_further_ahead()
    {
        using var host = HeadlessHost.CreateTemporary();
        var (wide, _) = Rig(21f / 9f, Vector3.Zero);
        host.Step();
        Assert.True(wide.offset.X > 9.9f);
    }

    [Fact]
    public void The_camera_follows_a_moving_vehicle_from_behind_with_the_look_ahead()
    {
        using var host = HeadlessHost.CreateTemporary();
        var (script, player) = Rig(16f / 9f, Vector3.Zero);
        host.Step();
        Assert.Equal(new Vector3(9.9f, 2.1f, -20.1f).X, script.placedPosition.X, 3);
        for (int i = 0; i < 200; i++)
        {
            player.transform.position += new Vector3(0.3f, 0.02f, 0);   // 15 units per second
            host.Step(0.02);
        }
        var p = player.transform.position;
        // Close behind its target, pulled back by the speed.
        Assert.InRange(script.position.X, p.X + 9.9f - 2f, p.X + 9.9f);
        Assert.InRange(script.zoom, 1f, 2f);
        Assert.Equal(script.zoom * -20.1f, script.position.Z, 3);
        // The range above also admits a zoom of exactly 1, so this strict comparison is what
        // proves that speed pulls the camera back.
        Assert.True(script.placedPosition.Z < -20.1f);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 2f)]
    public void Zoom_stays_within_its_limits_even_when_the_vehicle_is_far_ahead(bool limitZoom, float max)
    {
        using var host = HeadlessHost.CreateTemporary();
        var (script, player) = Rig(16f / 9f, Vector3.Zero);
        host.Step();
        // Set after the first step, because by then the script has taken its value from the
        // preferences and can no longer overwrite this one.
        script.limitZoom = limitZoom;
        float highest = 0;
        for (int i = 0; i < 300; i++)
        {
            player.transform.position += new Vector3(i % 50 == 0 ? 40f : 1.2f, i % 2 == 0 ? 3 : -3, 0);
            host.Step(0.02);
            highest = MathF.Max(highest, script.zoom);
        }
        // The lower bound of 1.2 proves that the jumps of 40 units really drove the zoom up; a
        // zoom stuck at 1 would otherwise pass.
        Assert.InRange(highest, 1.2f, max);
    }

    [Fact]
    public void The_limit_zoom_setting_comes_from_the_preferences()
    {
        using var host = HeadlessHost.CreateTemporary();
        PreferencesHelper.SetBool(PreferenceKeys.LimitZoomEnabled, true);
        var (script, _) = Rig(16f / 9f, Vector3.Zero);
        host.Step();
        Assert.True(script.limitZoom);
    }

    [Fact]
    public void Past_the_finish_the_camera_never_looks_beyond_it_and_settles_above_it()
    {
        using var host = HeadlessHost.CreateTemporary();
        var (script, player) = Rig(16f / 9f, new Vector3(80, 0, 0), finishX: 100);
        script.endPosition = new Vector3(100, 4, 0);
        host.Step();
        // The player goes from x = 80 to 120. With a look-ahead of 9.9 the view would pass the
        // finish at 100 once the player is beyond 90.1, so most of these steps exercise the limit.
        for (int i = 0; i < 100; i++)
        {
            player.transform.position += new Vector3(0.4f, 0, 0);
            host.Step(0.02);
            Assert.True(script.placedPosition.X <= 100f + 1e-4f, $"step {i}: {script.placedPosition.X}");
        }
        script.finished = true;
        float y0 = script.position.Y;
        for (int i = 0; i < 1500; i++) host.Step(0.02);
        Assert.Equal(100f, script.position.X, 2);
        // The height drifts slowly (2 s smoothing from rest each step) towards 2.5 above the finish.
        Assert.InRange(script.position.Y, y0 + 0.1f * (6.5f - y0), 6.5f);
        Assert.True(script.placedPosition.X <= 100f + 1e-4f);
    }

    [Fact]
    public void One_step_of_smoothing_moves_by_the_critically_damped_formula()
    {
        using var host = HeadlessHost.CreateTemporary();
        var (script, player) = Rig(16f / 9f, Vector3.Zero);
        host.Step();
        float c = script.position.Y;
        player.transform.position = new Vector3(0, 1, 0);    // y target 3.1, 1 unit away: no catch-up boost
        host.Step(0.02);
        // Smoothing time 0.075 and a start at rest, hence no velocity term. Here k = 0.533 and e =
        // 0.586, so (1 + k) * e = 0.899 of the distance remains: from 2.1 towards 3.1 the camera
        // reaches about 2.20.
        float omega = 2f / 0.075f, k = omega * 0.02f, e = 1f / (1 + k + 0.48f * k * k + 0.235f * k * k * k);
        Assert.Equal(3.1f + (c - 3.1f) * (1 + k) * e, script.position.Y, 4);
    }
}
