using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>A part that shakes about the view axis (an engine block, an exhaust pipe).</summary>
public class VibratingPartScript : Behaviour
{
    public float MinRotationLimit, MaxRotationLimit;
    [NonSerialized] Vector3 startAngles;

    protected override void Start() => startAngles = EulerMath.ToEuler(transform.localRotation);

    protected override void Update() =>
        transform.localRotation = EulerMath.FromEuler(startAngles.X, startAngles.Y, GameRandom.Range(MinRotationLimit, MaxRotationLimit));
}
