using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AV = nkast.Aether.Physics2D.Common.Vector2;
using AT = nkast.Aether.Physics2D.Common.Transform;

namespace Switchback.Engine;

/// <summary>
/// A 2D shape on an object. It belongs to the nearest Rigidbody2D on the object or its ancestors; without
/// one it is fixed in the world where its transform is. Shapes are built in the body's space, scale included,
/// when the collider is enabled and whenever its geometry changes.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public const float DefaultFriction = 0.4f;

    [SerializeField] bool _isTrigger;
    [SerializeField] Vector2 _offset;
    [SerializeField] PhysicsMaterial2D? _sharedMaterial;
    [SerializeField] bool _usedByEffector;

    [NonSerialized] internal int id;
    [NonSerialized] internal Body? body;
    [NonSerialized] bool ownsBody;
    [NonSerialized] Rigidbody2D? attached;
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal readonly List<Fixture> fixtures = new();
    [NonSerialized] int staticVersion;
    [NonSerialized] Vector3 staticScale;
    [NonSerialized] internal Effector2D? effector;

    // ---------------------------------------------------------------- settings

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            foreach (var f in fixtures) f.IsSensor = value;
            // Pairs kept as trigger pairs that are solid now go to the solver at the start of the next step.
            if (!value && system is not null) foreach (var f in fixtures) system.triggers.OnTriggerCleared(f);
            attached?.RecomputeMass();
        }
    }

    /// <summary>Shift of the shape in the object's own space.</summary>
    public Vector2 offset { get => _offset; set { _offset = value; GeometryChanged(); } }

    /// <summary>
    /// The surface values. Assigning a material applies it at once; edits to the material object itself
    /// reach the collider when it is next enabled.
    /// </summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; ApplyMaterial(); }
    }

    /// <summary>Lets the effector on the same object (platform, area, buoyancy) act through this collider.</summary>
    public bool usedByEffector
    {
        get => _usedByEffector;
        set { _usedByEffector = value; RefreshEffector(); }
    }

    public float friction => (_sharedMaterial ?? attached?.sharedMaterial)?.friction ?? DefaultFriction;
    public float bounciness => (_sharedMaterial ?? attached?.sharedMaterial)?.bounciness ?? 0f;

    /// <summary>The body this collider belongs to, or null when it is fixed in the world.</summary>
    public Rigidbody2D? attachedRigidbody => attached ?? (body is null ? FindRigidbody() : null);

    /// <summary>How many convex pieces (or edge segments as one chain) the solver holds for this collider.</summary>
    public int shapeCount => fixtures.Count;

    /// <summary>World-space box around the shapes; empty while the collider is not in the world.</summary>
    public Bounds bounds
    {
        get
        {
            if (body is null || fixtures.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            body.GetTransform(out AT xf);
            bool first = true;
            var b = new Bounds();
            float z = transform.position.Z;
            foreach (var f in fixtures)
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    f.Shape.ComputeAABB(out AABB aabb, ref xf, child);
                    var lo = new Vector3(aabb.LowerBound.X, aabb.LowerBound.Y, z);
                    var hi = new Vector3(aabb.UpperBound.X, aabb.UpperBound.Y, z);
                    if (first) { b.SetMinMax(lo, hi); first = false; }
                    else { b.Encapsulate(lo); b.Encapsulate(hi); }
                }
            return b;
        }
    }

    // ---------------------------------------------------------------- queries

    public bool OverlapPoint(Vector2 point)
    {
        var p = point.ToAether();
        foreach (var f in fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Whether this collider touched the other at the last physics step.</summary>
    public bool IsTouching(Collider2D other) => system is not null && other is not null && system.AreTouching(this, other);

    /// <summary>Whether this collider touched any collider on the masked layers at the last physics step.</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers) => system is not null && system.TouchesLayers(this, null, layerMask);

    internal Vector2 PointVelocity(Vector2 worldPoint) => attached?.GetPointVelocity(worldPoint) ?? Vector2.Zero;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable() => Rebuild();
    protected internal override void OnDisable() => DestroyShapes();
    protected internal override void OnDestroy() => DestroyShapes();

    internal override void OnLayerChanged() => RefreshFilter();

    /// <summary>The nearest body on this object or above it, skipping one that is being taken out of the world.</summary>
    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = owner?.transform; t is not null; t = t._parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && !rb.releasing) return rb;
        }
        return null;
    }

    bool Live => owner is not null && !destroyed && enabled && owner.IsLive && !owner.dying && owner.activeInHierarchy;

    /// <summary>Throws the shapes away and builds them again from the current settings and pose.</summary>
    internal void Rebuild()
    {
        DestroyShapes();
        if (!Live) return;
        system ??= EngineContext.Require().GetSystem<PhysicsSystem>();
        if (id == 0) id = system.NewColliderId();

        var rb = FindRigidbody();
        var rbBody = rb?.EnsureBody();
        if (rb is not null && rbBody is not null)
        {
            rb.SyncFromTransform();
            body = rbBody;
            attached = rb;
            rb.colliders.Add(this);
        }
        else
        {
            body = system.world.CreateBody(transform.position.XY().ToAether(), PhysicsConvert.ZAngle(transform.rotation), BodyType.Static);
            body.Tag = this;
            ownsBody = true;
            staticVersion = transform.worldVersion;
            staticScale = transform.lossyScale;
            system.staticColliders.Add(this);
        }

        var shapes = new List<Shape>();
        try { CreateShapes(shapes); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Debug.LogError($"{GetType().Name} on '{name}': its shape could not be built ({e.Message}).");
            shapes.Clear();
        }
        foreach (var s in shapes)
        {
            var f = body.CreateFixture(s);
            f.Tag = this;
            f.IsSensor = _isTrigger;
            fixtures.Add(f);
        }
        ApplyMaterial();
        RefreshFilter();
        RefreshEffector();
        attached?.RecomputeMass();
    }

    internal void DestroyShapes()
    {
        if (body is null) return;
        if (body.World is not null) foreach (var f in fixtures) body.Remove(f);
        fixtures.Clear();
        if (ownsBody)
        {
            if (body.World is not null) system!.world.Remove(body);
            system!.staticColliders.Remove(this);
            ownsBody = false;
        }
        if (attached is not null)
        {
            attached.colliders.Remove(this);
            attached.RecomputeMass();
            attached = null;
        }
        body = null;
    }

    /// <summary>Geometry setters call this: live colliders rebuild at once, others when enabled.</summary>
    protected void GeometryChanged() { if (body is not null) Rebuild(); }

    void ApplyMaterial()
    {
        float fr = friction, bo = bounciness;
        foreach (var f in fixtures) { f.Friction = fr; f.Restitution = bo; }
    }

    internal void RefreshFilter()
    {
        if (fixtures.Count == 0 || system is null || owner is null) return;
        int layer = owner.layer;
        var category = (Category)(1 << layer);
        var mask = (Category)system.CollisionMask(layer);
        foreach (var f in fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    internal void RefreshEffector()
    {
        effector = null;
        if (!_usedByEffector || owner is null) return;
        foreach (var c in owner.components)
            if (c is Effector2D e && !e.destroyed && e.enabled) { effector = e; break; }
    }

    /// <summary>A collider fixed in the world follows its transform when game code moves it.</summary>
    internal void SyncStaticBody()
    {
        if (body is null || !ownsBody || owner is null || transform.worldVersion == staticVersion) return;
        if (transform.lossyScale != staticScale) { Rebuild(); return; }
        body.SetTransform(transform.position.XY().ToAether(), PhysicsConvert.ZAngle(transform.rotation));
        staticVersion = transform.worldVersion;
    }

    // ---------------------------------------------------------------- shape building

    /// <summary>Adds the solver shapes, in body space, built with <see cref="ToBody"/> and <see cref="scaleFactor"/>.</summary>
    internal abstract void CreateShapes(List<Shape> shapes);

    /// <summary>A point of the object's own space (offset not included) in the body's space.</summary>
    internal AV ToBody(Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local.X, local.Y, 0f), transform.localToWorldMatrix);
        return body!.GetLocalPoint(new AV(world.X, world.Y));
    }

    /// <summary>The larger of the object's two world scale factors (circles stay round).</summary>
    internal float scaleFactor
    {
        get { var s = transform.lossyScale; return Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    /// <summary>Keeps convex pieces the solver accepts: counter-clockwise, not degenerate, at most its vertex limit.</summary>
    internal static void AddConvex(List<Shape> shapes, nkast.Aether.Physics2D.Common.Vertices verts)
    {
        if (verts.Count < 3) return;
        if (MathF.Abs(verts.GetSignedArea()) < 1e-7f) return;
        if (!verts.IsCounterClockWise()) verts.Reverse();
        shapes.Add(new PolygonShape(verts, 1f));
    }
}
