/*
 * Lets the render system run its full course without drawing. BeginCamera records a target's clear
 * colour, and ReadPixels later fills the destination with it. Frame timing uses the processor
 * clock alone, from BeginFrameTiming to EndFrameTiming.
 */
using System.Diagnostics;
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Headless backend: draws nothing, but a render texture remembers its clear colour for read-back.</summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    long frameStart;

    public bool drawsPixels => false;

    public void BeginCamera(in CameraSetup setup)
    {
        // A camera without a render texture, or one with other clear flags, leaves the remembered
        // colour untouched.
        if (setup.target is RenderTexture rt && setup.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            rt.headlessFill = setup.background;
            rt.created = true;
        }
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in FrameLighting lighting, bool receiveShadows) { }
    public void DrawProjected(Mesh mesh, in Matrix4x4 model, Material material, Texture texture, in Matrix4x4 projectorViewProjection, Vector3 projectorDirection) { }
    /// <summary>
    /// Answering true tells the caller that a shadow pass has started, as a backend with a shadow
    /// map would.
    /// </summary>
    public bool BeginShadowPass(in Matrix4x4 view, in Matrix4x4 projection) => true;
    public void DrawShadowCaster(Mesh mesh, in Matrix4x4 model) { }
    public void EndShadowPass() { }
    public float shadowTexel => 1f / 2048f;
    public void BeginQuads(Texture? texture, bool writeDepth) { }
    public void Quad(in Vector3 c0, in Vector3 c1, in Vector3 c2, in Vector3 c3, in Vector4 uv, in Color color) { }
    public void EndQuads() { }
    public void EndCamera() { }

    public void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        // A null source means the screen, which reads as black here.
        var fill = source?.headlessFill ?? Color.black;
        // Sizes are cut to whole pixels, so 2.9 copies 2 and 0 copies none. The rectangle's
        // position does not matter, as the colour is the same everywhere.
        for (int y = 0; y < (int)rect.height; y++)
            for (int x = 0; x < (int)rect.width; x++)
                destination.SetPixel(destX + x, destY + y, fill);
    }

    public void Release(object native) { }
    public void SetVSync(bool on) { }

    public void BeginScene(Color windowClear) { }
    public void EndScene() { }

    public void BeginFrameTiming() => frameStart = Stopwatch.GetTimestamp();

    public double EndFrameTiming(out bool fromGpu, out double submitMs)
    {
        fromGpu = false;
        // Measures from the stamp of BeginFrameTiming, which must therefore come first in the
        // frame.
        submitMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        return submitMs;
    }

    public void Dispose() { }
}
