/*
 * Carries a ray's result as plain fields, with a null collider marking a miss for every derived
 * member.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>The first thing a ray met. Tests false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    public Collider2D? collider;

    /// <summary>
    /// Read through the collider on each access, not stored at the time of the hit.
    /// </summary>
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;

    public override readonly string ToString() => collider is null ? "no hit" : $"hit {collider.name} at {point}, distance {distance}";
}
