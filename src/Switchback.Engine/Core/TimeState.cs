namespace Switchback.Engine;

/// <summary>The clock of one host. Times are kept in double so long sessions do not drift.</summary>
internal sealed class TimeState
{
    public double timeAsDouble;            // scaled game time at the start of the frame
    public double unscaledTimeAsDouble;
    public double realtimeSinceStartupAsDouble;
    public double fixedTimeAsDouble;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public float timeScale = 1f;
    public int frameCount;
    public bool inFixedTimeStep;
    public double fixedAccumulator;
    public int fixedStepsThisFrame;
    public long fixedStepCount;
}
