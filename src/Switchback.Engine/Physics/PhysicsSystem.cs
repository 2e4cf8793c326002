using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AV = nkast.Aether.Physics2D.Common.Vector2;
using AT = nkast.Aether.Physics2D.Common.Transform;

namespace Switchback.Engine;

/// <summary>
/// The 2D physics of one host: an Aether world stepped once per fixed step. Before the step it picks up
/// transforms moved by game code and applies effectors and gravity scales; after it, it writes body poses
/// back to transforms, breaks overloaded joints and delivers contact calls. Between steps it blends the
/// rendered poses of interpolating bodies.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    /// <summary>Runs before other systems so their update and render phases see the blended poses.</summary>
    public override int order => -100;

    /// <summary>
    /// The solver builds every chain-segment contact in one scratch edge shared by the whole process, so two
    /// hosts' worlds (tests run hosts on parallel threads) must never step at the same time.
    /// </summary>
    static readonly object SolverLock = new();

    internal World world { get; private set; }
    /// <summary>The continuous-collision stage of each step (see <see cref="ContinuousStage"/>).</summary>
    internal ContinuousStage continuous { get; private set; }
    /// <summary>Contacts of trigger shapes, kept out of the solver (see <see cref="TriggerContacts"/>).</summary>
    internal TriggerContacts triggers { get; private set; }
    /// <summary>The fixed body that joints without a connected body hold on to (the world itself).</summary>
    internal Body groundBody { get; private set; }

    // Trigger pairs held at once before the kept records run out (a ride has a handful: pick-ups beside the vehicle).
    const int TriggerCapacity = 32;
    // Solid contacts (wheels and body on terrain segments, driver parts) the solver can make before it allocates new ones.
    const int SolverContactCapacity = 64;

    readonly int[] collisionMasks = new int[32];
    readonly string[] layerNames = new string[32];

    internal readonly List<Rigidbody2D> bodies = new();
    internal readonly List<Collider2D> staticColliders = new();
    internal readonly List<Joint2D> joints = new();

    // Sized for a ride (vehicle, driver, nearby ground and pick-ups) so touches starting mid-ride allocate nothing.
    const int PairCapacity = 64;
    readonly Dictionary<long, ContactPair> pairs = new(PairCapacity);
    readonly List<ContactPair> activePairs = new(PairCapacity);
    readonly Stack<ContactPair> pairPool = new(PairCapacity);
    readonly List<(Joint2D joint, bool destroy)> brokenJoints = new();
    // Listeners of one contact call; room from the start so the first touch with a listener allocates nothing.
    readonly List<Component> callbackScratch = new(8);
    // The collision handed to contact calls, refilled for each (see Collision2D).
    // Room for the points of any touch up front, so the first collision call in a world allocates nothing.
    readonly Collision2D sharedCollision = new() { points = new ContactPoint2D[4] };
    bool collisionInUse;
    int nextColliderId;
    int stepStamp;

    /// <summary>Counts physics steps; per-step bookkeeping compares against it.</summary>
    internal int currentStep => stepStamp;
    float lastStepDt = 0.02f;

    /// <summary>Length of the last step in seconds (joint reactions are measured over it).</summary>
    internal float lastStep => lastStepDt;

    /// <summary>Ray casts and overlap queries see trigger colliders.</summary>
    public bool queriesHitTriggers = true;
    /// <summary>A ray that starts inside a collider hits it at distance 0.</summary>
    public bool queriesStartInColliders = true;

    public PhysicsSystem()
    {
        (world, continuous, triggers, groundBody) = NewWorld(new AV(0f, -9.81f));
        for (int i = 0; i < PairCapacity / 2; i++) pairPool.Push(new ContactPair());
        Array.Fill(collisionMasks, -1);
        layerNames[0] = "Default";
        layerNames[1] = "TransparentFX";
        layerNames[2] = "Ignore Raycast";
        layerNames[4] = "Water";
        layerNames[5] = "UI";
    }

    (World, ContinuousStage, TriggerContacts, Body) NewWorld(AV gravity)
    {
        var broadPhase = new NotifyingBroadPhase();
        var w = new World(broadPhase) { Gravity = gravity };
        var stage = new ContinuousStage(w, broadPhase);
        var kept = new TriggerContacts(w, TriggerCapacity);
        SolverContacts.Reserve(w, SolverContactCapacity);
        w.ContactManager.PreSolve += OnPreSolve;
        return (w, stage, kept, w.CreateBody(AV.Zero, 0f, BodyType.Static));
    }

    /// <summary>
    /// When nothing physical is left (a scene replaced the last one), the next scene gets a new solver
    /// world. A used world keeps its broad-phase tree and contact lists in the shape the old scene left
    /// them, and the solver visits contacts in that order: the same level would ride slightly differently
    /// after another one. Layer settings and gravity carry over.
    /// </summary>
    internal bool StartAfreshIfEmpty()
    {
        if (bodies.Count > 0 || staticColliders.Count > 0 || joints.Count > 0) return false;
        var gravity = world.Gravity;
        world.ContactManager.PreSolve -= OnPreSolve;
        triggers.Detach(world);
        world.Clear();
        var mode = continuous.mode;
        bool solverKeeps = triggers.solverKeeps;
        (world, continuous, triggers, groundBody) = NewWorld(gravity);
        continuous.mode = mode;
        triggers.solverKeeps = solverKeeps;
        pairs.Clear();
        activePairs.Clear();
        brokenJoints.Clear();
        return true;
    }

    internal int NewColliderId() => ++nextColliderId;

    // ---------------------------------------------------------------- settings

    public Vector2 gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            world.Gravity = value.ToAether();
            // Bodies at rest would not notice the change.
            foreach (var rb in bodies) rb.WakeUp();
        }
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        int before1 = collisionMasks[layer1], before2 = collisionMasks[layer2];
        if (ignore) { collisionMasks[layer1] &= ~(1 << layer2); collisionMasks[layer2] &= ~(1 << layer1); }
        else { collisionMasks[layer1] |= 1 << layer2; collisionMasks[layer2] |= 1 << layer1; }
        if (before1 == collisionMasks[layer1] && before2 == collisionMasks[layer2]) return;
        RefreshFilters(layer1, layer2);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (collisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that colliders on this layer collide with.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return collisionMasks[layer]; }

    public void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        for (int other = 0; other < 32; other++) IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    internal int CollisionMask(int layer) => collisionMasks[layer];

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>Existing colliders on the changed layers take the new matrix; their current contacts are re-filtered.</summary>
    void RefreshFilters(int layer1, int layer2)
    {
        foreach (var c in AllLiveColliders())
            if (c.gameObject.layer == layer1 || c.gameObject.layer == layer2) c.RefreshFilter();
    }

    IEnumerable<Collider2D> AllLiveColliders()
    {
        foreach (var c in staticColliders) yield return c;
        foreach (var rb in bodies)
            for (int i = 0; i < rb.colliders.Count; i++) yield return rb.colliders[i];
    }

    internal int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (layerNames[i] == name) return i;
        return -1;
    }

    internal string LayerToName(int layer) => layer is >= 0 and < 32 ? layerNames[layer] ?? "" : "";

    internal void SetLayerName(int layer, string name) { CheckLayer(layer); layerNames[layer] = name; }

    // ---------------------------------------------------------------- the step

    protected internal override void OnFrameStart()
    {
        // Interpolating bodies show a blended pose during the frame; game code in FixedUpdate must see the real one.
        if (bodyOrderDirty) SortBodiesParentsFirst();
        for (int i = 0; i < bodies.Count; i++) bodies[i].NoteGameMove();
        for (int i = 0; i < bodies.Count; i++) bodies[i].RestoreSimulatedPose();
        for (int i = 0; i < bodies.Count; i++) bodies[i].MarkSynced();
    }

    protected internal override void OnFixedStep() => Simulate(context.time.fixedDeltaTime);

    /// <summary>After Update: late-update code (cameras) and rendering see the blended poses.</summary>
    protected internal override void OnUpdate()
    {
        float alpha = context.time.fixedDeltaTime <= 0 ? 1f : (float)Math.Clamp(context.time.fixedAccumulator / context.time.fixedDeltaTime, 0, 1);
        bool any = false;
        if (bodyOrderDirty) SortBodiesParentsFirst();
        for (int i = 0; i < bodies.Count; i++) bodies[i].NoteGameMove();
        for (int i = 0; i < bodies.Count; i++) any |= bodies[i].WriteInterpolatedPose(alpha);
        if (any) for (int i = 0; i < bodies.Count; i++) bodies[i].MarkSynced();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds with everything around it.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        lastStepDt = dt;
        stepStamp++;

        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncFromTransform();
        for (int i = 0; i < staticColliders.Count; i++) staticColliders[i].SyncStaticBody();
        for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt);
        ApplyEffectors(dt);

        continuous.BeforeStep(dt);
        try { lock (SolverLock) world.Step(dt); }
        finally { continuous.AfterStep(); }

        if (bodyOrderDirty) SortBodiesParentsFirst();
        for (int i = 0; i < bodies.Count; i++) bodies[i].NoteGameMove();
        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
        // Writing a parent body moves its children's transforms: mark all as synced only after every write.
        for (int i = 0; i < bodies.Count; i++) bodies[i].MarkSynced();

        CheckJointBreaks(dt);
        CollectContacts();
        DeliverContacts();
        DeliverJointBreaks();
    }

    internal bool bodyOrderDirty;
    readonly List<(int depth, int index, Rigidbody2D body)> sortScratch = new();

    /// <summary>
    /// A body under another body must be written after it: writing the parent moves the child's transform,
    /// and the child's own write then puts it right.
    /// </summary>
    void SortBodiesParentsFirst()
    {
        bodyOrderDirty = false;
        sortScratch.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            int depth = 0;
            for (var t = bodies[i].owner?.transform._parent; t is not null; t = t._parent) depth++;
            sortScratch.Add((depth, i, bodies[i]));
        }
        sortScratch.Sort(static (x, y) => x.depth != y.depth ? x.depth.CompareTo(y.depth) : x.index.CompareTo(y.index));
        for (int i = 0; i < sortScratch.Count; i++) bodies[i] = sortScratch[i].body;
        sortScratch.Clear();
    }

    void ApplyEffectors(float dt)
    {
        for (int i = 0; i < activePairs.Count; i++)
        {
            var p = activePairs[i];
            if (!p.trigger || p.touchStamp != stepStamp - 1) continue;
            TryEffect(p.a, p.b, dt);
            TryEffect(p.b, p.a, dt);
        }
    }

    static void TryEffect(Collider2D source, Collider2D target, float dt)
    {
        var effector = source.effector;
        if (effector is null || !source.isTrigger || target.isTrigger || !effector.isActiveAndEnabled) return;
        var rb = target.attachedRigidbody;
        if (rb is null || rb.body is null || rb.bodyType != RigidbodyType2D.Dynamic) return;
        if (!effector.Accepts(target)) return;
        effector.ApplyTo(target, rb, dt);
    }

    // ---------------------------------------------------------------- contacts

    ContactPair GetPair(Collider2D x, Collider2D y)
    {
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        long key = ((long)a.id << 32) | (uint)b.id;
        if (pairs.TryGetValue(key, out var p))
        {
            // A collider switched to or from trigger mid-touch: the touch starts again as the new kind.
            bool trigger = a.isTrigger || b.isTrigger;
            if (p.trigger != trigger) { p.trigger = trigger; p.entered = false; }
            return p;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        p.Reset(a, b, key);
        pairs[key] = p;
        activePairs.Add(p);
        return p;
    }

    /// <summary>
    /// Called by the solver for every touching solid contact before it is resolved. Only records state:
    /// the approach velocity, and the one-way decision of platform effectors. No game code runs here.
    /// </summary>
    void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        // The solver calls this for every contact whose boxes overlap; only touching ones matter.
        if (contact.Manifold.PointCount == 0) return;
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb) return;
        var p = GetPair(ca, cb);
        if (p.seenStamp < stepStamp - 1) { p.decided = false; p.rejected = false; }
        p.seenStamp = stepStamp;
        bool flipped = p.a != ca;

        contact.GetWorldManifold(out AV n, out var pts);
        var normal = n.ToNumerics();                                   // from fixture A to fixture B
        if (flipped) normal = -normal;                                 // now from pair.a to pair.b

        if (!p.decided)
        {
            p.decided = true;
            p.rejected = OneWayRejects(p.a, p.b, normal) || OneWayRejects(p.b, p.a, -normal);
        }
        if (p.rejected) { contact.Enabled = false; return; }

        if (p.velocityStamp != stepStamp)
        {
            p.velocityStamp = stepStamp;
            var point = contact.Manifold.PointCount > 0 ? pts[0] : contact.FixtureA.Body.WorldCenter;
            var va = p.a.PointVelocity(point.ToNumerics());
            var vb = p.b.PointVelocity(point.ToNumerics());
            p.relativeVelocity = va - vb;
        }
    }

    /// <summary>Whether <paramref name="platform"/>'s one-way effector turns away a touch whose normal points from it to <paramref name="other"/>.</summary>
    static bool OneWayRejects(Collider2D platform, Collider2D other, Vector2 normalFromPlatform)
    {
        if (platform.effector is not PlatformEffector2D pe || !pe.isActiveAndEnabled || !pe.useOneWay) return false;
        if (!pe.Accepts(other)) return false;
        float up = PhysicsConvert.ZAngle(pe.transform.rotation) + (90f + pe.rotationalOffset) * Mathf.Deg2Rad;
        var surface = new Vector2(MathF.Cos(up), MathF.Sin(up));
        float halfArc = Math.Clamp(pe.surfaceArc, 0f, 360f) * 0.5f * Mathf.Deg2Rad;
        // The arc's edge counts as outside: a body meeting the platform side-on (a normal square to the
        // surface direction) passes, as it does from below.
        return Vector2.Dot(normalFromPlatform, surface) <= MathF.Cos(halfArc) + 1e-3f;
    }

    void CollectContacts()
    {
        var head = world.ContactManager.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb) continue;
            var p = Touched(ca, cb);
            if (p.trigger) continue;
            int count = c.Manifold.PointCount;
            if (count == 0) continue;
            c.GetWorldManifold(out AV n, out var pts);
            var normal = n.ToNumerics();
            if (p.a != ca) normal = -normal;
            for (int i = 0; i < count; i++)
            {
                var mp = c.Manifold.Points[i];
                p.AddPoint(pts[i].ToNumerics(), normal, mp.NormalImpulse, mp.TangentImpulse);
            }
        }
        // Trigger pairs, newest first as the solver lists contacts, so new touches are met in the same order.
        for (var r = triggers.newest; r is not null; r = r.next)
        {
            if (!r.touching) continue;
            if (r.fixtureA.Tag is not Collider2D ca || r.fixtureB.Tag is not Collider2D cb) continue;
            Touched(ca, cb);
        }
    }

    /// <summary>Marks the pair as touching at this step; its first touching piece clears last step's points.</summary>
    ContactPair Touched(Collider2D ca, Collider2D cb)
    {
        var p = GetPair(ca, cb);
        p.seenStamp = stepStamp;
        if (p.touchStamp != stepStamp)
        {
            p.touchStamp = stepStamp;
            p.pointCount = 0;
            if (p.velocityStamp != stepStamp)
            {
                // Triggers never reach the solver: take the bodies' current velocities.
                p.relativeVelocity = p.a.PointVelocity(p.a.transform.position.XY()) - p.b.PointVelocity(p.b.transform.position.XY());
            }
        }
        return p;
    }

    enum Phase { Enter, Stay, Exit }

    void DeliverContacts()
    {
        for (int i = 0; i < activePairs.Count; i++)
        {
            var p = activePairs[i];
            if (p.touchStamp == stepStamp)
            {
                if (!p.entered) { p.entered = true; Deliver(p, Phase.Enter); }
                else Deliver(p, Phase.Stay);
            }
            else if (p.entered)
            {
                p.entered = false;
                Deliver(p, Phase.Exit);
            }
        }
        // Forget pairs the solver no longer knows.
        int w = 0;
        for (int r = 0; r < activePairs.Count; r++)
        {
            var p = activePairs[r];
            if (p.seenStamp == stepStamp || p.touchStamp == stepStamp) { activePairs[w++] = p; continue; }
            pairs.Remove(p.key);
            p.a = p.b = null!;
            pairPool.Push(p);
        }
        activePairs.RemoveRange(w, activePairs.Count - w);
    }

    void Deliver(ContactPair p, Phase phase)
    {
        if (p.trigger)
        {
            if (phase == Phase.Stay) return;
            SendTrigger(p.a, p.b, phase);
            SendTrigger(p.b, p.a, phase);
            return;
        }
        SendCollision(p, p.a, phase, false);
        SendCollision(p, p.b, phase, true);
    }

    void SendTrigger(Collider2D receiver, Collider2D other, Phase phase)
    {
        if (!GatherListeners(receiver, phase == Phase.Enter ? CallbackKind.TriggerEnter : CallbackKind.TriggerExit)) return;
        foreach (var c in callbackScratch)
        {
            var b = (Behaviour)c;
            if (b.destroyed) continue;
            try
            {
                if (phase == Phase.Enter) b.OnTriggerEnter2D(other); else b.OnTriggerExit2D(other);
            }
            catch (Exception e) { LogCallbackError(b, e); }
        }
    }

    void SendCollision(ContactPair p, Collider2D receiver, Phase phase, bool receiverIsB)
    {
        var kind = phase switch { Phase.Enter => CallbackKind.CollisionEnter, Phase.Stay => CallbackKind.CollisionStay, _ => CallbackKind.CollisionExit };
        if (!GatherListeners(receiver, kind)) return;
        var other = p.Other(receiver);
        // One collision object for every call. Should a call ever be made while another is running, it gets its
        // own, so the running one is not refilled under its reader.
        bool shared = !collisionInUse;
        var collision = shared ? sharedCollision : new Collision2D();
        collisionInUse = true;
        try
        {
            collision.Set(other, receiver, receiverIsB ? -p.relativeVelocity : p.relativeVelocity);
            if (phase != Phase.Exit)
            {
                for (int i = 0; i < p.pointCount; i++)
                {
                    var cp = p.points[i];
                    // Stored normals run from a to b; the receiver gets the one that pushes it away from the other.
                    cp.normal = receiverIsB ? cp.normal : -cp.normal;
                    cp.relativeVelocity = collision.relativeVelocity;
                    cp.collider = other;
                    cp.otherCollider = receiver;
                    collision.AddPoint(cp);
                }
            }
            foreach (var c in callbackScratch)
            {
                var b = (Behaviour)c;
                if (b.destroyed) continue;
                try
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnCollisionEnter2D(collision); break;
                        case Phase.Stay: b.OnCollisionStay2D(collision); break;
                        default: b.OnCollisionExit2D(collision); break;
                    }
                }
                catch (Exception e) { LogCallbackError(b, e); }
            }
        }
        finally { if (shared) collisionInUse = false; }
    }

    enum CallbackKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerExit, JointBreak }

    /// <summary>
    /// The behaviours to call for a collider: those on its own object and, when the body sits on another
    /// object, on the body's object. Disabled behaviours are called too; inactive objects are not.
    /// </summary>
    bool GatherListeners(Component source, CallbackKind kind)
    {
        callbackScratch.Clear();
        if (source.destroyed || source.owner is null) return false;
        AddListeners(source.owner, kind);
        if (source is Collider2D col && col.attachedRigidbody is Rigidbody2D rb && rb.owner is not null && rb.owner != source.owner)
            AddListeners(rb.owner, kind);
        return callbackScratch.Count > 0;
    }

    void AddListeners(GameObject go, CallbackKind kind)
    {
        if (go.destroyed || go.dying || !go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.awoken) continue;
            var info = BehaviourTypeInfo.Get(b.GetType()).contacts;
            bool wants = kind switch
            {
                CallbackKind.CollisionEnter => info.collisionEnter,
                CallbackKind.CollisionStay => info.collisionStay,
                CallbackKind.CollisionExit => info.collisionExit,
                CallbackKind.TriggerEnter => info.triggerEnter,
                CallbackKind.TriggerExit => info.triggerExit,
                _ => info.jointBreak,
            };
            if (wants) callbackScratch.Add(b);
        }
    }

    void LogCallbackError(Behaviour b, Exception e) =>
        context.log.Write(LogLevel.Error, $"{b.GetType().Name} on '{b.owner?.name}': {e}");

    /// <summary>Whether the two colliders touched at the last step.</summary>
    internal bool AreTouching(Collider2D x, Collider2D y)
    {
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        long key = ((long)a.id << 32) | (uint)b.id;
        return pairs.TryGetValue(key, out var p) && p.touchStamp == stepStamp && (queriesHitTriggers || !p.trigger);
    }

    /// <summary>Whether a collider (or any collider of a body) touched something on the masked layers at the last step.</summary>
    internal bool TouchesLayers(Collider2D? collider, Rigidbody2D? body, int mask)
    {
        for (int i = 0; i < activePairs.Count; i++)
        {
            var p = activePairs[i];
            if (p.touchStamp != stepStamp || (p.trigger && !queriesHitTriggers)) continue;
            Collider2D? other = null;
            if (collider is not null) { if (p.a == collider) other = p.b; else if (p.b == collider) other = p.a; }
            else if (body is not null) { if (p.a.attachedRigidbody == body) other = p.b; else if (p.b.attachedRigidbody == body) other = p.a; }
            if (other is not null && other.owner is not null && (mask & (1 << other.owner.layer)) != 0) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- joints

    void CheckJointBreaks(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.joint is null) continue;
            // Unbreakable joints (the common case) skip the reaction read.
            if (float.IsPositiveInfinity(j.breakForce) && float.IsPositiveInfinity(j.breakTorque)) continue;
            j.UpdateReaction(invDt);
            if (j.lastReactionForce.Length() > j.breakForce || MathF.Abs(j.lastReactionTorque) > j.breakTorque)
            {
                j.Break();
                brokenJoints.Add((j, j.breakAction == JointBreakAction2D.Destroy));
            }
        }
    }

    void DeliverJointBreaks()
    {
        if (brokenJoints.Count == 0) return;
        var broken = brokenJoints.ToArray();
        brokenJoints.Clear();
        foreach (var (joint, destroy) in broken)
        {
            if (GatherListeners(joint, CallbackKind.JointBreak))
            {
                foreach (var c in callbackScratch.ToArray())
                {
                    var b = (Behaviour)c;
                    if (b.destroyed) continue;
                    try { b.OnJointBreak2D(joint); } catch (Exception e) { LogCallbackError(b, e); }
                }
            }
            if (joint.destroyed) continue;
            if (destroy) EngineObject.Destroy(joint);
            else if (joint.breakAction == JointBreakAction2D.Disable) joint.enabled = false;
        }
    }

    /// <summary>Joints that wait for this body (it was not yet live when they were enabled) are made now.</summary>
    internal void OnBodyReady(Rigidbody2D rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.joint is null && !j.broken && j.isActiveAndEnabled && (j.connectedBody == rb || j.GetComponent<Rigidbody2D>() == rb)) j.Rebuild();
        }
    }

    internal void OnBodyGone(Rigidbody2D rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.joint is not null && (j.connectedBody == rb || j.ownBody == rb)) j.DestroyJoint();
        }
    }

    // ---------------------------------------------------------------- queries

    internal bool PassesQueryFilter(Fixture f, int layerMask, out Collider2D collider)
    {
        collider = (f.Tag as Collider2D)!;
        if (collider is null || collider.owner is null) return false;
        if (f.IsSensor && !queriesHitTriggers) return false;
        return (layerMask & (1 << collider.owner.layer)) != 0;
    }

    // Query state lives in fields so the solver callbacks are made once, not per query.
    RayCastReportFixtureDelegate? rayCallback;
    QueryReportFixtureDelegate? pointCallback;
    int queryMask;
    float rayBest, rayLength;
    RaycastHit2D rayHit;
    AV queryPoint;
    Collider2D? pointFound;

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        var hit = new RaycastHit2D();
        float len = direction.Length();
        if (len < 1e-9f || distance < 0 || float.IsNaN(distance)) return hit;
        var dir = direction / len;
        float maxDistance = float.IsPositiveInfinity(distance) ? 100_000f : distance;

        if (queriesStartInColliders && FirstOverlapAt(origin, layerMask) is Collider2D inside)
        {
            hit.collider = inside;
            hit.point = origin;
            hit.normal = -dir;
            return hit;
        }
        if (maxDistance <= 0) return hit;

        rayCallback ??= OnRayHit;
        queryMask = layerMask;
        rayBest = 2f;
        rayLength = maxDistance;
        rayHit = default;
        var end = origin + dir * maxDistance;
        world.RayCast(rayCallback, origin.ToAether(), end.ToAether());
        hit = rayHit;
        rayHit = default;
        return hit;
    }

    float OnRayHit(Fixture fixture, AV point, AV normal, float fraction)
    {
        if (!PassesQueryFilter(fixture, queryMask, out var col)) return -1f;    // skip it, keep looking
        if (fraction < rayBest)
        {
            rayBest = fraction;
            rayHit.collider = col;
            rayHit.point = point.ToNumerics();
            rayHit.normal = normal.ToNumerics();
            rayHit.fraction = fraction;
            rayHit.distance = fraction * rayLength;
        }
        return fraction;                                                        // only nearer hits from now on
    }

    Collider2D? FirstOverlapAt(Vector2 point, int layerMask)
    {
        pointCallback ??= OnPointCandidate;
        queryMask = layerMask;
        queryPoint = point.ToAether();
        pointFound = null;
        var box = new AABB(new AV(point.X - 0.001f, point.Y - 0.001f), new AV(point.X + 0.001f, point.Y + 0.001f));
        world.QueryAABB(pointCallback, ref box);
        var found = pointFound;
        pointFound = null;
        return found;
    }

    bool OnPointCandidate(Fixture f)
    {
        if (!PassesQueryFilter(f, queryMask, out var col)) return true;
        if (!f.TestPoint(ref queryPoint)) return true;
        pointFound = col;
        return false;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.AllLayers) => FirstOverlapAt(point, layerMask);

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Physics2D.AllLayers)
    {
        Collider2D? found = null;
        ForEachCircleOverlap(center, radius, layerMask, c => { found = c; return false; });
        return found;
    }

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = Physics2D.AllLayers)
    {
        var list = new List<Collider2D>();
        ForEachCircleOverlap(center, radius, layerMask, c => { if (!list.Contains(c)) list.Add(c); return true; });
        return list.ToArray();
    }

    void ForEachCircleOverlap(Vector2 center, float radius, int layerMask, Func<Collider2D, bool> visit)
    {
        if (radius < 0 || float.IsNaN(radius)) return;
        var circle = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(Math.Max(radius, 1e-4f), 1f);
        var circleXf = new AT(center.ToAether(), 0f);
        var box = new AABB(new AV(center.X - radius, center.Y - radius), new AV(center.X + radius, center.Y + radius));
        world.QueryAABB(f =>
        {
            if (!PassesQueryFilter(f, layerMask, out var col)) return true;
            f.Body.GetTransform(out AT bodyXf);
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (!Collision.TestOverlap(f.Shape, child, circle, 0, ref bodyXf, ref circleXf)) continue;
                return visit(col);
            }
            return true;
        }, ref box);
    }

    public override void Dispose()
    {
        world.ContactManager.PreSolve -= OnPreSolve;
        triggers.Detach(world);
        world.Clear();
    }
}
