/*
 * Checks the 2D joints by simulation: hinge, spring, fixed and distance joints are put on small
 * bodies, stepped, and compared with values worked out by hand from mechanics. A test creates its
 * own PhysicsWorld, adds bodies through it, configures a joint on one of them and advances time
 * with Steps, where 50 steps make one simulated second. A joint given no connected body holds its
 * body to a fixed point of the world. Gravity and the layer collision switch are static on
 * Physics2D, so tests that change them do so after creating their world.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Size of the downward pull in tests that leave gravity alone; the expected spring stretch and
    /// hinge reaction below are computed from it, so it has to match the world's gravity.
    /// </summary>
    const float G = 9.81f;

    [Theory]
    [InlineData(360f, 100f, 360f)]      // strong motor: reaches its speed
    [InlineData(-1500f, 100f, -1500f)]  // negative speed turns clockwise
    [InlineData(360f, 0.1f, 45.84f)]    // weak motor: ω = T·t/I = 0.1·1/0.125 rad/s after 1 s, still short of 360
    public void A_motorised_hinge_reaches_its_target_speed_as_far_as_its_torque_allows(float speed, float torque, float expected)
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var wheel = w.Ball(Vector2.Zero, 0.5f, mass: 1f);   // I = m r² / 2 = 0.125
        // Drag would bend the linear run-up that the weak motor row relies on: 0.1 / 0.125 = 0.8
        // rad/s after one second, which is 45.84 degrees per second.
        wheel.angularDrag = 0;
        var hinge = wheel.gameObject.AddComponent<HingeJoint2D>();
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(speed, torque);
        w.Steps(50);
        // The 1% margin uses the absolute value because a negative expected speed would otherwise
        // swap the lower and upper bounds.
        Assert.InRange(wheel.angularVelocity, expected - MathF.Abs(expected) * 0.01f, expected + MathF.Abs(expected) * 0.01f);
        // With the other side fixed to the world, the joint's relative speed must equal the
        // wheel's own.
        Assert.InRange(hinge.jointSpeed, expected - MathF.Abs(expected) * 0.01f, expected + MathF.Abs(expected) * 0.01f);
        Assert.Equal(Vector2.Zero, wheel.position);          // the pin holds it in place
    }

    [Fact]
    public void A_hinge_motor_drives_the_body_relative_to_its_connected_body_and_can_be_switched_off()
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var chassis = w.Box(Vector2.Zero, new Vector2(2, 0.5f), mass: 1000f);
        var wheel = w.Ball(new Vector2(1, 0), 0.3f);
        wheel.angularDrag = chassis.angularDrag = 0;
        // The wheel's centre sits on the chassis' right end (half of width 2), so the shapes
        // overlap; without this, contact between them could disturb the motor's result.
        Physics2D.IgnoreLayerCollision(0, 0);
        var hinge = wheel.gameObject.AddComponent<HingeJoint2D>();
        hinge.connectedBody = chassis;
        Assert.Equal(new Vector2(1, 0), hinge.connectedAnchor);   // placed where the wheel is, in the chassis' space
        hinge.motor = new JointMotor2D(-720f, 50f);
        hinge.useMotor = true;
        w.Steps(50);
        // The motor governs the difference between the two spins, not the wheel's spin alone, so
        // the chassis' speed is subtracted before comparing with -720, give or take about 1%.
        Assert.InRange(wheel.angularVelocity - chassis.angularVelocity, -727f, -713f);
        Assert.True(chassis.angularVelocity > 0);              // the reaction turns the chassis the other way

        hinge.useMotor = false;
        // Read after the motor is off but before the next step, so the comparison covers only
        // unpowered steps; precision 0 compares whole degrees per second.
        float spin = wheel.angularVelocity;
        w.Steps(10);
        Assert.Equal(spin, wheel.angularVelocity, 0);         // free wheel keeps turning
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(1f, 5f)]
    [InlineData(3f, 1f)]
    public void A_spring_settles_at_its_distance_stretched_by_the_weight_it_holds(float distance, float frequency)
    {
        using var w = new PhysicsWorld();
        // Starts at the unstretched distance, so the weight has only the stretch left to sink.
        var weight = w.Ball(new Vector2(0, -distance), 0.2f, mass: 2f);
        var spring = weight.gameObject.AddComponent<SpringJoint2D>();
        spring.autoConfigureConnectedAnchor = false;
        spring.connectedAnchor = Vector2.Zero;              // hung from the world origin
        spring.distance = distance;
        spring.frequency = frequency;
        // Critical damping lets the weight settle without swinging about its rest point, so it is
        // still well before 400 steps are over.
        spring.dampingRatio = 1f;
        w.Steps(400);
        // k = m(2πf)², so the weight mg stretches the spring by g / (2πf)² whatever the mass.
        float stretch = G / MathF.Pow(2 * MathF.PI * frequency, 2);
        // The anchor is the origin and the weight hangs straight below it, so minus Y is the
        // spring's length. For distance 2 and frequency 2 the stretch is 9.81 / 157.9 = 0.062,
        // giving about 2.062.
        float length = -weight.position.Y;
        Assert.InRange(length, (distance + stretch) * 0.99f, (distance + stretch) * 1.01f);
        Assert.InRange(MathF.Abs(weight.velocity.Y), 0, 0.01f);
    }

    [Fact]
    public void Spring_distance_is_taken_from_the_pose_when_configured_automatically()
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var a = w.Ball(new Vector2(0, 0), 0.2f);
        a.bodyType = RigidbodyType2D.Static;
        var b = w.Ball(new Vector2(3, 4), 0.2f);
        var spring = b.gameObject.AddComponent<SpringJoint2D>();
        spring.connectedAnchor = Vector2.Zero;               // a's centre (this also stops configuring it)
        spring.connectedBody = a;
        // No distance was set and no step was run: 5 comes from the poses alone, as the hypotenuse
        // of 3 and 4.
        Assert.Equal(5f, spring.distance, 3);
    }

    /// <summary>
    /// Sits on the joint's own object to receive the break message. It counts calls instead of
    /// setting a flag, so a message sent twice fails the test too.
    /// </summary>
    internal sealed class BreakLog : Behaviour
    {
        public int breaks;
        public Joint2D? joint;
        protected internal override void OnJointBreak2D(Joint2D j) { breaks++; joint = j; }
    }

    [Theory]
    [InlineData(9.0f, true)]     // holds m·g = 9.81: breaks
    [InlineData(10.5f, false)]
    public void A_joint_breaks_above_its_break_force_and_not_below(float breakForce, bool breaks)
    {
        using var w = new PhysicsWorld();
        var weight = w.Ball(new Vector2(0, -1), 0.2f, mass: 1f);
        var hinge = weight.gameObject.AddComponent<HingeJoint2D>();
        hinge.autoConfigureConnectedAnchor = false;
        // One unit above the weight's centre is the world origin, the same point as the connected
        // anchor. The weight therefore starts hanging at rest and the hinge carries only m·g, with
        // no swing to add force.
        hinge.anchor = new Vector2(0, 1);
        hinge.connectedAnchor = Vector2.Zero;
        hinge.breakForce = breakForce;
        var log = weight.gameObject.AddComponent<BreakLog>();
        w.Steps(50);
        Assert.Equal(breaks ? 1 : 0, log.breaks);
        // Once released, the weight falls about 4.9 units in the second, from -1 to well below -3;
        // held, it stays at -1.
        Assert.Equal(breaks, weight.position.Y < -3);
        Assert.Equal(!breaks, hinge.enabled);                 // a broken joint switches off
        if (!breaks) Assert.InRange(hinge.reactionForce.Length(), G * 0.99f, G * 1.01f);
        else Assert.Same(hinge, log.joint);
    }

    [Theory]
    [InlineData(4.5f, true)]     // a 1 kg beam held 0.5 m from its centre needs m·g·0.5 = 4.9 N·m
    [InlineData(5.5f, false)]
    public void A_fixed_joint_breaks_above_its_break_torque_and_not_below(float breakTorque, bool breaks)
    {
        using var w = new PhysicsWorld();
        var beam = w.Box(new Vector2(0.5f, 0), new Vector2(1, 0.1f), mass: 1f);
        var weld = beam.gameObject.AddComponent<FixedJoint2D>();
        // Puts the weld at the beam's left end, at the origin, so gravity acts on a 0.5 m lever.
        weld.anchor = new Vector2(-0.5f, 0);
        weld.breakTorque = breakTorque;
        w.Steps(30);
        Assert.Equal(breaks, !weld.enabled);
        Assert.Equal(breaks, beam.position.Y < -0.5f);
    }

    [Fact]
    public void Hinge_limits_keep_a_pendulum_within_its_angles()
    {
        using var w = new PhysicsWorld();
        var bob = w.Box(new Vector2(1, 0), new Vector2(0.2f, 0.2f));
        var hinge = bob.gameObject.AddComponent<HingeJoint2D>();
        hinge.anchor = new Vector2(-1, 0);                   // pivot one unit to the left, at the origin
        hinge.useLimits = true;
        hinge.limits = new JointAngleLimits2D(-30, 30);
        float lowest = 0;
        // Stepping singly records the deepest angle of the swing, which the final angle alone
        // would miss. Angles count from the starting pose, and swinging down to the right is
        // clockwise, hence negative.
        for (int i = 0; i < 150; i++) { w.Steps(1); lowest = MathF.Min(lowest, hinge.jointAngle); }
        // Swung down against the lower limit (the solver lets a fast hit sink in a few degrees) and rests there.
        Assert.InRange(lowest, -36f, -29f);
        Assert.InRange(hinge.jointAngle, -33f, -29f);
        Assert.InRange(bob.position.Y, -0.56f, -0.48f);       // sin(30°) below the pivot
    }

    [Theory]
    [InlineData(false, 2f)]      // rigid rod: stays 2 away
    [InlineData(true, 2f)]       // rope: at most 2 away, hangs taut
    public void Distance_joints_hold_a_rod_or_a_rope(bool rope, float expected)
    {
        using var w = new PhysicsWorld();
        // Starts only 1 unit from the anchor, inside the distance of 2, which is what tells rod
        // from rope: the rod has to push, the rope must not.
        var bob = w.Ball(new Vector2(0, 2), 0.1f);
        var joint = bob.gameObject.AddComponent<DistanceJoint2D>();
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = new Vector2(0, 3);
        joint.maxDistanceOnly = rope;
        joint.distance = 2f;
        // Short enough that the rope is still slack: 0.2 s of falling adds about 0.2 to the
        // starting distance of 1.
        w.Steps(10);
        float d = Vector2.Distance(bob.position, new Vector2(0, 3));
        if (rope) Assert.InRange(d, 1.1f, 1.99f);             // slack rope: falls freely inside its reach
        else Assert.InRange(d, 1.98f, 2.02f);                 // the rod pushed it out to 2 at once
        w.Steps(150);
        Assert.InRange(Vector2.Distance(bob.position, new Vector2(0, 3)), expected - 0.02f, expected + 0.02f);
    }

    [Fact]
    public void A_joint_waits_for_a_connected_body_that_goes_live_later()
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var anchorObj = new GameObject("anchor");
        // Deactivated before its components are added, so the hinge is connected while this body
        // is not yet live.
        anchorObj.SetActive(false);
        anchorObj.AddComponent<CircleCollider2D>();
        var anchorRb = anchorObj.AddComponent<Rigidbody2D>();
        anchorRb.bodyType = RigidbodyType2D.Static;
        var bob = w.Ball(new Vector2(2, 0), 0.1f);
        var hinge = bob.gameObject.AddComponent<HingeJoint2D>();
        hinge.connectedBody = anchorRb;
        Assert.False(hinge.isJoined);
        anchorObj.SetActive(true);
        // Joined by the activation itself, before any step has run.
        Assert.True(hinge.isJoined);
        // Thrown at right angles to the arm: without the joint it would end about 3.6 units away
        // after one second instead of circling at 2.
        bob.velocity = new Vector2(0, 3);
        w.Steps(50);
        Assert.InRange(Vector2.Distance(bob.position, Vector2.Zero), 1.98f, 2.02f);
    }

    [Fact]
    public void A_cloned_assembly_is_joined_within_itself_and_a_destroyed_partner_releases_the_joint()
    {
        using var w = new PhysicsWorld();
        var rig = new GameObject("rig");
        var post = new GameObject("post");
        post.transform.SetParent(rig.transform, false);
        post.AddComponent<CircleCollider2D>().radius = 0.1f;
        var postBody = post.AddComponent<Rigidbody2D>();
        postBody.bodyType = RigidbodyType2D.Static;
        var bob = new GameObject("bob");
        bob.transform.SetParent(rig.transform, false);
        bob.transform.localPosition = new Vector3(1.5f, 0, 0);
        bob.AddComponent<CircleCollider2D>().radius = 0.1f;
        bob.AddComponent<Rigidbody2D>();
        bob.AddComponent<HingeJoint2D>().connectedBody = postBody;

        var copy = EngineObject.Instantiate(rig, new Vector3(10, 0, 0), System.Numerics.Quaternion.Identity);
        var copyHinge = copy.transform.Find("bob")!.GetComponent<HingeJoint2D>()!;
        var copyPost = copy.transform.Find("post")!.GetComponent<Rigidbody2D>()!;
        // Cloning must redirect the reference to the copied post; a hinge still tied to the first
        // post would pull the copy toward the wrong rig.
        Assert.Same(copyPost, copyHinge.connectedBody);
        Assert.True(copyHinge.isJoined);
        w.Steps(60);
        var copyBob = copy.transform.Find("bob")!.GetComponent<Rigidbody2D>()!;
        Assert.InRange(Vector2.Distance(copyBob.position, new Vector2(10, 0)), 1.48f, 1.52f);   // swings on its own post
        Assert.InRange(Vector2.Distance(bob.GetComponent<Rigidbody2D>()!.position, Vector2.Zero), 1.48f, 1.52f);

        EngineObject.Destroy(copy.transform.Find("post")!.gameObject);
        // The release is checked after one step, not straight after the Destroy call.
        w.Steps(1);
        Assert.False(copyHinge.isJoined);
        // Height taken once the joint has let go, so the drop measured next is free fall only.
        float y = copyBob.position.Y;
        w.Steps(30);
        Assert.True(copyBob.position.Y < y - 1f);                 // free: it falls
    }
}
