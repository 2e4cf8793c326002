using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// What the interface draws with, in window pixels (origin top-left): rectangles, sprites (stretched,
/// nine-sliced or partly filled) and glyphs, under an optional clip rectangle.
/// </summary>
public interface IUIRenderer : IDisposable
{
    void Begin(int screenWidth, int screenHeight);
    /// <summary>Makes the glyphs of a face ready at a pixel size, so a later first draw does not stall.</summary>
    void Prepare(FontFace face, float pixelSize);
    void End();
    /// <summary>Clips the draws that follow; null turns clipping off.</summary>
    void SetClip(Rect? screenRect);
    /// <summary>Draws what follows in grey until switched off.</summary>
    void SetGrayscale(bool on);
    void DrawRect(Rect screenRect, float rotationDegrees, Color color);
    /// <summary>Draws part of a texture; <paramref name="source"/> is in texture pixels with y from the bottom.</summary>
    void DrawTexture(Texture texture, Rect source, Rect screenRect, float rotationDegrees, Color color);
    /// <summary>Draws one character of a face at a pixel size; <paramref name="topLeft"/> is the line top at the pen.</summary>
    void DrawGlyph(FontFace face, float pixelSize, int codepoint, Vector2 topLeft, Color color);
}
