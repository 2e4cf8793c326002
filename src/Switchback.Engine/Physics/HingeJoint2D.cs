using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Switchback.Engine;

/// <summary>
/// Lets the body turn about the anchor relative to the connected body. The motor drives the body's
/// rotation relative to the connected body towards <see cref="JointMotor2D.motorSpeed"/> (degrees per
/// second, positive counter-clockwise) with at most <see cref="JointMotor2D.maxMotorTorque"/>.
/// </summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    [SerializeField] bool _useMotor;
    [SerializeField] JointMotor2D _motor = new(0f, 10000f);
    [SerializeField] bool _useLimits;
    [SerializeField] JointAngleLimits2D _limits = new(0f, 359f);

    RevoluteJoint? Revolute => joint as RevoluteJoint;

    public bool useMotor
    {
        get => _useMotor;
        set { _useMotor = value; if (Revolute is RevoluteJoint r) r.MotorEnabled = value; }
    }

    public JointMotor2D motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (Revolute is not RevoluteJoint r) return;
            r.MotorSpeed = value.motorSpeed * Mathf.Deg2Rad;
            r.MaxMotorTorque = Math.Max(0f, value.maxMotorTorque);
        }
    }

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; if (Revolute is RevoluteJoint r) r.LimitEnabled = value; }
    }

    public JointAngleLimits2D limits
    {
        get => _limits;
        set { _limits = value; if (Revolute is RevoluteJoint r) r.SetLimits(Math.Min(value.min, value.max) * Mathf.Deg2Rad, Math.Max(value.min, value.max) * Mathf.Deg2Rad); }
    }

    /// <summary>Degrees the body has turned relative to the connected body since the joint was made.</summary>
    public float jointAngle => Revolute is RevoluteJoint r ? r.JointAngle * Mathf.Rad2Deg : 0f;

    /// <summary>Degrees per second of the body relative to the connected body.</summary>
    public float jointSpeed => Revolute is RevoluteJoint r ? r.JointSpeed * Mathf.Rad2Deg : 0f;

    /// <summary>The torque the motor used at the last step (newton metres).</summary>
    public float GetMotorTorque(float timeStep) => Revolute is RevoluteJoint r && timeStep > 0 ? r.GetMotorTorque(1f / timeStep) : 0f;

    internal override Joint CreateJoint(Body connected, Body own)
    {
        var (a, b) = BodyAnchors(connected, own);
        var r = new RevoluteJoint(connected, own, a, b, false)
        {
            MotorEnabled = _useMotor,
            MotorSpeed = _motor.motorSpeed * Mathf.Deg2Rad,
            MaxMotorTorque = Math.Max(0f, _motor.maxMotorTorque),
            LimitEnabled = _useLimits,
        };
        r.SetLimits(Math.Min(_limits.min, _limits.max) * Mathf.Deg2Rad, Math.Max(_limits.min, _limits.max) * Mathf.Deg2Rad);
        return r;
    }
}
