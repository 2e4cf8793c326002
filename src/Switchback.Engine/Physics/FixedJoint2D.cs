using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Switchback.Engine;

/// <summary>Holds the body at its pose relative to the connected body; a frequency above 0 makes the hold springy.</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    [SerializeField] float _frequency;
    [SerializeField] float _dampingRatio;

    public float frequency
    {
        get => _frequency;
        set { _frequency = Math.Max(0f, value); if (joint is WeldJoint w) w.FrequencyHz = _frequency; }
    }

    public float dampingRatio
    {
        get => _dampingRatio;
        set { _dampingRatio = Math.Max(0f, value); if (joint is WeldJoint w) w.DampingRatio = _dampingRatio; }
    }

    internal override Joint CreateJoint(Body connected, Body own)
    {
        var (a, b) = BodyAnchors(connected, own);
        return new WeldJoint(connected, own, a, b, false) { FrequencyHz = _frequency, DampingRatio = _dampingRatio };
    }
}
