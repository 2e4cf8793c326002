using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

/// <summary>
/// The layer's own continuous-collision stage: fast wheels never pass through thin terrain, every step ends
/// bit for bit as with the solver's own pass, and the steps with impacts allocate nothing.
/// </summary>
public class ContinuousCollisionTests
{
    const float WheelRadius = 0.42f;

    static float TrackHeight(float x) => x < 10f ? 0f : 0.6f * MathF.Sin(x * 0.7f);

    /// <summary>A thin edge track: flat, then a bumpy stretch and a wall at the end.</summary>
    static PhysicsWorld Track(ContinuousPass pass)
    {
        var w = new PhysicsWorld();
        w.system.continuous.mode = pass;
        var terrain = new GameObject("terrain");
        var points = new List<Vector2>();
        for (int i = 0; i <= 200; i++)
        {
            float x = -20f + i;
            points.Add(new Vector2(x, TrackHeight(x)));
        }
        points.Add(new Vector2(180f, 40f));
        terrain.AddComponent<EdgeCollider2D>().points = points.ToArray();
        return w;
    }

    [Theory]
    // Dropped onto the flat: 2 units a step, almost five radii.
    [InlineData(nameof(ContinuousPass.Off), 0f, -100f, 6f, true)]
    [InlineData(nameof(ContinuousPass.Layer), 0f, -100f, 6f, false)]
    [InlineData(nameof(ContinuousPass.Solver), 0f, -100f, 6f, false)]
    // Hitting the ground in its very first step, the step its shape is new to the solver.
    [InlineData(nameof(ContinuousPass.Off), 0f, -100f, 1f, true)]
    [InlineData(nameof(ContinuousPass.Layer), 0f, -100f, 1f, false)]
    // Thrown down at a slant onto the bumps, as after a jump at top speed.
    [InlineData(nameof(ContinuousPass.Off), 60f, -80f, 6f, true)]
    [InlineData(nameof(ContinuousPass.Layer), 60f, -80f, 6f, false)]
    public void A_wheel_hitting_thin_terrain_at_an_extreme_speed_goes_through_only_without_the_stage(string passName, float vx, float vy, float startY, bool throughExpected)
    {
        var pass = Enum.Parse<ContinuousPass>(passName);
        using var w = Track(pass);
        var wheel = w.Ball(new Vector2(vx > 0 ? 8f : 0f, startY), WheelRadius, name: "wheel");
        wheel.velocity = new Vector2(vx, vy);
        w.Steps(25);

        float x = wheel.position.X;
        float ground = TrackHeight(x);
        bool through = wheel.position.Y < ground;
        Assert.True(through == throughExpected, $"{pass}: wheel centre at ({x}, {wheel.position.Y}), ground {ground}");
        if (!throughExpected) Assert.True(wheel.position.Y - ground > WheelRadius * 0.5f, $"sunk to {wheel.position.Y - ground} above the ground");
    }

    /// <summary>Scenes for the comparison with the solver's own pass, each built on a fresh track world.</summary>
    static void Build(string scene, PhysicsWorld w)
    {
        switch (scene)
        {
            case "landing":
                // A spinning wheel landing and rolling over the bumps at speed into the wall; a crate thrown down tumbling.
                var wheel = w.Ball(new Vector2(0f, 6f), WheelRadius, name: "wheel");
                wheel.velocity = new Vector2(25f, -30f);
                wheel.angularVelocity = -2000f;
                var crate = w.Box(new Vector2(30f, 8f), new Vector2(0.8f, 0.3f));
                crate.velocity = new Vector2(-20f, -60f);
                crate.angularVelocity = 900f;
                break;
            case "rain":
                // Many shapes hitting the ground in the same steps: several impacts in one step.
                for (int i = 0; i < 8; i++)
                {
                    var b = i % 2 == 0
                        ? w.Ball(new Vector2(-16f + 3.3f * i, 4f + 0.1f * i), WheelRadius)
                        : w.Box(new Vector2(-16f + 3.3f * i, 4f + 0.1f * i), new Vector2(0.7f, 0.4f));
                    b.velocity = new Vector2(i, -110f);
                    b.angularVelocity = 300f * (i - 3);
                }
                break;
            case "corner":
            {
                // Thrown into a corner of two thin edges: floor and wall both met within one step. Two objects, so
                // the second impact is with a body whose sweep the first one did not move.
                new GameObject("floor").AddComponent<EdgeCollider2D>().points = [new Vector2(-25f, 3f), new Vector2(-5f, 3f)];
                new GameObject("wall").AddComponent<EdgeCollider2D>().points = [new Vector2(-5f, 3f), new Vector2(-5f, 12f)];
                var ball = w.Ball(new Vector2(-6.2f, 3.6f), WheelRadius);
                ball.velocity = new Vector2(140f, -70f);
                break;
            }
            case "ricochet":
            {
                // A bouncy ball dropped onto a 45° slope flies off sideways within the step, into a wall its
                // fall never came near: a pair the stage finds only after the first impact.
                var bouncy = new PhysicsMaterial2D("bouncy", 0f, 1f);
                var slope = new GameObject("slope").AddComponent<EdgeCollider2D>();
                slope.points = [new Vector2(-4f, 20f), new Vector2(0f, 16f)];
                slope.sharedMaterial = bouncy;
                new GameObject("wall").AddComponent<EdgeCollider2D>().points = [new Vector2(-0.6f, 16f), new Vector2(-0.6f, 22f)];
                var ball = w.Ball(new Vector2(-2f, 23f), WheelRadius);
                ball.GetComponent<CircleCollider2D>()!.sharedMaterial = bouncy;
                ball.velocity = new Vector2(0f, -100f);
                break;
            }
            case "bullet":
            {
                // A bullet shot at a thin upright plank: dynamic against dynamic is swept only for bullets. At the
                // solver's top speed (2 units a step) it would step right over the plank from x = -1 to 1.
                w.Box(new Vector2(0f, 1.05f), new Vector2(0.08f, 2f), mass: 0.5f, name: "plank");
                var bullet = w.Ball(new Vector2(-13f, 1.2f), 0.1f, mass: 0.2f, name: "bullet");
                bullet.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
                bullet.velocity = new Vector2(100f, 0f);
                // A plain ball does step over a plank of its own, and lands on the track further on.
                w.Box(new Vector2(6f, 1.05f), new Vector2(0.08f, 2f), mass: 0.5f, name: "plank2");
                var plain = w.Ball(new Vector2(-9f, 1.6f), 0.1f, mass: 0.2f, name: "plain");
                plain.velocity = new Vector2(100f, -5f);
                break;
            }
            case "sensors":
            {
                // Triggers in the path of a falling wheel: never swept, never stop it.
                var zone = w.Ground(new Vector2(0f, 3f), new Vector2(6f, 1f), "zone");
                zone.isTrigger = true;
                var line = new GameObject("line").AddComponent<EdgeCollider2D>();
                line.points = [new Vector2(-5f, 1.5f), new Vector2(5f, 1.5f)];
                line.isTrigger = true;
                var ball = w.Ball(new Vector2(0.5f, 8f), WheelRadius);
                ball.velocity = new Vector2(3f, -120f);
                // A trigger riding on a fast body, over the track.
                var carrier = w.Ball(new Vector2(-10f, 5f), WheelRadius, name: "carrier");
                carrier.velocity = new Vector2(10f, -90f);
                var pickup = new GameObject("pickup").AddComponent<CircleCollider2D>();
                pickup.radius = 1f;
                pickup.isTrigger = true;
                pickup.transform.SetParent(carrier.transform, false);
                break;
            }
            case "one-way":
            {
                // Up through a one-way platform (its contact turned off in the stage's own contact update), then
                // falling back onto it fast enough for the stage to catch the landing.
                var platform = w.Ground(new Vector2(0f, 3f), new Vector2(8f, 0.1f), "platform");
                platform.usedByEffector = true;
                platform.gameObject.AddComponent<PlatformEffector2D>();
                var ball = w.Ball(new Vector2(0f, 1f), WheelRadius);
                ball.velocity = new Vector2(0f, 34f);
                break;
            }
            case "kinematic":
            {
                // A fast kinematic paddle sweeping through resting shapes.
                var paddle = w.Box(new Vector2(-15f, 0.6f), new Vector2(0.2f, 1f), type: RigidbodyType2D.Kinematic, name: "paddle");
                paddle.velocity = new Vector2(60f, 0f);
                for (int i = 0; i < 3; i++) w.Ball(new Vector2(-8f + 4f * i, WheelRadius), WheelRadius);
                break;
            }
        }
    }

    static string Pose(Rigidbody2D rb) => $"{rb.name} {rb.position} {rb.rotation} {rb.velocity} {rb.angularVelocity}";

    [Theory]
    [InlineData("landing", false)]
    [InlineData("rain", false)]
    [InlineData("corner", false)]
    [InlineData("ricochet", false)]
    [InlineData("bullet", false)]
    [InlineData("sensors", false)]
    [InlineData("sensors", true)]
    [InlineData("one-way", false)]
    [InlineData("kinematic", false)]
    public void Every_step_ends_bit_for_bit_as_with_the_solvers_own_pass(string scene, bool solverKeepsTriggers)
    {
        using var layer = Track(ContinuousPass.Layer);
        layer.system.triggers.solverKeeps = solverKeepsTriggers;
        Build(scene, layer);
        using var solver = Track(ContinuousPass.Solver);
        solver.system.triggers.solverKeeps = solverKeepsTriggers;
        Build(scene, solver);

        var ours = layer.system.bodies;
        var theirs = solver.system.bodies;
        for (int i = 0; i < 400; i++)
        {
            layer.Steps(1);
            solver.Steps(1);
            Assert.Equal(theirs.Count, ours.Count);
            for (int k = 0; k < ours.Count; k++)
            {
                // Bit for bit: the same floats, not merely close ones.
                Assert.True(Pose(ours[k]) == Pose(theirs[k]) && ours[k].position == theirs[k].position && ours[k].velocity == theirs[k].velocity
                            && ours[k].rotation == theirs[k].rotation && ours[k].angularVelocity == theirs[k].angularVelocity,
                    $"{scene}, step {i}: {Pose(ours[k])} against {Pose(theirs[k])}");
            }
        }
        var stage = layer.system.continuous;
        Assert.True(stage.impacts > 0, $"{scene}: the stage met no impact, so the scene tests nothing");
        if (scene is "rain" or "corner" or "ricochet") Assert.True(stage.mostInOneStep >= 2, $"{scene}: at most {stage.mostInOneStep} impact in a step");
        // Whatever left the track left it over an end, not through it.
        foreach (var rb in ours)
            Assert.True(rb.position.X < -20f || rb.position.Y > TrackHeight(rb.position.X) - 0.5f, $"{scene}: {rb.name} fell through, to {rb.position}");
    }

    /// <summary>
    /// Wheels and crates landing hard: the bytes allocated in each step where the layer's stage met an impact,
    /// and over all the steps.
    /// </summary>
    static (List<long> impactSteps, long total) Landings(ContinuousPass pass)
    {
        using var w = Track(pass);
        for (int i = 0; i < 4; i++)
        {
            var b = i % 2 == 0 ? w.Ball(new Vector2(-15f + 6f * i, 6f), WheelRadius) : w.Box(new Vector2(-15f + 6f * i, 6f), new Vector2(0.8f, 0.3f));
            b.velocity = new Vector2(20f, -100f);
            b.angularVelocity = 500f;
        }
        w.Steps(1);                                            // shapes go live
        var impactSteps = new List<long>(120);
        var stage = w.system.continuous;
        long total = 0;
        for (int i = 0; i < 120; i++)
        {
            int before = stage.impacts;
            long start = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(1);
            long used = GC.GetAllocatedBytesForCurrentThread() - start;
            total += used;
            if (stage.impacts > before) impactSteps.Add(used);
        }
        return (impactSteps, total);
    }

    [Fact]
    public void Steps_with_impacts_allocate_nothing()
    {
        Landings(ContinuousPass.Layer);                        // every method compiled once
        var (steps, total) = Landings(ContinuousPass.Layer);
        Assert.True(steps.Count >= 4, $"only {steps.Count} steps with impacts: the scene tests nothing");
        Assert.All(steps, b => Assert.Equal(0, b));
        Assert.Equal(0, total);
        // The solver's own pass on the same landings copies shapes for every swept pair.
        Landings(ContinuousPass.Solver);
        Assert.True(Landings(ContinuousPass.Solver).total > 120 * 32);
    }

    [Fact]
    public void Rolling_along_the_track_allocates_nothing_once_under_way()
    {
        long Rolled()
        {
            using var w = Track(ContinuousPass.Layer);
            var wheel = w.Ball(new Vector2(-15f, WheelRadius), WheelRadius);
            wheel.velocity = new Vector2(8f, 0f);
            w.Steps(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(100);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Rolled();                                              // every method compiled once
        Assert.Equal(0, Rolled());
    }
}
