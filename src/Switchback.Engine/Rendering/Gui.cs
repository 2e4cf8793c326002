/*
 * Forwards overlay drawing to the graphics device of the current engine context, looked up anew on
 * each call. Without a context or device, draws do nothing and sizes and text widths read as 0.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Immediate-mode overlay drawing in window pixels, for use inside OnGUI.</summary>
public static class Gui
{
    static IGraphicsDevice? G => EngineContext.Current?.graphics;

    public static int screenWidth => G?.width ?? 0;
    public static int screenHeight => G?.height ?? 0;

    public static void DrawRect(Rect rect, Color color) => G?.DrawRectangle(rect, color);
    public static void DrawCircle(Vector2 center, float radius, Color color) => G?.DrawCircle(center, radius, color);
    public static void Label(Vector2 position, string text, float size, Color color) => G?.DrawText(text, position, size, color);
    public static float MeasureText(string text, float size) => G?.MeasureText(text, size) ?? 0f;
}
