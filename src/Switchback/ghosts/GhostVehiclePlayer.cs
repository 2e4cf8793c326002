using System.Numerics;
using Switchback.Engine;

namespace Switchback.Ghosts;

/// <summary>
/// Replays a ghost file on a copy of a vehicle: the chassis is moved kinematically from record to record,
/// in equal steps between them, and the wheels and driver follow through their joints. At the end of the
/// records the ghost's bodies freeze where they are.
/// </summary>
public class GhostVehiclePlayer : GhostVehicle
{
    /// <summary>Farther than this from the origin of the world (units) a pose is garbage, not a ride.</summary>
    public const float MaxDistance = 100_000f;

    public Rigidbody2D? chassisBody;
    public GhostPosition savedPosition;
    public long savedFrame;
    public bool version2;
    public GhostPosition lastDiff;
    public Vector3 restoredPosition;
    public float restoredRotation;
    public Vector3 stepPosition;
    public float stepRotation;
    [NonSerialized] GhostRenderer? _renderer;
    [NonSerialized] bool _started;

    public GhostRenderer? renderer => _renderer;

    /// <summary>True once the records ran out (or the file was unusable) and the ghost froze.</summary>
    public bool finished { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        GhostHelper.SetLayer(gameObject, Layers.Ghost);
        GhostHelper.SetGhostCollisions();
        if (vehicle is not null) vehicle.enabled = false;
        // Out of the plane of the player's vehicle, so the two never fight for the same pixels.
        transform.position += new Vector3(0f, 0f, 1f);
        chassisBody = chassisTransform?.GetComponent<Rigidbody2D>();
        // The ghost's driver cannot be knocked out.
        foreach (var head in GetComponentsInChildren<HeadCollisionScript>(true)) Destroy(head);
        // A ghost's joints must survive the kinematic moves that yank its wheels along.
        foreach (var hinge in GetComponentsInChildren<HingeJoint2D>(true))
        {
            if (float.IsFinite(hinge.breakForce)) hinge.breakForce *= 100f;
            if (float.IsFinite(hinge.breakTorque)) hinge.breakTorque *= 100f;
        }
        _renderer = gameObject.AddComponent<GhostRenderer>();
    }

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        vehicle?.Unleash();
        if (chassisBody is null || file is null || !file.Valid)
        {
            Freeze();
            return;
        }
        savedPosition = new GhostPosition(file.OriginX, file.OriginY, file.OriginR);
        restoredPosition = savedPosition.position;
        // The body's angle is not wrapped: start from the turn of the recorded angle nearest to it.
        float current = chassisBody.rotation;
        restoredRotation = savedPosition.rotation;
        if (float.IsFinite(current)) restoredRotation += 360f * MathF.Round((current - restoredRotation) / 360f);
        version2 = file.Version == 2;
        lastDiff = default;
        stepPosition = Vector3.Zero;
        stepRotation = 0f;
        savedFrame = 0;
        if (!InBounds(restoredPosition))
        {
            Freeze();
            return;
        }
        chassisBody.bodyType = RigidbodyType2D.Kinematic;
        chassisBody.MovePosition(restoredPosition.XY());
        chassisBody.MoveRotation(restoredRotation);
    }

    public override void DoPhysicsStep(long frame)
    {
        if (finished || chassisBody is null || file is null) return;
        if (savedFrame < frame)
        {
            if (!file.TryGet(out var f, out var dx, out var dy, out var dr))
            {
                Freeze();
                return;
            }
            int frames = Math.Max(1, (int)f);
            int x = dx;
            if (version2)
            {
                // Version-2 files were written with some deltas of 4-step records negated.
                if (frames == 4 && Math.Abs(x - lastDiff.x) >= 128) x = -x;
                lastDiff = new GhostPosition(x, dy, dr);
            }
            var previous = savedPosition;
            savedPosition += new GhostPosition(x, dy, dr);
            // Start the span from the previous record's exact pose, so rounding never accumulates, and
            // keep the angle continuous: a kinematic turn to an angle 360 degrees off would spin the body.
            restoredPosition = previous.position;
            float r = previous.rotation;
            restoredRotation = r + 360f * MathF.Round((restoredRotation - r) / 360f);
            stepPosition = new Vector3(x / (frames * 100f), dy / (frames * 100f), 0f);
            stepRotation = dr / (float)frames;
            savedFrame += frames;
        }
        restoredPosition += stepPosition;
        restoredRotation += stepRotation;
        if (!InBounds(restoredPosition))
        {
            Freeze();
            return;
        }
        chassisBody.MovePosition(restoredPosition.XY());
        chassisBody.MoveRotation(restoredRotation);
    }

    /// <summary>Stops the ghost where it is: every body static, the player off.</summary>
    void Freeze()
    {
        finished = true;
        foreach (var body in GetComponentsInChildren<Rigidbody2D>(true)) body.bodyType = RigidbodyType2D.Static;
        enabled = false;
    }

    static bool InBounds(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= MaxDistance && MathF.Abs(p.Y) <= MaxDistance;
}
