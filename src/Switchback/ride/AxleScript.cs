using Switchback.Engine;

namespace Switchback;

/// <summary>An axle drawn from its mount to its wheel.</summary>
public class AxleScript : Behaviour
{
    public Transform? wheel;

    protected override void Update()
    {
        if (wheel is null) return;
        var own = transform.position;
        var w = wheel.position;
        transform.rotation = EulerMath.FromZ(MathF.Atan2(own.Y - w.Y, own.X - w.X) * 57.32f);
    }
}
