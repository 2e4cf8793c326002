using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

/// <summary>
/// The solver's continuous pass runs only on steps where it stops something: fast wheels still never pass
/// through thin terrain, every step ends exactly as with the pass always on, and the other steps allocate nothing.
/// </summary>
public class ContinuousCollisionTests
{
    const float WheelRadius = 0.42f;

    /// <summary>A wheel-sized ball and a thin edge track: flat, then a bumpy stretch and a wall at the end.</summary>
    static (PhysicsWorld w, Rigidbody2D wheel) Track(ContinuousPass pass)
    {
        var w = new PhysicsWorld();
        w.system.continuous.mode = pass;
        var terrain = new GameObject("terrain");
        var points = new List<Vector2>();
        for (int i = 0; i <= 200; i++)
        {
            float x = -20f + i;
            points.Add(new Vector2(x, x < 10f ? 0f : 0.6f * MathF.Sin(x * 0.7f)));
        }
        points.Add(new Vector2(180f, 40f));
        terrain.AddComponent<EdgeCollider2D>().points = points.ToArray();
        var wheel = w.Ball(new Vector2(0f, 6f), WheelRadius, name: "wheel");
        return (w, wheel);
    }

    [Theory]
    // Dropped onto the flat: 2 units a step, almost five radii.
    [InlineData(nameof(ContinuousPass.Off), 0f, -100f, 6f, true)]
    [InlineData(nameof(ContinuousPass.WhenNeeded), 0f, -100f, 6f, false)]
    [InlineData(nameof(ContinuousPass.EveryStep), 0f, -100f, 6f, false)]
    // Hitting the ground in its very first step, the step its shape is new to the solver.
    [InlineData(nameof(ContinuousPass.Off), 0f, -100f, 1f, true)]
    [InlineData(nameof(ContinuousPass.WhenNeeded), 0f, -100f, 1f, false)]
    // Thrown down at a slant onto the bumps, as after a jump at top speed.
    [InlineData(nameof(ContinuousPass.Off), 60f, -80f, 6f, true)]
    [InlineData(nameof(ContinuousPass.WhenNeeded), 60f, -80f, 6f, false)]
    public void A_wheel_hitting_thin_terrain_at_an_extreme_speed_goes_through_only_without_the_pass(string passName, float vx, float vy, float startY, bool throughExpected)
    {
        var pass = Enum.Parse<ContinuousPass>(passName);
        var (w, wheel) = Track(pass);
        using var _ = w;
        wheel.position = new Vector2(vx > 0 ? 8f : 0f, startY);
        wheel.velocity = new Vector2(vx, vy);
        w.Steps(25);

        float x = wheel.position.X;
        float ground = x < 10f ? 0f : 0.6f * MathF.Sin(x * 0.7f);
        bool through = wheel.position.Y < ground;
        Assert.True(through == throughExpected, $"{pass}: wheel centre at ({x}, {wheel.position.Y}), ground {ground}");
        if (!throughExpected) Assert.True(wheel.position.Y - ground > WheelRadius * 0.5f, $"sunk to {wheel.position.Y - ground} above the ground");
    }

    [Fact]
    public void Every_step_ends_exactly_as_with_the_pass_always_on_and_most_steps_skip_it()
    {
        var (gated, a) = Track(ContinuousPass.WhenNeeded);
        var (always, b) = Track(ContinuousPass.EveryStep);
        using var _1 = gated;
        using var _2 = always;
        // A tumbling crate as well: polygons take another path through the sweep.
        gated.host.Activate();
        var crateA = gated.Box(new Vector2(30f, 8f), new Vector2(0.8f, 0.3f));
        always.host.Activate();
        var crateB = always.Box(new Vector2(30f, 8f), new Vector2(0.8f, 0.3f));
        foreach (var rb in new[] { a, b })
        {
            rb.velocity = new Vector2(25f, -30f);
            rb.angularVelocity = -2000f;
        }
        foreach (var rb in new[] { crateA, crateB })
        {
            rb.velocity = new Vector2(-20f, -60f);
            rb.angularVelocity = 900f;
        }
        // Landings, rolling over the bumps at speed, hops, and the wall at the end.
        for (int i = 0; i < 400; i++)
        {
            gated.Steps(1);
            always.Steps(1);
            Assert.True(a.position == b.position && a.rotation == b.rotation && a.velocity == b.velocity,
                $"step {i}: {a.position} {a.velocity} against {b.position} {b.velocity}");
            Assert.True(crateA.position == crateB.position && crateA.rotation == crateB.rotation,
                $"step {i}: crate {crateA.position} against {crateB.position}");
        }
        Assert.True(crateA.position.Y > -1f, $"the crate fell through, to {crateA.position}");
        var gate = gated.system.continuous;
        Assert.True(gate.stepsRun > 0, "no step needed the pass: the track tests nothing");
        Assert.True(gate.stepsSkipped > gate.stepsRun * 4, $"ran {gate.stepsRun}, skipped {gate.stepsSkipped}");
    }

    [Fact]
    public void Rolling_along_the_track_allocates_nothing_once_under_way()
    {
        long Rolled(ContinuousPass pass)
        {
            var (w, wheel) = Track(pass);
            using var _ = w;
            wheel.position = new Vector2(-15f, WheelRadius);
            wheel.velocity = new Vector2(8f, 0f);
            w.Steps(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(100);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Rolled(ContinuousPass.WhenNeeded);   // every method compiled once

        Assert.Equal(0, Rolled(ContinuousPass.WhenNeeded));
        // The solver's own pass copies the shapes of every pair it sweeps, every step.
        Assert.True(Rolled(ContinuousPass.EveryStep) > 100 * 32);
    }
}
