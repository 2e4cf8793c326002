namespace Switchback.Engine.UI;

/// <summary>Shows a texture as it is, render targets included (camera previews, pictures taken in a ride).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates (y from the bottom).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(IUIRenderer r, float scale, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        var dst = rectTransform.screenRect;
        if (c.a <= 0 || dst.width <= 0 || dst.height <= 0) return;
        if (texture is null) { r.DrawRect(dst, rectTransform.screenRotation, c); return; }
        var src = new Rect(uvRect.x * texture.width, uvRect.y * texture.height, uvRect.width * texture.width, uvRect.height * texture.height);
        r.DrawTexture(texture, src, dst, rectTransform.screenRotation, c);
    }

    internal override float PreferredWidth() => texture?.width ?? 0;
    internal override float PreferredHeight(float width) => texture?.height ?? 0;
}
