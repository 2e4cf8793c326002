using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Switchback.Engine;

/// <summary>
/// The solver's own broad phase, telling the continuous stage each time new pairs were found. Inside a step
/// the last such call comes after the bodies have moved, where the continuous-collision stage belongs.
/// </summary>
internal sealed class NotifyingBroadPhase : DynamicTreeBroadPhase, IBroadPhase<FixtureProxy>
{
    internal ContinuousStage? stage;

    void IBroadPhase<FixtureProxy>.UpdatePairs(BroadphaseDelegate callback)
    {
        UpdatePairs(callback);
        stage?.OnPairsUpdated();
    }
}
