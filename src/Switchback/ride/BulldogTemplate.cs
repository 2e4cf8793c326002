using System.Numerics;
using Switchback.Engine;
using static Switchback.RustyTemplate;

namespace Switchback;

/// <summary>
/// The heavy 4x4: a long, heavy body on big wheels, both axles driven from the start, slow but with a low
/// centre of mass and a lot of grip, so it is hard to tip over. Built from boxes like the free vehicle.
/// </summary>
public static class BulldogTemplate
{
    public const string Path = "Vehicles/Templates/bulldog";
    public const string Identifier = "bulldog";
    public const int Price = 40000;

    public const float WheelRadius = 0.52f;
    const float SpringLength = 0.95f;
    public static readonly Vector2 RearWheelAt = new(-1.15f, -0.6f);
    public static readonly Vector2 FrontWheelAt = new(1.2f, -0.6f);

    static readonly Color Paint = new(0.22f, 0.42f, 0.24f);
    /// <summary>The door is the paint darkened by its vertex colours, so a livery recolours it too.</summary>
    const float TrimShade = 0.66f;

    [Template(Path)]
    public static GameObject Build()
    {
        var root = new GameObject(Identifier) { tag = "Player", layer = Layers.Vehicle };
        var car = root.AddComponent<RustyScript>();
        car.identifier = Identifier;
        car.price = Price;

        // Heavy and sure-footed: a low top speed with a lot of torque on both axles, the grippiest tyres,
        // stiff damping and little tilting torque, so it shrugs off bumps and rarely rolls.
        car.minWheelFriction = 1.3f;
        car.maxWheelFriction = 1.8f;
        car.downForceCoeficient = 1.2f;
        car.minMotorSpeed = -900f;
        car.deltaMotorSpeed = -700f;
        car.minMotorTorque = 55f;
        car.deltaMotorTorque = 80f;
        car.minAngularForceInAir = 18f;
        car.deltaAngularForceInAir = 6f;
        car.minVehicleAngularDamping = 1.2f;
        car.deltaVehicleAngluarDamping = 1f;
        car.minSuspensionDamping = 0.9f;
        car.deltaSuspensionDamping = 0.5f;
        car.minRearSuspLength = car.minFrontSuspLength = SpringLength;
        car.centerOfMassDelta = new Vector2(0f, -0.15f);
        // A big tank for a slow vehicle: the same fuel-can spacing as the others has to see it through.
        car.fuelConsumptionActive = 0.03f;
        car.maxFuelConsumptionRatio = 1f;
        car.minFuelConsumptionRatio = 0.65f;
        // Four-wheel drive from the factory: the last slot is fuel economy instead.
        car.fwdUpdate = 1f;
        car.upgradeParts = new[] { CarScript.EngineUpgrade, CarScript.SuspensionUpgrade, CarScript.TiresUpgrade, CarScript.FuelUpgrade };

        var chassis = Part(root, "chassis", Vector2.Zero, Layers.Vehicle);
        var hull = chassis.AddComponent<PolygonCollider2D>();
        hull.points = new[] { new Vector2(-1.75f, -0.35f), new Vector2(1.8f, -0.35f), new Vector2(1.85f, 0.15f), new Vector2(0.9f, 0.3f), new Vector2(-1.75f, 0.3f) };
        var chassisBody = chassis.AddComponent<Rigidbody2D>();
        chassisBody.mass = 8f;
        chassisBody.centerOfMass = new Vector2(0f, -0.25f);
        car.chassis = chassis;

        var paint = Mat(Paint);
        var steel = Mat(Steel);
        car.liveryMeshRenderers = new[]
        {
            Box(chassis, "body", new Vector3(0f, -0.03f, 0f), new Vector3(3.55f, 0.62f, 1.3f), paint),
            Box(chassis, "hood", new Vector3(1.35f, 0.32f, 0f), new Vector3(0.9f, 0.12f, 1.25f), paint),
            Shaded(Box(chassis, "door", new Vector3(-0.3f, 0.38f, -0.62f), new Vector3(1.2f, 0.2f, 0.04f), paint), TrimShade),
        };
        // An open cab under a roll cage, so the driver stays in sight.
        Box(chassis, "windshield", new Vector3(0.55f, 0.62f, 0f), new Vector3(0.06f, 0.6f, 1.15f), Mat(new Color(0.55f, 0.75f, 0.85f)))
            .transform.localRotation = EulerMath.FromZ(-15f);
        foreach (float z in new[] { -0.55f, 0.55f })
        {
            Box(chassis, "cage post", new Vector3(-0.9f, 0.75f, z), new Vector3(0.08f, 0.9f, 0.08f), steel);
            Box(chassis, "cage top", new Vector3(-0.15f, 1.2f, z), new Vector3(1.5f, 0.08f, 0.08f), steel);
        }
        Box(chassis, "bull bar", new Vector3(1.9f, -0.1f, 0f), new Vector3(0.12f, 0.45f, 1.35f), steel);
        Box(chassis, "spare wheel", new Vector3(-1.85f, 0.2f, 0f), new Vector3(0.15f, 0.6f, 0.6f), Mat(Rubber));

        var (rearArm, _) = Arm(root, chassis, chassisBody, "arm_rear", RearWheelAt, -1f, steel, SpringLength, 0.8f, travel: 35f);
        var (frontArm, _) = Arm(root, chassis, chassisBody, "arm_front", FrontWheelAt, 1f, steel, SpringLength, 0.8f, travel: 35f);
        var rearWheel = Wheel(root, "axel_rear", RearWheelAt, rearArm, WheelRadius, 0.6f, 0.42f);
        var frontWheel = Wheel(root, "axel_front", FrontWheelAt, frontArm, WheelRadius, 0.6f, 0.42f);
        car.rearWheel = car.rearAxelObject = rearWheel;
        car.frontWheel = car.frontAxelObject = frontWheel;

        car.vehicleLights = new[] { Headlight(chassis, new Vector3(1.85f, 0.1f, 0f)) };
        car.engineIdle = EngineSound.Loop("bulldog idle", 22, 0.06f);
        car.engineHighRev = EngineSound.Loop("bulldog high", 44, 0.14f);

        Dust(root, RearWheelAt, WheelRadius);
        Exhaust(chassis, new Vector3(-1.8f, -0.35f, 0.35f));
        // The driver sits behind the windshield, a little higher than in the pickup.
        BuildDriver(root, car, chassisBody, new Vector2(-0.25f, 0.12f), new Color(0.85f, 0.55f, 0.15f));
        return root;
    }
}
