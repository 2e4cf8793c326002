namespace Switchback.Engine.Hosting;

/// <summary>
/// Keeps window frames on a fixed schedule at the target frame rate. A frame that ran a little late is
/// made up by the next one's wait, so the rate holds on average; one that ran more than a whole period
/// late restarts the schedule rather than letting the following frames race to catch up.
/// </summary>
public sealed class FramePacer
{
    double deadline;
    bool scheduled;

    /// <summary>Seconds to wait from <paramref name="now"/> (seconds on any steady clock) before the next frame; 0 when uncapped.</summary>
    public double WaitBeforeNextFrame(double now, int framesPerSecond)
    {
        if (framesPerSecond <= 0) { scheduled = false; return 0; }
        double period = 1.0 / framesPerSecond;
        if (!scheduled) { scheduled = true; deadline = now; return 0; }
        deadline += period;
        if (deadline < now - period) deadline = now;
        return Math.Max(0, deadline - now);
    }
}
