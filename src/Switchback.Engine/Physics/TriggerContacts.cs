using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;

namespace Switchback.Engine;

/// <summary>
/// The contacts between trigger shapes and other shapes, kept here instead of in the solver.
///
/// The solver tests a trigger contact by building new copies of both shapes every step (its overlap test
/// makes fresh distance proxies), so coins, fuel cans and checkpoints near the vehicle allocated on every
/// step they were close. Trigger contacts never push, wake or group bodies, so nothing else in the solver
/// depends on them: the solver's pair filter turns every pair with a trigger away (after its own checks:
/// same body, joints, categories) and this keeps the pair instead, with the same life: made when the
/// solver would make the contact, tested in the same step and the same order of shapes with the solver's
/// own distance routine on shape copies kept here, dropped when the solver would drop it. A contact the
/// solver already holds when one of its shapes turns into a trigger stays the solver's until it ends.
///
/// It runs as a solver controller, whose update comes inside the step right where the solver updates its
/// contacts: after the new pairs of new shapes were found and before anything moves.
/// </summary>
internal sealed class TriggerContacts : Controller
{
    /// <summary>One pair of shape parts, in the order the solver would have kept them.</summary>
    internal sealed class Record
    {
        internal Fixture fixtureA = null!, fixtureB = null!;
        internal int childA, childB;
        internal int proxyA, proxyB;
        internal long key;
        internal bool touching;
        internal Record? prev, next;
    }

    readonly IBroadPhase broadPhase;
    readonly Dictionary<long, Record> byKey;
    readonly Stack<Record> pool;
    readonly ShapeProxy shapeA = new(), shapeB = new();
    DistanceInput input;

    /// <summary>The newest pair first, as the solver lists its contacts.</summary>
    internal Record? newest;
    internal int count;

    /// <summary>Leaves trigger pairs to the solver as it does on its own (set before any shape is made; tests compare the two).</summary>
    internal bool solverKeeps;

    // The pair the broad phase is reporting right now: the filter gets the shapes, not their parts.
    int reportedA = -1, reportedB = -1;
    readonly BroadphaseDelegate report;
    BroadphaseDelegate? solverReport;

    internal TriggerContacts(World world, int capacity)
    {
        broadPhase = world.ContactManager.BroadPhase;
        byKey = new Dictionary<long, Record>(capacity);
        pool = new Stack<Record>(capacity);
        for (int i = 0; i < capacity; i++) pool.Push(new Record());
        input.UseRadii = true;
        report = Report;
        var cm = world.ContactManager;
        solverReport = cm.OnBroadphaseCollision;
        cm.OnBroadphaseCollision = report;
        cm.ContactFilter = Accept;
        world.Add(this);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ShouldCollide")]
    static extern bool BodiesCollide(Body body, Body other);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ShouldCollide")]
    static extern bool FixturesCollide(ContactManager? manager, Fixture a, Fixture b);

    void Report(int proxyIdA, int proxyIdB)
    {
        reportedA = proxyIdA; reportedB = proxyIdB;
        try { solverReport!(proxyIdA, proxyIdB); }
        finally { reportedA = reportedB = -1; }
    }

    /// <summary>The solver's pair filter: solid pairs go on to the solver, trigger pairs stay here.</summary>
    bool Accept(Fixture a, Fixture b)
    {
        if (!a.IsSensor && !b.IsSensor) return true;
        if (solverKeeps) return true;
        // Re-filtering an existing contact (one whose shape became a trigger): the solver keeps it.
        if (reportedA < 0) return true;
        var pa = broadPhase.GetProxy(reportedA);
        var pb = broadPhase.GetProxy(reportedB);
        if (pa.Fixture != a || pb.Fixture != b) return true;    // not the reported pair: leave it to the solver
        Keep(pa, pb);
        return false;
    }

    void Keep(FixtureProxy pa, FixtureProxy pb)
    {
        long key = Key(pa.ProxyId, pb.ProxyId);
        if (byKey.TryGetValue(key, out var old))
        {
            if (IsLive(old) && SameParts(old, pa, pb)) return;
            // A proxy number reused by a new shape before the old pair was noticed gone.
            Remove(old);
        }
        var type1 = pa.Fixture.Shape.ShapeType;
        var type2 = pb.Fixture.Shape.ShapeType;
        // The solver's own rule for which shape of a new contact comes first.
        bool keepOrder = (type1 >= type2 || (type1 == ShapeType.Edge && type2 == ShapeType.Polygon))
                         && !(type2 == ShapeType.Edge && type1 == ShapeType.Polygon);
        if (!keepOrder) (pa, pb) = (pb, pa);

        var r = pool.Count > 0 ? pool.Pop() : new Record();
        r.fixtureA = pa.Fixture; r.childA = pa.ChildIndex; r.proxyA = pa.ProxyId;
        r.fixtureB = pb.Fixture; r.childB = pb.ChildIndex; r.proxyB = pb.ProxyId;
        r.key = key;
        r.touching = false;
        r.prev = null;
        r.next = newest;
        if (newest is not null) newest.prev = r;
        newest = r;
        byKey[key] = r;
        count++;
    }

    static long Key(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    static bool SameParts(Record r, FixtureProxy pa, FixtureProxy pb) =>
        (r.fixtureA == pa.Fixture && r.childA == pa.ChildIndex && r.fixtureB == pb.Fixture && r.childB == pb.ChildIndex)
        || (r.fixtureA == pb.Fixture && r.childA == pb.ChildIndex && r.fixtureB == pa.Fixture && r.childB == pa.ChildIndex);

    /// <summary>Both shape parts are still in the broad phase under the numbers the pair was made with.</summary>
    static bool IsLive(Record r) =>
        r.fixtureA.Body?.World is not null && r.fixtureB.Body?.World is not null
        && r.childA < r.fixtureA.ProxyCount && r.fixtureA.Proxies[r.childA].ProxyId == r.proxyA
        && r.childB < r.fixtureB.ProxyCount && r.fixtureB.Proxies[r.childB].ProxyId == r.proxyB;

    void Remove(Record r)
    {
        if (r.prev is not null) r.prev.next = r.next; else newest = r.next;
        if (r.next is not null) r.next.prev = r.prev;
        byKey.Remove(r.key);
        r.prev = r.next = null;
        r.fixtureA = r.fixtureB = null!;
        r.touching = false;
        pool.Push(r);
        count--;
    }

    /// <summary>
    /// Drops the pairs of one body, as the solver drops its contacts when the body changes type or leaves the
    /// simulation (the pairs are found again when its shapes are next paired).
    /// </summary>
    internal void Forget(Body body)
    {
        for (var r = newest; r is not null;)
        {
            var next = r.next;
            if (r.fixtureA.Body == body || r.fixtureB.Body == body) Remove(r);
            r = next;
        }
    }

    /// <summary>
    /// A shape stopped being a trigger: its kept pairs that are now solid go, and the next search for pairs
    /// (at the start of the next step) hands them to the solver.
    /// </summary>
    internal void OnTriggerCleared(Fixture fixture)
    {
        bool dropped = false;
        for (var r = newest; r is not null;)
        {
            var next = r.next;
            if ((r.fixtureA == fixture || r.fixtureB == fixture) && !r.fixtureA.IsSensor && !r.fixtureB.IsSensor)
            {
                Remove(r);
                dropped = true;
            }
            r = next;
        }
        if (!dropped) return;
        for (int i = 0; i < fixture.ProxyCount; i++) broadPhase.TouchProxy(fixture.Proxies[i].ProxyId);
        // As for a new shape: the step searches for pairs before it updates contacts, so the touch goes on unbroken.
        if (World is not null) HasNewFixture(World) = true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool HasNewFixture(World world);

    /// <summary>The solver's contact update, for the kept pairs: the same checks in the same order.</summary>
    public override void Update(float dt)
    {
        for (var r = newest; r is not null;)
        {
            var next = r.next;
            // A body out of the simulation has no proxies either: its pairs end here.
            if (!IsLive(r)) { Remove(r); r = next; continue; }
            var fa = r.fixtureA; var fb = r.fixtureB;
            var ba = fa.Body; var bb = fb.Body;
            if ((!fa.IsSensor && !fb.IsSensor) || !BodiesCollide(bb, ba) || !FixturesCollide(null, fa, fb)) { Remove(r); r = next; continue; }
            bool activeA = ba.Awake && ba.BodyType != BodyType.Static;
            bool activeB = bb.Awake && bb.BodyType != BodyType.Static;
            // Nothing moved: the solver leaves such a contact as it was.
            if (!activeA && !activeB) { r = next; continue; }
            if (!broadPhase.TestOverlap(r.proxyA, r.proxyB)) { Remove(r); r = next; continue; }
            r.touching = Overlaps(fa.Shape, r.childA, ba, fb.Shape, r.childB, bb);
            r = next;
        }
    }

    /// <summary>The solver's overlap test on kept shape copies: the distance between the shapes, radii included.</summary>
    internal bool Overlaps(Shape a, int childA, Body bodyA, Shape b, int childB, Body bodyB)
    {
        shapeA.Fill(ref input.ProxyA, a, childA);
        shapeB.Fill(ref input.ProxyB, b, childB);
        bodyA.GetTransform(out input.TransformA);
        bodyB.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * Settings.Epsilon;
    }

    /// <summary>Gives the solver's pair search back its own callback (the world is being thrown away).</summary>
    internal void Detach(World world)
    {
        var cm = world.ContactManager;
        if (cm.OnBroadphaseCollision == report) cm.OnBroadphaseCollision = solverReport;
        cm.ContactFilter = null;
        solverReport = null;
    }
}
