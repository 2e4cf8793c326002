/*
 * Drives the vehicle on a TestTrack and reads its chassis, axle motor or driver state. Drive sets
 * all four inputs anew on each call and steps 0.02 s at a time, so 50 steps are one second and an
 * input left out of a call is released. Tests that start on level ground first drive without
 * input, so the springs have settled before anything is measured.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Tests.Ride;

/// <summary>The free vehicle on test tracks: it has to stand still, climb, brake, tilt and crash like a car.</summary>
public class VehicleDriveTests
{
    [Fact]
    public void Parked_it_settles_on_its_springs_without_jitter()
    {
        using var t = new TestTrack();
        t.Drive(150);
        var at = t.chassis.position;
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Stepping singly catches the peak speed; a reading after all 100 steps would miss
            // jitter in between.
            t.Drive(1);
            fastest = MathF.Max(fastest, t.chassis.velocity.Length());
        }
        Assert.True(fastest < 0.02f, $"chassis still moving at {fastest}");
        Assert.True(Vector2.Distance(at, t.chassis.position) < 0.005f);
        Assert.InRange(t.chassis.rotation, -1f, 1f);
        Assert.True(t.car.onGround);
        Assert.Equal(1f, t.car.remainingFuel);   // parked: no fuel burnt
    }

    [Fact]
    public void It_climbs_a_steep_slope_at_the_first_engine_level()
    {
        // Flat to x = 20, then a 25 degree climb.
        float slope = MathF.Tan(25f * Mathf.Deg2Rad);
        using var t = new TestTrack(x => MathF.Max(0f, x - 20f) * slope);
        t.Drive(50);
        t.Drive(600, go: true);
        // Passing x = 45 means 25 units along the slope's base, about 11.7 units up, within 12 s.
        Assert.True(t.chassis.position.X > 45f, $"stalled at x {t.chassis.position.X}");
        Assert.False(t.car.driverDown);
    }

    [Fact]
    public void At_top_speed_down_a_long_hill_it_never_sinks_into_the_ground()
    {
        using var t = new TestTrack(x => -(x - 10f) * 0.35f + 0.6f * MathF.Sin(x * 0.3f), length: 600f);
        var wheel = t.car.rearWheel!.GetComponent<Rigidbody2D>()!;
        t.Drive(50);
        float deepest = float.MaxValue;
        for (int i = 0; i < 900; i++)
        {
            t.Drive(1, go: true, tiltForwards: true);
            float x = wheel.position.X;
            // Repeats the track's height function, including the flat stretch TestTrack lays
            // before x = 10. Change one and the other must follow, or the gap is measured against
            // the wrong ground.
            float ground = x < 10f ? 0f : -(x - 10f) * 0.35f + 0.6f * MathF.Sin(x * 0.3f);
            deepest = MathF.Min(deepest, wheel.position.Y - ground);
        }
        Assert.True(t.chassis.velocity.X > 8f, $"speed {t.chassis.velocity.X}");
        Assert.True(deepest > 0.2f, $"wheel centre {deepest} above the ground");
    }

    [Fact]
    public void The_brake_locks_the_wheels_when_rolling_forward_and_reverses_when_slow()
    {
        using var t = new TestTrack();
        t.Drive(50);
        t.Drive(100, go: true);
        Assert.True(t.chassis.velocity.X > 1f);
        // A single step, so the vehicle is still rolling forward when the motor is read: locked
        // means zero motor speed with the full brake torque.
        t.Drive(1, stop: true);
        Assert.True(t.car.rearAxel!.useMotor);
        Assert.Equal(t.car.stopEngineMax.maxMotorTorque, t.car.rearAxel.motor.maxMotorTorque);
        Assert.Equal(0f, t.car.rearAxel.motor.motorSpeed);

        // Held on, it stops and then backs up.
        t.Drive(300, stop: true);
        Assert.True(t.chassis.velocity.X < -0.5f, $"velocity {t.chassis.velocity.X}");
        Assert.Equal(t.car.rearEngineReverse.motorSpeed, t.car.rearAxel.motor.motorSpeed);
    }

    [Fact]
    public void In_the_air_tilting_forward_turns_the_nose_down_fast_enough_to_land_a_jump()
    {
        // The height leaves room for the whole test: 41 steps of free fall take it down only about
        // 3.3 units.
        using var t = new TestTrack(start: new Vector2(0f, 30f));
        t.car.extendedControls = true;
        t.Drive(1);
        float before = t.chassis.rotation;
        t.Drive(40, tiltForwards: true);
        Assert.False(t.car.onGround);
        // The vehicle faces +x and angles grow counter-clockwise, so nose down is negative.
        Assert.True(t.chassis.rotation - before < -40f, $"turned {t.chassis.rotation - before} degrees in 0.8 s");
    }

    [Fact]
    public void Landing_on_the_roof_knocks_the_driver_out_by_the_head()
    {
        using var t = new TestTrack(start: new Vector2(0f, 2.5f), rotation: 180f);
        t.Drive(150);
        Assert.True(t.car.driverDown);
        Assert.DoesNotContain(t.car.characterJoints, j => j.enabled);
    }

    /// <summary>
    /// The layer and the tag are each enough to make an object harmless: the first row has only the
    /// layer, the second only the tag, the third neither.
    /// </summary>
    [Theory]
    [InlineData(Layers.InteractiveObject, "Untagged", false)]
    [InlineData(Layers.Default, Tags.DontKill, false)]
    [InlineData(Layers.Default, "Untagged", true)]
    public void Something_falling_on_the_head_knocks_out_unless_it_is_harmless(int layer, string tag, bool knocksOut)
    {
        using var t = new TestTrack();
        t.Drive(100);
        var head = t.car.GetComponentInChildren<HeadCollisionScript>()!;
        var crate = new GameObject("Crate") { layer = layer, tag = tag };
        crate.transform.position = head.transform.position + new Vector3(0f, 1.2f, 0f);
        crate.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        crate.AddComponent<Rigidbody2D>().mass = 0.2f;
        // Falling 1.2 units takes about half a second, so 60 steps (1.2 s) cover the hit and what
        // follows it.
        t.Drive(60);
        Assert.Equal(knocksOut, t.car.driverDown);
    }
}
