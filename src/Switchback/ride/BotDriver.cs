using System.Globalization;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Drives a ride by itself: accelerates, eases off when the nose rises too far, tilts forward in the air,
/// gives up when the vehicle is stuck or out of fuel, and at the end prints one line with the result.
/// With <see cref="quitAtEnd"/> the game quits after that line.
/// </summary>
public class BotDriver : Behaviour
{
    /// <summary>How far the nose may rise above the ground under the wheels before the bot eases off.</summary>
    public float maxWheelie = 22f;
    /// <summary>Past this chassis angle the vehicle is about to go over backwards, whatever the ground does.</summary>
    public float maxNoseUp = 80f;
    /// <summary>In the air the nose is held within this many degrees of the ground it will land on.</summary>
    public float airTolerance = 7f;
    /// <summary>How far ahead in seconds the bot judges the chassis's turning.</summary>
    public float lookAhead = 0.3f;
    public float stuckSeconds = 8f;
    public bool quitAtEnd;

    [NonSerialized] LevelManager? manager;
    [NonSerialized] RideHud? hud;
    [NonSerialized] float bestMeters;
    [NonSerialized] float lastProgressTime;
    [NonSerialized] bool reported;

    /// <summary>The result line, once the ride ended.</summary>
    [NonSerialized] public string? resultLine;

    protected override void Update()
    {
        manager ??= FindObjectOfType<LevelManager>();
        if (manager is null) return;
        if (hud is null)
        {
            hud = manager.ui as RideHud;
            if (hud is null) return;
            manager.rideEnded += Report;
            lastProgressTime = 0f;
        }
        if (reported || hud.ended) return;
        var car = manager.carScript as RustyScript;
        if (car is null) return;

        var (go, stop, forwards, backwards) = Decide(car);
        hud.driverGo = go;
        hud.driverStop = stop;
        hud.driverTiltForwards = forwards;
        hud.driverTiltBackwards = backwards;

        // Progress is timed on the ride's own clock: the host's clock has run for as long as the host has,
        // and its rounding would move the moment the bot gives up from one ride to the next.
        float now = manager.racingTime;
        if (manager.meters > bestMeters + 1f)
        {
            bestMeters = manager.meters;
            lastProgressTime = now;
        }
        else if (manager.racing && now - lastProgressTime > stuckSeconds || car.outOfFuel && !manager.finished && now - lastProgressTime > 3f)
        {
            manager.GiveUp();
        }
    }

    (bool go, bool stop, bool forwards, bool backwards) Decide(RustyScript car)
    {
        var body = car.vehicleRigidBody;
        if (body is null) return (true, false, false, false);
        float angle = car.ChassisAngle();
        // Where the nose will be in a moment, so a turn is stopped before it goes too far.
        float coming = angle + body.angularVelocity * lookAhead;
        bool rearDown = car.rearWheelCollider?.IsTouchingLayers() ?? false;
        bool frontDown = car.frontWheelCollider?.IsTouchingLayers() ?? false;

        if (car.onGround)
        {
            if (coming > maxNoseUp) return (false, false, false, false);
            // With both wheels down a steep nose is only a steep climb: keep the power on. On the back
            // wheel alone the nose is lifting: ease off before it passes the ground's slope by too much.
            if (rearDown && !frontDown && coming - GroundSlope(body.position.X, body.position.Y) > maxWheelie)
                return (false, false, false, false);
            return (true, false, false, false);
        }

        // In the air: meet the ground where the vehicle will come down, nose parallel to it.
        float landingX = body.position.X + body.velocity.X * 0.5f;
        float target = GroundSlope(landingX, body.position.Y + 2f);
        if (coming > target + airTolerance)
            return car.extendedControls ? (false, false, true, false) : (false, true, false, false);
        if (coming < target - airTolerance)
            return car.extendedControls ? (false, false, false, true) : (true, false, false, false);
        return (false, false, false, false);
    }

    /// <summary>The slope in degrees of the terrain below the point (x, above), 0 where there is none.</summary>
    static float GroundSlope(float x, float above)
    {
        var hit = Physics2D.Raycast(new System.Numerics.Vector2(x, above + 4f), new System.Numerics.Vector2(0f, -1f), 60f, LayerMasks.Terrain);
        if (!hit || hit.normal.Y <= 0.05f) return 0f;
        return MathF.Atan2(-hit.normal.X, hit.normal.Y) * Mathf.Rad2Deg;
    }

    void Report(LevelManager ended)
    {
        if (reported) return;
        reported = true;
        var ride = ended.lastRide;
        var score = ended.lastScore;
        if (ride is null || score is null) return;
        resultLine = string.Format(CultureInfo.InvariantCulture, "ride: level={0} cause={1} distance={2} time={3:0.00} coins={4} stars={5},{6},{7}",
            ride.level, ride.cause, score.Distance, score.Time, ride.coins, score.Star1 ? 1 : 0, score.Star2 ? 1 : 0, score.Star3 ? 1 : 0);
        Console.WriteLine(resultLine);
        if (quitAtEnd) Application.Quit();
    }

    protected override void OnDestroy()
    {
        if (manager is not null) manager.rideEnded -= Report;
    }
}
