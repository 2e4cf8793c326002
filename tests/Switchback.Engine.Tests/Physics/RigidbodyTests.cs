/*
 * Checks how Rigidbody2D falls, blends, teleports, sleeps, clones and answers forces, against
 * values worked out by hand. With PhysicsWorld one host step is one physics step of 0.02 s, so n
 * steps simulate n · 0.02 s; the blending checks use a plain HeadlessHost instead, where frames
 * and physics steps do not line up. Tests set up bodies, forces or transforms first, then step,
 * then read the result, since it is the step that moves the simulation on. PoseProbe looks from
 * inside FixedUpdate, where the blended pose must not be visible.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Expected values are built from these, so G has to match the size of the default gravity and
    /// Dt the frame time set in PhysicsWorld.
    /// </summary>
    const float G = 9.81f, Dt = 0.02f;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Free_fall_for_one_second_matches_the_hand_computed_motion(float gravityScale)
    {
        using var w = new PhysicsWorld();
        var rb = w.Ball(new Vector2(0, 100));
        rb.gravityScale = gravityScale;
        // Without blending the transform shows the pose of the last step, which lets the final
        // assertion compare it with the body.
        rb.interpolation = RigidbodyInterpolation2D.None;
        w.Steps(50);   // 1 s

        float g = G * gravityScale;
        // Velocity is exact for constant acceleration.
        Assert.InRange(rb.velocity.Y, -g * 1.01f, -g * 0.99f);
        // The solver moves with the new velocity each step, so the fallen distance is g·dt²·n(n+1)/2,
        // 2 % (one step in fifty) beyond ½gt².
        float fallen = 100f - rb.position.Y;
        // At scale 1 this is 9.81 · 0.0004 · 1275 ≈ 5.00, against 4.905 for ½gt²; the wider upper
        // bound of 1.03 below leaves room for that gap.
        float discrete = g * Dt * Dt * 50 * 51 / 2f;
        Assert.InRange(fallen, discrete * 0.99f, discrete * 1.01f);
        Assert.InRange(fallen, 0.5f * g * 0.99f, 0.5f * g * 1.03f);
        Assert.Equal(rb.position.Y, rb.transform.position.Y, 3);
    }

    [Fact]
    public void Rendered_pose_is_blended_between_steps_and_physics_code_sees_the_real_pose()
    {
        // 60 frames per second over 50 steps per second: most frames fall between two steps.
        using var host = HeadlessHost.CreateTemporary();
        var go = new GameObject("glider");
        go.AddComponent<CircleCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.velocity = new Vector2(5, 0);
        var probe = go.AddComponent<PoseProbe>();

        var shown = new List<float>();
        for (int i = 0; i < 60; i++) { host.Step(); shown.Add(go.transform.position.X); }

        // Smooth: the shown x grows every frame by about 5/60, never standing still or jumping a double step.
        for (int i = 10; i < shown.Count; i++)
            Assert.InRange(shown[i] - shown[i - 1], 5f / 60 * 0.5f, 5f / 60 * 1.6f);
        // Never ahead of the simulation.
        Assert.True(go.transform.position.X <= rb.position.X + 1e-4f);
        // In FixedUpdate the transform is exactly the body's pose.
        Assert.True(probe.checks > 40);
        // Zero mismatches would also come from a probe that never ran, so the check count above
        // has to pass for this to mean anything. One second holds about 50 fixed steps, hence the
        // limit of 40.
        Assert.Equal(0, probe.mismatches);
    }

    /// <summary>
    /// Counts fixed steps, and those where the transform's x is more than 1e-5 from the body's. The
    /// test reads both counters after the run.
    /// </summary>
    sealed class PoseProbe : Behaviour
    {
        public int checks, mismatches;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            checks++;
            if (MathF.Abs(transform.position.X - rb.position.X) > 1e-5f) mismatches++;
        }
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_a_parent_keeps_its_children_on_their_bodies()
    {
        using var w = new PhysicsWorld();
        var rb = w.Ball(new Vector2(0, 0));
        rb.gravityScale = 0;
        w.Steps(1);
        // Written between two steps, so the next step has to take x and y over into the body while
        // z stays 7.
        rb.transform.position = new Vector3(10, 3, 7);
        w.Steps(1);
        Assert.Equal(new Vector2(10, 3), rb.position);
        Assert.Equal(7f, rb.transform.position.Z);          // depth is the game's, physics never touches it

        // A falling body under a parent: the write-back of the body must not be mistaken for game code moving it.
        var parent = new GameObject("car");
        var child = w.Ball(new Vector2(0, 50));
        child.transform.SetParent(parent.transform);
        child.interpolation = RigidbodyInterpolation2D.None;
        // 25 steps are 0.5 s, a fall of about 1.28. The limit below is about 1.20, so a body held
        // back by its own write-back would fail.
        w.Steps(25);
        Assert.True(child.position.Y < 50 - 0.5f * G * 0.25f * 0.98f);
        Assert.Equal(child.position.Y, child.transform.position.Y, 3);
    }

    [Fact]
    public void A_body_nested_under_another_body_shows_its_own_pose()
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        // The child body is made first, so a naive write order would let the parent's write drag it along.
        var child = w.Ball(new Vector2(2, 0), 0.2f, name: "child");
        var parent = w.Ball(Vector2.Zero, 0.2f, name: "parent");
        child.transform.SetParent(parent.transform, true);
        child.interpolation = parent.interpolation = RigidbodyInterpolation2D.None;
        w.Steps(1);
        parent.velocity = new Vector2(0, 3);
        // The parent climbs 3 · 0.5 s = 1.5. The child's transform hangs under it but must stay at
        // y = 0, because its own body has not moved.
        w.Steps(25);
        Assert.Equal(new Vector2(2, 0), child.position);
        Assert.InRange(child.transform.position.Y, -1e-4f, 1e-4f);
        Assert.InRange(parent.transform.position.Y, 1.45f, 1.55f);

        // With blended poses at 60 frames per second the child still shows where it is.
        using var host = HeadlessHost.CreateTemporary();
        var c2 = new GameObject("child");
        c2.transform.position = new Vector3(2, 0, 0);
        c2.AddComponent<CircleCollider2D>().radius = 0.2f;
        var childBody = c2.AddComponent<Rigidbody2D>();
        var p2 = new GameObject("parent");
        p2.AddComponent<CircleCollider2D>().radius = 0.2f;
        var parentBody = p2.AddComponent<Rigidbody2D>();
        c2.transform.SetParent(p2.transform, true);
        // Gravity is set again after the second host is created and before its first step, so
        // neither body falls.
        Physics2D.gravity = Vector2.Zero;
        host.Step();
        parentBody.velocity = new Vector2(0, 3);
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // Checked in each frame, not just at the end, because the blend between two steps
            // differs from frame to frame.
            Assert.InRange(c2.transform.position.Y, -1e-4f, 1e-4f);
        }
        // 40 frames at 60 per second are about 0.67 s, so the parent travels about 2; the limit of
        // 1.5 leaves room for the blended pose lagging behind.
        Assert.True(p2.transform.position.Y > 1.5f);
        Assert.Equal(new Vector2(2, 0), childBody.position);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, true)]
    [InlineData(RigidbodyType2D.Kinematic, false)]
    [InlineData(RigidbodyType2D.Static, false)]
    public void Only_dynamic_bodies_fall_and_the_type_can_change_at_run_time(RigidbodyType2D type, bool falls)
    {
        using var w = new PhysicsWorld();
        var rb = w.Ball(new Vector2(0, 10));
        rb.bodyType = type;
        // Ten steps from rest fall 9.81 · 0.0004 · 55 ≈ 0.22, enough to pass below 9.9. A body
        // that was static or kinematic falls the same amount in the second run, beyond its limit
        // of 0.1.
        w.Steps(10);
        Assert.Equal(falls, rb.position.Y < 9.9f);

        rb.bodyType = RigidbodyType2D.Dynamic;
        float before = rb.position.Y;
        w.Steps(10);
        Assert.True(rb.position.Y < before - 0.1f);
        Assert.Equal(1f, rb.mass, 4);                        // the mass survives the switch
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one_and_stops_where_told()
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var pusher = w.Box(new Vector2(0, 0), new Vector2(1, 1), type: RigidbodyType2D.Kinematic);
        var crate = w.Box(new Vector2(1.6f, 0), new Vector2(1, 1));
        // Each target is followed by one step, so the pusher advances 0.1 at a time. The gap
        // between the facing sides is 0.6, so contact comes after about six moves; with the
        // pusher's front ending at x = 3, the crate's centre is driven well past 2.9.
        for (int i = 1; i <= 25; i++) { pusher.MovePosition(new Vector2(i * 0.1f, 0)); w.Steps(1); }
        Assert.Equal(2.5f, pusher.position.X, 3);
        Assert.Equal(Vector2.Zero, pusher.velocity);        // the move does not leave a speed behind
        Assert.True(crate.position.X > 2.9f, $"crate at {crate.position.X}");

        pusher.MoveRotation(90);
        w.Steps(1);
        Assert.Equal(90f, pusher.rotation, 2);
    }

    [Fact]
    public void Forces_torques_and_impulses_follow_newton_with_counter_clockwise_torque()
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var rb = w.Box(Vector2.Zero, new Vector2(1, 1), mass: 2f);
        rb.angularDrag = 0;
        rb.AddForce(new Vector2(4, 0));                     // a = 2 for one step
        w.Steps(1);
        Assert.Equal(2f * Dt, rb.velocity.X, 4);
        // An impulse changes velocity by impulse / mass with no time factor: 3 / 2 = 1.5, whereas
        // the force above gave 4 / 2 · 0.02 = 0.04.
        rb.AddForce(new Vector2(0, 3), ForceMode2D.Impulse);
        w.Steps(1);
        Assert.Equal(1.5f, rb.velocity.Y, 4);

        // Box 1×1 of mass 2: I = m(w²+h²)/12 = 1/3. Torque 1 for one step: ω = dt / I rad/s.
        float inertia = 2f * 2f / 12f;
        Assert.Equal(inertia, rb.inertia, 3);
        rb.AddTorque(1f);
        w.Steps(1);
        // 0.02 / (1/3) = 0.06 rad/s, about 3.44 degrees per second; the conversion is needed
        // because angularVelocity is in degrees.
        Assert.Equal(Dt / inertia * Mathf.Rad2Deg, rb.angularVelocity, 1);
        Assert.True(rb.angularVelocity > 0);

        // A push at the top edge towards +x turns it clockwise.
        rb.angularVelocity = 0;
        // The arm (0, 0.5) crossed with the force (10, 0) gives 0 · 0 − 0.5 · 10 = −5, a negative
        // torque.
        rb.AddForceAtPosition(new Vector2(10, 0), rb.position + new Vector2(0, 0.5f));
        w.Steps(1);
        Assert.True(rb.angularVelocity < 0);
    }

    [Fact]
    public void Centre_of_mass_can_be_set_and_frozen_axes_stay_put()
    {
        using var w = new PhysicsWorld();
        var rb = w.Box(new Vector2(0, 5), new Vector2(2, 1));
        Assert.Equal(Vector2.Zero, rb.centerOfMass);
        rb.centerOfMass = new Vector2(0.5f, -0.25f);
        Assert.Equal(new Vector2(0.5f, -0.25f), rb.centerOfMass);
        // The local offset is added to the body's position, (0 + 0.5, 5 − 0.25), and can be read
        // before any step has run.
        Assert.Equal(new Vector2(0.5f, 4.75f), rb.worldCenterOfMass);

        rb.constraints = RigidbodyConstraints2D.FreezePositionX;
        rb.velocity = new Vector2(3, 0);
        // In these 0.4 s a free body would drift 1.2 along x; the fall of about 0.82 brings y to
        // roughly 4.18.
        w.Steps(20);
        Assert.Equal(0f, rb.position.X, 4);
        Assert.True(rb.position.Y < 4.5f);                   // y is still free
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_wakes_when_asked()
    {
        using var w = new PhysicsWorld();
        w.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var rb = w.Box(new Vector2(0, 0.5f), new Vector2(1, 1));
        // The floor's top is at y = 0 and the box's underside starts there, so it has 3 s to come
        // to rest and fall asleep.
        w.Steps(150);
        Assert.True(rb.IsSleeping());
        rb.WakeUp();
        Assert.True(rb.IsAwake());
        // No step runs between these calls and their checks, so WakeUp and Sleep must take effect
        // at once.
        rb.Sleep();
        Assert.True(rb.IsSleeping());
    }

    [Fact]
    public void An_instantiated_template_gets_its_own_body()
    {
        using var w = new PhysicsWorld();
        var original = w.Ball(new Vector2(0, 10));
        // Cloned before the first step and placed 5 units away, so the two balls cannot touch and
        // should fall by the same amount.
        var clone = EngineObject.Instantiate(original.gameObject, new Vector3(5, 10, 0), Quaternion.Identity);
        var cloneRb = clone.GetComponent<Rigidbody2D>()!;
        w.Steps(5);
        Assert.NotSame(original.body, cloneRb.body);
        Assert.Equal(5f, cloneRb.position.X, 4);
        Assert.Equal(original.position.Y, cloneRb.position.Y, 3);
        EngineObject.Destroy(clone);
        // After this step only the original's body may be left in the system; a body outliving its
        // destroyed object would make the count two.
        w.Steps(1);
        Assert.Single(w.system.bodies);
    }
}
