using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The ride camera: a slightly turned perspective view of the track that follows the vehicle with
/// critically damped motion, looks ahead by an amount set by the screen's shape, pulls back when the
/// vehicle is fast, never looks past the finish and settles above it once the ride is over.
/// </summary>
public class CameraScript : Behaviour
{
    public const bool DefaultOrthographic = false;
    public const float DefaultFieldOfView = 25f;
    public const float DefaultFarClipPlane = 280f;
    public static readonly Vector3 DefaultRotation = new(5.5f, 349f, 359.1f);
    public static readonly Vector3 DefaultBackgroundPosition = new(0, 0, 200);
    public static readonly Vector3 DefaultBackgroundScale = new(5.8f, 5.8f, 1);
    public const float wide_16_9 = 16f / 9f;
    public const float offset_16_9 = 9.9f;
    const float DegreesToRadians = 0.017453292f;

    public GameObject? player;
    public Vector3 endPosition;
    public bool finished;
    public Vector3 offset;
    public Camera? camera;
    public Vector3 offsetBase = new(0, 2.1f, -20.1f);
    public Vector3 smoothTime = new(0.05f, 0.075f, 0.25f);
    public bool limitZoom;
    public Vector3 position;
    public float zoom = 1;

    /// <summary>Where the last physics step put the camera, and the step before; frames show the blend.</summary>
    [NonSerialized] Vector3 placed, previousPlaced;
    [NonSerialized] bool hasPlaced;
    [NonSerialized] Transform? background;

    public Vector3 placedPosition => placed;

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        if (camera is not null)
        {
            camera.orthographic = DefaultOrthographic;
            camera.fieldOfView = DefaultFieldOfView;
            camera.farClipPlane = DefaultFarClipPlane;
        }
        transform.rotation = EulerMath.FromEuler(DefaultRotation);

        background = FindBackground();
        if (background is not null)
        {
            background.localPosition = DefaultBackgroundPosition;
            background.localScale = DefaultBackgroundScale;
        }
        ComputeOffset();

        position = (player is not null ? player.transform.position : transform.position - offset) + offset;
        Place(position, jump: true);
        limitZoom = PreferencesHelper.GetBool(PreferenceKeys.LimitZoomEnabled);
    }

    Transform? FindBackground()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            if (c.GetComponent<MeshFilter>() is not null) return c;
        }
        return null;
    }

    /// <summary>Looks ahead by the same screen fraction on every screen shape; narrow screens back off.</summary>
    public void ComputeOffset()
    {
        float aspect = camera?.aspect ?? wide_16_9;
        float s = MathF.Sin(transform.eulerAngles.Y * DegreesToRadians);
        offset.Y = offsetBase.Y;
        offset.Z = offsetBase.Z;
        offsetBase.X = s * offsetBase.Z;
        offset.X = (wide_16_9 - aspect) + offsetBase.X + (offset_16_9 - s * offsetBase.Z) / wide_16_9 * aspect;
        if (aspect < wide_16_9)
        {
            float f = wide_16_9 - aspect + 1;
            offset *= f;
        }
        if (background is not null && camera is not null)
        {
            float w = ViewportWidth(background);
            if (w > 0) background.localScale *= 1.1f / w;
        }
    }

    float ViewportWidth(Transform plane)
    {
        var r = plane.GetComponent<Renderer>();
        if (r is null || camera is null) return 0;
        var b = r.bounds;
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            float x = camera.WorldToViewportPoint(corner).X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        return max - min;
    }

    /// <summary>One step of the critically damped smoothing, its speed starting from rest.</summary>
    static float Damp(float current, float target, float time, float dt, out float speed)
    {
        speed = 0;
        return Mathf.SmoothDamp(current, target, ref speed, time, float.PositiveInfinity, dt);
    }

    protected override void FixedUpdate()
    {
        if (player is null) return;
        float dt = Time.fixedDeltaTime;
        var p = player.transform.position;
        float tx, ty;
        if (finished)
        {
            tx = endPosition.X;
            ty = endPosition.Y + 2.5f;
        }
        else
        {
            tx = MathF.Min(endPosition.X, p.X + offset.X);
            ty = p.Y + offset.Y;
        }
        float dx = tx - position.X, dy = ty - position.Y;
        // The further behind, the quicker the camera catches up.
        float catchUp = Mathf.Clamp01(3f / MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 0.001f));
        position.X = Damp(position.X, tx, catchUp * smoothTime.X, dt, out float vx);
        position.Y = Damp(position.Y, ty, finished ? 2f : catchUp * smoothTime.Y, dt, out float vy);

        float zoomTarget = limitZoom
            ? Mathf.Clamp((MathF.Abs(dx) + MathF.Abs(dy)) * 0.5f, 1f, 1.5f)
            : Mathf.Clamp(MathF.Sqrt(vx * vx + vy * vy) / 10f, 1f, 2f);
        zoom = Damp(zoom, zoomTarget, smoothTime.Z, dt, out _);
        position.Z = zoom * offset.Z;

        float z1 = zoom - 1;
        Place(new Vector3(MathF.Min(position.X + z1 * offset.X, endPosition.X), position.Y + 2 * z1 * z1, position.Z), jump: false);
    }

    void Place(Vector3 at, bool jump)
    {
        previousPlaced = jump || !hasPlaced ? at : placed;
        placed = at;
        hasPlaced = true;
        transform.position = at;
    }

    protected override void LateUpdate()
    {
        // The vehicle is drawn between its last two physics poses; the camera follows the same blend.
        if (hasPlaced) transform.position = Vector3.Lerp(previousPlaced, placed, Time.fixedInterpolation);
    }
}
