using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// The headless renderer: draws nothing but counts the draws, and when <see cref="record"/> is set keeps
/// them in order, so tests can check what a frame would show.
/// </summary>
public sealed class NullUIRenderer : IUIRenderer
{
    public readonly record struct Draw(string kind, Rect rect, Color color, int codepoint, Rect? clip);

    public bool record;
    /// <summary>
    /// Set on the headless host's own renderer, which nobody reads: the interface is still laid out every
    /// frame (tests and pointer ray casts use the rectangles) but its graphics are not walked for drawing.
    /// </summary>
    public bool skipDraws;
    public readonly List<Draw> draws = new();
    public int drawCount { get; private set; }
    public int glyphCount { get; private set; }
    public Rect? clip { get; private set; }

    public void Begin(int screenWidth, int screenHeight) { drawCount = 0; glyphCount = 0; if (record) draws.Clear(); }
    public void End() { }
    public void Prepare(FontFace face, float pixelSize) { }
    public void SetClip(Rect? screenRect) => clip = screenRect;
    public bool grayscale { get; private set; }
    public void SetGrayscale(bool on) => grayscale = on;

    public void DrawRect(Rect screenRect, float rotationDegrees, Color color)
    {
        drawCount++;
        if (record) draws.Add(new Draw("rect", screenRect, color, 0, clip));
    }

    public void DrawTexture(Texture texture, Rect source, Rect screenRect, float rotationDegrees, Color color)
    {
        drawCount++;
        if (record) draws.Add(new Draw(grayscale ? "texture-gray" : "texture", screenRect, color, 0, clip));
    }

    public void DrawGlyph(FontFace face, float pixelSize, int codepoint, Vector2 topLeft, Color color)
    {
        drawCount++;
        glyphCount++;
        if (record) draws.Add(new Draw("glyph", new Rect(topLeft.X, topLeft.Y, 0, pixelSize), color, codepoint, clip));
    }

    public void Dispose() { }
}
