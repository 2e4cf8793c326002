namespace Switchback.Engine;

/// <summary>When a host's solver runs its continuous-collision (time of impact) pass.</summary>
internal enum ContinuousPass
{
    /// <summary>Only on steps where the pass would stop something: the same motion, without the pass's cost on the other steps.</summary>
    WhenNeeded,
    /// <summary>Every step, as the solver does on its own.</summary>
    EveryStep,
    /// <summary>Never: fast bodies may pass through thin colliders.</summary>
    Off,
}
