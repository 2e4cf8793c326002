using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Switchback.Engine;

/// <summary>
/// Runs the solver's continuous-collision pass only on the steps where it would change something.
///
/// The pass builds new shape copies for every candidate pair each time it runs, so on a ride it is most
/// of what the frame allocates, although on most steps no pair comes close to an impact and it ends
/// without moving anything. Just before the pass (after the bodies moved and new pairs were found) the
/// gate asks the question the pass asks first, with the same time-of-impact routine on the same sweeps
/// and shape values (copied into arrays it keeps): does any candidate pair meet within this step? Only
/// then does the solver run its pass, exactly as it would have; otherwise every body is marked to be left
/// out (the solver's ignore-continuous flag, which nothing else sets) and the pass finds nothing to do.
/// Either way the step ends as if the pass had always run.
///
/// The sweeps and two bookkeeping fields are read from the solver's private fields (Aether.Physics2D
/// 2.2.0's names); a renamed field fails the first step loudly, and the physics tests with it.
/// </summary>
internal sealed class ContinuousGate
{
    // The solver proceeds with an impact only when its earliest time is at or below this fraction of the step.
    const float LastImpactFraction = 0.9999988f;

    readonly World world;
    readonly TOIInput input = new() { TMax = 1f };
    readonly ShapeProxy proxyA = new(), proxyB = new();

    internal ContinuousPass mode = ContinuousPass.WhenNeeded;

    bool armed;
    int callsToSkip;
    bool closed;
    int closedGeneration;

    /// <summary>Steps on which the solver's pass ran, and steps on which it was left out.</summary>
    internal int stepsRun, stepsSkipped;

    internal ContinuousGate(World world, GatedBroadPhase broadPhase)
    {
        this.world = world;
        broadPhase.gate = this;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    static extern ref int Generation(BodyCollection bodies);

    /// <summary>Called right before the solver steps.</summary>
    internal void BeforeStep()
    {
        switch (mode)
        {
            case ContinuousPass.EveryStep: Open(); armed = false; stepsRun++; return;
            case ContinuousPass.Off: Close(); armed = false; stepsSkipped++; return;
        }
        armed = true;
        // A step that starts with new fixtures looks for pairs once before anything moves; that call is not the one.
        callsToSkip = HasNewFixture(world) ? 1 : 0;
    }

    /// <summary>Called right after the solver stepped.</summary>
    internal void AfterStep() => armed = false;

    internal void OnPairsUpdated()
    {
        if (!armed) return;
        if (callsToSkip > 0) { callsToSkip--; return; }
        armed = false;
        if (AnyImpactThisStep()) { Open(); stepsRun++; }
        else { Close(); stepsSkipped++; }
    }

    /// <summary>The first round of the solver's pass: the same pairs, the same tests, the same sweeps.</summary>
    bool AnyImpactThisStep()
    {
        var head = world.ContactManager.ContactList;
        var toi = input;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.Enabled) continue;
            var fa = c.FixtureA; var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            var ba = fa.Body; var bb = fb.Body;
            bool movingA = ba.Awake && ba.BodyType != BodyType.Static;
            bool movingB = bb.Awake && bb.BodyType != BodyType.Static;
            if (!movingA && !movingB) continue;
            // The solver sweeps a pair when either side is a bullet or not dynamic (the gate's own marks aside).
            if (!ba.IsBullet && ba.BodyType == BodyType.Dynamic && !bb.IsBullet && bb.BodyType == BodyType.Dynamic) continue;

            proxyA.Fill(ref toi.ProxyA, fa.Shape, c.ChildIndexA);
            proxyB.Fill(ref toi.ProxyB, fb.Shape, c.ChildIndexB);
            // Every sweep starts the pass at the start of the step.
            toi.SweepA = SweepOf(ba); toi.SweepA.Alpha0 = 0f;
            toi.SweepB = SweepOf(bb); toi.SweepB.Alpha0 = 0f;
            toi.TMax = 1f;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
            if (output.State == TOIOutputState.Touching && MathF.Min(output.T, 1f) <= LastImpactFraction) return true;
        }
        return false;
    }

    /// <summary>Lets the solver's pass run: no body is left out.</summary>
    void Open()
    {
        if (!closed) return;
        closed = false;
        var bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++) bodies[i].IgnoreCCD = false;
    }

    /// <summary>Leaves every body out of the solver's pass; bodies added since the last time are marked too.</summary>
    void Close()
    {
        var bodies = world.BodyList;
        int generation = Generation(bodies);
        if (closed && generation == closedGeneration) return;
        closed = true;
        closedGeneration = generation;
        for (int i = 0; i < bodies.Count; i++) bodies[i].IgnoreCCD = true;
    }
}
