using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Switchback.Engine;

/// <summary>
/// Base of the joints. A joint sits on an object with a Rigidbody2D and ties it to <see cref="connectedBody"/>,
/// or to a fixed point of the world when there is none. It breaks when the force or torque it needs to hold
/// exceeds its break values; behaviours on its object then get OnJointBreak2D after the step.
/// </summary>
public abstract class Joint2D : Behaviour
{
    [SerializeField] Rigidbody2D? _connectedBody;
    [SerializeField] bool _enableCollision;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;
    /// <summary>What becomes of the component once broken (switched off by default, so game code can still read it).</summary>
    public JointBreakAction2D breakAction = JointBreakAction2D.Disable;

    [NonSerialized] internal Joint? joint;
    [NonSerialized] internal Rigidbody2D? ownBody;
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal bool broken;
    [NonSerialized] Vector2 _reactionForce;
    [NonSerialized] float _reactionTorque;

    public Rigidbody2D? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; if (isActiveAndEnabled) Rebuild(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; if (joint is not null) joint.CollideConnected = value; }
    }

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The force the joint applied at the last step (newtons).</summary>
    public Vector2 reactionForce { get { if (joint is not null && system is not null) UpdateReaction(1f / system.lastStep); return _reactionForce; } }
    /// <summary>The torque the joint applied at the last step (newton metres).</summary>
    public float reactionTorque { get { if (joint is not null && system is not null) UpdateReaction(1f / system.lastStep); return _reactionTorque; } }

    /// <summary>Whether the joint exists in the world right now (enabled, both bodies live, not broken).</summary>
    public bool isJoined => joint is not null;

    protected internal override void OnEnable()
    {
        system ??= EngineContext.Require().GetSystem<PhysicsSystem>();
        if (!system.joints.Contains(this)) system.joints.Add(this);
        broken = false;
        Rebuild();
    }

    protected internal override void OnDisable() => DestroyJoint();

    protected internal override void OnDestroy()
    {
        DestroyJoint();
        system?.joints.Remove(this);
    }

    /// <summary>Makes the solver joint again from the current settings and poses.</summary>
    internal void Rebuild()
    {
        DestroyJoint();
        if (system is null || broken) return;
        ownBody = GetComponent<Rigidbody2D>();
        var b = ownBody?.EnsureBody();
        if (ownBody is null || b is null)
        {
            if (ownBody is null) Debug.LogError($"{GetType().Name} on '{name}' needs a Rigidbody2D on the same object.");
            return;
        }
        Body a;
        if (_connectedBody is not null)
        {
            var cb = _connectedBody.EnsureBody();
            if (cb is null) return;        // made when the connected body goes live
            _connectedBody.SyncFromTransform();
            a = cb;
        }
        else a = system.groundBody;
        ownBody.SyncFromTransform();
        joint = CreateJoint(a, b);
        joint.CollideConnected = _enableCollision;
        joint.Tag = this;
        system.world.Add(joint);
    }

    internal void DestroyJoint()
    {
        if (joint is null) return;
        if (joint.World is not null) system!.world.Remove(joint);
        joint = null;
    }

    internal void Break()
    {
        broken = true;
        DestroyJoint();
    }

    internal Vector2 lastReactionForce => _reactionForce;
    internal float lastReactionTorque => _reactionTorque;

    internal void UpdateReaction(float invDt)
    {
        if (joint is null) return;
        _reactionForce = joint.GetReactionForce(invDt).ToNumerics();
        _reactionTorque = joint.GetReactionTorque(invDt);
    }

    /// <summary>Builds the solver joint between <paramref name="connected"/> (or the world) and the own body.</summary>
    internal abstract Joint CreateJoint(Body connected, Body own);

    /// <summary>A point of this object's space in world space.</summary>
    internal Vector2 OwnPointToWorld(Vector2 local) => transform.TransformPoint(local.ToVector3()).XY();

    /// <summary>A point of the connected object's space (or a world point without one) in world space.</summary>
    internal Vector2 ConnectedPointToWorld(Vector2 local) => _connectedBody is null ? local : _connectedBody.transform.TransformPoint(local.ToVector3()).XY();

    internal Vector2 WorldToConnectedPoint(Vector2 world) => _connectedBody is null ? world : _connectedBody.transform.InverseTransformPoint(world.ToVector3()).XY();
}
