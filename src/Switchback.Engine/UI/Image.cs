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
        if (preserveAspect && s is not null && type == ImageType.Simple)
        {
            float k = MathF.Min(dst.width / s.width, dst.height / s.height);
            float w = s.width * k, h = s.height * k;
            dst = new Rect(dst.x + (dst.width - w) / 2, dst.y + (dst.height - h) / 2, w, h);
        }
        switch (type)
        {
            case ImageType.Filled:
            {
                float f = _fillAmount;
                if (f <= 0) return;
                float w = dst.width * f;
                var part = fillOrigin == FillOrigin.Left ? new Rect(dst.x, dst.y, w, dst.height) : new Rect(dst.xMax - w, dst.y, w, dst.height);
                if (s is null) { r.DrawRect(part, rt.screenRotation, c); return; }
                float sw = s.width * f;
                var src = fillOrigin == FillOrigin.Left ? new Rect(0, 0, sw, s.height) : new Rect(s.width - sw, 0, sw, s.height);
                r.DrawSprite(s, src, part, rt.screenRotation, c);
                return;
            }
            case ImageType.Sliced when s is not null && s.border != default:
                r.DrawNineSlice(s, dst, s.border * scale, c);
                return;
            default:
                if (s is null) r.DrawRect(dst, rt.screenRotation, c);
                else r.DrawSprite(s, new Rect(0, 0, s.width, s.height), dst, rt.screenRotation, c);
                return;
        }
    }

    internal override float PreferredWidth() => sprite is null ? 0 : sprite.width;
    internal override float PreferredHeight(float width) => sprite is null ? 0 : sprite.height;

    /// <summary>Sizes the element to its sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = sprite.size;
    }
}
