namespace Switchback.Engine;

/// <summary>Graphics quality of the running game: shadows, vertical sync, frame rate.</summary>
public static class QualitySettings
{
    static RenderSystem? S => EngineContext.Current?.GetSystem<RenderSystem>();

    /// <summary>Real-time shadows: <see cref="ShadowQuality.Disable"/> none, HardOnly without softening, All as each light asks.</summary>
    public static ShadowQuality shadows
    {
        get => S?.shadows ?? ShadowQuality.All;
        set { if (S is RenderSystem s) s.shadows = value; }
    }

    /// <summary>How far from the camera real-time shadows reach, in world units.</summary>
    public static float shadowDistance
    {
        get => S?.shadowDistance ?? 40f;
        set { if (S is RenderSystem s) s.shadowDistance = Math.Max(1f, value); }
    }

    /// <summary>0 = no vertical sync; 1 = wait for every screen refresh.</summary>
    public static int vSyncCount
    {
        get => S?.vSyncCount ?? 0;
        set { if (S is RenderSystem s) s.SetVSync(Math.Clamp(value, 0, 4)); }
    }

    /// <summary>The frame rate the host aims for (-1 or 0: as fast as possible). Same as Application.targetFrameRate.</summary>
    public static int targetFrameRate
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }
}
