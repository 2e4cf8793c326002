namespace Switchback.Engine;

/// <summary>
/// Surface values shared by colliders. Colliders copy the values when they are enabled, so a change to a
/// shared material reaches a collider when it is re-enabled. An asset: clones of an object keep sharing it.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public string name;
    public float friction = 0.4f;
    public float bounciness;

    public PhysicsMaterial2D() : this("PhysicsMaterial2D") { }
    public PhysicsMaterial2D(string name) { this.name = name; }
    public PhysicsMaterial2D(string name, float friction, float bounciness) : this(name) { this.friction = friction; this.bounciness = bounciness; }

    /// <summary>A separate material with the same values (the vehicle's tyres get their own copy).</summary>
    public PhysicsMaterial2D Copy() => new(name, friction, bounciness);

    public override string ToString() => $"{name} (friction {friction}, bounciness {bounciness})";
}
