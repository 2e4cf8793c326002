/*
 * Assembles the physics scene and returns the chassis body as the caller's handle on the car.
 * Build sets gravity and the layer rules, lays the terrain, then makes the chassis, which must
 * exist before Wheel and RagDoll because their joints connect to it. Part creates the named child
 * objects, so positions are given in the car root's space. The chassis sits at that root's origin,
 * so the same numbers also serve as chassis coordinates.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Physics.Bench;

/// <summary>
/// The measured world, built through the engine's physics API: a 2 000-point edge terrain, one car
/// (chassis, two trailing arms, two wheels; two motor hinges, two arm pins, two springs) driving with its
/// motors on, and a 10-body rag-doll driver held in the seat.
/// </summary>
internal static class BenchWorld
{
    public const int VehicleLayer = 8, DriverLayer = 9, TerrainLayer = 10;
    public const int TerrainPoints = 2000;

    public static Rigidbody2D Build()
    {
        Physics2D.gravity = new Vector2(0, -9.81f);
        // Car and driver parts overlap by construction, so collisions among them would fight the
        // joints. Both can still touch the terrain.
        Physics2D.IgnoreLayerCollision(VehicleLayer, VehicleLayer);
        Physics2D.IgnoreLayerCollision(VehicleLayer, DriverLayer);
        Physics2D.IgnoreLayerCollision(DriverLayer, DriverLayer);

        var terrain = new GameObject("Terrain") { layer = TerrainLayer };
        var pts = new Vector2[TerrainPoints];
        for (int i = 0; i < pts.Length; i++)
        {
            float x = i * 1f - 20f;
            // Flat up to x = 10, where both sines start from zero, so the hills begin without a
            // step. Points are 1 apart, from x = -20 to 1979.
            float h = x < 10 ? 0 : 1.5f * MathF.Sin((x - 10) * 0.05f) + 0.4f * MathF.Sin((x - 10) * 0.31f);
            pts[i] = new Vector2(x, h);
        }
        var edge = terrain.AddComponent<EdgeCollider2D>();
        edge.points = pts;
        edge.sharedMaterial = new PhysicsMaterial2D("ground", 0.9f, 0f);

        var root = new GameObject("Car");
        // Wheel centres start at 1.3 - 0.6 = 0.7, so with a radius of 0.45 the tyres begin 0.25
        // above the flat ground and drop onto it.
        root.transform.position = new Vector3(0, 1.3f, 0);
        var body = Part(root, "Chassis", Vector2.Zero, VehicleLayer);
        body.AddComponent<BoxCollider2D>().size = new Vector2(2.4f, 0.5f);
        var chassis = body.AddComponent<Rigidbody2D>();
        chassis.mass = 4f;
        chassis.centerOfMass = new Vector2(0, -0.25f);
        Wheel(root, chassis, new Vector2(-0.95f, -0.6f), -1f);
        Wheel(root, chassis, new Vector2(0.95f, -0.6f), 1f);
        RagDoll(root, chassis);
        return chassis;
    }

    /// <summary>
    /// Parenting without keeping the world position, then setting the local one, places the part
    /// relative to the root wherever the root stands.
    /// </summary>
    static GameObject Part(GameObject root, string name, Vector2 local, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = local.ToVector3();
        return go;
    }

    /// <summary>
    /// Builds one trailing arm with its spring and wheel. side is -1 or 1 and mirrors the arm so
    /// that its pivot lies towards the middle: x = -0.95 gives a pivot at -0.15, and 0.95 gives
    /// 0.15.
    /// </summary>
    static void Wheel(GameObject root, Rigidbody2D chassis, Vector2 local, float side)
    {
        var pivot = new Vector2(local.X - side * 0.8f, -0.3f);
        var arm = Part(root, "Arm", local, VehicleLayer);
        var box = arm.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.8f, 0.12f);
        // The arm's origin is the wheel centre, so half the way to the pivot centres the box
        // between the two.
        box.offset = (pivot - local) * 0.5f;
        var armBody = arm.AddComponent<Rigidbody2D>();
        armBody.mass = 0.4f;
        var pin = arm.AddComponent<HingeJoint2D>();
        // Joint anchors are in the arm's own space, hence the subtraction: (0.8, 0.3) for the left
        // arm.
        pin.anchor = pivot - local;
        pin.connectedBody = chassis;
        var spring = arm.AddComponent<SpringJoint2D>();
        spring.connectedBody = chassis;
        spring.connectedAnchor = new Vector2(local.X, 0.1f);
        // The spring's ends start 0.7 apart, from -0.6 up to 0.1, so at a rest length of 0.62 it
        // begins slightly stretched and pulls the arm up.
        spring.distance = 0.62f;
        spring.frequency = 8f;
        spring.dampingRatio = 0.6f;

        var wheel = Part(root, "Wheel", local, VehicleLayer);
        var tyre = wheel.AddComponent<CircleCollider2D>();
        tyre.radius = 0.45f;
        tyre.sharedMaterial = new PhysicsMaterial2D("tyre", 1f, 0.05f);
        var wheelBody = wheel.AddComponent<Rigidbody2D>();
        wheelBody.mass = 0.5f;
        var hinge = wheel.AddComponent<HingeJoint2D>();
        // The wheel hangs on the arm and not on the chassis, so it follows the suspension travel.
        hinge.connectedBody = armBody;
        hinge.motor = new JointMotor2D(-500f, 60f);
        hinge.useMotor = true;
    }

    /// <summary>
    /// Builds the driver from the torso outwards, since a joint needs its parent body first. Ten
    /// bodies result: torso, head and four limbs on either side.
    /// </summary>
    static void RagDoll(GameObject root, Rigidbody2D chassis)
    {
        Rigidbody2D Limb(string name, Vector2 at, Vector2 size, float mass)
        {
            var go = Part(root, name, at, DriverLayer);
            go.AddComponent<BoxCollider2D>().size = size;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = mass;
            return rb;
        }
        // The anchor is in the limb's space, and the angle limits apply only because useLimits is
        // set.
        void Joint(Rigidbody2D limb, Rigidbody2D to, Vector2 anchor, float min, float max)
        {
            var h = limb.gameObject.AddComponent<HingeJoint2D>();
            h.anchor = anchor;
            h.connectedBody = to;
            h.useLimits = true;
            h.limits = new JointAngleLimits2D(min, max);
        }

        var torso = Limb("Torso", new Vector2(-0.2f, 0.75f), new Vector2(0.3f, 0.6f), 0.6f);
        // The one joint between driver and chassis, at the torso's lower edge; the other bodies
        // hang from the torso directly or through another limb.
        var seat = torso.gameObject.AddComponent<FixedJoint2D>();
        seat.anchor = new Vector2(0, -0.3f);
        seat.connectedBody = chassis;

        // Made by hand because Limb gives its part a box, and the head needs a circle.
        var headGo = Part(root, "Head", new Vector2(-0.2f, 1.2f), DriverLayer);
        headGo.AddComponent<CircleCollider2D>().radius = 0.16f;
        var head = headGo.AddComponent<Rigidbody2D>();
        head.mass = 0.2f;
        // The neck lies at 1.2 - 0.15 = 1.05, which is the top of the torso (0.75 + 0.3).
        Joint(head, torso, new Vector2(0, -0.15f), -30, 30);

        // Left and right limbs sit 0.05 either side of the torso's centre; they may overlap
        // because the driver layer ignores itself.
        foreach (float s in new[] { -1f, 1f })
        {
            var upperArm = Limb("Upper arm", new Vector2(-0.2f + s * 0.05f, 0.85f), new Vector2(0.1f, 0.3f), 0.1f);
            Joint(upperArm, torso, new Vector2(0, 0.12f), -80, 80);
            var forearm = Limb("Forearm", new Vector2(-0.2f + s * 0.05f, 0.55f), new Vector2(0.09f, 0.3f), 0.08f);
            // Elbow and knee limits have zero at one end, so these joints bend one way, in
            // opposite directions to each other.
            Joint(forearm, upperArm, new Vector2(0, 0.15f), -120, 0);
            var thigh = Limb("Thigh", new Vector2(-0.2f + s * 0.05f, 0.3f), new Vector2(0.12f, 0.35f), 0.2f);
            Joint(thigh, torso, new Vector2(0, 0.15f), -100, 30);
            var shank = Limb("Shank", new Vector2(-0.2f + s * 0.05f, 0f), new Vector2(0.1f, 0.35f), 0.15f);
            Joint(shank, thigh, new Vector2(0, 0.17f), 0, 120);
        }
    }
}
