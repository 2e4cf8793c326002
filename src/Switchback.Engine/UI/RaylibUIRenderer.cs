/*
 * Turns interface draw calls into raylib calls, one frame at a time between Begin and End.
 * DrawRect, DrawTexture and DrawGlyph draw under whatever clip and grayscale state SetClip and
 * SetGrayscale last left, and End undoes that state. Glyphs come from font atlases that Atlas
 * loads on first use and keeps until Dispose; Prepare loads one ahead of drawing. DrawGlyph also
 * remembers its atlas, so that the rectangles after it can be drawn from the same texture.
 */
using System.Numerics;
using Raylib_cs;

namespace Switchback.Engine.UI;

/// <summary>Draws the interface into the raylib window: textures made from sprites, glyph atlases per face and size.</summary>
internal sealed unsafe class RaylibUIRenderer : IUIRenderer
{

    readonly Dictionary<(FontFace, int), Raylib_cs.Font> atlases = new();
    Raylib_cs.Texture2D white;
    bool clipping;

    public void Begin(int screenWidth, int screenHeight)
    {
        // An id of 0 means the texture is not made yet. It is created here because raylib can only
        // upload a texture once its window is open.
        if (white.Id == 0)
        {
            var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
            white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Raylib's shader, scissor and shapes texture are global, so leaving them set would affect
    /// whatever is drawn after the interface.
    /// </summary>
    public void End() { SetGrayscale(false); SetClip(null); RestoreShapes(); }

    const string GrayFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(g, g, g, c.a);
}";

    Raylib_cs.Shader gray;
    bool grayOn, grayLoaded;

    public void SetGrayscale(bool on)
    {
        // Begin and end calls must stay paired, so asking for the current state again does
        // nothing.
        if (on == grayOn) return;
        if (on)
        {
            // Compiled on first use; the null vertex shader selects raylib's default one.
            if (!grayLoaded) { gray = Raylib.LoadShaderFromMemory(null, GrayFragment); grayLoaded = true; }
            Raylib.BeginShaderMode(gray);
        }
        else Raylib.EndShaderMode();
        grayOn = on;
    }

    public void SetClip(Rect? r)
    {
        // Clips do not nest: a new one replaces the last, so the open scissor is closed first.
        if (clipping) { Raylib.EndScissorMode(); clipping = false; }
        if (r is Rect c)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), Math.Max(0, (int)MathF.Ceiling(c.width)), Math.Max(0, (int)MathF.Ceiling(c.height)));
            clipping = true;
        }
    }

    static Raylib_cs.Color C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // raylib puts a small white square in the bottom-right corner of every glyph atlas. Drawing
    // rectangles from the atlas just used keeps text and plain panels in one draw call instead of
    // switching textures for every label.
    Raylib_cs.Font? lastAtlas;
    uint shapesTextureId;

    void UseAtlasForShapes()
    {
        // Before any glyph is drawn there is no atlas to borrow, and rectangles use the shapes
        // texture already set.
        if (lastAtlas is not Raylib_cs.Font f || f.Texture.Id == shapesTextureId) return;
        // One texel inside the white square is enough, since the rectangle's colour tints it.
        Raylib.SetShapesTexture(f.Texture, new Rectangle(f.Texture.Width - 2, f.Texture.Height - 2, 1, 1));
        shapesTextureId = f.Texture.Id;
    }

    void RestoreShapes()
    {
        if (shapesTextureId == 0) return;
        Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
        shapesTextureId = 0;
        lastAtlas = null;
    }

    public void DrawRect(Rect r, float rotation, Color color)
    {
        UseAtlasForShapes();
        // DrawRectanglePro places the origin at the given position and turns around it, so the
        // centre is passed with half the size as origin. A 100 by 40 rectangle at (10, 20) becomes
        // position (60, 40) with origin (50, 20).
        if (rotation == 0) { Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), C(color)); return; }
        var center = r.center;
        Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, r.width, r.height), new Vector2(r.width / 2, r.height / 2), rotation, C(color));
    }

    RenderSystem? render;

    Raylib_cs.Texture2D Gpu(Texture t)
    {
        render ??= EngineContext.Current?.GetSystem<RenderSystem>();
        // With any other backend, or none, the texture is drawn as a plain rectangle in the tint
        // colour.
        return render?.backend is RaylibRenderBackend rb ? rb.GpuTextureOf(t) : white;
    }

    public void DrawTexture(Texture texture, Rect src, Rect r, float rotation, Color color)
    {
        var tex = Gpu(texture);
        // Textures keep their bottom row first (as render targets do): a negative height turns them upright.
        var source = new Rectangle(src.x, src.y, src.width, -src.height);
        if (rotation == 0) { Raylib.DrawTexturePro(tex, source, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(color)); return; }
        var center = r.center;
        Raylib.DrawTexturePro(tex, source, new Rectangle(center.X, center.Y, r.width, r.height), new Vector2(r.width / 2, r.height / 2), rotation, C(color));
    }

    // Atlas sizes: a glyph is drawn from the smallest atlas at least its size, so scale animations
    // never stall on loading a new atlas per frame.
    static readonly int[] AtlasSizes = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96 };

    static int AtlasSize(float pixelSize)
    {
        // Relies on the sizes being in ascending order. 17 gives 20, 20.005 still gives 20 thanks
        // to the tolerance, and anything above the last size is enlarged from 96.
        foreach (var s in AtlasSizes) if (s >= pixelSize - 0.01f) return s;
        return AtlasSizes[^1];
    }

    public void Prepare(FontFace face, float pixelSize) => Atlas(face, AtlasSize(pixelSize));

    public void DrawGlyph(FontFace face, float pixelSize, int codepoint, Vector2 topLeft, Color color)
    {
        if (codepoint == ' ' || pixelSize < 1) return;
        int atlas = AtlasSize(pixelSize);
        int slot = face.Slot(codepoint);
        var font = Atlas(face, atlas);
        // The slot indexes Recs and Glyphs directly, which works because Atlas loads the glyphs in
        // the order of face.codepoints. A character outside that range is not drawn.
        if (slot < 0 || slot >= font.GlyphCount) return;
        // As raylib's DrawTextCodepoint, without its linear search for the glyph.
        float k = pixelSize / font.BaseSize;
        var rec = font.Recs[slot];
        var g = font.Glyphs[slot];
        float pad = font.GlyphPadding;
        // The source grows by the padding on each side and the destination moves back by the same
        // amount, so the glyph stays in place while its filtered edges are not cut.
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(topLeft.X + (g.OffsetX - pad) * k, topLeft.Y + (g.OffsetY - pad) * k, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, C(color));
        lastAtlas = font;
    }

    Raylib_cs.Font Atlas(FontFace face, int size)
    {
        if (atlases.TryGetValue((face, size), out var f)) return f;
        // The arrays are pinned so the garbage collector cannot move them during the native call.
        fixed (byte* d = face.data)
        fixed (int* cps = face.codepoints)
        {
            // Raylib chooses its font loader by this zero-terminated file extension.
            sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            f = Raylib.LoadFontFromMemory(ext, d, face.data.Length, size, cps, face.codepoints.Length);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlases[(face, size)] = f;
        return f;
    }

    public void Dispose()
    {
        // Frees only what this class loaded; textures obtained through Gpu are left alone.
        foreach (var f in atlases.Values) Raylib.UnloadFont(f);
        atlases.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        if (grayLoaded) Raylib.UnloadShader(gray);
    }
}
