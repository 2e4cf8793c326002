/*
 * Static front for the current host's PhysicsSystem: settings and queries are forwarded to it, and
 * no state is kept here.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>The 2D physics settings and queries of the running host.</summary>
public static class Physics2D
{
    /// <summary>
    /// All 32 bits are set, so the query test `mask &amp; (1 &lt;&lt; layer)` passes for every
    /// layer.
    /// </summary>
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except bit 2: ~4 is -5, or 0xFFFFFFFB.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Looked up on each access, so calls follow whichever host is current.
    /// </summary>
    static PhysicsSystem S => EngineContext.Require().GetSystem<PhysicsSystem>();

    public static Vector2 gravity { get => S.gravity; set => S.gravity = value; }

    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }
    public static bool queriesStartInColliders { get => S.queriesStartInColliders; set => S.queriesStartInColliders = value; }

    /// <summary>Stops (or restores) collisions between colliders of two layers; applies to existing contacts too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => S.GetIgnoreLayerCollision(layer1, layer2);
    public static int GetLayerCollisionMask(int layer) => S.GetLayerCollisionMask(layer);
    /// <summary>
    /// Keeps the matrix symmetric by writing both layers' masks: (8, 1) leaves layer 8 meeting only
    /// layer 0 and clears bit 8 for layers 1 to 31.
    /// </summary>
    public static void SetLayerCollisionMask(int layer, int layerMask) => S.SetLayerCollisionMask(layer, layerMask);

    /// <summary>The nearest collider on the masked layers along the ray, within the distance.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(origin, direction, distance, layerMask);

    /// <summary>
    /// Returns the first match the solver reports, in no promised order.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => S.OverlapPoint(point, layerMask);
    /// <summary>
    /// A negative or NaN radius finds nothing; zero is tested as 0.0001.
    /// </summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers) => S.OverlapCircle(point, radius, layerMask);
    /// <summary>
    /// A collider with several overlapping fixtures is listed once.
    /// </summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers) => S.OverlapCircleAll(point, radius, layerMask);
}
