using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A soft dark ellipse lying flat (in its object's x-z plane) under a vehicle or prop. Place it as a
/// child at ground height. Cheap and independent of the quality settings: the game decides when to use
/// it (for example instead of real-time shadows when they are off); a <see cref="Projector"/> lays a
/// blob over uneven ground instead.
/// </summary>
public sealed class BlobShadow : Renderer
{
    /// <summary>Extent along x and along z (depth), world units before scaling.</summary>
    public Vector2 size = new(2f, 1f);
    public float opacity = 0.45f;

    public override Bounds bounds
    {
        get
        {
            var local = new Bounds(Vector3.Zero, new Vector3(size.X, 0.01f, size.Y));
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override void Collect(RenderSystem system, Camera camera)
    {
        // After opaque geometry, before the ghosts and transparent effects.
        system.AddItem(this, system.DefaultSpriteMaterial, 0, bounds.center, RenderQueue.AlphaTest - 50);
    }

    internal override void Draw(RenderSystem system, in DrawItem item, Camera camera)
    {
        var m = transform.localToWorldMatrix;
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        var c0 = Vector3.Transform(new Vector3(-hx, 0, -hz), m);
        var c1 = Vector3.Transform(new Vector3(hx, 0, -hz), m);
        var c2 = Vector3.Transform(new Vector3(hx, 0, hz), m);
        var c3 = Vector3.Transform(new Vector3(-hx, 0, hz), m);
        system.backend.BeginQuads(system.SoftDisc, false);
        system.backend.Quad(c0, c1, c2, c3, new Vector4(0, 0, 1, 1), new Color(0, 0, 0, Mathf.Clamp01(opacity)));
        system.backend.EndQuads();
    }
}
