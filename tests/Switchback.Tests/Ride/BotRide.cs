using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

/// <summary>A whole bot ride of one level in the given headless host, returning its result line and the ride controller.</summary>
static class BotRide
{
    /// <param name="upgradeLevel">when given, the vehicle rides with all four upgrades at this level</param>
    /// <param name="eachFrame">called after every frame of the ride with its controller</param>
    public static (string line, LevelManager manager) Run(HeadlessHost host, string levelId, string? vehicleId, int? upgradeLevel = null,
        Action<LevelManager>? eachFrame = null)
    {
        host.Step();
        if (upgradeLevel is int up)
        {
            var vehicle = vehicleId ?? GameManager.settings.freeVehicle!.identifier;
            for (int slot = 0; slot < 4; slot++)
            {
                GameManager.SetAvailableUpgradeLevel(vehicle, slot, up);
                GameManager.SetUpgradeLevel(vehicle, slot, up, false);
            }
        }
        // A host that rode before still holds the last ride's bot until the new level has loaded.
        var previous = EngineObject.FindObjectOfType<BotDriver>();
        Assert.True(RideLauncher.Start(levelId, vehicleId, bot: true, quitAtEnd: false, out var error), error);
        BotDriver? bot = null;
        // Four minutes of game time at most.
        host.RunUntil(() =>
        {
            if (bot is null)
            {
                var found = EngineObject.FindObjectOfType<BotDriver>();
                if (found is not null && !ReferenceEquals(found, previous)) bot = found;
            }
            if (bot is not null && eachFrame is not null && EngineObject.FindObjectOfType<LevelManager>() is { } ride) eachFrame(ride);
            return bot?.resultLine is not null;
        }, 60 * 240);
        Assert.NotNull(bot?.resultLine);
        return (bot!.resultLine!, EngineObject.FindObjectOfType<LevelManager>()!);
    }

    /// <summary>What a headless bot ride prints in a process of its own with a fresh data folder (it must exit 0).</summary>
    public static string InItsOwnProcess(string level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Switchback.dll"), "--data-dir", dir, "--level", level, "--bot", "--headless" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the ride did not end");
            Assert.True(p.ExitCode == 0, stderr.GetAwaiter().GetResult());
            return stdout.GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
