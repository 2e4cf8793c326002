using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// One point where two colliders touch. The normal points from <see cref="collider"/> (the other one)
/// towards <see cref="otherCollider"/> (the one receiving the call), so it pushes the receiver away.
/// </summary>
public struct ContactPoint2D
{
    public Vector2 point;
    public Vector2 normal;
    public float separation;
    public float normalImpulse;
    public float tangentImpulse;
    /// <summary>Velocity of the receiver's body at the point, minus the other body's, before the step solved the contact.</summary>
    public Vector2 relativeVelocity;
    public Collider2D collider;
    public Collider2D otherCollider;

    public readonly Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public readonly Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}
