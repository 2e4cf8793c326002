using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// What a collision call receives. <see cref="collider"/> is the incoming (other) collider and
/// <see cref="otherCollider"/> the receiver's own, as game code written for component engines expects.
///
/// The physics hands every call the same object, refilled for each, so contact calls allocate nothing: read
/// it during the call. To keep a collision past the call, keep <see cref="Copy"/>.
/// </summary>
public sealed class Collision2D
{
    internal ContactPoint2D[] points = Array.Empty<ContactPoint2D>();
    internal int pointCount;

    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>Velocity of the receiver relative to the other, measured before the step resolved the impact.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    public int contactCount => pointCount;

    public ContactPoint2D[] contacts
    {
        get
        {
            var copy = new ContactPoint2D[pointCount];
            Array.Copy(points, copy, pointCount);
            return copy;
        }
    }

    /// <summary>A collision of its own with the same values, to keep after the call.</summary>
    public Collision2D Copy()
    {
        var copy = new Collision2D { collider = collider, otherCollider = otherCollider, relativeVelocity = relativeVelocity };
        copy.points = contacts;
        copy.pointCount = pointCount;
        return copy;
    }

    /// <summary>Refills this collision for one call; the point array is kept and grows only when a touch has more points.</summary>
    internal void Set(Collider2D other, Collider2D receiver, Vector2 velocity)
    {
        collider = other;
        otherCollider = receiver;
        relativeVelocity = velocity;
        pointCount = 0;
    }

    internal void AddPoint(in ContactPoint2D point)
    {
        if (pointCount == points.Length) Array.Resize(ref points, Math.Max(4, points.Length * 2));
        points[pointCount++] = point;
    }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contact points into the given array; returns how many were written.</summary>
    public int GetContacts(ContactPoint2D[] destination)
    {
        int n = Math.Min(destination.Length, pointCount);
        Array.Copy(points, destination, n);
        return n;
    }
}
