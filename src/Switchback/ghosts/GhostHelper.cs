using Switchback.Engine;

namespace Switchback.Ghosts;

/// <summary>Quantised poses of transforms and layers of whole object trees.</summary>
public static class GhostHelper
{
    /// <summary>The transform's world pose as a ghost pose (hundredths of a unit, whole degrees in 0..359).</summary>
    public static GhostPosition GetGhostPosition(Transform transform)
    {
        var p = transform.position;
        return GhostPosition.FromPose(p.X, p.Y, transform.eulerAngles.Z);
    }

    /// <summary>
    /// A ghost touches only the ground: never the player's vehicle or driver, the pick-ups and level
    /// objects, or itself (its parts overlap like any vehicle's).
    /// </summary>
    public static void SetGhostCollisions()
    {
        Physics2D.IgnoreLayerCollision(Layers.Ghost, Layers.Ghost);
        Physics2D.IgnoreLayerCollision(Layers.Ghost, Layers.Vehicle);
        Physics2D.IgnoreLayerCollision(Layers.Ghost, Layers.Driver);
        Physics2D.IgnoreLayerCollision(Layers.Ghost, Layers.InteractiveObject);
    }

    /// <summary>Sets the layer of the object and of every descendant.</summary>
    public static void SetLayer(GameObject? gameObject, int layer)
    {
        if (gameObject is null) return;
        gameObject.layer = layer;
        var t = gameObject.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).gameObject, layer);
    }
}
