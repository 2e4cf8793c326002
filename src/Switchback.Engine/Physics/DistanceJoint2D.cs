/*
 * Ties two anchors with a solver distance joint or rope, chosen in CreateJoint; a new length goes
 * straight into the live joint, while the other two settings rebuild it.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Switchback.Engine;

/// <summary>Keeps the anchors at a fixed distance, or with <see cref="maxDistanceOnly"/> no further apart than it (a rope).</summary>
public sealed class DistanceJoint2D : AnchoredJoint2D
{
    [SerializeField] float _distance = 1f;
    [SerializeField] bool _autoConfigureDistance = true;
    [SerializeField] bool _maxDistanceOnly;

    public float distance
    {
        get => _distance;
        set
        {
            _distance = Math.Max(0.005f, value);
            // Left on, the next rebuild would overwrite the length just set with a measured one.
            _autoConfigureDistance = false;
            if (joint is DistanceJoint d) d.Length = _distance;
            else if (joint is RopeJoint r) r.MaxLength = _distance;
        }
    }

    public bool autoConfigureDistance
    {
        get => _autoConfigureDistance;
        set { _autoConfigureDistance = value; if (isJoined) Rebuild(); }
    }

    public bool maxDistanceOnly
    {
        get => _maxDistanceOnly;
        // Rod and rope are different solver classes, so a live joint must be replaced; with
        // automatic distance on, that also measures the length again.
        set { _maxDistanceOnly = value; if (isJoined) Rebuild(); }
    }

    internal override Joint CreateJoint(Body connected, Body own)
    {
        var (a, b) = BodyAnchors(connected, own);
        if (_autoConfigureDistance)
        {
            // Measured between the anchors' current world positions: (0, 0) and (3, 4) give 5,
            // coinciding ones 0.005.
            var wa = connected.GetWorldPoint(a);
            var wb = own.GetWorldPoint(b);
            _distance = Math.Max(0.005f, (wa - wb).Length());
        }
        if (_maxDistanceOnly) return new RopeJoint(connected, own, a, b, false) { MaxLength = _distance };
        // Zero frequency makes the rod rigid, not a spring.
        return new DistanceJoint(connected, own, a, b, false) { Length = _distance, Frequency = 0f, DampingRatio = 0f };
    }
}
