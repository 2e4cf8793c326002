using System.Numerics;

namespace Switchback.Engine;

/// <summary>What a backend needs to start drawing one camera.</summary>
internal struct CameraSetup
{
    public RenderTexture? target;
    /// <summary>Viewport in target pixels, top-left origin.</summary>
    public int x, y, width, height;
    public CameraClearFlags clearFlags;
    public Color background;
    public Color horizon;
    public Matrix4x4 view;
    public Matrix4x4 projection;
    /// <summary>Camera right and up in world space, for particles that face it.</summary>
    public Vector3 right, up;
}
