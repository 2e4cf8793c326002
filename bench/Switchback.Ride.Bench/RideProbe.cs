using System.Diagnostics;
using Switchback.Engine;

namespace Switchback.RideBench;

/// <summary>
/// Watches a ride frame by frame: the wall time of every frame and the bytes allocated on the main thread
/// during the frames in which the vehicle was racing, after a warm-up.
/// </summary>
public sealed class RideProbe : Behaviour
{
    public int warmupFrames = 120;
    public readonly List<double> frameMs = new(1 << 16);
    public long steadyBytes;
    public int steadyFrames;
    /// <summary>Racing frames that allocated nothing at all.</summary>
    public int cleanFrames;
    long last;
    long bytesAtFrameStart;
    bool measuring;
    int frame;

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        frame++;
        var manager = FindLevelManager();
        if (measuring)
        {
            if (frameMs.Count < frameMs.Capacity) frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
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
