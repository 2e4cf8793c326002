using Switchback.Engine;

namespace Switchback;

/// <summary>A motorbike: a lower centre of mass and a swing arm that follows the rear wheel.</summary>
public class DirtBikeScript : Behaviour
{
    public Transform? rearWheelHandle;
    public Transform? rearWheel;

    protected override void Awake()
    {
        if (GetComponent<Rigidbody2D>() is { } body) body.centerOfMass -= new System.Numerics.Vector2(0f, 0.1f);
    }

    protected override void Update()
    {
        if (rearWheelHandle is null || rearWheel is null) return;
        var own = rearWheelHandle.position;
        var w = rearWheel.position;
        rearWheelHandle.rotation = EulerMath.FromZ(MathF.Atan2(own.Y - w.Y, own.X - w.X) * 57.32f);
    }
}
