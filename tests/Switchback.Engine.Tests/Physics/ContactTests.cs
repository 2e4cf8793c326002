/*
 * Checks contact callbacks, layer filtering and memory use of the 2D physics. Tests put listener
 * behaviours on objects in a fresh PhysicsWorld, step it, and compare the call counts with where
 * the bodies ended up. A touch is expected to give one enter, then stays, then one exit per pair
 * of colliders, however many shapes are involved. The allocation tests run their scenario twice
 * and judge the second run, because the first includes the compiling of methods. Expected
 * distances assume steps of 0.02 s.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>Counts the contact calls it gets and keeps (a copy of) the last collision.</summary>
    internal sealed class ContactLog : Behaviour
    {
        public int enters, stays, exits, triggerEnters, triggerExits;
        public Collision2D? lastEnter;
        public Collider2D? lastTrigger;
        public bool sawLockedWorld;
        /// <summary>
        /// The copy is needed because the engine refills the collision it hands out, so a kept
        /// reference would later show another call's values.
        /// </summary>
        protected internal override void OnCollisionEnter2D(Collision2D c) { enters++; lastEnter = c.Copy(); Check(); }
        protected internal override void OnCollisionStay2D(Collision2D c) { stays++; Check(); }
        protected internal override void OnCollisionExit2D(Collision2D c) { exits++; Check(); }
        protected internal override void OnTriggerEnter2D(Collider2D other) { triggerEnters++; lastTrigger = other; Check(); }
        protected internal override void OnTriggerExit2D(Collider2D other) { triggerExits++; Check(); }
        /// <summary>
        /// Samples the world's lock during the callback. The flag is never reset, so a single call
        /// from inside the solver is enough to be noticed at the end.
        /// </summary>
        void Check() { if (EngineContext.Current!.GetSystem<PhysicsSystem>().world.IsLocked) sawLockedWorld = true; }
    }

    [Fact]
    public void A_landing_body_gets_one_enter_then_stays_with_the_impact_speed_points_and_normal()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var ball = w.Ball(new Vector2(0, 5.5f));
        var log = ball.gameObject.AddComponent<ContactLog>();

        w.Steps(100);
        Assert.Equal(1, log.enters);
        Assert.Equal(1, groundLog.enters);
        // Falling 5 m takes about one second, or 50 steps, which leaves about as many again for
        // stay calls.
        Assert.True(log.stays > 10);
        Assert.Equal(0, log.exits);
        Assert.False(log.sawLockedWorld);                     // calls come after the step, outside the solver

        var c = log.lastEnter!;
        Assert.Same(ground, c.collider);                      // the incoming collider
        Assert.Same(ball.GetComponent<Collider2D>(), c.otherCollider);
        Assert.Same(ground.gameObject, c.gameObject);
        // Fallen 5 m: impact speed about sqrt(2·g·5) = 9.9, measured before the solver stopped it.
        Assert.InRange(c.relativeVelocity.Length(), 9.3f, 10.6f);
        Assert.True(c.contactCount >= 1);
        var p = c.GetContact(0);
        Assert.InRange(p.point.Y, -0.05f, 0.05f);
        Assert.InRange(p.normal.Y, 0.99f, 1.01f);             // pushes the ball up, away from the ground
        // The ground sees the same touch from its own side, so its normal is reversed.
        Assert.True(groundLog.lastEnter!.GetContact(0).normal.Y < -0.99f);
        Assert.True(ball.IsTouching(ground));
        // The mask has one bit per layer. The ground was left on its default layer 0, and nothing
        // is on layer 10.
        Assert.True(ball.GetComponent<Collider2D>()!.IsTouchingLayers(1 << 0));
        Assert.False(ball.GetComponent<Collider2D>()!.IsTouchingLayers(1 << 10));

        // At 20 m/s, five steps lift the ball almost 2 m, clear of the ground.
        ball.velocity = new Vector2(0, 20);
        w.Steps(5);
        Assert.Equal(1, log.exits);
        Assert.False(ball.IsTouchingLayers());
    }

    [Fact]
    public void Rolling_along_an_edge_of_many_segments_is_one_touch()
    {
        using var w = new PhysicsWorld();
        var terrain = new GameObject("terrain");
        var edge = terrain.AddComponent<EdgeCollider2D>();
        // 41 points spaced 0.5 apart run from x = -2 to 18, far enough that the ball cannot roll
        // off the end.
        var pts = new Vector2[41];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.5f - 2, 0);
        edge.points = pts;
        var ball = w.Ball(new Vector2(0, 0.5f), 0.5f);
        ball.velocity = new Vector2(6, 0);
        var log = ball.gameObject.AddComponent<ContactLog>();
        w.Steps(100);
        Assert.True(ball.position.X > 8, $"ball at {ball.position.X}");   // crossed many segments
        // Travelling 8 m crosses at least 16 segments. Each change of segment is a new shape
        // contact, yet the collider pair stays the same, so the count must stay at one.
        Assert.Equal(1, log.enters);
        Assert.Equal(0, log.exits);
    }

    [Fact]
    public void Worlds_stepping_on_parallel_threads_roll_along_edges_exactly_as_one_alone()
    {
        // Builds a whole world of its own and returns the final positions, so runs share nothing
        // but what the engine itself keeps static.
        static (Vector2 ball, Vector2 box) Roll()
        {
            using var w = new PhysicsWorld();
            var pts = new Vector2[201];
            // The sine makes the ground bumpy, so contacts keep changing and small differences
            // between runs would grow.
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.5f - 2, 0.3f * MathF.Sin(i * 0.9f));
            new GameObject("terrain").AddComponent<EdgeCollider2D>().points = pts;
            var ball = w.Ball(new Vector2(2, 1f), 0.3f);
            var box = w.Box(new Vector2(0, 1f), new Vector2(0.6f, 0.4f));
            ball.velocity = box.velocity = new Vector2(8, 0);
            w.Steps(300);
            return (ball.position, box.position);
        }
        var alone = Roll();
        var together = new (Vector2, Vector2)[8];
        // Eight worlds step at the same time; state leaking from one thread to another would
        // change a result.
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = Roll());
        // Compared without tolerance: the same steps must give exactly the same numbers, whatever
        // runs beside them.
        Assert.All(together, r => Assert.Equal(alone, r));
    }

    [Fact]
    public void Calls_reach_the_collider_object_and_the_body_object_even_when_disabled()
    {
        using var w = new PhysicsWorld();
        w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var car = new GameObject("car");
        car.transform.position = new Vector3(0, 2, 0);
        var rb = car.AddComponent<Rigidbody2D>();
        var wheel = new GameObject("wheel");
        // The collider sits on the child and the body on its parent, so one touch has to be
        // delivered to two different objects.
        wheel.transform.SetParent(car.transform, false);
        wheel.AddComponent<CircleCollider2D>().radius = 0.5f;
        var onBody = car.AddComponent<ContactLog>();
        var onCollider = wheel.AddComponent<ContactLog>();
        onCollider.enabled = false;                           // switched-off scripts still hear about touches
        w.Steps(60);
        Assert.Equal(1, onBody.enters);
        Assert.Equal(1, onCollider.enters);
        Assert.Same(rb, wheel.GetComponent<Collider2D>()!.attachedRigidbody);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_and_each_exit_once()
    {
        using var w = new PhysicsWorld();
        // Without gravity the ball crosses the zone at constant speed, so the distance covered in
        // each pass is exact.
        Physics2D.gravity = Vector2.Zero;
        var zone = w.Ground(new Vector2(0, 0), new Vector2(2, 2), "zone");
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ball = w.Ball(new Vector2(-3, 0), 0.25f);
        var log = ball.gameObject.AddComponent<ContactLog>();

        for (int pass = 1; pass <= 3; pass++)
        {
            // Odd passes go right and even ones left, so the ball moves from -3 to 4, back to -3
            // and to 4 again. The zone spans -1 to 1, so each pass starts and ends outside it.
            ball.velocity = new Vector2(pass % 2 == 1 ? 5 : -5, 0);
            w.Steps(70);                                     // 7 m: through the zone and out
            Assert.Equal(pass, zoneLog.triggerEnters);
            Assert.Equal(pass, zoneLog.triggerExits);
            Assert.Equal(pass, log.triggerEnters);
        }
        Assert.Same(ball.GetComponent<Collider2D>(), zoneLog.lastTrigger);
        Assert.Same(zone, log.lastTrigger);
        Assert.Equal(0, zoneLog.enters);                      // a trigger never makes collisions
        Assert.True(MathF.Abs(ball.velocity.X) > 4.99f);      // nor slows what passes through
    }

    [Theory]
    [InlineData(8, 8, false, true)]     // same layer, default matrix: lands
    [InlineData(8, 10, true, false)]    // ignored pair: falls through
    [InlineData(8, 10, false, true)]    // other pair ignored only: lands
    public void Ignored_layer_pairs_pass_through_each_other(int ballLayer, int groundLayer, bool ignore, bool lands)
    {
        using var w = new PhysicsWorld();
        // When the tested pair is not to be ignored, another pair with the same ground layer is.
        // This shows that ignoring affects the named pair and not the whole layer.
        if (ignore) Physics2D.IgnoreLayerCollision(ballLayer, groundLayer);
        else Physics2D.IgnoreLayerCollision(9, groundLayer);
        w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1), layer: groundLayer);
        var ball = w.Ball(new Vector2(0, 2), layer: ballLayer);
        w.Steps(80);
        // After 1.6 s a ball that passes through is more than 10 m below the ground, while one
        // that lands stays above 0, so the sign is enough.
        Assert.Equal(lands, ball.position.Y > 0);
        // Asks with the layers swapped, because an ignored pair must hold in both directions.
        Assert.Equal(ignore, Physics2D.GetIgnoreLayerCollision(groundLayer, ballLayer));
    }

    [Fact]
    public void Changing_the_matrix_or_a_layer_applies_to_colliders_already_touching()
    {
        using var w = new PhysicsWorld();
        w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1), layer: 10);
        var ball = w.Ball(new Vector2(0, 0.5f), layer: 8);
        var log = ball.gameObject.AddComponent<ContactLog>();
        w.Steps(20);
        Assert.True(ball.position.Y > 0.4f);

        // Changed while the ball lies on the ground: the existing touch must end, which gives the
        // exit call, and the ball must fall.
        Physics2D.IgnoreLayerCollision(8, 10);
        w.Steps(30);
        Assert.True(ball.position.Y < -0.5f, $"ball at {ball.position.Y}");
        Assert.Equal(1, log.exits);

        Physics2D.IgnoreLayerCollision(8, 10, false);
        // The pair collides again, and a ball placed to the side of the first must rest on the
        // ground. This is the starting point for changing its layer below.
        var second = w.Ball(new Vector2(3, 0.5f), layer: 8);
        w.Steps(20);
        Assert.True(second.position.Y > 0.4f);
        // This time the object's layer changes while it is touching. Layer 9 is then ignored, so
        // the ball falls only if its existing shape has taken on the new layer.
        second.gameObject.layer = 9;
        Physics2D.IgnoreLayerCollision(9, 10);
        w.Steps(30);
        Assert.True(second.position.Y < -0.5f);
        // A set bit in the mask means that the layers collide: 8 and 10 do again, 9 and 10 do not.
        Assert.NotEqual(0, Physics2D.GetLayerCollisionMask(8) & (1 << 10));
        Assert.Equal(0, Physics2D.GetLayerCollisionMask(9) & (1 << 10));
    }

    [Fact]
    public void Disabling_a_collider_ends_its_touch_and_re_enabling_starts_a_new_one()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var log = ground.gameObject.AddComponent<ContactLog>();
        // Starts 0.1 above its resting height, so it lands within the first ten steps.
        var ball = w.Ball(new Vector2(0, 0.6f));
        w.Steps(10);
        Assert.Equal(1, log.enters);
        var col = ball.GetComponent<Collider2D>()!;
        col.enabled = false;
        w.Steps(2);
        Assert.Equal(1, log.exits);
        // Without its collider the ball has begun to fall. It is put back slightly above its
        // resting height, with no speed, so the second enter comes from a fresh landing and not
        // from an overlap.
        ball.position = new Vector2(0, 0.52f);
        ball.velocity = Vector2.Zero;
        col.enabled = true;
        w.Steps(10);
        Assert.Equal(2, log.enters);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        using var w = new PhysicsWorld();
        w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = w.Ball(new Vector2(0, 0.6f));
        // Sits on the same object as the log, so an exception that escaped the dispatch could cost
        // the log its call.
        ball.gameObject.AddComponent<Thrower>();
        var log = ball.gameObject.AddComponent<ContactLog>();
        w.Steps(10);
        Assert.Equal(1, log.enters);
        Assert.True(w.host.log.Contains("boom", LogLevel.Error));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void More_shapes_meeting_at_once_than_ever_before_allocate_nothing()
    {
        long Met(out int touching)
        {
            using var w = new PhysicsWorld();
            w.system.gravity = Vector2.Zero;
            // Pairs of crates drifting into each other (moving bodies: no continuous pass): twelve meet during the
            // warm-up and stay together, twelve more meet later, while measured, for a new high of touches.
            var late = new List<Rigidbody2D>();
            for (int i = 0; i < 24; i++)
            {
                // Crates are 0.8 wide and close at 1 m/s. With centres 2 apart the gap is 1.2 m,
                // closed after about 60 steps, within the warm-up; with centres 4 apart it is 3.2
                // m, closed after about 160, within the measured part. Rows 3 apart never touch
                // each other.
                float gap = i < 12 ? 1f : 2f;
                var left = w.Box(new Vector2(-gap, i * 3f), new Vector2(0.8f, 0.8f), name: "left");
                var right = w.Box(new Vector2(gap, i * 3f), new Vector2(0.8f, 0.8f), name: "right");
                left.velocity = new Vector2(0.5f, 0f);
                right.velocity = new Vector2(-0.5f, 0f);
                if (i >= 12) late.Add(left);
            }
            w.Steps(100);
            // Counts this thread's allocations only, so tests running in parallel do not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(120);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Counted after the measurement is closed, because the query itself allocates. The
            // number proves that the late pairs really met; without it, zero bytes could mean that
            // nothing happened.
            touching = late.Count(c => c.IsTouchingLayers());
            return bytes;
        }
        Met(out _);   // every method compiled once

        Assert.Equal(0, Met(out int touching));
        Assert.Equal(12, touching);
    }

    /// <summary>
    /// Does the same as FirstTimeListener but is a separate type, so the warm-up run compiles the
    /// shared code without showing the engine the type to be measured.
    /// </summary>
    sealed class WarmUpListener : Behaviour
    {
        public int enters;
        protected internal override void OnCollisionEnter2D(Collision2D c) => enters++;
    }

    /// <summary>Used by one test only, so the engine meets the type for the first time there.</summary>
    sealed class FirstTimeListener : Behaviour
    {
        public int enters;
        protected internal override void OnCollisionEnter2D(Collision2D c) => enters++;
    }

    [Fact]
    public void The_first_contact_of_a_behaviour_type_allocates_nothing()
    {
        // Which calls a type listens to is looked up when it is enabled (while a level loads), not by reflection
        // at its first contact in the middle of a ride; and a world's first collision call has room for its points.
        long FirstTouch<T>(out int enters) where T : Behaviour
        {
            using var w = new PhysicsWorld();
            w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
            var ball = w.Ball(new Vector2(0, 1.5f));
            var listener = ball.gameObject.AddComponent<T>();
            // Lets the object be enabled and started before measuring. The ball has 1 m to fall,
            // which takes about 23 steps, so the first touch comes after these five and inside the
            // sixty measured ones.
            w.Steps(5);
            long bytes = 0;
            for (int i = 0; i < 60; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Steps(1);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Behaviour has no enters field, so the concrete type is needed. C# does not cast a
            // type parameter straight to such a class, hence the step through object.
            enters = listener is WarmUpListener a ? a.enters : ((FirstTimeListener)(object)listener).enters;
            return bytes;
        }
        FirstTouch<WarmUpListener>(out int warmEnters);   // every method compiled once
        Assert.Equal(1, warmEnters);

        Assert.Equal(0, FirstTouch<FirstTimeListener>(out int enters));
        Assert.Equal(1, enters);
    }

    /// <summary>Reads every collision it gets during the call, as game code does, and keeps a copy of the first.</summary>
    sealed class Reader : Behaviour
    {
        public int enters, stays, exits;
        public float speeds;
        public Collision2D? firstCopy, firstSeen;
        public ContactPoint2D firstPoint;
        public Vector2 firstVelocity;
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            enters++;
            Read(c);
            // Later enters are only counted and read. The first is kept in two ways, as the
            // instance handed out and as a copy, with its values stored beside them for
            // comparison.
            if (firstCopy is not null) return;
            firstSeen = c;
            firstCopy = c.Copy();
            firstPoint = c.GetContact(0);
            firstVelocity = c.relativeVelocity;
        }
        protected internal override void OnCollisionStay2D(Collision2D c) { stays++; Read(c); }
        protected internal override void OnCollisionExit2D(Collision2D c) { exits++; Read(c); }
        /// <summary>
        /// Reads the velocity, each point's impulse and the collider's name during the call, so an
        /// allocation by one of these would show up in the measured bytes.
        /// </summary>
        void Read(Collision2D c)
        {
            speeds += c.relativeVelocity.Length();
            for (int i = 0; i < c.contactCount; i++) speeds += c.GetContact(i).normalImpulse;
            if (c.collider.gameObject.name.Length == 0) speeds = float.NaN;
        }
    }

    [Fact]
    public void Collision_calls_allocate_nothing_and_a_kept_copy_holds_its_values()
    {
        (long bytes, Reader ball, Reader ground) Bounce()
        {
            using var w = new PhysicsWorld();
            var bouncy = new PhysicsMaterial2D("bouncy", 0.4f, 0.9f);
            var floor = w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
            floor.sharedMaterial = bouncy;
            var groundReader = floor.gameObject.AddComponent<Reader>();
            // A box, so touches have two points; it bounces and tumbles: enters, stays and exits over and over.
            var box = w.Box(new Vector2(0, 2f), new Vector2(0.6f, 0.6f));
            box.GetComponent<Collider2D>()!.sharedMaterial = bouncy;
            box.angularVelocity = 90f;
            var reader = box.gameObject.AddComponent<Reader>();
            // The box falls less than 2 m, which takes about 30 steps, so the first enter and the
            // copy it allocates are over before the measuring starts.
            w.Steps(60);
            // Totals so far, subtracted later so that only the calls made during the measurement
            // count.
            int enters = reader.enters, exits = reader.exits, stays = reader.stays;
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(240);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Guards against an empty result: zero bytes mean something only if enters, exits and
            // stays all occurred while measuring.
            Assert.True(reader.enters - enters >= 2 && reader.exits - exits >= 2 && reader.stays - stays > 0,
                $"while measured: {reader.enters - enters} enters, {reader.exits - exits} exits, {reader.stays - stays} stays");
            return (bytes, reader, groundReader);
        }
        Bounce();   // every method compiled once

        var (bytes, ball, ground) = Bounce();
        // Each touch is reported to both objects, so the two sides must have counted the same
        // number of enters.
        Assert.Equal(ball.enters, ground.enters);
        Assert.Equal(0, bytes);
        // The copy kept from the first call still holds that call's values, though later calls refilled the one handed out.
        var copy = ball.firstCopy!;
        Assert.Equal(ball.firstVelocity, copy.relativeVelocity);
        Assert.True(copy.contactCount >= 1);
        Assert.Equal(ball.firstPoint.point, copy.GetContact(0).point);
        // The instance from the first call now holds a later call's values, which shows that it is
        // reused; code that wants to keep a collision has to copy it.
        Assert.NotEqual(ball.firstVelocity, ball.firstSeen!.relativeVelocity);
    }
}
