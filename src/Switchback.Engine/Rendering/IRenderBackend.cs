using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Where the render system's draws go: the raylib window, or nowhere (headless). The render system
/// does every decision (culling, order, visibility) itself, so headless runs behave like the window.
/// </summary>
internal interface IRenderBackend : IDisposable
{
    bool drawsPixels { get; }

    void BeginCamera(in CameraSetup setup);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in FrameLighting lighting, bool receiveShadows);
    /// <summary>Draws a receiver again with a projector's material laid over it.</summary>
    void DrawProjected(Mesh mesh, in Matrix4x4 model, Material material, Texture texture, in Matrix4x4 projectorViewProjection, Vector3 projectorDirection);

    /// <summary>Starts rendering the shadow map from the light; false when the backend has none.</summary>
    bool BeginShadowPass(in Matrix4x4 view, in Matrix4x4 projection);
    void DrawShadowCaster(Mesh mesh, in Matrix4x4 model);
    void EndShadowPass();
    /// <summary>Texel size of the shadow map in its 0..1 coordinates.</summary>
    float shadowTexel { get; }
    /// <summary>Starts a run of textured, alpha-blended quads (sprites, particles, shadows).</summary>
    void BeginQuads(Texture? texture, bool writeDepth);
    /// <summary>Corners counter-clockwise from the bottom-left; uv = (u0, v0, u1, v1).</summary>
    void Quad(in Vector3 c0, in Vector3 c1, in Vector3 c2, in Vector3 c3, in Vector4 uv, in Color color);
    void EndQuads();
    void EndCamera();
    /// <summary>Starts the frame's scene drawing; the window has been cleared to <paramref name="windowClear"/>.</summary>
    void BeginScene(Color windowClear);
    /// <summary>
    /// Ends the frame's scene drawing: what the cameras drew for the window reaches it (after its edges
    /// are smoothed), before the interface draws on top.
    /// </summary>
    void EndScene();

    /// <summary>Copies pixels (y from the bottom) of a render texture, or the screen when null, into a texture.</summary>
    void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY);
    void Release(object native);
    void SetVSync(bool on);

    /// <summary>Stamps the start of the frame's draw submission.</summary>
    void BeginFrameTiming();
    /// <summary>
    /// Ends it: the GPU time of the last finished frame in milliseconds, or the submission time when the
    /// GPU cannot tell; <paramref name="submitMs"/> is always the submission time.
    /// </summary>
    double EndFrameTiming(out bool fromGpu, out double submitMs);
}
