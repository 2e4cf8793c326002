using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Switchback.Engine;

/// <summary>
/// The solver's own broad phase, telling the continuous gate each time new pairs were found. Inside a step
/// the last such call comes after the bodies have moved and just before the continuous pass.
/// </summary>
internal sealed class GatedBroadPhase : DynamicTreeBroadPhase, IBroadPhase<FixtureProxy>
{
    internal ContinuousGate? gate;

    void IBroadPhase<FixtureProxy>.UpdatePairs(BroadphaseDelegate callback)
    {
        UpdatePairs(callback);
        gate?.OnPairsUpdated();
    }
}
