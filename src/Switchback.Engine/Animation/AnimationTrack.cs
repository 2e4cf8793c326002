using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Keys of one property of one object: the object is found by <see cref="path"/> below the animator's
/// object ("" is the object itself, "Panel/Icon" a grandchild).
/// </summary>
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public float[] times = Array.Empty<float>();
    public Vector4[] values = Array.Empty<Vector4>();
    /// <summary>Ease in and out between keys instead of moving at a constant rate.</summary>
    public bool eased = true;

    public void AddKey(float time, Vector4 value)
    {
        int i = 0;
        while (i < times.Length && times[i] <= time) i++;
        var t = new float[times.Length + 1];
        var v = new Vector4[values.Length + 1];
        Array.Copy(times, t, i); Array.Copy(values, v, i);
        t[i] = time; v[i] = value;
        Array.Copy(times, i, t, i + 1, times.Length - i); Array.Copy(values, i, v, i + 1, values.Length - i);
        times = t; values = v;
    }

    public Vector4 Evaluate(float time)
    {
        var t = times;
        if (t.Length == 0) return Vector4.Zero;
        if (time <= t[0]) return values[0];
        if (time >= t[^1]) return values[^1];
        int i = 1;
        while (t[i] < time) i++;
        float span = t[i] - t[i - 1];
        float s = span > 0 ? (time - t[i - 1]) / span : 1f;
        if (eased) s = s * s * (3f - 2f * s);
        return Vector4.Lerp(values[i - 1], values[i], s);
    }
}
