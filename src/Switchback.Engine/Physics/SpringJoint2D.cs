using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Switchback.Engine;

/// <summary>
/// A spring between the anchors that pulls them towards <see cref="distance"/>, oscillating at
/// <see cref="frequency"/> hertz with <see cref="dampingRatio"/> (1 is critically damped; frequency 0 makes it rigid).
/// </summary>
public sealed class SpringJoint2D : AnchoredJoint2D
{
    [SerializeField] float _distance = 1f;
    [SerializeField] bool _autoConfigureDistance = true;
    [SerializeField] float _frequency = 1f;
    [SerializeField] float _dampingRatio;

    DistanceJoint? Spring => joint as DistanceJoint;

    public float distance
    {
        get => _distance;
        set { _distance = Math.Max(0.005f, value); _autoConfigureDistance = false; if (Spring is DistanceJoint d) d.Length = _distance; }
    }

    /// <summary>When set, the rest distance is taken from the anchors' distance when the joint is made.</summary>
    public bool autoConfigureDistance
    {
        get => _autoConfigureDistance;
        set { _autoConfigureDistance = value; if (isJoined) Rebuild(); }
    }

    public float frequency
    {
        get => _frequency;
        set { _frequency = Math.Max(0f, value); if (Spring is DistanceJoint d) d.Frequency = _frequency; }
    }

    public float dampingRatio
    {
        get => _dampingRatio;
        set { _dampingRatio = Math.Clamp(value, 0f, 1000f); if (Spring is DistanceJoint d) d.DampingRatio = _dampingRatio; }
    }

    internal override Joint CreateJoint(Body connected, Body own)
    {
        var (a, b) = BodyAnchors(connected, own);
        var d = new DistanceJoint(connected, own, a, b, false);
        if (_autoConfigureDistance) _distance = Math.Max(0.005f, (connected.GetWorldPoint(a) - own.GetWorldPoint(b)).Length());
        d.Length = _distance;
        d.Frequency = _frequency;
        d.DampingRatio = _dampingRatio;
        return d;
    }
}
