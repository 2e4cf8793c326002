using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AV = nkast.Aether.Physics2D.Common.Vector2;

namespace Switchback.Engine;

/// <summary>
/// A 2D rigid body on its object. Colliders on the object and its children (down to the next body) are its
/// shapes. Angles are degrees, angular speeds degrees per second, positive counter-clockwise. The object's
/// transform follows the body after every physics step, blended between steps while rendering.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] float _mass = 1f;
    [SerializeField] float _drag;
    [SerializeField] float _angularDrag = 0.05f;
    [SerializeField] float _gravityScale = 1f;
    [SerializeField] Vector2 _centerOfMass;
    [SerializeField] bool _customCenterOfMass;
    [SerializeField] RigidbodyConstraints2D _constraints;
    [SerializeField] CollisionDetectionMode2D _collisionDetectionMode;
    [SerializeField] bool _simulated = true;
    [SerializeField] Vector2 _velocity;
    [SerializeField] float _angularVelocity;
    public RigidbodyInterpolation2D interpolation = RigidbodyInterpolation2D.Interpolate;
    /// <summary>Used by this body's colliders that have no material of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    [NonSerialized] internal Body? body;
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal readonly List<Collider2D> colliders = new();
    [NonSerialized] int syncedVersion = -1;
    [NonSerialized] Vector2 prevPosition, simPosition;
    [NonSerialized] float prevAngle, simAngle;               // radians
    [NonSerialized] Vector2 frozenPosition;
    [NonSerialized] Vector2? moveTarget;
    [NonSerialized] float? moveAngleTarget;                  // radians
    [NonSerialized] Vector2 velocityBeforeMove;
    [NonSerialized] float angularVelocityBeforeMove;
    [NonSerialized] bool moving, rotating;
    [NonSerialized] internal int dragStamp = -1;
    [NonSerialized] internal bool releasing;
    [NonSerialized] Vector3 syncedScale;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        if (EnsureBody() is null) return;
        // Colliders that were already live (a body added to an existing object) move onto this body.
        foreach (var c in gameObject.GetComponentsInChildren<Collider2D>())
            if (c.isActiveAndEnabled && c.FindRigidbody() == this && c.attachedRigidbody != this) c.Rebuild();
        RecomputeMass();
        system!.OnBodyReady(this);
    }

    protected internal override void OnDisable() => ReleaseBody();

    protected internal override void OnDestroy() => ReleaseBody();

    /// <summary>Creates the solver body at the transform's pose if it does not exist yet.</summary>
    internal Body? EnsureBody()
    {
        if (body is not null) return body;
        var go = owner;
        if (go is null || !go.IsLive || go.dying || !go.activeInHierarchy || destroyed || releasing) return null;
        system = EngineContext.Require().GetSystem<PhysicsSystem>();
        var pos = transform.position.XY();
        float angle = PhysicsConvert.ZAngle(transform.rotation);
        body = system.world.CreateBody(pos.ToAether(), angle, ToAether(_bodyType));
        body.Tag = this;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.IgnoreGravity = _gravityScale != 1f;
        body.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        body.IsBullet = _collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        body.Enabled = _simulated;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        prevPosition = simPosition = frozenPosition = pos;
        prevAngle = simAngle = angle;
        syncedVersion = transform.worldVersion;
        syncedScale = transform.lossyScale;
        system.bodies.Add(this);
        system.bodyOrderDirty = true;
        return body;
    }

    void ReleaseBody()
    {
        if (body is null || system is null) return;
        releasing = true;
        try { Release(); } finally { releasing = false; }
    }

    void Release()
    {
        if (body is null || system is null) return;
        // Keep the motion so a re-enabled body carries on.
        _velocity = body.LinearVelocity.ToNumerics();
        _angularVelocity = body.AngularVelocity * Mathf.Rad2Deg;
        system.OnBodyGone(this);
        var attached = colliders.ToArray();
        foreach (var c in attached) c.DestroyShapes();
        system.world.Remove(body);
        system.bodies.Remove(this);
        body = null;
        // Colliders that stay live fall back to the world, as if they had no body.
        foreach (var c in attached)
            if (c.isActiveAndEnabled && c.owner is not null && !c.owner.dying) c.Rebuild();
    }

    internal override void OnCloned(Component original)
    {
        // A clone starts at rest unless its template was given a velocity.
        if (original is Rigidbody2D o && o.body is not null)
        {
            _velocity = Vector2.Zero;
            _angularVelocity = 0;
        }
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---------------------------------------------------------------- properties

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (body is null) return;
            var type = ToAether(value);
            // The solver drops the body's contacts on a new type and pairs its shapes again; its trigger pairs too.
            if (body.BodyType != type) system?.triggers.Forget(body);
            body.BodyType = type;
            RecomputeMass();
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Total mass; the shapes' densities are scaled so the inertia matches their outline.</summary>
    public float mass
    {
        get => _mass;
        set { _mass = Math.Max(1e-4f, value); RecomputeMass(); }
    }

    public float drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); if (body is not null) body.LinearDamping = _drag; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); if (body is not null) body.AngularDamping = _angularDrag; }
    }

    public float gravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (body is not null) body.IgnoreGravity = value != 1f; }
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (body is null) return;
            body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            frozenPosition = body.Position.ToNumerics();
            RecomputeMass();
        }
    }

    /// <summary>Continuous detection for fast bodies (the solver's bullet mode).</summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (body is not null) body.IsBullet = value == CollisionDetectionMode2D.Continuous; }
    }

    /// <summary>A body that is not simulated keeps its shapes out of the world entirely.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (body is null) return;
            // The solver drops the body's contacts; its trigger pairs go with them.
            system?.triggers.Forget(body);
            body.Enabled = value;
        }
    }

    public Vector2 velocity
    {
        get => body?.LinearVelocity.ToNumerics() ?? _velocity;
        set { _velocity = value; if (body is not null) body.LinearVelocity = value.ToAether(); }
    }

    /// <summary>Degrees per second, positive counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body is not null ? body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set { _angularVelocity = value; if (body is not null) body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>The body's origin in world space. Setting it moves the body there at once (no interpolation).</summary>
    public Vector2 position
    {
        get => body?.Position.ToNumerics() ?? transform.position.XY();
        set
        {
            if (body is null) { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); return; }
            body.SetTransform(value.ToAether(), body.Rotation);
            Teleported();
        }
    }

    /// <summary>Degrees, positive counter-clockwise.</summary>
    public float rotation
    {
        get => body is not null ? body.Rotation * Mathf.Rad2Deg : PhysicsConvert.ZAngle(transform.rotation) * Mathf.Rad2Deg;
        set
        {
            if (body is null) { transform.rotation = EulerMath.FromZ(value); return; }
            body.SetTransform(body.Position, value * Mathf.Deg2Rad);
            Teleported();
        }
    }

    /// <summary>Centre of mass in the body's own space. Setting it keeps it there when shapes change.</summary>
    public Vector2 centerOfMass
    {
        get => body is not null ? body.LocalCenter.ToNumerics() : _centerOfMass;
        set { _centerOfMass = value; _customCenterOfMass = true; RecomputeMass(); }
    }

    /// <summary>Goes back to the centre of mass of the shapes.</summary>
    public void ResetCenterOfMass() { _customCenterOfMass = false; RecomputeMass(); }

    public Vector2 worldCenterOfMass => body?.WorldCenter.ToNumerics() ?? transform.position.XY();

    /// <summary>Rotational inertia about the centre of mass.</summary>
    public float inertia => body is null ? 0f : body.Inertia - body.Mass * body.LocalCenter.LengthSquared();

    public int attachedColliderCount => colliders.Count;

    // ---------------------------------------------------------------- forces and motion

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(force.ToAether());
        else body.ApplyForce(force.ToAether());
    }

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) =>
        AddForce(body is null ? force : PhysicsConvert.Rotate(force, body.Rotation), mode);

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(force.ToAether(), position.ToAether());
        else body.ApplyForce(force.ToAether(), position.ToAether());
    }

    /// <summary>Torque in newton metres (impulse: newton metre seconds), positive counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to the point during the next step, pushing what is in the way (for kinematic bodies).</summary>
    public void MovePosition(Vector2 target) { moveTarget = target; WakeUp(); }

    /// <summary>Turns the body to the angle (degrees) during the next step.</summary>
    public void MoveRotation(float angle) { moveAngleTarget = angle * Mathf.Deg2Rad; WakeUp(); }

    public void Sleep() { if (body is not null) body.Awake = false; }
    public void WakeUp() { if (body is not null && _bodyType != RigidbodyType2D.Static) body.Awake = true; }
    public bool IsSleeping() => body is not null && !body.Awake;
    public bool IsAwake() => body is not null && body.Awake;

    /// <summary>Velocity of the body at a world point (its spin included).</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    public Vector2 GetRelativePointVelocity(Vector2 localPoint) =>
        body?.GetLinearVelocityFromLocalPoint(localPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    /// <summary>A world point in the body's own space.</summary>
    public Vector2 GetPoint(Vector2 worldPoint) => body?.GetLocalPoint(worldPoint.ToAether()).ToNumerics() ?? worldPoint - position;

    /// <summary>A point of the body's own space in world space.</summary>
    public Vector2 GetRelativePoint(Vector2 localPoint) => body?.GetWorldPoint(localPoint.ToAether()).ToNumerics() ?? localPoint + position;

    public Vector2 GetRelativeVector(Vector2 localVector) => body is null ? localVector : PhysicsConvert.Rotate(localVector, body.Rotation);

    public bool IsTouching(Collider2D other)
    {
        if (system is null || other is null) return false;
        foreach (var c in colliders) if (system.AreTouching(c, other)) return true;
        return false;
    }

    /// <summary>Whether any of the body's colliders touched a collider on the masked layers at the last step.</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers) => system is not null && system.TouchesLayers(null, this, layerMask);

    // ---------------------------------------------------------------- mass

    internal void RecomputeMass()
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        float area = 0;
        foreach (var f in body.FixtureList)
            if (!f.IsSensor) { f.Shape.Density = 1f; area += f.Shape.MassData.Area; }
        if (area > 1e-9f)
        {
            float density = _mass / area;
            foreach (var f in body.FixtureList) f.Shape.Density = f.IsSensor ? 0f : density;
            body.ResetMassData();
        }
        else
        {
            foreach (var f in body.FixtureList) f.Shape.Density = 0f;
            body.ResetMassData();
            body.Mass = _mass;
        }
        if (_customCenterOfMass) body.LocalCenter = _centerOfMass.ToAether();
    }

    // ---------------------------------------------------------------- step hooks (PhysicsSystem)

    void Teleported()
    {
        if (body is null) return;
        prevPosition = simPosition = frozenPosition = body.Position.ToNumerics();
        prevAngle = simAngle = body.Rotation;
        WritePose(simPosition, simAngle);
        syncedVersion = transform.worldVersion;
    }

    /// <summary>Game code moved the object (or an ancestor): the body jumps there.</summary>
    internal void SyncFromTransform()
    {
        if (body is null || owner is null || transform.worldVersion == syncedVersion) return;
        var pos = transform.position.XY();
        float angle = PhysicsConvert.ZAngle(transform.rotation);
        body.SetTransform(pos.ToAether(), angle);
        prevPosition = simPosition = frozenPosition = pos;
        prevAngle = simAngle = angle;
        syncedVersion = transform.worldVersion;
        // A new scale changes the shapes themselves.
        var scale = transform.lossyScale;
        if (scale != syncedScale)
        {
            syncedScale = scale;
            foreach (var c in colliders.ToArray()) c.Rebuild();
        }
    }

    [NonSerialized] bool gameMoved;

    /// <summary>Before a write pass: remembers whether game code moved the object since the last sync.</summary>
    internal void NoteGameMove() => gameMoved = body is not null && owner is not null && transform.worldVersion != syncedVersion;

    /// <summary>After a write pass: our writes (to it or a parent) are not game moves; a real game move stays pending.</summary>
    internal void MarkSynced()
    {
        if (body is null || owner is null || gameMoved) return;
        syncedVersion = transform.worldVersion;
    }

    internal void PreStep(float dt)
    {
        if (body is null || !body.Enabled) return;
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f)
        {
            var g = system!.world.Gravity;
            body.ApplyForce(new AV(g.X * _gravityScale * body.Mass, g.Y * _gravityScale * body.Mass));
        }
        moving = rotating = false;
        if (moveTarget is Vector2 target)
        {
            moveTarget = null;
            if (_bodyType != RigidbodyType2D.Static)
            {
                velocityBeforeMove = body.LinearVelocity.ToNumerics();
                body.LinearVelocity = ((target - body.Position.ToNumerics()) / dt).ToAether();
                moving = true;
            }
        }
        if (moveAngleTarget is float angleTarget)
        {
            moveAngleTarget = null;
            if (_bodyType != RigidbodyType2D.Static)
            {
                angularVelocityBeforeMove = body.AngularVelocity;
                body.AngularVelocity = (angleTarget - body.Rotation) / dt;
                rotating = true;
            }
        }
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var v = body.LinearVelocity;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
            body.LinearVelocity = v;
        }
    }

    internal void PostStep()
    {
        if (body is null || owner is null) return;
        if (moving) body.LinearVelocity = velocityBeforeMove.ToAether();
        if (rotating) body.AngularVelocity = angularVelocityBeforeMove;
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            // Contacts and joints may still have nudged it within the step: put the frozen axis back.
            var p = body.Position;
            var v = body.LinearVelocity;
            bool fx = (_constraints & RigidbodyConstraints2D.FreezePositionX) != 0, fy = (_constraints & RigidbodyConstraints2D.FreezePositionY) != 0;
            if (fx) { p.X = frozenPosition.X; v.X = 0; }
            if (fy) { p.Y = frozenPosition.Y; v.Y = 0; }
            if (p != body.Position) body.SetTransform(p, body.Rotation);
            body.LinearVelocity = v;
        }
        prevPosition = simPosition;
        prevAngle = simAngle;
        simPosition = body.Position.ToNumerics();
        simAngle = body.Rotation;
        if (simPosition != prevPosition || simAngle != prevAngle || transform.worldVersion != syncedVersion)
            WritePose(simPosition, simAngle);
    }

    /// <summary>Shows the pose between the last two steps; true when the transform was written.</summary>
    internal bool WriteInterpolatedPose(float alpha)
    {
        if (body is null || owner is null || gameMoved || _bodyType == RigidbodyType2D.Static) return false;
        Vector2 p;
        float a;
        if (interpolation == RigidbodyInterpolation2D.Interpolate && (prevPosition != simPosition || prevAngle != simAngle))
        {
            p = Vector2.Lerp(prevPosition, simPosition, alpha);
            a = prevAngle + Mathf.DeltaAngle(prevAngle * Mathf.Rad2Deg, simAngle * Mathf.Rad2Deg) * Mathf.Deg2Rad * alpha;
        }
        else { p = simPosition; a = simAngle; }   // still put right when a blended parent dragged it along
        return WritePose(p, a);
    }

    internal void RestoreSimulatedPose()
    {
        if (body is null || owner is null || gameMoved) return;
        WritePose(simPosition, simAngle);
    }

    // What was last written to the transform, so the next write needs no matrix reads while nothing else moved it.
    [NonSerialized] int writtenVersion = -1;
    [NonSerialized] Quaternion writtenRotation;
    [NonSerialized] float writtenAngle, writtenZ;
    [NonSerialized] Vector2 writtenPosition;
    [NonSerialized] Transform? cachedParent;
    [NonSerialized] int cachedParentVersion = -1;
    [NonSerialized] Matrix4x4 parentInverse;
    [NonSerialized] Quaternion parentInverseRotation;

    /// <summary>Places the transform at a 2D pose, keeping its depth and any tilt out of the plane; false when it was there already.</summary>
    bool WritePose(Vector2 p, float angle)
    {
        var t = transform;
        Quaternion rot;
        float currentAngle, z;
        bool ours = t.worldVersion == writtenVersion;
        if (ours) { rot = writtenRotation; currentAngle = writtenAngle; z = writtenZ; }
        else { rot = t.rotation; currentAngle = PhysicsConvert.ZAngle(rot); z = t.position.Z; }
        float delta = angle - currentAngle;
        bool turn = MathF.Abs(delta) > 1e-7f;
        bool move = !ours || p != writtenPosition;
        if (!turn && !move) return false;
        if (turn) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * rot);
        var world = new Vector3(p.X, p.Y, z);

        var parent = t.parent;
        if (parent is null)
        {
            if (turn) t.localRotation = rot;
            if (move) t.localPosition = world;
        }
        else
        {
            // Bodies under one vehicle root share a parent that rarely moves: invert its matrix only when it does.
            if (!ReferenceEquals(parent, cachedParent) || parent.worldVersion != cachedParentVersion)
            {
                Matrix4x4.Invert(parent.localToWorldMatrix, out parentInverse);
                parentInverseRotation = Quaternion.Inverse(parent.rotation);
                cachedParent = parent;
                cachedParentVersion = parent.worldVersion;
            }
            if (turn) t.localRotation = parentInverseRotation * rot;
            t.localPosition = Vector3.Transform(world, parentInverse);
        }
        writtenRotation = rot;
        writtenAngle = turn ? angle : currentAngle;
        writtenZ = z;
        writtenPosition = p;
        writtenVersion = t.worldVersion;
        return true;
    }
}
