namespace Switchback.Engine;

/// <summary>
/// Frame timings for profilers: call <see cref="CaptureFrameTimings"/> once per frame, then read up to
/// n of the latest frames, newest first.
/// </summary>
public static class FrameTimingManager
{
    /// <summary>Makes the frames rendered since the last capture readable.</summary>
    public static void CaptureFrameTimings() => EngineContext.Current?.GetSystem<RenderSystem>().CaptureTimings();

    /// <summary>Fills <paramref name="timings"/> with up to <paramref name="count"/> latest frames; returns how many.</summary>
    public static uint GetLatestTimings(uint count, FrameTiming[] timings)
    {
        var s = EngineContext.Current?.GetSystem<RenderSystem>();
        if (s is null || timings is null) return 0;
        return (uint)s.LatestTimings((int)Math.Min(count, (uint)timings.Length), timings);
    }
}
