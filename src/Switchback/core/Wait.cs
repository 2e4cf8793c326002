using Switchback.Engine;

namespace Switchback;

/// <summary>
/// A wait for a step-wise routine: holds while the condition is false and less than the time-out has passed
/// (unscaled time), reporting its share of the time-out on every check.
/// </summary>
public sealed class Wait : CustomYieldInstruction
{
    public readonly Func<bool> target;
    public readonly float timeout;
    public readonly Action<float>? progress;
    public readonly float start;

    public Wait(Func<bool> target, float timeout, Action<float>? progress = null, float? start = null)
    {
        this.target = target;
        this.timeout = timeout;
        this.progress = progress;
        this.start = start ?? Time.unscaledTime;
    }

    public override bool keepWaiting
    {
        get
        {
            float elapsed = Time.unscaledTime - start;
            progress?.Invoke(timeout > 0 ? Math.Clamp(elapsed / timeout, 0f, 1f) : 1f);
            return !target() && elapsed < timeout;
        }
    }
}
