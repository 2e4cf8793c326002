using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The demo car and its driving: the right arrow drives the wheel motors forward, the left arrow reverses,
/// the down arrow brakes; up and down also tilt the car while it is in the air.
/// </summary>
public sealed class PhysicsDemoCar : Behaviour
{
    public Rigidbody2D chassis = null!;
    public Rigidbody2D rearWheel = null!, frontWheel = null!;
    public HingeJoint2D rearHinge = null!, frontHinge = null!;
    public float motorSpeed = -1300f;     // degrees per second; clockwise wheels roll towards +x
    public float motorTorque = 45f;
    public float tiltTorque = 6f;

    public const float WheelRadius = 0.45f;

    /// <summary>Builds the car at a position: chassis, two axles on springs and arms, two motor-hinged wheels.</summary>
    public static PhysicsDemoCar Build(Vector2 at)
    {
        var root = new GameObject("Car");
        root.transform.position = at.ToVector3();
        var body = Part(root, "Chassis", Vector2.Zero);
        var box = body.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2.4f, 0.5f);
        var cabin = body.AddComponent<BoxCollider2D>();
        cabin.size = new Vector2(1.0f, 0.5f);
        cabin.offset = new Vector2(-0.2f, 0.45f);
        var chassis = body.AddComponent<Rigidbody2D>();
        chassis.mass = 4f;
        chassis.angularDrag = 0.5f;
        chassis.centerOfMass = new Vector2(0f, -0.25f);

        var car = root.AddComponent<PhysicsDemoCar>();
        car.chassis = chassis;
        (car.rearWheel, car.rearHinge) = Wheel(root, chassis, new Vector2(-0.95f, -0.6f), -1f);
        (car.frontWheel, car.frontHinge) = Wheel(root, chassis, new Vector2(0.95f, -0.6f), 1f);
        return car;
    }

    static GameObject Part(GameObject root, string name, Vector2 local)
    {
        var go = new GameObject(name) { layer = PhysicsDemoScene.VehicleLayer };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = local.ToVector3();
        return go;
    }

    static (Rigidbody2D, HingeJoint2D) Wheel(GameObject root, Rigidbody2D chassis, Vector2 local, float side)
    {
        // A trailing arm pinned to the chassis towards the middle carries the wheel; a spring above the wheel
        // holds the arm up. The motor's reaction goes through the arm into the chassis, as on a real car.
        var pivot = new Vector2(local.X - side * 0.8f, -0.3f);
        var arm = Part(root, side < 0 ? "Arm rear" : "Arm front", local);
        var armBox = arm.AddComponent<BoxCollider2D>();
        armBox.size = new Vector2(0.8f, 0.12f);
        armBox.offset = (pivot - local) * 0.5f;
        var armBody = arm.AddComponent<Rigidbody2D>();
        armBody.mass = 0.4f;
        var pin = arm.AddComponent<HingeJoint2D>();
        pin.anchor = pivot - local;
        pin.connectedBody = chassis;
        var spring = arm.AddComponent<SpringJoint2D>();
        spring.connectedBody = chassis;
        spring.connectedAnchor = new Vector2(local.X, 0.1f);
        spring.distance = 0.62f;
        spring.frequency = 8f;
        spring.dampingRatio = 0.6f;

        var wheel = Part(root, side < 0 ? "Wheel rear" : "Wheel front", local);
        var tyre = wheel.AddComponent<CircleCollider2D>();
        tyre.radius = WheelRadius;
        tyre.sharedMaterial = new PhysicsMaterial2D("tyre", 1f, 0.05f);
        var wheelBody = wheel.AddComponent<Rigidbody2D>();
        wheelBody.mass = 0.5f;
        var hinge = wheel.AddComponent<HingeJoint2D>();
        hinge.connectedBody = armBody;
        return (wheelBody, hinge);
    }

    protected override void FixedUpdate()
    {
        bool gas = Input.GetKey(KeyCode.RightArrow), back = Input.GetKey(KeyCode.LeftArrow);
        bool brake = Input.GetKey(KeyCode.DownArrow), tiltBack = Input.GetKey(KeyCode.UpArrow);
        bool grounded = rearWheel.IsTouchingLayers(1 << PhysicsDemoScene.TerrainLayer) || frontWheel.IsTouchingLayers(1 << PhysicsDemoScene.TerrainLayer);

        if (brake) Drive(0f, 200f);
        else if (gas) Drive(motorSpeed, motorTorque);
        else if (back) Drive(-motorSpeed * 0.5f, motorTorque);
        else { rearHinge.useMotor = false; frontHinge.useMotor = false; }

        if (!grounded)
        {
            if (tiltBack || gas) chassis.AddTorque(tiltTorque);
            if (brake || back) chassis.AddTorque(-tiltTorque);
        }
    }

    void Drive(float speed, float torque)
    {
        var m = new JointMotor2D(speed, torque);
        rearHinge.motor = m;
        frontHinge.motor = m;
        rearHinge.useMotor = true;
        frontHinge.useMotor = true;
    }

    /// <summary>Ground speed of the chassis in units per second.</summary>
    public float speed => chassis.velocity.X;
}
