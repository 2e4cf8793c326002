namespace Switchback.Engine;

/// <summary>The timing of one rendered frame, in milliseconds.</summary>
public struct FrameTiming
{
    /// <summary>GPU time of the frame where the backend can measure it, else the time its draws took to submit; 0 or less when unknown.</summary>
    public double gpuFrameTime;
    /// <summary>Main-thread time spent submitting the frame's draws (scene and interface).</summary>
    public double cpuRenderTime;
    /// <summary>Whole-frame time on the main thread.</summary>
    public double cpuFrameTime;
    /// <summary>True when <see cref="gpuFrameTime"/> came from a GPU timer rather than the submission clock.</summary>
    public bool measuredOnGpu;
    public int frameIndex;
}
