using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ghosts;

/// <summary>
/// Leaves a best ride of forest01 made at the given engine level in the host's ghost cache, then puts the
/// engine back to level 1: the next ride races a ghost that pulls ahead.
/// </summary>
public static class FasterGhost
{
    public static Guid Prepare(HeadlessHost host, int engineLevel = 11)
    {
        var vehicle = GameManager.settings.freeVehicle!;
        GameManager.SetAvailableUpgradeLevel(vehicle, 0, engineLevel);
        GameManager.SetUpgradeLevel(vehicle, 0, engineLevel, true);
        Assert.True(RideLauncher.Start("forest01", null, bot: true, quitAtEnd: false, out var error), error);
        BotDriver? bot = null;
        Assert.True(host.RunUntil(() => (bot ??= EngineObject.FindObjectOfType<BotDriver>())?.resultLine is not null, 60 * 180), "the bot did not finish");
        var manager = EngineObject.FindObjectOfType<LevelManager>()!;
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);
        GameManager.SetUpgradeLevel(vehicle, 0, 1, true);
        Assert.Equal(manager.uuid, GhostManager.GetPersonalBest("forest01"));
        return manager.uuid;
    }
}
