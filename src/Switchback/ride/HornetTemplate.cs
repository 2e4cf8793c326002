using System.Numerics;
using Switchback.Engine;
using static Switchback.RustyTemplate;

namespace Switchback;

/// <summary>
/// The light two-wheeler: a slim frame on a sprung swing arm at the back and a leading arm at the front,
/// rear drive, a strong engine for its weight and little resistance to tilting, so it climbs well but
/// flips easily. Built from boxes like the free vehicle, with the same rag-doll rider.
/// </summary>
public static class HornetTemplate
{
    public const string Path = "Vehicles/Templates/hornet";
    public const string Identifier = "hornet";
    public const int Price = 15000;

    public const float WheelRadius = 0.46f;
    const float SpringLength = 0.75f;
    public static readonly Vector2 RearWheelAt = new(-1.1f, -0.55f);
    public static readonly Vector2 FrontWheelAt = new(0.7f, -0.55f);

    static readonly Color Paint = new(0.95f, 0.78f, 0.1f);
    static readonly Color Trim = new(0.12f, 0.12f, 0.12f);

    [Template(Path)]
    public static GameObject Build()
    {
        var root = new GameObject(Identifier) { tag = "Player", layer = Layers.Vehicle };
        var car = root.AddComponent<RustyScript>();
        car.identifier = Identifier;
        car.price = Price;

        // Light and twitchy: a strong motor on a light frame climbs and lifts the front wheel at full
        // throttle (a little more torque and it loops from a standstill), weak damping and a big tilting
        // torque make it turn fastest in the air; thinner tyres grip a little less than the pickup's.
        car.minWheelFriction = 1.0f;
        car.maxWheelFriction = 1.4f;
        car.downForceCoeficient = 0.6f;
        car.minMotorSpeed = -1700f;
        car.deltaMotorSpeed = -900f;
        car.minMotorTorque = 18f;
        car.deltaMotorTorque = 22f;
        car.minAngularForceInAir = 8f;
        car.deltaAngularForceInAir = 2f;
        car.minVehicleAngularDamping = 0.8f;
        car.deltaVehicleAngluarDamping = 0.6f;
        car.minSuspensionDamping = 0.6f;
        car.deltaSuspensionDamping = 0.5f;
        car.minRearSuspLength = car.minFrontSuspLength = SpringLength;
        car.minRearSuspFreq = car.minFrontSuspFreq = 7f;
        car.centerOfMassDelta = new Vector2(0f, -0.08f);
        // A small engine sips fuel; the last slot makes it thriftier still instead of driving the front wheel.
        car.fuelConsumptionActive = 0.032f;
        car.maxFuelConsumptionRatio = 1f;
        car.minFuelConsumptionRatio = 0.55f;
        car.upgradeParts = new[] { CarScript.EngineUpgrade, CarScript.SuspensionUpgrade, CarScript.TiresUpgrade, CarScript.FuelUpgrade };

        var chassis = Part(root, "chassis", Vector2.Zero, Layers.Vehicle);
        var hull = chassis.AddComponent<PolygonCollider2D>();
        // The frame's belly sits high: resting on a crest it would take the weight off the driven wheel.
        hull.points = new[] { new Vector2(-0.8f, -0.05f), new Vector2(0.75f, -0.05f), new Vector2(0.95f, 0.25f), new Vector2(0.2f, 0.3f), new Vector2(-0.9f, 0.15f) };
        var chassisBody = chassis.AddComponent<Rigidbody2D>();
        chassisBody.mass = 1.8f;
        chassisBody.centerOfMass = new Vector2(0.55f, -0.25f);
        car.chassis = chassis;

        var paint = Mat(Paint);
        var trim = Mat(Trim);
        var steel = Mat(Steel);
        car.liveryMeshRenderers = new[]
        {
            Box(chassis, "tank", new Vector3(0.25f, 0.15f, 0f), new Vector3(0.7f, 0.28f, 0.36f), paint),
            Box(chassis, "tail", new Vector3(-0.65f, 0.12f, 0f), new Vector3(0.55f, 0.12f, 0.3f), paint),
            Box(chassis, "number plate", new Vector3(0.9f, 0.22f, 0f), new Vector3(0.1f, 0.35f, 0.3f), paint),
        };
        Box(chassis, "seat", new Vector3(-0.3f, 0.25f, 0f), new Vector3(0.7f, 0.1f, 0.3f), trim);
        Box(chassis, "engine", new Vector3(0.05f, -0.15f, 0f), new Vector3(0.55f, 0.35f, 0.3f), steel);
        Box(chassis, "frame", new Vector3(0f, 0f, 0f), new Vector3(1.5f, 0.08f, 0.12f), steel).transform.localRotation = EulerMath.FromZ(10f);
        Box(chassis, "handlebar", new Vector3(0.7f, 0.45f, 0f), new Vector3(0.06f, 0.06f, 0.7f), trim);
        Box(chassis, "exhaust pipe", new Vector3(-0.45f, -0.1f, 0.2f), new Vector3(0.7f, 0.1f, 0.1f), steel).transform.localRotation = EulerMath.FromZ(15f);

        var (rearArm, _) = Arm(root, chassis, chassisBody, "arm_rear", RearWheelAt, -1f, steel, SpringLength, 0.7f, travel: 35f);
        var (frontArm, _) = Arm(root, chassis, chassisBody, "arm_front", FrontWheelAt, 1f, steel, SpringLength, 0.45f, travel: 35f);
        var rearWheel = Wheel(root, "axel_rear", RearWheelAt, rearArm, WheelRadius, 0.25f, 0.18f);
        var frontWheel = Wheel(root, "axel_front", FrontWheelAt, frontArm, WheelRadius, 0.22f, 0.16f);
        car.rearWheel = car.rearAxelObject = rearWheel;
        car.frontWheel = car.frontAxelObject = frontWheel;

        // The chain guard swings with the rear wheel, drawn from the arm's pivot.
        var guard = new GameObject("swing arm") { layer = Layers.Vehicle };
        guard.transform.SetParent(chassis.transform, false);
        guard.transform.localPosition = new Vector3(RearWheelAt.X + 0.7f, RearWheelAt.Y + 0.2f, -0.2f);
        Box(guard, "chain guard", new Vector3(-0.35f, 0f, 0f), new Vector3(0.7f, 0.1f, 0.05f), trim);
        var bike = chassis.AddComponent<DirtBikeScript>();
        bike.rearWheelHandle = guard.transform;
        bike.rearWheel = rearWheel.transform;

        car.vehicleLights = new[] { Headlight(chassis, new Vector3(0.95f, 0.3f, 0f)) };
        car.engineIdle = EngineSound.Loop("hornet idle", 48, 0.04f);
        car.engineHighRev = EngineSound.Loop("hornet high", 110, 0.1f);

        Dust(root, RearWheelAt, WheelRadius);
        Exhaust(chassis, new Vector3(-0.8f, 0f, 0.2f));
        BuildDriver(root, car, chassisBody, new Vector2(-0.1f, 0.1f), new Color(0.85f, 0.2f, 0.15f));
        return root;
    }
}
