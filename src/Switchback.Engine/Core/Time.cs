namespace Switchback.Engine;

/// <summary>Frame and physics-step time of the running host.</summary>
public static class Time
{
    static TimeState S => EngineContext.Require().time;

    /// <summary>Seconds of game time; inside FixedUpdate the time of the physics step.</summary>
    public static float time => (float)(S.inFixedTimeStep ? S.fixedTimeAsDouble : S.timeAsDouble);
    public static double timeAsDouble => S.inFixedTimeStep ? S.fixedTimeAsDouble : S.timeAsDouble;

    /// <summary>Scaled seconds since the last frame; inside FixedUpdate the fixed step.</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;

    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float unscaledTime => (float)S.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => S.realtimeSinceStartupAsDouble;
    public static float fixedTime => (float)S.fixedTimeAsDouble;

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = Math.Max(0.0001f, value);
    }

    /// <summary>The longest frame the game clock accepts; longer stalls are cut so physics catch-up stays bounded.</summary>
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = Math.Max(S.fixedDeltaTime, value);
    }

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = Math.Max(0f, value);
    }

    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;

    /// <summary>
    /// Starts the fixed-step clock afresh: the next physics step comes one whole step from now, whatever
    /// part of a step earlier frames had left over. A ride started this way steps the same way after any
    /// history of the host.
    /// </summary>
    public static void ResetFixedStepPhase() => S.fixedAccumulator = 0;

    /// <summary>How far the render frame is between the last physics step and the next (0..1).</summary>
    public static float fixedInterpolation => S.fixedDeltaTime <= 0 ? 0 : (float)Math.Clamp(S.fixedAccumulator / S.fixedDeltaTime, 0, 1);
}
