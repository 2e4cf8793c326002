using System.Numerics;
using Raylib_cs;

namespace Switchback.Engine;

/// <summary>Draws into the raylib window that the window host opened.</summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    public bool isHeadless => false;
    public int width => Raylib.GetRenderWidth();
    public int height => Raylib.GetRenderHeight();

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear.ToRaylib());
    }

    public void EndFrame() => Raylib.EndDrawing();

    // The window host paces frames by the context's target frame rate; nothing to tell raylib.
    public void SetTargetFrameRate(int fps) { }

    public void DrawRectangle(Rect r, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), color.ToRaylib());

    public void DrawCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(center, radius, color.ToRaylib());

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10f, color.ToRaylib());

    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f).X;

    public bool SaveScreenshot(string path)
    {
        // Flush pending draws so the read-back sees the whole frame, before the buffers swap.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose() { }
}
