using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// The drawing surface of a host: a raylib window, or nothing for headless runs. Scene and interface
/// rendering build on it; the overlay primitives serve debug drawing and placeholders.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    bool isHeadless { get; }
    int width { get; }
    int height { get; }

    void BeginFrame(Color clear);
    void EndFrame();
    void SetTargetFrameRate(int fps);

    void DrawRectangle(Rect rect, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawText(string text, Vector2 position, float size, Color color);
    float MeasureText(string text, float size);

    /// <summary>Writes the frame drawn so far as a PNG; call between BeginFrame and EndFrame.</summary>
    bool SaveScreenshot(string path);
}
