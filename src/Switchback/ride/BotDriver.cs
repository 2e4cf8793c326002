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
    public float maxNoseUpOnGround = 35f;
    public float maxNoseUpInAir = 8f;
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

        float angle = car.ChassisAngle();
        bool ground = car.onGround;
        bool go = true, stop = false, forwards = false;
        if (ground)
        {
            if (angle > maxNoseUpOnGround) go = false;
        }
        else if (angle > maxNoseUpInAir)
        {
            go = false;
            // Classic controls dip the nose with the brake in the air; extended ones have a tilt button.
            if (car.extendedControls) forwards = true;
            else stop = true;
        }
        hud.driverGo = go;
        hud.driverStop = stop;
        hud.driverTiltForwards = forwards;
        hud.driverTiltBackwards = false;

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
