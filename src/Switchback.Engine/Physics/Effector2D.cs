namespace Switchback.Engine;

/// <summary>
/// Base of the effectors: they act through the colliders of their own object that are marked
/// <see cref="Collider2D.usedByEffector"/>, on the colliders those touch.
/// </summary>
public abstract class Effector2D : Behaviour
{
    /// <summary>When set, only colliders on the layers of <see cref="colliderMask"/> are affected.</summary>
    public bool useColliderMask;
    public int colliderMask = Physics2D.AllLayers;

    internal bool Accepts(Collider2D other) => !useColliderMask || (other.owner is not null && (colliderMask & (1 << other.owner.layer)) != 0);

    /// <summary>Applies this step's effect to one overlapping collider (area and buoyancy effectors).</summary>
    internal virtual void ApplyTo(Collider2D target, Rigidbody2D body, float dt) { }

    protected internal override void OnEnable() => RefreshColliders();
    protected internal override void OnDisable() => RefreshColliders();

    void RefreshColliders()
    {
        if (owner is null) return;
        foreach (var c in owner.components) if (c is Collider2D col) col.RefreshEffector();
    }
}
