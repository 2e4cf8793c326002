namespace Switchback.Engine;

/// <summary>Who runs a host's continuous-collision (time of impact) stage.</summary>
internal enum ContinuousPass
{
    /// <summary>The layer's own stage: the solver's results, without allocating.</summary>
    Layer,
    /// <summary>The solver's own pass, on every step, as it comes (tests and benchmarks compare against it).</summary>
    Solver,
    /// <summary>None: fast bodies may pass through thin colliders.</summary>
    Off,
}
