using System.Numerics;

namespace Switchback.Engine;

/// <summary>A rectangle of a texture with a pivot, shown by a SpriteRenderer (world units = pixels / pixelsPerUnit).</summary>
public sealed class Sprite : EngineObject
{
    public readonly Texture texture;
    /// <summary>In texture pixels, origin at the bottom-left.</summary>
    public readonly Rect rect;
    /// <summary>Normalised within the rectangle: (0.5, 0.5) is the centre.</summary>
    public readonly Vector2 pivot;
    public readonly float pixelsPerUnit;
    /// <summary>Nine-slice border in texture pixels (left, bottom, right, top): interface images keep these edges unstretched.</summary>
    public Vector4 border;

    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit) : base(texture.name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Bounds bounds
    {
        get
        {
            var s = size;
            var c = new Vector2((0.5f - pivot.X) * s.X, (0.5f - pivot.Y) * s.Y);
            return new Bounds(new Vector3(c, 0), new Vector3(s, 0));
        }
    }
}
