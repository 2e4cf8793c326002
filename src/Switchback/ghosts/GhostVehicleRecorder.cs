using Switchback.Engine;

namespace Switchback.Ghosts;

/// <summary>
/// Records the chassis pose of the player's vehicle: a record whenever the pose has changed enough,
/// at most every 4 steps while it moves smoothly, and at least every 127 steps.
/// </summary>
public class GhostVehicleRecorder : GhostVehicle
{
    public GhostPosition savedPosition;
    public long savedFrame;
    [NonSerialized] bool _started;

    protected override void Awake()
    {
        base.Awake();
        file = new GhostFile { Vehicle = vehicle is not null ? vehicle.identifier : "" };
    }

    protected override void OnEnable()
    {
        // Only the first enabling starts the recording; a pause and resume continues it.
        if (_started || chassisTransform is null || file is null) return;
        _started = true;
        savedPosition = GhostHelper.GetGhostPosition(chassisTransform);
        file.OriginX = Saturate(savedPosition.x);
        file.OriginY = Saturate(savedPosition.y);
        file.OriginR = (int)savedPosition.r;
        savedFrame = 0;
    }

    public override void DoPhysicsStep(long frame)
    {
        if (chassisTransform is null || file is null || !_started) return;
        var p = GhostHelper.GetGhostPosition(chassisTransform);
        var d = p - savedPosition;
        long n = frame - savedFrame;

        long dx = Math.Clamp(d.x, -127, 127), dy = Math.Clamp(d.y, -127, 127), dr = Math.Clamp(d.r, -127, 127);
        bool turnClamped = dr != d.r;
        bool moveClamped = dx != d.x || dy != d.y;
        bool write;
        if (turnClamped || moveClamped) write = true;
        else if (n < 4) write = false;
        else write = dr != 0 || n >= 127 || Math.Abs(dx) > 1 || Math.Abs(dy) > 1;
        if (!write) return;

        // A step count is a signed byte: a pause longer than that (never expected) is split.
        while (n > 127)
        {
            file.Add(127, 0, 0, 0);
            n -= 127;
        }
        file.Add((int)n, (int)dx, (int)dy, (int)dr);
        savedPosition += new GhostPosition(dx, dy, dr);
        savedFrame = frame;
    }

    /// <summary>Inserts a standstill of the given seconds; the replay falls that far behind the recording.</summary>
    public void Freeze(float time)
    {
        if (file is null || !(time > 0) || Time.fixedDeltaTime <= 0) return;
        long n = (long)(time / Time.fixedDeltaTime + 1e-4);
        // A standstill longer than a whole buffer of records cannot be stored anyway.
        n = Math.Min(n, (long)GhostFile.capacity / 4 * 127);
        while (n > 0)
        {
            long f = Math.Min(n, 127);
            file.Add((int)f, 0, 0, 0);
            n -= f;
        }
    }

    static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
