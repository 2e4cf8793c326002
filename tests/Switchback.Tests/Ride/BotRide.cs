using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

/// <summary>A whole bot ride of one level in the given headless host, returning its result line and the ride controller.</summary>
static class BotRide
{
    public static (string line, LevelManager manager) Run(HeadlessHost host, string levelId, string? vehicleId)
    {
        host.Step();
        Assert.True(RideLauncher.Start(levelId, vehicleId, bot: true, quitAtEnd: false, out var error), error);
        BotDriver? bot = null;
        // Four minutes of game time at most.
        host.RunUntil(() => (bot ??= EngineObject.FindObjectOfType<BotDriver>())?.resultLine is not null, 60 * 240);
        Assert.NotNull(bot?.resultLine);
        return (bot!.resultLine!, EngineObject.FindObjectOfType<LevelManager>()!);
    }
}
