using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A perspective (or orthographic) camera looking along its transform's forward (+z), with y up and x
/// to the right on screen. Enabled cameras render every frame in order of <see cref="depth"/>, into the
/// window or into <see cref="targetTexture"/>. Screen points are pixels from the top-left corner of the
/// target (y downwards, like the rest of the engine); viewport points are the same normalised to 0..1;
/// z is the distance along the camera's forward.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view height in world units, for an orthographic camera.</summary>
    public float orthographicSize = 5f;
    /// <summary>Lower draws first.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>The lower colour of the <see cref="CameraClearFlags.Skybox"/> gradient.</summary>
    public Color horizonColor = new(0.75f, 0.86f, 0.95f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>Normalised part of the target this camera draws into (top-left origin).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public RenderTexture? targetTexture;

    [NonSerialized] float? _aspect;
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main => EngineContext.Current?.GetSystem<RenderSystem>().MainCamera;

    /// <summary>Enabled cameras in drawing order.</summary>
    public static Camera[] allCameras => EngineContext.Current?.GetSystem<RenderSystem>().AllCameras() ?? Array.Empty<Camera>();

    public static int allCamerasCount => EngineContext.Current?.GetSystem<RenderSystem>().cameraCount ?? 0;

    /// <summary>Width over height; from the viewport unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is float a) return a;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = rect;
            float x0 = Mathf.Clamp01(r.x), y0 = Mathf.Clamp01(r.y);
            float x1 = Mathf.Clamp01(r.x + r.width), y1 = Mathf.Clamp01(r.y + r.height);
            return new Rect(MathF.Round(x0 * w), MathF.Round(y0 * h), MathF.Round((x1 - x0) * w), MathF.Round((y1 - y0) * h));
        }
        set
        {
            var (w, h) = TargetSize();
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    internal (int w, int h) TargetSize()
    {
        if (targetTexture is not null) return (targetTexture.width, targetTexture.height);
        var g = owner is not null ? EngineContext.Current?.graphics : null;
        return g is null ? (1280, 720) : (Math.Max(1, g.width), Math.Max(1, g.height));
    }

    /// <summary>World to camera space: camera at the origin looking along +z, scale ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range -1..1), for row vectors.</summary>
    public Matrix4x4 projectionMatrix => BuildProjection(orthographic, fieldOfView, orthographicSize, aspect, nearClipPlane, farClipPlane);

    internal static Matrix4x4 BuildProjection(bool ortho, float fov, float size, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        if (ortho)
        {
            float hh = MathF.Max(size, 1e-4f), hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        float f = 1f / MathF.Tan(Mathf.Clamp(fov, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Viewport position of a world point: x, y 0..1 from the top-left, z the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        Vector3 local;
        if (orthographic)
        {
            float hh = orthographicSize, hw = hh * aspect;
            local = new Vector3(nx * hw, ny * hh, viewport.Z);
        }
        else
        {
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3(nx * t * aspect * viewport.Z, ny * t * viewport.Z, viewport.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.x) / r.width, (screen.Y - r.y) / r.height, screen.Z));
    }

    public Vector3 WorldToViewportPoint(Vector2 world) => WorldToViewportPoint(world.ToVector3());

    /// <summary>Renders this camera now (enabled or not), for example once into a render texture for a preview.</summary>
    public void Render() => EngineContext.Current?.GetSystem<RenderSystem>().RenderCameraNow(this);

    protected internal override void OnEnable() => EngineContext.Current?.GetSystem<RenderSystem>().Register(this);
    protected internal override void OnDisable() => EngineContext.Current?.GetSystem<RenderSystem>().Unregister(this);
}
