using System.Numerics;

namespace Switchback;

/// <summary>The shape of the demo track: a flat start, rolling hills, a flat stretch with a pool in a dip.</summary>
public static class PhysicsDemoTrack
{
    public const float Start = -20f, End = 220f, Step = 0.5f;
    public const float PoolLeft = 80f, PoolRight = 96f, PoolDepth = 4f, PoolSurface = -0.4f;
    public const float PlatformX = 15f, PlatformWidth = 7f, PlatformLift = 2.8f;

    public static float Height(float x)
    {
        if (x < 8f) return 0f;
        float t = x - 8f;
        // The hills fade in so the start has no kink.
        float fade = Math.Clamp(t / 14f, 0f, 1f);
        fade = fade * fade * (3f - 2f * fade);
        float hills = (1.7f * MathF.Sin(t * 0.13f) + 0.7f * MathF.Sin(t * 0.37f + 0.6f) - 0.7f * MathF.Sin(0.6f)) * fade;
        // Flatten around the pool so the dip sits in level ground.
        float calm = Window(x, PoolLeft - 14f, PoolRight + 14f, 6f);
        float h = hills * (1f - calm);
        if (x > PoolLeft && x < PoolRight)
        {
            float u = (x - PoolLeft) / (PoolRight - PoolLeft);
            h -= PoolDepth * MathF.Pow(MathF.Sin(MathF.PI * u), 0.6f);
        }
        return h;
    }

    /// <summary>1 inside [a, b], 0 outside, with smooth ramps of the given width.</summary>
    static float Window(float x, float a, float b, float ramp)
    {
        float up = Math.Clamp((x - (a - ramp)) / ramp, 0f, 1f);
        float down = Math.Clamp(((b + ramp) - x) / ramp, 0f, 1f);
        float w = MathF.Min(up, down);
        return w * w * (3f - 2f * w);
    }

    /// <summary>The collider outline: the surface with a drop at each end to a floor line, as terrain pieces have.</summary>
    public static Vector2[] Outline()
    {
        var pts = new List<Vector2>();
        float floor = -14f;
        pts.Add(new Vector2(Start, floor));
        for (float x = Start; x <= End + 1e-3f; x += Step) pts.Add(new Vector2(x, Height(x)));
        pts.Add(new Vector2(End, floor));
        return pts.ToArray();
    }
}
