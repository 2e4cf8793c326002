/*
 * Runs the bot over a complete level in two ways. The first test rides inside this process, where
 * it can compare the ride controller, the result line and the game manager with one another; the
 * second starts the game as a program and sees only its printed output. Both rides begin from
 * fresh data.
 */
using System.Text.RegularExpressions;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

public class BotRideTests
{
    [Fact]
    public void The_bot_rides_forest01_to_the_finish_and_the_result_reaches_the_game_manager()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.Step();
        Assert.True(RideLauncher.Start("forest01", null, bot: true, quitAtEnd: false, out var error), error);
        // Filled by polling, because the driver appears only after the launch. Once found it is
        // kept, and the ride is over when it has a result line.
        BotDriver? bot = null;
        // 3 minutes of game time at most.
        host.RunUntil(() => (bot ??= EngineObject.FindObjectOfType<BotDriver>())?.resultLine is not null, 60 * 180);
        Assert.NotNull(bot?.resultLine);
        var manager = EngineObject.FindObjectOfType<LevelManager>()!;
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);
        Assert.Equal(manager.length, manager.lastScore!.Distance);
        // The line gives the distance as a whole number, cut off and not rounded. The comparison
        // stops at the time, which is not fixed.
        Assert.StartsWith($"ride: level=forest01 cause=finish distance={(int)manager.length} time=", bot!.resultLine);
        Assert.True(manager.coins > 0, "no coins picked up");
        // The ride's collectables (coins, fuel cans, the finish flag) were all known and are put away now.
        Assert.Contains(manager.collectables, c => c is CoinScript);
        Assert.Contains(manager.collectables, c => c is FuelCanScript);
        // The filter drops collectables that the engine has already destroyed, whose members must
        // not be touched.
        Assert.All(manager.collectables.Where(c => c), c => Assert.False(c.collider is not null && c.collider.enabled, c.name + " still collectable"));
        // The game manager kept the best score and added the coins.
        var best = GameManager.GetBestScore("forest01")!;
        Assert.True(best.Completed && best.Star1);
        // The totals are equal only because the game started with no coins.
        Assert.Equal(manager.coins, GameManager.coins);
    }

    [Fact]
    public void The_headless_bot_ride_prints_exactly_its_result_line_and_exits_0()
    {
        var lines = BotRide.InItsOwnProcess("forest01").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The first star is required and the other two may go either way. The carriage return is
        // trimmed because Windows ends lines with one.
        Assert.Matches(new Regex(@"^ride: level=forest01 cause=finish distance=700 time=\d+\.\d\d coins=\d+ stars=1,[01],[01]$"), lines[0].TrimEnd('\r'));
    }
}
