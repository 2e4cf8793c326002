using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.RideBench;

/// <summary>
/// Watches a ride frame by frame: the wall time of every frame and the bytes allocated on the main thread
/// during the frames in which the vehicle was racing, after a warm-up.
/// </summary>
public sealed class RideProbe : Behaviour
{
    public int warmupFrames = 120;
    public readonly List<double> frameMs = new(1 << 16);
    /// <summary>The phases of each measured frame (the window host fills them; the headless host's are tiny).</summary>
    public readonly List<FramePhases> phases = new(1 << 16);
    /// <summary>GPU timer-query time of each measured frame, where the driver has timer queries.</summary>
    public readonly List<double> gpuMs = new(1 << 16);
    public long drawCalls, shadowCasters;
    readonly FrameTiming[] timing = new FrameTiming[1];
    public long steadyBytes;
    public int steadyFrames;
    /// <summary>Racing frames that allocated nothing at all.</summary>
    public int cleanFrames;
    /// <summary>Timestamps of the probe's first frame (the level loaded) and of the first racing frame.</summary>
    public long firstFrameAt, racingFrom;
    long last;
    long bytesAtFrameStart;
    bool measuring;
    int frame;

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        frame++;
        if (firstFrameAt == 0) firstFrameAt = now;
        var manager = FindLevelManager();
        if (racingFrom == 0 && manager is { racing: true }) racingFrom = now;
        if (measuring)
        {
            if (frameMs.Count < frameMs.Capacity)
            {
                frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                // The previous frame's phases, its wait included, are complete by now.
                phases.Add(EngineContext.Current!.lastFramePhases);
                FrameTimingManager.CaptureFrameTimings();
                if (FrameTimingManager.GetLatestTimings(1, timing) == 1 && timing[0].measuredOnGpu) gpuMs.Add(timing[0].gpuFrameTime);
                var render = EngineContext.Current.FindSystem<RenderSystem>();
                if (render is not null) { drawCalls += render.drawCallsLastFrame; shadowCasters += render.shadowCastersLastFrame; }
            }
            steadyBytes += bytes - bytesAtFrameStart;
            steadyFrames++;
            if (bytes == bytesAtFrameStart) cleanFrames++;
        }
        measuring = frame > warmupFrames && manager is { racing: true };
        AllocTypes.active = measuring;
        last = Stopwatch.GetTimestamp();
        bytesAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    // The ride's last frame may still be racing: stop sampling before the next ride's set-up.
    protected override void OnDestroy() => AllocTypes.active = false;

    LevelManager? cached;
    LevelManager? FindLevelManager() => cached ??= FindObjectOfType<LevelManager>();
}
