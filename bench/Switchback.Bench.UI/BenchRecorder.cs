using Switchback.Engine;

namespace Switchback.Bench.UI;

/// <summary>Starts recording after the warm-up frames and counts the bytes allocated on the main thread meanwhile.</summary>
public sealed class BenchRecorder : Behaviour
{
    public UIBenchAnimator? anim;
    public int startAt;
    public double bytesPerFrame;
    long startBytes;
    int startFrame;

    protected override void Update()
    {
        if (anim is null) return;
        if (Time.frameCount == startAt) { anim.recording = true; startBytes = GC.GetAllocatedBytesForCurrentThread(); startFrame = Time.frameCount; }
        else if (anim.recording && Time.frameCount > startFrame)
            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / (double)(Time.frameCount - startFrame);
    }
}
