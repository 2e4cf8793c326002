/*
 * Drives a wheeled vehicle through motors on its two axle hinges. Awake finds the joints,
 * colliders and particle systems and locks the wheels; Start then lets ApplyUpgrades build the
 * motors and tune the physics. Each fixed step runs the base class first, then Drive, which
 * applies down force, updates the dust and ground contact, and either passes the input to one of
 * two control schemes or lets the wheels roll. The parked flag ties Stop, Unleash and Drive
 * together: wheels locked by Stop stay locked until an input arrives.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The controller of every wheeled vehicle: turns the inputs into axle motors, brakes and tilting torques,
/// scales motor, suspension, tyres and drive with the upgrades, and runs the wheel dust and exhaust.
/// </summary>
public class RustyScript : CarScript
{
    public bool vehicleOnGround;
    public float rearWheelCircumference;
    [NonSerialized] public HingeJoint2D? rearAxel, frontAxel;
    [NonSerialized] public SpringJoint2D[] suspension = Array.Empty<SpringJoint2D>();
    [NonSerialized] public Rigidbody2D? vehicleRigidBody;
    [NonSerialized] public CircleCollider2D? frontWheelCollider, rearWheelCollider;
    [NonSerialized] public ParticleSystem? rearDust, exhaustSmoke;
    public bool smokeParticlesEnabled;
    public float downForceCoeficient;
    public Vector2 downForceVector;
    /// <summary>
    /// Each min and delta pair gives min + delta * upgrade fraction. Forward is the negative
    /// direction, so the motor goes from -1500 at fraction 0 to -2500 at fraction 1.
    /// </summary>
    public float minMotorSpeed = -1500f, deltaMotorSpeed = -1000f;
    public float minMotorTorque = 50f, deltaMotorTorque = 100f;
    public float minFrontSuspFreq = 8f, deltaFrontSuspFreq = 4f;
    public float minFrontSuspLength = 0.3f, deltaFrontSuspLength = -0.05f;
    public float minRearSuspFreq = 8f, deltaRearSuspFreq = 4f;
    public float minRearSuspLength = 0.3f, deltaRearSuspLength = -0.05f;
    public float minSuspensionDamping = 1f, deltaSuspensionDamping = 2f;
    public float minVehicleAngularDamping = 0.2f, deltaVehicleAngluarDamping = 1f;
    public float angularForceInAir;
    public float minAngularForceInAir = 0.25f, deltaAngularForceInAir = 1f;
    public Vector2 centerOfMassDelta;
    public float minWheelFriction = 0.3f, maxWheelFriction = 0.9f;
    public JointMotor2D rearEngineForward, rearEngineReverse, frontEngineForward, frontEngineReverse, stopEngine, stopEngineMax;

    /// <summary>The exhaust runs heavy while the engine works.</summary>
    [NonSerialized] bool heavySmoke;
    /// <summary>
    /// Holds SetupPhysics back until Start; an ApplyUpgrades call before that runs only the base
    /// part.
    /// </summary>
    [NonSerialized] bool started;

    public override GameObject? player => chassis;
    public override bool onGround => vehicleOnGround;

    protected override void Awake()
    {
        base.Awake();
        stopEngine = new JointMotor2D(0f, minMotorTorque + deltaMotorTorque * engineUpdate);
        stopEngineMax = new JointMotor2D(0f, 10000f);
        // The order of the particle systems in the hierarchy matters: the first becomes the dust,
        // the second the exhaust. Inactive ones count as well.
        var systems = GetComponentsInChildren<ParticleSystem>(true);
        rearDust = systems.Length > 0 ? systems[0] : null;
        exhaustSmoke = systems.Length > 1 ? systems[1] : null;
        smokeParticlesEnabled = exhaustSmoke is not null;
        // A missing axle leaves the field null, and the motor methods then skip that wheel.
        rearAxel = FindChild("axel_rear")?.GetComponent<HingeJoint2D>();
        frontAxel = FindChild("axel_front")?.GetComponent<HingeJoint2D>();
        if (chassis is not null && chassis)
        {
            suspension = chassis.GetComponents<SpringJoint2D>();
            vehicleRigidBody = chassis.GetComponent<Rigidbody2D>();
        }
        frontWheelCollider = frontWheel is not null && frontWheel ? frontWheel.GetComponent<CircleCollider2D>() : null;
        rearWheelCollider = rearWheel is not null && rearWheel ? rearWheel.GetComponent<CircleCollider2D>() : null;
        // Comes last because it needs the axles and both stop motors set above.
        Stop();
    }

    protected override void Start()
    {
        started = true;
        ApplyUpgrades();
    }

    GameObject? FindChild(string childName)
    {
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == childName) return t.gameObject;
        return null;
    }

    public override void ApplyUpgrades()
    {
        base.ApplyUpgrades();
        if (started) SetupPhysics();
    }

    /// <summary>Motors, tyres, springs and chassis drag from the upgrade fractions.</summary>
    public void SetupPhysics()
    {
        float e = engineUpdate, s = suspensionUpdate, t = tiresUpdate, f = fwdUpdate;
        float rearRadius = rearWheelCollider?.radius ?? 0.5f;
        float frontRadius = frontWheelCollider?.radius ?? rearRadius;
        float rearScale = rearWheel is not null && rearWheel ? rearWheel.transform.localScale.X : 1f;
        // Circumference is diameter times pi: radius 0.5 at scale 1 gives about 3.14. UpdateDust
        // uses it to turn spin into rim speed.
        rearWheelCircumference = rearScale * rearRadius * 2f * 3.1415927f;

        if (frontWheelCollider is not null)
        {
            // The friction is set on a copy, so other colliders using the same material keep
            // theirs. Both wheels then share this copy.
            var grip = (frontWheelCollider.sharedMaterial ?? new PhysicsMaterial2D("tyre")).Copy();
            // Runs from minWheelFriction to maxWheelFriction: with 0.3 and 0.9, a tyre fraction of
            // 0.5 gives 0.6.
            grip.friction = minWheelFriction + (maxWheelFriction - minWheelFriction) * t;
            foreach (var c in new Collider2D?[] { frontWheelCollider, rearWheelCollider })
            {
                if (c is null) continue;
                // A collider reads its material when it is switched on.
                bool was = c.enabled;
                c.enabled = false;
                c.sharedMaterial = grip;
                c.enabled = was;
            }
        }

        float speed = minMotorSpeed + deltaMotorSpeed * e;
        float torque = minMotorTorque + deltaMotorTorque * e;
        rearEngineForward = new JointMotor2D(speed, torque);
        rearEngineReverse = new JointMotor2D(-speed, torque);
        // A smaller front wheel must spin faster to match the rear rim speed: radii of 0.5 and
        // 0.25 double the front motor's speed.
        float frontSpeed = speed * (rearRadius / frontRadius);
        // The drive fraction scales the torque only; at 0 the front motor has no torque and the
        // rear wheel does the driving.
        frontEngineForward = new JointMotor2D(frontSpeed, torque * f);
        frontEngineReverse = new JointMotor2D(-frontSpeed, torque * f);

        float damping = minSuspensionDamping + deltaSuspensionDamping * s;
        // The springs are told apart by their order on the chassis: the first is the rear, the
        // second the front. A vehicle with fewer springs skips the missing ones.
        if (suspension.Length > 0 && suspension[0] is { } rear)
        {
            rear.frequency = minRearSuspFreq + deltaRearSuspFreq * s;
            rear.distance = minRearSuspLength + deltaRearSuspLength * s;
            rear.dampingRatio = damping;
        }
        if (suspension.Length > 1 && suspension[1] is { } front)
        {
            front.frequency = minFrontSuspFreq + deltaFrontSuspFreq * s;
            front.distance = minFrontSuspLength + deltaFrontSuspLength * s;
            front.dampingRatio = damping;
        }

        angularForceInAir = minAngularForceInAir + deltaAngularForceInAir * s;
        if (vehicleRigidBody is not null)
        {
            vehicleRigidBody.angularDrag = minVehicleAngularDamping + deltaVehicleAngluarDamping * s;
            // With no suspension upgrade the offset is zero; it grows in proportion up to the full
            // centerOfMassDelta.
            vehicleRigidBody.centerOfMass = centerOfMassDelta * s;
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        Drive();
    }

    void Drive()
    {
        var chassisBody = vehicleRigidBody;
        float vx = chassisBody?.velocity.X ?? 0f;

        // Grows with horizontal speed in either direction and is zero at rest; each wheel body
        // gets the full force.
        downForceVector = new Vector2(0f, -downForceCoeficient * MathF.Abs(vx));
        rearWheelBody?.AddForce(downForceVector);
        frontWheelCollider?.attachedRigidbody?.AddForce(downForceVector);

        UpdateDust();

        vehicleOnGround = (frontWheelCollider?.IsTouchingLayers() ?? false) || (rearWheelCollider?.IsTouchingLayers() ?? false);

        if (anyInput)
        {
            // Releases the motors left from the last step, so an input that only tilts leaves the
            // wheels rolling freely. The scheme called next switches them on again if needed.
            Unleash();
            if (extendedControls) DriveExtended(vx);
            else DriveClassic(vx);
        }
        else
        {
            // Without input the wheels coast, unless Stop has parked the vehicle; releasing them
            // then would let it roll away.
            if (!parked) Unleash();
            heavySmoke = false;
        }

        if (exhaustSmoke is not null)
        {
            exhaustSmoke.startLifetime = heavySmoke ? 0.3f : 0.7f;
            exhaustSmoke.rateOverTime = heavySmoke ? 20f : 10f;
        }
    }

    void DriveExtended(float vx)
    {
        if (go) { Motors(rearEngineForward, frontEngineForward); heavySmoke = true; }
        // Checked after go, so with both held the brake or reverse motors replace the forward
        // ones.
        if (stop)
        {
            // Brake to a halt before reversing.
            if (vx > 1f) Motors(stopEngineMax, stopEngine);
            else { Motors(rearEngineReverse, frontEngineReverse); heavySmoke = true; }
        }
        // Negative torque turns the chassis forwards, positive backwards.
        if (tiltForwards) chassisTorque(-angularForceInAir);
        if (tiltBackwards) chassisTorque(angularForceInAir);
    }

    void DriveClassic(float vx)
    {
        if (go)
        {
            Motors(rearEngineForward, frontEngineForward);
            // Classic controls have no tilt keys: in the air, accelerating tips the vehicle
            // backwards and braking tips it forwards.
            if (!vehicleOnGround) chassisTorque(angularForceInAir);
            heavySmoke = true;
        }
        if (stop)
        {
            Motors(rearEngineReverse, frontEngineReverse);
            float a = ChassisAngle();
            // Three cases follow. At speed 1 or less, or tipped forwards by 90 degrees or more,
            // the wheels reverse. Faster on the ground, say at speed 5 and angle 0, the stop
            // motors replace the reverse ones set above. Faster in the air, the wheels keep
            // reversing and the chassis tilts.
            if (a <= -90f || vx <= 1f)
            {
                heavySmoke = true;
                if (!vehicleOnGround) chassisTorque(-angularForceInAir);
            }
            else if (vehicleOnGround) Motors(stopEngineMax, stopEngine);
            else
            {
                heavySmoke = true;
                chassisTorque(-angularForceInAir);
            }
        }
    }

    /// <summary>The chassis rotation brought to −180..180 degrees.</summary>
    public float ChassisAngle()
    {
        // The remainder keeps its sign, so one correction is enough: 270 becomes -90, and -180
        // becomes 180.
        float a = (vehicleRigidBody?.rotation ?? 0f) % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    void chassisTorque(float torque) => vehicleRigidBody?.AddTorque(torque);

    void Motors(JointMotor2D rear, JointMotor2D front)
    {
        if (rearAxel is not null) { rearAxel.motor = rear; rearAxel.useMotor = true; }
        if (frontAxel is not null) { frontAxel.motor = front; frontAxel.useMotor = true; }
    }

    void UpdateDust()
    {
        if (rearDust is null) return;
        // Only terrain raises dust, while vehicleOnGround accepts contact with any layer.
        bool onTerrain = rearWheelCollider is not null && rearWheelCollider.IsTouchingLayers(LayerMasks.Terrain);
        float slip = 0f;
        if (onTerrain && rearWheelBody is not null)
            slip = MathF.Abs(rearWheelCircumference * 1.1f * rearWheelBody.angularVelocity / 360f) - rearWheelBody.velocity.Length();
        // Slip is the rim speed, raised by a tenth, less the wheel's travel speed. At
        // circumference 3.14 and 720 degrees a second the rim term is about 6.9; travelling at 5
        // leaves 1.9, or some 15 particles a second. Rolling without sliding still leaves a tenth
        // of the speed.
        if (slip > 0f)
        {
            rearDust.rateOverTime = slip * 8f;
            rearDust.startSpeed = slip;
            if (!rearDust.isPlaying) rearDust.Play();
        }
        else if (rearDust.isPlaying) rearDust.Stop();
    }

    public override void SetParticleColor(Color color)
    {
        if (rearDust is not null) rearDust.startColor = color;
    }

    public override void Unleash()
    {
        // Switching the motors off leaves their stored settings alone; Motors or Stop assigns new
        // ones before switching them on.
        if (rearAxel is not null) rearAxel.useMotor = false;
        if (frontAxel is not null) frontAxel.useMotor = false;
        parked = false;
    }

    /// <summary>Locks the wheels, and keeps them locked until the next input.</summary>
    public override void Stop()
    {
        parked = true;
        // The front wheel is held with the engine's base torque, the rear with the far stronger
        // 10000.
        if (frontAxel is not null) { frontAxel.motor = stopEngine; frontAxel.useMotor = true; }
        if (rearAxel is not null) { rearAxel.motor = stopEngineMax; rearAxel.useMotor = true; }
    }

    public void EnableHeadlights(bool turnOn)
    {
        foreach (var light in vehicleLights)
            if (light is not null && light) light.SetActive(turnOn);
    }
}
