using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AV = nkast.Aether.Physics2D.Common.Vector2;

namespace Switchback.Engine;

/// <summary>
/// A joint held at an anchor on each side: <see cref="anchor"/> in this object's space and
/// <see cref="connectedAnchor"/> in the connected object's space (a world point without a connected body).
/// With <see cref="autoConfigureConnectedAnchor"/> the connected anchor is placed where the anchor is
/// when the joint is made.
/// </summary>
public abstract class AnchoredJoint2D : Joint2D
{
    [SerializeField] Vector2 _anchor;
    [SerializeField] Vector2 _connectedAnchor;
    [SerializeField] bool _autoConfigureConnectedAnchor = true;

    public Vector2 anchor { get => _anchor; set { _anchor = value; if (isJoined) Rebuild(); } }

    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConfigureConnectedAnchor = false; if (isJoined) Rebuild(); }
    }

    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; if (isJoined) Rebuild(); }
    }

    /// <summary>Body-space anchors for the solver; fills in the connected anchor when it is configured automatically.</summary>
    internal (AV onConnected, AV onOwn) BodyAnchors(Body connected, Body own)
    {
        var worldAnchor = OwnPointToWorld(_anchor);
        if (_autoConfigureConnectedAnchor) _connectedAnchor = WorldToConnectedPoint(worldAnchor);
        var worldConnected = ConnectedPointToWorld(_connectedAnchor);
        return (connected.GetLocalPoint(worldConnected.ToAether()), own.GetLocalPoint(worldAnchor.ToAether()));
    }
}
