using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// What the interface draws with, in window pixels (origin top-left): rectangles, sprites (stretched,
/// nine-sliced or partly filled) and glyphs, under an optional clip rectangle.
/// </summary>
public interface IUIRenderer : IDisposable
{
    void Begin(int screenWidth, int screenHeight);
    void End();
    /// <summary>Clips the draws that follow; null turns clipping off.</summary>
    void SetClip(Rect? screenRect);
    void DrawRect(Rect screenRect, float rotationDegrees, Color color);
    /// <summary><paramref name="source"/> is in sprite pixels, origin top-left.</summary>
    void DrawSprite(Sprite sprite, Rect source, Rect screenRect, float rotationDegrees, Color color);
    /// <summary>Borders are the sprite's border scaled to screen pixels (left, bottom, right, top).</summary>
    void DrawNineSlice(Sprite sprite, Rect screenRect, Vector4 screenBorder, Color color);
    /// <summary>Draws one character of a face at a pixel size; <paramref name="topLeft"/> is the line top at the pen.</summary>
    void DrawGlyph(FontFace face, float pixelSize, int codepoint, Vector2 topLeft, Color color);
}
