using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A coloured rectangle or a sprite: stretched, nine-sliced (corners keep their size), or filled
/// horizontally to <see cref="fillAmount"/> for gauges and progress bars.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillOrigin fillOrigin = FillOrigin.Left;
    [SerializeField] float _fillAmount = 1f;
    public bool preserveAspect;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    internal override void Draw(IUIRenderer r, float scale, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0) return;
        var rt = rectTransform;
        var dst = rt.screenRect;
        if (dst.width <= 0 || dst.height <= 0) return;
        var s = sprite;
        float rot = rt.screenRotation;
        if (preserveAspect && s is not null && type == ImageType.Simple)
        {
            float k = MathF.Min(dst.width / s.rect.width, dst.height / s.rect.height);
            float w = s.rect.width * k, h = s.rect.height * k;
            dst = new Rect(dst.x + (dst.width - w) / 2, dst.y + (dst.height - h) / 2, w, h);
        }
        if (type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0) return;
            float w = dst.width * f;
            var part = fillOrigin == FillOrigin.Left ? new Rect(dst.x, dst.y, w, dst.height) : new Rect(dst.xMax - w, dst.y, w, dst.height);
            if (s is null) { r.DrawRect(part, rot, c); return; }
            var sr = s.rect;
            float sw = sr.width * f;
            var src = fillOrigin == FillOrigin.Left ? new Rect(sr.x, sr.y, sw, sr.height) : new Rect(sr.xMax - sw, sr.y, sw, sr.height);
            r.DrawTexture(s.texture, src, part, rot, c);
            return;
        }
        if (s is null) { r.DrawRect(dst, rot, c); return; }
        if (type == ImageType.Sliced && s.border != Vector4.Zero) { DrawSliced(r, s, dst, scale, c); return; }
        r.DrawTexture(s.texture, s.rect, dst, rot, c);
    }

    /// <summary>Nine pieces: corners at their pixel size (times the canvas scale), edges and centre stretched.</summary>
    static void DrawSliced(IUIRenderer r, Sprite s, Rect dst, float scale, Color c)
    {
        var sr = s.rect;
        var b = s.border; // left, bottom, right, top in texture pixels
        float l = b.X * scale, bo = b.Y * scale, ri = b.Z * scale, t = b.W * scale;
        // Shrink the borders when the rectangle is smaller than both together.
        float kx = l + ri > dst.width && l + ri > 0 ? dst.width / (l + ri) : 1, ky = t + bo > dst.height && t + bo > 0 ? dst.height / (t + bo) : 1;
        l *= kx; ri *= kx; t *= ky; bo *= ky;
        Span<float> dx = stackalloc float[] { dst.x, dst.x + l, dst.xMax - ri, dst.xMax };
        Span<float> dy = stackalloc float[] { dst.y, dst.y + t, dst.yMax - bo, dst.yMax };          // screen, top down
        Span<float> sx = stackalloc float[] { sr.x, sr.x + b.X, sr.xMax - b.Z, sr.xMax };
        Span<float> sy = stackalloc float[] { sr.yMax, sr.yMax - b.W, sr.y + b.Y, sr.y };       // texture, from the top edge down
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0) continue;
                var src = new Rect(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
                r.DrawTexture(s.texture, src, new Rect(dx[col], dy[row], w, h), 0, c);
            }
    }

    internal override float PreferredWidth() => sprite is null ? 0 : sprite.rect.width;
    internal override float PreferredHeight(float width) => sprite is null ? 0 : sprite.rect.height;

    /// <summary>Sizes the element to its sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = sprite.rect.size;
    }
}
