namespace Switchback.Engine.Hosting;

/// <summary>
/// Where one frame's wall time went on the main thread, in milliseconds. Software OpenGL (Mesa under
/// Xvfb) rasterises when a pass ends or the buffers swap, so its cost shows in the draw and present phases.
/// </summary>
public struct FramePhases
{
    /// <summary>Input, scene loads, fixed steps with physics, Update, routines and LateUpdate.</summary>
    public double updateMs;
    /// <summary>The render system: shadow map and every camera's draws.</summary>
    public double sceneMs;
    /// <summary>The interface systems and OnGUI, after the scene.</summary>
    public double interfaceMs;
    /// <summary>Ending the frame: the last queued draws and the buffer swap.</summary>
    public double presentMs;
    /// <summary>End-of-frame routines and destruction.</summary>
    public double endMs;
    /// <summary>Time the host slept to hold the target frame rate (0 when it is not capped).</summary>
    public double waitMs;

    /// <summary>Everything but the wait.</summary>
    public readonly double workMs => updateMs + sceneMs + interfaceMs + presentMs + endMs;
}
