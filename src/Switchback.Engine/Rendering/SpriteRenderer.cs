/*
 * Adds one draw item per camera for its sprite, then draws it as a single world-space quad when
 * RenderSystem calls back with that item. The colour and sprite are read at draw time, while the
 * material comes from the item.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Draws a sprite as a quad in its object's local x-y plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? sprite;
    [SerializeField] Color _color = Color.white;
    public bool flipX, flipY;

    public Color color { get => _color; set => _color = value; }

    internal override bool HasContent => sprite is not null && !sprite.destroyed;

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return new Bounds(transform.position, Vector3.Zero);
            return sprite.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override void Collect(RenderSystem system, Camera camera)
    {
        // Without a material of its own the sprite uses the shared default, and the queue follows
        // whichever was picked.
        var m = sharedMaterial ?? system.DefaultSpriteMaterial;
        system.AddItem(this, m, 0, bounds.center, m.renderQueue);
    }

    internal override void Draw(RenderSystem system, in DrawItem item, Camera camera)
    {
        var s = sprite;
        if (s is null) return;
        var b = s.bounds;
        var mn = b.min; var mx = b.max;
        var m = transform.localToWorldMatrix;
        var c0 = Vector3.Transform(new Vector3(mn.X, mn.Y, 0), m);
        var c1 = Vector3.Transform(new Vector3(mx.X, mn.Y, 0), m);
        var c2 = Vector3.Transform(new Vector3(mx.X, mx.Y, 0), m);
        var c3 = Vector3.Transform(new Vector3(mn.X, mx.Y, 0), m);
        var tex = s.texture;
        // Turns the pixel rectangle into texture fractions: x = 32 in a 128-wide texture gives u0
        // = 0.25.
        float u0 = s.rect.x / tex.width, v0 = s.rect.y / tex.height;
        float u1 = (s.rect.x + s.rect.width) / tex.width, v1 = (s.rect.y + s.rect.height) / tex.height;
        // Flipping swaps texture coordinates only, so the quad and its bounds stay where they are.
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var mat = item.material;
        var tint = _color * mat.color;
        tint.a *= mat.GetFloat(Material.AlphaId);
        system.backend.BeginQuads(tex, mat.shader.writesDepth);
        system.backend.Quad(c0, c1, c2, c3, new Vector4(u0, v0, u1, v1), tint);
        system.backend.EndQuads();
    }
}
