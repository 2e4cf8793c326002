using System.Numerics;
using Raylib_cs;

namespace Switchback.Engine.UI;

/// <summary>Draws the interface into the raylib window: textures made from sprites, glyph atlases per face and size.</summary>
internal sealed unsafe class RaylibUIRenderer : IUIRenderer
{
    sealed class SpriteTexture { public Texture2D texture; public int version; }

    readonly Dictionary<(FontFace, int), Raylib_cs.Font> atlases = new();
    readonly List<SpriteTexture> textures = new();
    Texture2D white;
    bool clipping;

    public void Begin(int screenWidth, int screenHeight)
    {
        if (white.Id == 0)
        {
            var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
            white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
    }

    public void End() => SetClip(null);

    public void SetClip(Rect? r)
    {
        if (clipping) { Raylib.EndScissorMode(); clipping = false; }
        if (r is Rect c)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), Math.Max(0, (int)MathF.Ceiling(c.width)), Math.Max(0, (int)MathF.Ceiling(c.height)));
            clipping = true;
        }
    }

    static Raylib_cs.Color C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void DrawRect(Rect r, float rotation, Color color)
    {
        if (rotation == 0) { Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), C(color)); return; }
        var center = r.center;
        Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, r.width, r.height), new Vector2(r.width / 2, r.height / 2), rotation, C(color));
    }

    Texture2D TextureOf(Sprite s)
    {
        if (s.native is SpriteTexture t && t.version == s.version) return t.texture;
        if (s.native is SpriteTexture old) { Raylib.UnloadTexture(old.texture); textures.Remove(old); }
        Texture2D tex;
        fixed (byte* p = s.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var entry = new SpriteTexture { texture = tex, version = s.version };
        s.native = entry;
        textures.Add(entry);
        return tex;
    }

    public void DrawSprite(Sprite sprite, Rect src, Rect r, float rotation, Color color)
    {
        var tex = TextureOf(sprite);
        var source = new Rectangle(src.x, src.y, src.width, src.height);
        if (rotation == 0) { Raylib.DrawTexturePro(tex, source, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(color)); return; }
        var center = r.center;
        Raylib.DrawTexturePro(tex, source, new Rectangle(center.X, center.Y, r.width, r.height), new Vector2(r.width / 2, r.height / 2), rotation, C(color));
    }

    public void DrawNineSlice(Sprite sprite, Rect r, Vector4 b, Color color)
    {
        var tex = TextureOf(sprite);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, sprite.width, sprite.height),
            Left = (int)sprite.border.X, Bottom = (int)sprite.border.Y, Right = (int)sprite.border.Z, Top = (int)sprite.border.W,
            Layout = NPatchLayout.NinePatch,
        };
        // raylib draws the border at its pixel size; a scaled canvas scales the whole patch instead.
        float k = sprite.border.X > 0 ? b.X / sprite.border.X : sprite.border.W > 0 ? b.W / sprite.border.W : 1f;
        if (MathF.Abs(k - 1f) < 0.01f || k <= 0)
        {
            Raylib.DrawTextureNPatch(tex, info, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(color));
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(r.x, r.y, 0);
        Rlgl.Scalef(k, k, 1);
        Raylib.DrawTextureNPatch(tex, info, new Rectangle(0, 0, r.width / k, r.height / k), Vector2.Zero, 0, C(color));
        Rlgl.PopMatrix();
    }

    // Atlas sizes: a glyph is drawn from the smallest atlas at least its size, so scale animations
    // never stall on loading a new atlas per frame.
    static readonly int[] AtlasSizes = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96 };

    public void DrawGlyph(FontFace face, float pixelSize, int codepoint, Vector2 topLeft, Color color)
    {
        if (codepoint == ' ' || pixelSize < 1) return;
        int atlas = AtlasSizes[^1];
        foreach (var s in AtlasSizes) if (s >= pixelSize - 0.01f) { atlas = s; break; }
        Raylib.DrawTextCodepoint(Atlas(face, atlas), codepoint, topLeft, pixelSize, C(color));
    }

    Raylib_cs.Font Atlas(FontFace face, int size)
    {
        if (atlases.TryGetValue((face, size), out var f)) return f;
        fixed (byte* d = face.data)
        fixed (int* cps = face.codepoints)
        {
            sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            f = Raylib.LoadFontFromMemory(ext, d, face.data.Length, size, cps, face.codepoints.Length);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlases[(face, size)] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in atlases.Values) Raylib.UnloadFont(f);
        atlases.Clear();
        foreach (var t in textures) Raylib.UnloadTexture(t.texture);
        textures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
    }
}
