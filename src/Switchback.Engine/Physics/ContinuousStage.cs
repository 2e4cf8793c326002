using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Switchback.Engine;

/// <summary>
/// The continuous-collision (time of impact) stage of a step, run by the layer in place of the solver's own.
///
/// The solver's own pass builds new shape copies for every pair it sweeps and a small array per impact, with
/// no way to hand it kept ones, so the steps where a wheel lands were what a ride still allocated. Here the
/// solver's pass is switched off (every body is marked to be left out of it: its ignore-continuous flag,
/// which nothing else sets) and this stage runs at the same point of the step, just after the bodies moved
/// and the new pairs were found. It follows the solver's order of work exactly and does the geometry with
/// the solver's own building blocks: its time-of-impact routine on the same sweeps and shape values (copied
/// by <see cref="ShapeProxy"/> into kept arrays), its sweep advance, its contact update, and its island solve
/// for the group of shapes around an impact. So a step ends bit for bit as with the solver's pass, and
/// allocates nothing.
///
/// The stage, per step:
/// - every sweep starts at the start of the step, every contact's impact time is unknown;
/// - the earliest impact over the swept pairs (a bullet or a non-dynamic body on one side) is found,
///   each pair's time kept until one of its bodies moves;
/// - at that impact, both bodies are moved to it; a pair that turns out not to touch is left out for the rest
///   of the step; otherwise the pair and every touching swept contact of its dynamic bodies are solved as one
///   group over the rest of the step, the group's shapes are moved in the broad phase, and new pairs are found;
/// - until no impact is left before the end of the step (each pair at most <see cref="Settings.MaxSubSteps"/>
///   times more).
///
/// The solver's private fields and internal methods are reached by name (Aether.Physics2D 2.2.0's); a
/// renamed one fails loudly when the first world is made or at its first step, and the physics tests with it.
/// </summary>
internal sealed class ContinuousStage
{
    // An impact later than this fraction of the step is left to the next step.
    const float LastImpactFraction = 0.9999988f;
    // The solver's limits for the group solved around one impact.
    const int GroupContacts = Settings.MaxTOIContacts;
    const int GroupBodies = 2 * Settings.MaxTOIContacts;

    readonly World world;
    readonly ContactManager manager;
    readonly TOIInput input = new() { TMax = 1f };
    readonly ShapeProxy proxyA = new(), proxyB = new();

    internal ContinuousPass mode = ContinuousPass.Layer;

    bool armed;
    int callsToSkip;
    float stepDt;
    bool closed;
    int closedGeneration;

    /// <summary>Steps where the stage met an impact, steps where it met none, impacts met, and the most in one step (tests).</summary>
    internal int stepsWithImpacts, stepsWithout, impacts, mostInOneStep;

    internal ContinuousStage(World world, NotifyingBroadPhase broadPhase)
    {
        this.world = world;
        manager = world.ContactManager;
        broadPhase.stage = this;
        // The solver's island arrays sized for an impact's group now, not in the first step that has one.
        world.Island.Reset(GroupBodies, GroupContacts, 0, manager);
    }

    // ---------------------------------------------------------------- the solver's internals

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    static extern ref bool Grouped(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    static extern void SynchronizeFixtures(Body body);

    // The body's place in the island; public but marked obsolete in the solver's API, which still uses it itself.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandIndex")]
    static extern int IndexInGroup(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    static extern bool IsGrouped(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    static extern void SetGrouped(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    static extern bool HasImpactTime(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    static extern void SetHasImpactTime(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    static extern ref float ImpactTime(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    static extern ref int ImpactCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    static extern void UpdateContact(Contact contact, ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    static extern ref int Generation(BodyCollection bodies);

    /// <summary>
    /// The solver's island solve of an impact's group over the rest of the step: (island, dt, 1/dt, position
    /// iterations, velocity iterations, index of body A, index of body B). Its step argument is a struct the
    /// solver keeps internal, which a plain accessor cannot pass, so a small method built once fills it.
    /// </summary>
    static readonly Action<Island, float, float, int, int, int, int> SolveGroup = MakeGroupSolve();

    // Declared so the group solve is built when the first world is made (a level loading), not at the first impact mid-ride.
    static ContinuousStage() { }

    static Action<Island, float, float, int, int, int, int> MakeGroupSolve()
    {
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var stepType = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
        var solve = typeof(Island).GetMethod("SolveTOI", Members, [stepType.MakeByRefType(), typeof(int), typeof(int)])
                    ?? throw new MissingMethodException(typeof(Island).FullName, "SolveTOI");
        FieldInfo Field(string name) => stepType.GetField(name, Members) ?? throw new MissingFieldException(stepType.FullName, name);

        var method = new DynamicMethod("SolveImpactGroup", null,
            [typeof(Island), typeof(float), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int)],
            typeof(ContinuousStage).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Initobj, stepType);             // warm starting off, as the solver's sub-steps run
        void Store(string field, Action load)
        {
            il.Emit(OpCodes.Ldloca, step);
            load();
            il.Emit(OpCodes.Stfld, Field(field));
        }
        Store("dt", () => il.Emit(OpCodes.Ldarg_1));
        Store("inv_dt", () => il.Emit(OpCodes.Ldarg_2));
        Store("dtRatio", () => il.Emit(OpCodes.Ldc_R4, 1f));
        Store("positionIterations", () => il.Emit(OpCodes.Ldarg_3));
        Store("velocityIterations", () => il.Emit(OpCodes.Ldarg_S, (byte)4));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Ldarg_S, (byte)5);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Call, solve);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Island, float, float, int, int, int, int>>();
    }

    // ---------------------------------------------------------------- when it runs

    /// <summary>Called right before the solver steps <paramref name="dt"/> seconds.</summary>
    internal void BeforeStep(float dt)
    {
        armed = false;
        switch (mode)
        {
            case ContinuousPass.Solver: OpenSolverPass(); return;
            case ContinuousPass.Off: CloseSolverPass(); return;
        }
        CloseSolverPass();
        armed = true;
        stepDt = dt;
        // A step that starts with new fixtures looks for pairs once before anything moves; that call is not the one.
        callsToSkip = HasNewFixture(world) ? 1 : 0;
    }

    /// <summary>Called right after the solver stepped.</summary>
    internal void AfterStep() => armed = false;

    /// <summary>The broad phase found new pairs; the last time inside a step is right after the bodies moved.</summary>
    internal void OnPairsUpdated()
    {
        if (!armed) return;
        if (callsToSkip > 0) { callsToSkip--; return; }
        // Disarmed first: the stage looks for new pairs itself.
        armed = false;
        int before = impacts;
        Run();
        if (impacts > before) stepsWithImpacts++; else stepsWithout++;
        mostInOneStep = Math.Max(mostInOneStep, impacts - before);
    }

    /// <summary>Lets the solver's own pass run: no body is left out.</summary>
    void OpenSolverPass()
    {
        if (!closed) return;
        closed = false;
        var bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++) bodies[i].IgnoreCCD = false;
    }

    /// <summary>Leaves every body out of the solver's own pass; bodies added since the last time are marked too.</summary>
    void CloseSolverPass()
    {
        var bodies = world.BodyList;
        int generation = Generation(bodies);
        if (closed && generation == closedGeneration) return;
        closed = true;
        closedGeneration = generation;
        for (int i = 0; i < bodies.Count; i++) bodies[i].IgnoreCCD = true;
    }

    // ---------------------------------------------------------------- the stage

    void Run()
    {
        world.Island.Reset(GroupBodies, GroupContacts, 0, manager);
        var bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            Grouped(b) = false;
            SweepOf(b).Alpha0 = 0f;
        }
        var head = manager.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            SetGrouped(c, false);
            SetHasImpactTime(c, false);
            ImpactCount(c) = 0;
            ImpactTime(c) = 1f;
        }

        while (true)
        {
            var first = EarliestImpact(out float t);
            if (first is null || t > LastImpactFraction) return;
            impacts++;
            SolveImpact(first, t);
        }
    }

    /// <summary>The contact that meets first within what is left of the step, and when (a fraction of the step).</summary>
    Contact? EarliestImpact(out float firstT)
    {
        Contact? first = null;
        firstT = 1f;
        var head = manager.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.Enabled || ImpactCount(c) > Settings.MaxSubSteps) continue;
            float t;
            if (HasImpactTime(c)) t = ImpactTime(c);
            else
            {
                if (!Sweeps(c)) continue;
                t = TimeOfImpact(c);
                ImpactTime(c) = t;
                SetHasImpactTime(c, true);
            }
            if (t < firstT) { first = c; firstT = t; }
        }
        return first;
    }

    /// <summary>Whether the pair is swept at all: solid, something moving, and a bullet or a non-dynamic body in it.</summary>
    static bool Sweeps(Contact c)
    {
        var fa = c.FixtureA; var fb = c.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return false;
        var ba = fa.Body; var bb = fb.Body;
        bool movingA = ba.Awake && ba.BodyType != BodyType.Static;
        bool movingB = bb.Awake && bb.BodyType != BodyType.Static;
        if (!movingA && !movingB) return false;
        // Dynamic against dynamic is left to the discrete solve unless a bullet is involved.
        return ba.IsBullet || ba.BodyType != BodyType.Dynamic || bb.IsBullet || bb.BodyType != BodyType.Dynamic;
    }

    /// <summary>When the pair first meets, as a fraction of the whole step; 1 when not within it.</summary>
    float TimeOfImpact(Contact c)
    {
        var fa = c.FixtureA; var fb = c.FixtureB;
        ref var sweepA = ref SweepOf(fa.Body);
        ref var sweepB = ref SweepOf(fb.Body);
        // Both sweeps start from the later of their start times; the earlier one is brought forward to it.
        float alpha = sweepA.Alpha0;
        if (sweepA.Alpha0 < sweepB.Alpha0) { alpha = sweepB.Alpha0; sweepA.Advance(alpha); }
        else if (sweepB.Alpha0 < sweepA.Alpha0) { alpha = sweepA.Alpha0; sweepB.Advance(alpha); }

        var toi = input;
        proxyA.Fill(ref toi.ProxyA, fa.Shape, c.ChildIndexA);
        proxyB.Fill(ref toi.ProxyB, fb.Shape, c.ChildIndexB);
        toi.SweepA = sweepA;
        toi.SweepB = sweepB;
        toi.TMax = 1f;
        nkast.Aether.Physics2D.Collision.TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
        // The routine's time runs over what is left of the sweeps; mapped back onto the whole step.
        return output.State == TOIOutputState.Touching ? Math.Min(alpha + (1f - alpha) * output.T, 1f) : 1f;
    }

    void SolveImpact(Contact contact, float t)
    {
        var ba = contact.FixtureA.Body;
        var bb = contact.FixtureB.Body;
        var keptA = SweepOf(ba);
        var keptB = SweepOf(bb);
        Advance(ba, t);
        Advance(bb, t);
        UpdateContact(contact, manager);
        SetHasImpactTime(contact, false);
        ImpactCount(contact)++;

        if (!contact.Enabled || !contact.IsTouching)
        {
            // Close but not touching (or turned away by a callback): out for the rest of this step, bodies back.
            contact.Enabled = false;
            SweepOf(ba) = keptA;
            SweepOf(bb) = keptB;
            SynchronizeTransform(ba);
            SynchronizeTransform(bb);
            return;
        }

        ba.Awake = true;
        bb.Awake = true;
        var island = world.Island;
        island.Clear();
        island.Add(ba);
        island.Add(bb);
        island.Add(contact);
        Grouped(ba) = true;
        Grouped(bb) = true;
        SetGrouped(contact, true);
        Gather(island, ba, t);
        Gather(island, bb, t);

        float dt = (1f - t) * stepDt;
        SolveGroup(island, dt, 1f / dt, Settings.TOIPositionIterations, Settings.TOIVelocityIterations, IndexInGroup(ba), IndexInGroup(bb));

        // The group's shapes move in the broad phase; their contacts' impact times are stale now.
        for (int i = 0; i < island.BodyCount; i++)
        {
            var b = island.Bodies[i];
            Grouped(b) = false;
            if (b.BodyType != BodyType.Dynamic) continue;
            SynchronizeFixtures(b);
            for (var e = b.ContactList; e is not null; e = e.Next)
            {
                SetHasImpactTime(e.Contact, false);
                SetGrouped(e.Contact, false);
            }
        }
        FindNewContacts(manager);
    }

    /// <summary>Adds the touching swept contacts of a dynamic body at the impact, and their other bodies, to the group.</summary>
    void Gather(Island island, Body body, float t)
    {
        if (body.BodyType != BodyType.Dynamic) return;
        for (var e = body.ContactList; e is not null; e = e.Next)
        {
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
            var c = e.Contact;
            if (IsGrouped(c)) continue;
            var other = e.Other;
            if (other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
            if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;

            var kept = SweepOf(other);
            if (!Grouped(other)) Advance(other, t);
            UpdateContact(c, manager);
            if (!c.Enabled || !c.IsTouching)
            {
                SweepOf(other) = kept;
                SynchronizeTransform(other);
                continue;
            }
            SetGrouped(c, true);
            island.Add(c);
            if (Grouped(other)) continue;
            Grouped(other) = true;
            if (other.BodyType != BodyType.Static) other.Awake = true;
            island.Add(other);
        }
    }
}
