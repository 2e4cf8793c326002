using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// The contact state of two colliders. The solver keeps one contact per pair of shape pieces (every segment
/// of an edge, every convex piece of a polygon); this folds them into one pair so callbacks fire once per
/// touch, not once per piece.
/// </summary>
internal sealed class ContactPair
{
    public Collider2D a = null!, b = null!;
    public long key;
    public bool trigger;

    /// <summary>Step stamps: last step it touched (enabled) and last step the solver met it at all.</summary>
    public int touchStamp = -1, seenStamp = -1;
    public bool entered;

    /// <summary>One-way platform decision for this touch: made at its first contact, kept until the two part.</summary>
    public bool decided, rejected;

    /// <summary>Velocity of a's body minus b's at the contact, taken before the solver resolved the step.</summary>
    public Vector2 relativeVelocity;
    public int velocityStamp = -1;

    // Room for a box across two segments of an edge (two points each) from the start, so a landing allocates nothing.
    public ContactPoint2D[] points = new ContactPoint2D[4];
    public int pointCount;
    /// <summary>Normal from a towards b, from the latest manifold.</summary>
    public Vector2 normal;

    public void Reset(Collider2D first, Collider2D second, long pairKey)
    {
        a = first; b = second; key = pairKey;
        trigger = first.isTrigger || second.isTrigger;
        touchStamp = seenStamp = velocityStamp = -1;
        entered = decided = rejected = false;
        pointCount = 0;
        relativeVelocity = normal = Vector2.Zero;
    }

    public void AddPoint(Vector2 point, Vector2 normalAtoB, float normalImpulse, float tangentImpulse)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = new ContactPoint2D
        {
            point = point, normal = normalAtoB, normalImpulse = normalImpulse, tangentImpulse = tangentImpulse,
            relativeVelocity = relativeVelocity, collider = b, otherCollider = a,
        };
        normal = normalAtoB;
    }

    public Collider2D Other(Collider2D c) => c == a ? b : a;
}
