/*
 * Start measures the strut's rest length to its wheel, and each Update scales and turns the strut
 * by comparison with it.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>A suspension strut: stretches towards its wheel, thickens when compressed.</summary>
public class SuspensionScript : Behaviour
{
    public Transform? wheel;
    public float referenceDistance;

    protected override void Start()
    {
        if (wheel is not null) referenceDistance = Vector3.Distance(transform.position, wheel.position);
    }

    protected override void Update()
    {
        if (wheel is null || referenceDistance <= 0f) return;
        var own = transform.position;
        var w = wheel.position;
        float ratio = Vector3.Distance(own, w) / referenceDistance;
        // At half the rest distance the strut is half as long and twice as thick; from 1.125 times
        // upwards it stays at 0.75.
        transform.localScale = new Vector3(ratio, Math.Clamp((1f - ratio) * 2f + 1f, 0.75f, 2f), 1f);
        transform.rotation = EulerMath.FromZ(MathF.Atan2(own.Y - w.Y, own.X - w.X) * 57.32f);
    }
}
