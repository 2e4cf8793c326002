/*
 * Builds one complete vehicle as a tree of objects under a single root and hands back that root.
 * Build makes the chassis body first, then the arms, then the wheels, because each joint takes the
 * body it connects to as an argument: arm to chassis, wheel to arm. These moving pieces are
 * siblings under the root, held together by joints and not by parentage, while plain meshes hang
 * under the body they move with. Lamp, particles and driver follow, and the references the car
 * script needs are filled in along the way. The helpers keep no state between calls and take
 * positions in their parent's space.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The free vehicle: a small open pickup on two sprung trailing arms, rear-wheel drive, with a rag-doll
/// driver, headlights, wheel dust and an exhaust. Its meshes are built here from boxes and prisms.
/// </summary>
public static class RustyTemplate
{
    /// <summary>
    /// Has to stay a compile-time constant, because it is the argument of the attribute on Build.
    /// </summary>
    public const string Path = "Vehicles/Templates/rusty";
    public const string Identifier = "rusty";

    public const float WheelRadius = 0.42f;
    /// <summary>
    /// Used twice for this car: as the rest length of the joints that Arm creates by default, and
    /// as the minimum suspension length given to the car script. Sharing one constant keeps the two
    /// equal.
    /// </summary>
    const float SpringLength = 0.85f;
    /// <summary>
    /// Wheel centres relative to the root, with the front of the car towards positive X. Arm, wheel
    /// and dust are all placed from these points, so moving one here moves everything that belongs
    /// to that corner.
    /// </summary>
    public static readonly Vector2 RearWheelAt = new(-1.0f, -0.55f);
    public static readonly Vector2 FrontWheelAt = new(1.05f, -0.55f);

    static readonly Color Paint = new(0.78f, 0.36f, 0.16f);
    /// <summary>Trim is the paint darkened by its vertex colours, so a livery recolours it too.</summary>
    const float TrimShade = 0.7f;
    internal static readonly Color Rubber = new(0.12f, 0.12f, 0.13f);
    static readonly Color Rim = new(0.7f, 0.7f, 0.72f);
    internal static readonly Color Steel = new(0.32f, 0.33f, 0.36f);
    static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    static readonly Color Shirt = new(0.2f, 0.45f, 0.8f);
    static readonly Color Trousers = new(0.25f, 0.25f, 0.35f);
    internal static readonly Color Lamp = new(1f, 0.95f, 0.6f);

    [Template(Path)]
    public static GameObject Build()
    {
        var root = new GameObject("rusty") { tag = "Player", layer = Layers.Vehicle };
        var car = root.AddComponent<RustyScript>();
        car.identifier = Identifier;
        car.price = 0;

        // Tuning: grippy tyres (the climbs are steep for a rear-driven pickup), a little down force so
        // it stays on the ground over crests at speed, and enough tilt to right itself in a jump.
        car.minWheelFriction = 1.0f;
        car.maxWheelFriction = 1.5f;
        car.downForceCoeficient = 0.6f;
        car.minMotorTorque = 28f;
        car.deltaMotorTorque = 40f;
        car.minAngularForceInAir = 12f;
        car.deltaAngularForceInAir = 4f;
        car.minVehicleAngularDamping = 0.4f;
        car.deltaVehicleAngluarDamping = 1f;
        car.minSuspensionDamping = 0.7f;
        car.deltaSuspensionDamping = 0.5f;
        // The springs reach from high on the body down to the wheel ends of the arms, far enough that an
        // arm can never fold up past them.
        car.minRearSuspLength = car.minFrontSuspLength = SpringLength;
        car.centerOfMassDelta = new Vector2(0f, -0.1f);
        car.maxFuelConsumptionRatio = 1f;
        car.minFuelConsumptionRatio = 0.6f;

        // The chassis sits at the root's origin, so a point such as RearWheelAt means the same
        // place in root space and in chassis space. Arm relies on this when it uses wheelAt both
        // to place the arm under the root and to anchor the spring on the chassis. A non-zero
        // position here would pull the two apart.
        var chassis = Part(root, "chassis", Vector2.Zero, Layers.Vehicle);
        var hull = chassis.AddComponent<PolygonCollider2D>();
        // The outline is convex and follows the painted body only, from -0.3 at the bottom to 0.22
        // at the top, sloping down to 0.1 at the nose. Windshield, roll bars and seat are meshes
        // without colliders, so nothing collides with them.
        hull.points = new[] { new Vector2(-1.55f, -0.3f), new Vector2(1.6f, -0.3f), new Vector2(1.62f, 0.1f), new Vector2(1.0f, 0.22f), new Vector2(-1.55f, 0.22f) };
        var chassisBody = chassis.AddComponent<Rigidbody2D>();
        chassisBody.mass = 3f;
        // Below the middle of the hull, which lies at about -0.04, so the body is harder to tip
        // over.
        chassisBody.centerOfMass = new Vector2(0f, -0.15f);
        car.chassis = chassis;

        // Collects the renderers a livery may recolour. Bumper, windshield, roll bars and seat are
        // left out and keep their own colours; a new painted panel has to be added to this list to
        // follow the livery.
        var livery = new List<MeshRenderer>();
        // One material instance is shared by all four painted panels, so changing it in place
        // changes them together.
        var paint = Mat(Paint);
        var steel = Mat(Steel);
        livery.Add(Box(chassis, "body", new Vector3(0.02f, -0.05f, 0f), new Vector3(3.14f, 0.5f, 1.1f), paint));
        livery.Add(Box(chassis, "hood", new Vector3(1.28f, 0.22f, 0f), new Vector3(0.7f, 0.1f, 1.05f), paint));
        livery.Add(Shaded(Box(chassis, "bed rail", new Vector3(-1.05f, 0.3f, 0.5f), new Vector3(1.0f, 0.16f, 0.08f), paint), TrimShade));
        livery.Add(Shaded(Box(chassis, "tailgate", new Vector3(-1.52f, 0.25f, 0f), new Vector3(0.08f, 0.25f, 1.05f), paint), TrimShade));
        Box(chassis, "bumper", new Vector3(1.64f, -0.22f, 0f), new Vector3(0.12f, 0.16f, 1.15f), steel);
        Box(chassis, "windshield", new Vector3(0.82f, 0.45f, 0f), new Vector3(0.06f, 0.5f, 1.0f), Mat(new Color(0.6f, 0.8f, 0.9f)))
            .transform.localRotation = EulerMath.FromZ(-20f);
        Box(chassis, "roll bar", new Vector3(-0.45f, 0.55f, 0.45f), new Vector3(0.08f, 0.7f, 0.08f), steel);
        Box(chassis, "roll bar far", new Vector3(-0.45f, 0.55f, -0.45f), new Vector3(0.08f, 0.7f, 0.08f), steel);
        Box(chassis, "seat", new Vector3(-0.25f, 0.35f, 0f), new Vector3(0.15f, 0.5f, 0.6f), Mat(new Color(0.3f, 0.2f, 0.15f)));
        car.liveryMeshRenderers = livery.ToArray();

        var (rearArm, rearSpring) = Arm(root, chassis, chassisBody, "arm_rear", RearWheelAt, -1f, steel);
        var (frontArm, frontSpring) = Arm(root, chassis, chassisBody, "arm_front", FrontWheelAt, 1f, steel);
        _ = rearSpring; _ = frontSpring;
        var rearWheel = Wheel(root, "axel_rear", RearWheelAt, rearArm);
        var frontWheel = Wheel(root, "axel_front", FrontWheelAt, frontArm);
        // The wheel object doubles as the axle object: both fields point at the same instance,
        // here and at the front.
        car.rearWheel = car.rearAxelObject = rearWheel;
        car.frontWheel = car.frontAxelObject = frontWheel;

        var lights = new List<GameObject>();
        var lamp = Headlight(chassis, new Vector3(1.6f, 0.02f, 0f));
        lights.Add(lamp);
        car.vehicleLights = lights.ToArray();

        car.engineIdle = EngineSound.Loop("rusty idle", 30, 0.05f);
        car.engineHighRev = EngineSound.Loop("rusty high", 60, 0.12f);

        Dust(root, RearWheelAt, WheelRadius);
        Exhaust(chassis, new Vector3(-1.6f, -0.3f, 0.3f));
        BuildDriver(root, car, chassisBody);
        return root;
    }

    /// <summary>A lamp with a soft beam, switched off until a level turns the lights on.</summary>
    internal static GameObject Headlight(GameObject chassis, Vector3 at)
    {
        var lamp = new GameObject("headlight");
        lamp.transform.SetParent(chassis.transform, false);
        lamp.transform.localPosition = at;
        // At Z -0.4 the lamp sits on the side nearer the viewer, the same side as the driver's
        // near limbs.
        Box(lamp, "lamp", new Vector3(0.02f, 0f, -0.4f), new Vector3(0.06f, 0.14f, 0.2f), Mat(Lamp));
        // Queue 3000 is the transparent range, drawn after solid geometry, so the beam blends over
        // what is already on screen.
        var beamMaterial = new Material(Shader.Find("Sprites/Ghost")!) { color = Lamp, renderQueue = 3000 };
        beamMaterial.SetFloat("_Alpha", 0.25f);
        // The beam is 2.3 long and centred at 1.2, so it runs from 0.05 to 2.35 ahead of the
        // lamp's origin and starts exactly where the lamp box ends.
        var beam = Box(lamp, "beam", new Vector3(1.2f, -0.1f, -0.4f), new Vector3(2.3f, 0.35f, 0.05f), beamMaterial);
        beam.shadowCastingMode = ShadowCastingMode.Off;
        // Lamp box and beam are both children of this object, so the one switch hides or shows
        // them together.
        lamp.SetActive(false);
        return lamp;
    }

    /// <summary>
    /// Parents without keeping the world position, then sets the local one, so the result depends
    /// only on the parent and the offset given.
    /// </summary>
    internal static GameObject Part(GameObject parent, string name, Vector2 local, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local.ToVector3();
        return go;
    }

    /// <summary>
    /// Makes a new material on each call. Callers that want several meshes to share one must keep
    /// the result and pass it around, as Build does with paint and steel.
    /// </summary>
    internal static Material Mat(Color c) => new(Shader.Find("Standard")!) { color = c };

    /// <summary>Darkens a box through its vertex colours, keeping its material (a livery's) as it is.</summary>
    internal static MeshRenderer Shaded(MeshRenderer box, float shade)
    {
        var filter = box.GetComponent<MeshFilter>()!;
        // The size is read back from the mesh that Box made, so the replacement has the same
        // dimensions. This works because Box puts the size into the mesh and leaves the
        // transform's scale alone.
        var size = filter.sharedMesh!.bounds.size;
        filter.sharedMesh = StyleMesh.Box(size, new Color(shade, shade, shade));
        return box;
    }

    /// <summary>
    /// Adds a visible box only, with no collider or body. It takes its parent's layer, and its size
    /// goes into the mesh rather than the scale, so rotating it or hanging children under it causes
    /// no distortion.
    /// </summary>
    internal static MeshRenderer Box(GameObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(size);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// A trailing arm pinned to the chassis towards the middle and held up by the chassis's spring; with a
    /// travel, the arm swings at most that many degrees either way from where it was built.
    /// </summary>
    internal static (Rigidbody2D, SpringJoint2D) Arm(GameObject root, GameObject chassis, Rigidbody2D chassisBody, string name, Vector2 wheelAt, float side, Material steel,
        float springLength = SpringLength, float armLength = 0.75f, float travel = 0f)
    {
        // The side is -1 for the rear and 1 for the front, which puts the pivot inboard of the
        // wheel and 0.2 above it. The rear wheel at (-1.0, -0.55) gets a pivot at (-0.25, -0.35),
        // the front one at (1.05, -0.55) gets (0.30, -0.35).
        var pivot = new Vector2(wheelAt.X - side * armLength, wheelAt.Y + 0.2f);
        var arm = Part(root, name, wheelAt, Layers.Vehicle);
        var box = arm.AddComponent<BoxCollider2D>();
        box.size = new Vector2(armLength, 0.1f);
        // The arm's origin is the wheel centre, so the collider is shifted halfway towards the
        // pivot: (0.375, 0.1) for the rear arm.
        box.offset = (pivot - wheelAt) * 0.5f;
        var body = arm.AddComponent<Rigidbody2D>();
        body.mass = 0.3f;
        var pin = arm.AddComponent<HingeJoint2D>();
        pin.anchor = pivot - wheelAt;
        pin.connectedBody = chassisBody;
        if (travel > 0f)
        {
            // A short arm could swing past its spring and fold under the body: it stops at its travel.
            pin.useLimits = true;
            pin.limits = new JointAngleLimits2D(-travel, travel);
        }
        var strut = Box(arm, "strut", new Vector3((pivot - wheelAt).X * 0.5f, (pivot - wheelAt).Y * 0.5f, 0.45f), new Vector3(armLength, 0.08f, 0.08f), steel);
        // Turns the strut along the line from wheel to pivot, about 15 degrees for the rear arm.
        // The front one comes out at about 165 degrees, which looks like -15 because the box is
        // symmetrical.
        strut.transform.localRotation = EulerMath.FromZ(MathF.Atan2(pivot.Y - wheelAt.Y, pivot.X - wheelAt.X) * Mathf.Rad2Deg);

        var spring = chassis.AddComponent<SpringJoint2D>();
        // Must be off, or the joint would work out its own distance instead of keeping the one set
        // below.
        spring.autoConfigureDistance = false;
        spring.connectedBody = body;
        // The anchor is straight above the wheel by exactly the spring's length, at Y 0.30 for
        // this car, and the other end is the arm's origin. The spring is therefore at its rest
        // length when built and pushes only once the arm moves.
        spring.anchor = new Vector2(wheelAt.X, wheelAt.Y + springLength);
        spring.connectedAnchor = Vector2.Zero;
        spring.distance = springLength;
        spring.frequency = 8f;
        spring.dampingRatio = 0.7f;
        return (body, spring);
    }

    internal static GameObject Wheel(GameObject root, string name, Vector2 at, Rigidbody2D arm, float radius = WheelRadius, float mass = 0.35f, float width = 0.34f)
    {
        var wheel = Part(root, name, at, Layers.Vehicle);
        var tyre = wheel.AddComponent<CircleCollider2D>();
        tyre.radius = radius;
        // Each wheel gets its own material instance, so a change of grip on one does not reach the
        // other.
        tyre.sharedMaterial = new PhysicsMaterial2D("tyre", 1f, 0f);
        var body = wheel.AddComponent<Rigidbody2D>();
        body.mass = mass;
        var hinge = wheel.AddComponent<HingeJoint2D>();
        // No anchor is set: the wheel is built on the same point as the arm's origin, so it turns
        // about its own centre.
        hinge.connectedBody = arm;

        var mesh = new GameObject("tyre") { layer = Layers.Vehicle };
        mesh.transform.SetParent(wheel.transform, false);
        mesh.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(radius, width, 14);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = Mat(Rubber);
        var hub = new GameObject("hub") { layer = Layers.Vehicle };
        hub.transform.SetParent(wheel.transform, false);
        hub.transform.localPosition = new Vector3(0f, 0f, -0.12f);
        hub.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(radius * 0.55f, 0.12f, 8);
        hub.AddComponent<MeshRenderer>().sharedMaterial = Mat(Rim);
        // A spoke so the turning is visible.
        Box(wheel, "spoke", new Vector3(0f, 0f, -0.19f), new Vector3(radius * 1.05f, 0.07f, 0.02f), Mat(Steel));
        return wheel;
    }

    internal static void Dust(GameObject root, Vector2 rearWheelAt, float wheelRadius)
    {
        var go = new GameObject("dust");
        go.transform.SetParent(root.transform, false);
        // Just behind the rear wheel and 0.05 above its lowest point; for this car that is (-1.2,
        // -0.92).
        go.transform.localPosition = new Vector3(rearWheelAt.X - 0.2f, rearWheelAt.Y - wheelRadius + 0.05f, -0.3f);
        go.transform.localRotation = EulerMath.FromZ(60f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // With a zero rate and no play on awake, the system gives off nothing by itself; other
        // code has to drive it.
        ps.rateOverTime = 0f;
        ps.startLifetime = 0.8f;
        ps.startSize = 0.35f;
        ps.startColor = new Color(0.6f, 0.5f, 0.35f, 0.8f);
        ps.colorOverLifetime = true;
        ps.endColor = new Color(0.6f, 0.5f, 0.35f, 0f);
        // The curve multiplies the start size, so a puff grows from 0.21 to 0.56 while it fades
        // out.
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.6f);
        ps.gravityModifier = 0.2f;
        ps.shapeAngle = 30f;
        ps.maxParticles = 80;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
    }

    internal static void Exhaust(GameObject chassis, Vector3 at)
    {
        var go = new GameObject("exhaust");
        go.transform.SetParent(chassis.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = EulerMath.FromZ(150f);
        var ps = go.AddComponent<ParticleSystem>();
        // Ten puffs a second living 0.7 seconds means about seven alive at once, well under the
        // limit of 40.
        ps.rateOverTime = 10f;
        ps.startLifetime = 0.7f;
        ps.startSpeed = 1.2f;
        ps.startSize = 0.18f;
        ps.startColor = new Color(0.45f, 0.45f, 0.48f, 0.6f);
        ps.colorOverLifetime = true;
        ps.endColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 2f);
        // Negative gravity makes the smoke drift upwards.
        ps.gravityModifier = -0.1f;
        ps.shapeAngle = 15f;
        ps.maxParticles = 40;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
    }

    /// <summary>The rag-doll driver, welded into the seat at the hips, hands and feet.</summary>
    internal static void BuildDriver(GameObject root, RustyScript car, Rigidbody2D chassisBody, Vector2 seatOffset = default, Color? shirtColor = null)
    {
        // All body parts are children of this object and their hinge anchors are local to each
        // part, so a seat offset moves the whole driver without changing its pose.
        var character = Part(root, "driver", seatOffset, Layers.Driver);
        var driver = character.AddComponent<Driver>();
        // The body parts' colours are in their meshes, so an outfit (new meshes) can recolour them.
        var cloth = Mat(Color.white);
        var shirt = shirtColor ?? Shirt;

        var torso = Limb(character, "torso", new Vector2(-0.05f, 0.55f), new Vector2(0.3f, 0.55f), 0.4f, cloth, shirt, out driver.body);
        var headGo = Part(character, "head", new Vector2(0f, 1.02f), Layers.Driver);
        var headCollider = headGo.AddComponent<CircleCollider2D>();
        headCollider.radius = 0.2f;
        var headBody = headGo.AddComponent<Rigidbody2D>();
        headBody.mass = 0.12f;
        var headMesh = new GameObject("head mesh") { layer = Layers.Driver };
        headMesh.transform.SetParent(headGo.transform, false);
        driver.head = headMesh.AddComponent<MeshFilter>();
        driver.head.sharedMesh = StyleMesh.Box(new Vector3(0.36f, 0.38f, 0.36f), Skin);
        headMesh.AddComponent<MeshRenderer>().sharedMaterial = cloth;
        var helmet = new GameObject("hat") { layer = Layers.Driver };
        helmet.transform.SetParent(headGo.transform, false);
        helmet.transform.localPosition = new Vector3(0f, 0.2f, 0f);
        var cap = HeadgearTemplates.BaseballCap();
        cap.transform.SetParent(helmet.transform, false);
        // The anchor is the bottom of the head, at 0.82, which meets the top of the torso at
        // 0.825. Hinge anchors are given in the space of the part being attached, not of the one
        // it hangs from.
        Hinge(headGo, torso, new Vector2(0f, -0.2f), -25f, 25f);
        var head = headGo.AddComponent<HeadCollisionScript>();
        head.headSmash = SoundBank.HeadSmash;
        headGo.AddComponent<AudioSource>();
        head.car = root;
        // The hat hangs under an empty holder on top of the head. The script gets both, the holder
        // as the place for a hat and the cap as the one worn now.
        head.hatPosition = helmet.transform;
        head.hatInstance = cap;

        var upperArm = Limb(character, "upper arm", new Vector2(0.15f, 0.6f), new Vector2(0.4f, 0.12f), 0.06f, cloth, shirt, out driver.rightUpperArm);
        upperArm.transform.localRotation = EulerMath.FromZ(-30f);
        // With the arm turned by -30 degrees, this anchor lands near (-0.01, 0.69), the shoulder.
        Hinge(upperArm.gameObject, torso, new Vector2(-0.18f, 0f), -90f, 90f);
        var forearm = Limb(character, "forearm", new Vector2(0.48f, 0.52f), new Vector2(0.36f, 0.1f), 0.05f, cloth, Skin, out driver.rightForearm);
        Hinge(forearm.gameObject, upperArm, new Vector2(-0.17f, 0f), -120f, 30f);
        var thigh = Limb(character, "thigh", new Vector2(0.2f, 0.3f), new Vector2(0.5f, 0.16f), 0.1f, cloth, Trousers, out driver.rightThigh);
        Hinge(thigh.gameObject, torso, new Vector2(-0.22f, 0f), -100f, 60f);
        var shank = Limb(character, "shank", new Vector2(0.45f, 0.05f), new Vector2(0.14f, 0.42f), 0.08f, cloth, Trousers, out driver.rightShank);
        Hinge(shank.gameObject, thigh, new Vector2(0f, 0.2f), -60f, 100f);
        // The far side's limbs are the same bodies drawn again behind.
        driver.leftUpperArm = Twin(upperArm.gameObject, driver.rightUpperArm!);
        driver.leftForearm = Twin(forearm.gameObject, driver.rightForearm!);
        driver.leftThigh = Twin(thigh.gameObject, driver.rightThigh!);
        driver.leftShank = Twin(shank.gameObject, driver.rightShank!);

        car.character = character;
        // Only these three welds tie the driver to the car. Once they are gone the hinges still
        // hold the body together, and it falls as one rag doll.
        car.characterJoints = new Joint2D[]
        {
            Seat(torso, chassisBody), Seat(forearm, chassisBody), Seat(shank, chassisBody),
        };
    }

    static Rigidbody2D Limb(GameObject character, string name, Vector2 at, Vector2 size, float mass, Material m, Color color, out MeshFilter? mesh)
    {
        var go = Part(character, name, at, Layers.Driver);
        go.AddComponent<BoxCollider2D>().size = size;
        var body = go.AddComponent<Rigidbody2D>();
        body.mass = mass;
        var r = Box(go, name + " mesh", new Vector3(0f, 0f, -0.15f), new Vector3(size.X, size.Y, 0.2f), m);
        mesh = r.GetComponent<MeshFilter>();
        // Replaces the plain cube from Box with one that carries the colour in its vertices; the
        // shared white material leaves that colour unchanged.
        mesh!.sharedMesh = StyleMesh.Box(new Vector3(size.X, size.Y, 0.2f), color);
        return body;
    }

    static MeshFilter Twin(GameObject limb, MeshFilter near)
    {
        var r = near.GetComponent<MeshRenderer>()!;
        var go = new GameObject(limb.name + " far") { layer = Layers.Driver };
        go.transform.SetParent(limb.transform, false);
        go.transform.localPosition = new Vector3(0f, 0f, 0.15f);
        var f = go.AddComponent<MeshFilter>();
        // The mesh is shared but the filter is not, so a later change of outfit has to set both
        // the near and the far filter.
        f.sharedMesh = near.sharedMesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = r.sharedMaterial;
        return f;
    }

    static void Hinge(GameObject part, Rigidbody2D to, Vector2 anchor, float min, float max)
    {
        var h = part.AddComponent<HingeJoint2D>();
        h.anchor = anchor;
        h.connectedBody = to;
        h.useLimits = true;
        h.limits = new JointAngleLimits2D(min, max);
    }

    static Joint2D Seat(Rigidbody2D part, Rigidbody2D chassis)
    {
        var weld = part.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = chassis;
        return weld;
    }
}
