using System.Numerics;
using System.Text;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AV = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Switchback.Engine.Tests.Physics;

/// <summary>
/// Trigger contacts are kept by the physics layer instead of the solver: the same trigger calls on the same
/// steps as when the solver keeps them, the same overlap answers, and no allocation while triggers are near.
/// </summary>
public class TriggerContactTests
{
    /// <summary>Writes every trigger and collision call it gets, with the step, into a shared log.</summary>
    sealed class EventLog : Behaviour
    {
        public StringBuilder? log;
        public Func<int>? step;
        void Write(string kind, Component other) => log!.Append($"{step!()} {name} {kind} {other.name}\n");
        protected internal override void OnTriggerEnter2D(Collider2D other) => Write("trigger-enter", other);
        protected internal override void OnTriggerExit2D(Collider2D other) => Write("trigger-exit", other);
        protected internal override void OnCollisionEnter2D(Collision2D c) => Write("enter", c.collider);
        protected internal override void OnCollisionExit2D(Collision2D c) => Write("exit", c.collider);
    }

    /// <summary>Counts trigger entries without allocating.</summary>
    sealed class EnterCount : Behaviour
    {
        public int enters;
        protected internal override void OnTriggerEnter2D(Collider2D other) => enters++;
    }

    /// <summary>
    /// A scene with every kind of trigger pair, run for 240 steps with changes along the way; returns the log
    /// of calls and the final poses.
    /// </summary>
    static (string log, string poses, int mostKept) Run(bool solverKeepsTriggers)
    {
        using var w = new PhysicsWorld();
        w.system.triggers.solverKeeps = solverKeepsTriggers;
        var log = new StringBuilder();
        int step = 0;
        void Listen(Component c)
        {
            var l = c.gameObject.AddComponent<EventLog>();
            l.log = log;
            l.step = () => step;
        }

        // Ground: a boxy floor and an edge track (one chain of many segments).
        w.Ground(new Vector2(0f, -0.5f), new Vector2(40f, 1f), "floor");
        var track = new GameObject("track");
        var pts = new List<Vector2>();
        for (int i = 0; i <= 40; i++) pts.Add(new Vector2(20f + i, 0.3f * MathF.Sin(i * 0.9f)));
        track.AddComponent<EdgeCollider2D>().points = pts.ToArray();

        // Fixed triggers along the way: a box, a circle, a polygon, and an edge (chain) trigger across the track.
        // On a kinematic body, so that it still pairs with the ball while its type changes.
        var zoneBody = w.Box(new Vector2(-4f, 1f), new Vector2(2f, 2f), type: RigidbodyType2D.Kinematic, name: "zone");
        var zone = zoneBody.GetComponent<BoxCollider2D>()!;
        zone.isTrigger = true;
        Listen(zone);
        var coin = new GameObject("coin");
        coin.transform.position = new Vector3(2f, 0.8f, 0f);
        var coinShape = coin.AddComponent<CircleCollider2D>();
        coinShape.radius = 0.4f;
        coinShape.isTrigger = true;
        Listen(coinShape);
        var can = new GameObject("can");
        can.transform.position = new Vector3(-20.2f, 0.9f, 0f);
        var canShape = can.AddComponent<PolygonCollider2D>();
        canShape.points = new[] { new Vector2(-0.4f, -0.5f), new Vector2(0.4f, -0.5f), new Vector2(0.3f, 0.5f), new Vector2(-0.3f, 0.5f) };
        canShape.isTrigger = true;
        Listen(canShape);
        var gate = new GameObject("gate");
        var gateShape = gate.AddComponent<EdgeCollider2D>();
        gateShape.points = new[] { new Vector2(26f, -1f), new Vector2(26f, 1f), new Vector2(26.5f, 3f) };
        gateShape.isTrigger = true;
        Listen(gateShape);

        // A round trigger made before the block resting in it: the solver tests such a pair polygon first.
        var ring = new GameObject("ring");
        ring.transform.position = new Vector3(-20f, 0.5f, 0f);
        var ringShape = ring.AddComponent<CircleCollider2D>();
        ringShape.radius = 0.8f;
        ringShape.isTrigger = true;
        Listen(ringShape);

        // Moving things: a ball and a tumbling crate driven through, a body carrying a trigger (a sensor on a
        // moving body, meeting the fixed track's segments) and a ball at rest inside the zone that falls asleep.
        var bed = w.Ground(new Vector2(-14f, 1f), new Vector2(2f, 2f), "bed");
        bed.isTrigger = true;
        Listen(bed);
        var ball = w.Ball(new Vector2(-8f, 0.5f), 0.5f, name: "ball");
        ball.velocity = new Vector2(14f, 0f);
        Listen(ball);
        var crate = w.Box(new Vector2(-7f, 3f), new Vector2(0.8f, 0.6f), name: "crate");
        crate.velocity = new Vector2(6f, 2f);
        crate.angularVelocity = -300f;
        Listen(crate);
        var sled = w.Box(new Vector2(18f, 3f), new Vector2(1f, 0.3f), name: "sled");
        sled.velocity = new Vector2(8f, 0f);
        var sensor = new GameObject("sled-sensor");
        sensor.transform.SetParent(sled.transform, false);
        sensor.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        var sensorShape = sensor.AddComponent<CircleCollider2D>();
        sensorShape.radius = 0.45f;
        sensorShape.isTrigger = true;
        Listen(sensorShape);
        var sleeper = w.Ball(new Vector2(-14f, 0.4f), 0.4f, name: "sleeper");
        Listen(sleeper);
        var block = w.Box(new Vector2(-20f, 0.3f), new Vector2(0.6f, 0.6f), name: "block");
        Listen(block);

        int mostKept = 0;
        var pairs = new StringBuilder();
        for (step = 1; step <= 240; step++)
        {
            switch (step)
            {
                case 14: zoneBody.gravityScale = 0f; zoneBody.bodyType = RigidbodyType2D.Dynamic; break;
                case 17: zoneBody.bodyType = RigidbodyType2D.Kinematic; break;
                case 30: ball.bodyType = RigidbodyType2D.Kinematic; break;       // the solver drops and re-pairs its contacts
                case 34: ball.bodyType = RigidbodyType2D.Dynamic; break;
                case 40: coinShape.isTrigger = false; break;                      // solid while the ball is inside it
                case 42: coinShape.isTrigger = true; break;
                case 80: canShape.enabled = false; break;                          // shapes gone and back
                case 83: canShape.enabled = true; break;
                case 90: block.simulated = false; break;                           // out of the simulation and back
                case 94: block.simulated = true; break;
                case 100: bed.transform.position = new Vector3(-14f, 3f, 0f); break;  // moved off the sleeping ball
                case 110: bed.transform.position = new Vector3(-14f, 1f, 0f); break;
                case 130: block.gameObject.layer = 8; w.system.IgnoreLayerCollision(8, 0); break; // filtered out
                case 120: sleeper.WakeUp(); sleeper.velocity = new Vector2(0f, 3f); break;
            }
            w.Steps(1);
            mostKept = Math.Max(mostKept, w.system.triggers.count);
            pairs.Append(step).Append(':').Append(TriggerPairs(w.system)).Append('\n');
        }
        var poses = $"{ball.position} {ball.velocity} {crate.position} {crate.rotation} {sled.position} {sleeper.position}";
        return (log.ToString() + "pairs, newest first:\n" + pairs, poses, mostKept);
    }

    /// <summary>The trigger contacts, newest first, each with its shapes in the order they are tested.</summary>
    static string TriggerPairs(PhysicsSystem system)
    {
        var sb = new StringBuilder();
        void Add(Fixture a, int ia, Fixture b, int ib, bool touching) =>
            sb.Append($" {((Collider2D)a.Tag).name}#{ia}/{((Collider2D)b.Tag).name}#{ib}{(touching ? "*" : "")}");
        var head = system.world.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
            if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) Add(c.FixtureA, c.ChildIndexA, c.FixtureB, c.ChildIndexB, c.IsTouching);
        for (var r = system.triggers.newest; r is not null; r = r.next) Add(r.fixtureA, r.childA, r.fixtureB, r.childB, r.touching);
        return sb.ToString();
    }

    [Fact]
    public void Trigger_calls_come_on_the_same_steps_as_when_the_solver_keeps_the_trigger_contacts()
    {
        var (kept, keptPoses, mostKept) = Run(solverKeepsTriggers: false);
        var (solver, solverPoses, mostBySolver) = Run(solverKeepsTriggers: true);

        // The ball was inside the coin when it turned back into a trigger: that contact stays the solver's,
        // so it sits elsewhere in the listing; its calls are still the same.
        static string WithoutHeld(string log) => System.Text.RegularExpressions.Regex.Replace(log, @" coin#0/ball#0\*?", "");
        Assert.Equal(WithoutHeld(solver), WithoutHeld(kept));
        Assert.Equal(solverPoses, keptPoses);
        // The layer really kept the pairs, and the scene really exercised them.
        Assert.True(mostKept > 0 && mostBySolver == 0, $"kept {mostKept}, with the solver {mostBySolver}");
        foreach (var name in new[] { "zone", "bed", "ring", "coin", "can", "gate", "sled-sensor" })
            Assert.Contains($"{name} trigger-enter", kept);
        Assert.Contains("trigger-exit", kept);
    }

    public static TheoryData<string> ShapePairs => new() { "circle-circle", "polygon-circle", "polygon-polygon", "edge-circle", "edge-polygon", "chain-circle", "chain-polygon" };

    static Shape MakeShape(string kind) => kind switch
    {
        "circle" => new CircleShape(0.5f, 1f) { Position = new AV(0.1f, -0.05f) },
        "polygon" => new PolygonShape(new Vertices(new[] { new AV(-0.6f, -0.3f), new AV(0.5f, -0.4f), new AV(0.7f, 0.2f), new AV(0f, 0.5f), new AV(-0.5f, 0.3f) }), 1f),
        "edge" => new EdgeShape(new AV(-1f, 0f), new AV(1f, 0.3f)),
        _ => new ChainShape(new Vertices(new[] { new AV(-2f, 0f), new AV(-1f, 0.4f), new AV(0f, -0.2f), new AV(1f, 0.5f), new AV(2f, 0f) })),
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void The_overlap_answer_is_the_solvers_own_to_the_last_bit(string pair)
    {
        using var w = new PhysicsWorld();
        var kinds = pair.Split('-');
        var world = new World();
        var bodyA = world.CreateBody(AV.Zero, 0f, BodyType.Static);
        var bodyB = world.CreateBody(AV.Zero, 0f, BodyType.Dynamic);
        var shapeA = MakeShape(kinds[0]);
        var shapeB = MakeShape(kinds[1]);
        bodyA.CreateFixture(shapeA);
        bodyB.CreateFixture(shapeB);
        var random = new Random(12345);
        int touching = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            int childA = random.Next(shapeA.ChildCount);
            bodyA.SetTransform(new AV((float)random.NextDouble() * 0.2f, (float)random.NextDouble() * 0.2f), (float)random.NextDouble() * 6.3f);
            // Around the distance where they meet, where rounding decides.
            float d = 0.3f + (float)random.NextDouble() * 1.4f, a = (float)random.NextDouble() * 6.3f;
            bodyB.SetTransform(new AV(d * MathF.Cos(a), d * MathF.Sin(a)), (float)random.NextDouble() * 6.3f);
            bodyA.GetTransform(out var xfA);
            bodyB.GetTransform(out var xfB);
            if (i % 2 == 0)
            {
                // Every other pose is slid to within a few millionths of touching, where the threshold decides.
                var input = new DistanceInput { ProxyA = new DistanceProxy(shapeA, childA), ProxyB = new DistanceProxy(shapeB, 0), TransformA = xfA, TransformB = xfB, UseRadii = true };
                Distance.ComputeDistance(out var output, out _, input);
                var gap = output.PointB - output.PointA;
                if (output.Distance > 1e-4f && gap.Length() > 1e-4f)
                {
                    gap.Normalize();
                    float target = (float)random.NextDouble() * 3e-6f;
                    bodyB.SetTransform(bodyB.Position - gap * (output.Distance - target), bodyB.Rotation);
                    bodyB.GetTransform(out xfB);
                }
            }
            bool solver = Collision.TestOverlap(shapeA, childA, shapeB, 0, ref xfA, ref xfB);
            bool ours = w.system.triggers.Overlaps(shapeA, childA, bodyA, shapeB, 0, bodyB);
            Assert.True(solver == ours, $"pose {i}: solver {solver}, layer {ours}");
            if (solver) touching++; else apart++;
        }
        Assert.True(touching > 200 && apart > 200, $"{touching} touching, {apart} apart: the poses test nothing");
    }

    [Fact]
    public void Rolling_through_a_row_of_pick_ups_allocates_nothing()
    {
        (long bytes, int enters) Rolled(bool solverKeepsTriggers)
        {
            using var w = new PhysicsWorld();
            w.system.triggers.solverKeeps = solverKeepsTriggers;
            w.Ground(new Vector2(0f, -0.5f), new Vector2(200f, 1f));
            var ball = w.Ball(new Vector2(-90f, 0.5f), 0.5f);
            var count = ball.gameObject.AddComponent<EnterCount>();
            for (int i = 0; i < 60; i++)
            {
                var coin = w.Ground(new Vector2(-80f + i * 1.2f, 0.8f), new Vector2(0.6f, 0.6f), "coin");
                coin.isTrigger = true;
            }
            ball.velocity = new Vector2(12f, 0f);
            w.Steps(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(200);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (bytes, count.enters);
        }
        Rolled(false);   // every method compiled once

        var (bytes, enters) = Rolled(false);
        Assert.True(enters > 30, $"only {enters} pick-ups passed");
        Assert.Equal(0, bytes);
        // The solver's own trigger test makes new shape copies at every step a pick-up is near.
        Assert.True(Rolled(true).bytes > 200 * 32);
    }
}
