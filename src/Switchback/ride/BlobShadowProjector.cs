/*
 * Awake reads the shadow quality once and, when real-time shadows are off, copies the public
 * fields into a new Projector, so fields changed afterwards have no effect.
 */
using Switchback.Engine;

namespace Switchback;

/// <summary>A soft shadow under a vehicle projected onto the terrain where real-time shadows are off.</summary>
public class BlobShadowProjector : Behaviour
{
    public float nearClippingPlane = 1.5f;
    public float farClippingPlane = 5f;
    public float fieldOfView = 30f;
    public float aspectRatio = 1f;
    public Material? material;

    protected override void Awake()
    {
        if (QualitySettings.shadows != ShadowQuality.Disable)
        {
            enabled = false;
            return;
        }
        if (material is null) return;
        var p = gameObject.AddComponent<Projector>();
        p.nearClipPlane = nearClippingPlane;
        p.farClipPlane = farClippingPlane;
        p.fieldOfView = fieldOfView;
        p.aspectRatio = aspectRatio;
        p.material = material;
        // The mask lists layers to skip, so inverting it leaves the terrain alone to receive the
        // blob.
        p.ignoreLayers = ~LayerMasks.Terrain;
    }
}
