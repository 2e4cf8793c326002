/*
 * Stands in for a window when nothing is shown: draws are ignored, while size, frame count and
 * text width still give usable answers.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Accepts every draw and shows nothing: the headless host's device.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public NullGraphicsDevice(int width = 1280, int height = 720) { this.width = width; this.height = height; }
    public bool isHeadless => true;
    public int width { get; set; }
    public int height { get; set; }
    public int framesDrawn { get; private set; }
    public void BeginFrame(Color clear) { }
    /// <summary>
    /// Ending a frame is what counts it.
    /// </summary>
    public void EndFrame() => framesDrawn++;
    public void SetTargetFrameRate(int fps) { }
    public void DrawRectangle(Rect rect, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    /// <summary>
    /// Takes each character as half the text size wide, without a font: 4 characters at size 20
    /// measure 40.
    /// </summary>
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
