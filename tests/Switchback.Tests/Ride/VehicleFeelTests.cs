using System.Numerics;
using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Tests.Ride;

/// <summary>
/// The three vehicles at upgrade level 1 feel different, measured on small test tracks: the two-wheeler
/// turns fastest, lifts its nose and climbs at least as steep as the pickup; the 4x4 is the heaviest and
/// slowest, tilts least over a rock and keeps its driver over a drop that flips the pickup.
/// </summary>
public class VehicleFeelTests(VehicleFeelTests.Measurements measured, ITestOutputHelper output) : IClassFixture<VehicleFeelTests.Measurements>
{
    public sealed record Feel(float mass, float topSpeed, float tiltRate, float wheelie, float steepestClimb, float rockAngle, bool droppedDriver);

    /// <summary>Each vehicle is measured once for all the comparisons.</summary>
    public sealed class Measurements
    {
        public readonly Dictionary<string, Feel> of = new()
        {
            ["rusty"] = Measure(RustyTemplate.Path),
            ["hornet"] = Measure(HornetTemplate.Path),
            ["bulldog"] = Measure(BulldogTemplate.Path),
        };
    }

    /// <summary>Speed at which each vehicle meets the rock and the drop, coasting.</summary>
    const float TestSpeed = 7.5f;

    static Feel Measure(string template)
    {
        float mass = 0, top = 0, wheelie = 0;
        using (var t = new TestTrack(length: 900f, template: template))
        {
            t.Drive(50);
            foreach (var rb in t.car.GetComponentsInChildren<Rigidbody2D>()) mass += rb.mass;
            // Full throttle from rest: how far the nose comes up in the first second and a half.
            for (int i = 0; i < 75; i++) { t.Drive(1, go: true); wheelie = MathF.Max(wheelie, t.car.ChassisAngle()); }
            // Then the top speed on the flat, the nose held down.
            for (int i = 0; i < 1000; i++) { t.Drive(1, go: true, tiltForwards: t.car.ChassisAngle() > 5f); top = MathF.Max(top, t.chassis.velocity.X); }
        }

        float tiltRate;
        using (var t = new TestTrack(start: new Vector2(0f, 40f), template: template))
        {
            // High in the air: the same half second on the tilt button.
            t.car.extendedControls = true;
            t.Drive(1);
            t.Drive(25, tiltBackwards: true);
            tiltRate = t.chassis.angularVelocity;
        }

        float steepest = 0;
        for (float degrees = 20f; degrees <= 60f; degrees += 2.5f)
        {
            if (!Climbs(template, degrees)) break;
            steepest = degrees;
        }

        var (rockAngle, _) = Coast(template, x => x > 60f && x < 63f ? MathF.Sin((x - 60f) / 3f * MathF.PI) : 0f);
        var (_, dropped) = Coast(template, x => x < 60f ? 0f : -3f * MathF.Min(1f, (x - 60f) / 1.5f));
        return new Feel(mass, top, tiltRate, wheelie, steepest, rockAngle, dropped);
    }

    /// <summary>From a standstill at the foot of a straight slope, 25 units up it within 30 s, the driver unhurt.</summary>
    static bool Climbs(string template, float degrees)
    {
        float k = MathF.Tan(degrees * Mathf.Deg2Rad);
        using var t = new TestTrack(x => MathF.Max(0f, x - 10f) * k, start: new Vector2(7.5f, 1.2f), template: template);
        t.Drive(50);
        for (int i = 0; i < 1500 && !t.car.driverDown; i++)
        {
            // Off the throttle only if the nose rises well past the slope.
            t.Drive(1, go: t.car.ChassisAngle() < degrees + 20f);
            if (t.chassis.position.X > 35f) return true;
        }
        return false;
    }

    /// <summary>Up to the test speed, then rolling over the ground from x = 60: the largest tilt and whether the driver was knocked out.</summary>
    static (float angle, bool down) Coast(string template, Func<float, float> ground)
    {
        using var t = new TestTrack(ground, template: template);
        t.Drive(50);
        bool coasting = false, down = false;
        float angle = 0;
        for (int i = 0; i < 600; i++)
        {
            coasting |= t.chassis.velocity.X >= TestSpeed;
            t.Drive(1, go: !coasting);
            if (t.chassis.position.X > 58f) angle = MathF.Max(angle, MathF.Abs(t.car.ChassisAngle()));
            down |= t.car.driverDown;
        }
        Assert.True(coasting, $"{template} never reached {TestSpeed} units/s");
        return (angle, down);
    }

    Feel Rusty => measured.of["rusty"];
    Feel Hornet => measured.of["hornet"];
    Feel Bulldog => measured.of["bulldog"];

    void Show()
    {
        foreach (var (id, f) in measured.of) output.WriteLine($"{id}: {f}");
    }

    [Fact]
    public void The_4x4_is_the_heaviest_and_slowest_and_the_two_wheeler_the_lightest()
    {
        Show();
        Assert.True(Bulldog.mass > Rusty.mass && Rusty.mass > Hornet.mass);
        Assert.True(Bulldog.topSpeed < 0.85f * Rusty.topSpeed, $"4x4 {Bulldog.topSpeed}, pickup {Rusty.topSpeed}");
        Assert.True(Bulldog.topSpeed < Hornet.topSpeed);
    }

    [Fact]
    public void The_two_wheeler_turns_fastest_in_the_air_and_the_4x4_slowest()
    {
        Show();
        Assert.True(Hornet.tiltRate > 1.3f * Rusty.tiltRate, $"two-wheeler {Hornet.tiltRate}, pickup {Rusty.tiltRate} degrees/s");
        Assert.True(Bulldog.tiltRate < Rusty.tiltRate);
    }

    [Fact]
    public void At_full_throttle_from_rest_only_the_two_wheeler_lifts_its_nose()
    {
        Show();
        Assert.True(Hornet.wheelie > 20f, $"two-wheeler {Hornet.wheelie} degrees");
        Assert.True(Rusty.wheelie < 10f && Bulldog.wheelie < 10f, $"pickup {Rusty.wheelie}, 4x4 {Bulldog.wheelie} degrees");
    }

    [Fact]
    public void From_a_standing_start_the_two_wheeler_and_the_4x4_climb_at_least_as_steep_as_the_pickup()
    {
        Show();
        Assert.True(Rusty.steepestClimb >= 30f, $"pickup {Rusty.steepestClimb} degrees");
        Assert.True(Hornet.steepestClimb >= Rusty.steepestClimb);
        Assert.True(Bulldog.steepestClimb >= Rusty.steepestClimb);
    }

    [Fact]
    public void Over_a_rock_the_4x4_tilts_least_and_over_a_drop_it_keeps_the_driver_the_pickup_loses()
    {
        Show();
        Assert.True(Bulldog.rockAngle + 8f < MathF.Min(Rusty.rockAngle, Hornet.rockAngle), $"rock: 4x4 {Bulldog.rockAngle}, pickup {Rusty.rockAngle}, two-wheeler {Hornet.rockAngle}");
        Assert.False(Bulldog.droppedDriver);
        Assert.True(Rusty.droppedDriver);
    }
}
