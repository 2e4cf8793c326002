using Switchback.Engine;
using Switchback.Engine.Hosting;
using Xunit.Abstractions;

namespace Switchback.Tests.Ride;

/// <summary>The bot, driving the free vehicle at upgrade level 1, finishes every forest level that is not meant to need upgrades.</summary>
public class ForestBotRideTests(ITestOutputHelper output)
{
    static readonly string[] FreeVehicleLevels = { "forest01", "forest02", "forest03", "forest04", "forest06" };

    public static TheoryData<string> Levels => new(FreeVehicleLevels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_finishes_with_the_free_vehicle(string id)
    {
        using var host = HeadlessHost.CreateTemporary();
        var (line, manager) = BotRide.Run(host, id, null);
        output.WriteLine(line);
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);
        Assert.Equal(manager.length, manager.lastScore!.Distance);
        Assert.True(manager.coins > 0, "no coins picked up");
        var level = GameManager.settings.levels.First(l => l?.identifier == id)!;
        // The finish star on an ordinary level; on the last level the finish is the third star, after both checkpoints.
        var best = manager.lastScore!;
        if (level.last) Assert.True(best.Star1 && best.Star2 && best.Star3, line);
        else Assert.True(best.Star1, line);
    }

    [Theory]
    [InlineData("rusty")]
    [InlineData("hornet")]
    [InlineData("bulldog")]
    public void The_bot_finishes_forest01_with_each_vehicle(string vehicle)
    {
        using var host = HeadlessHost.CreateTemporary();
        Assert.Contains(vehicle, VehicleDescriptor.GetAllIdentifiers());
        var (line, manager) = BotRide.Run(host, "forest01", vehicle);
        output.WriteLine($"{vehicle}: {line}");
        Assert.Equal(vehicle, (manager.carScript as CarScript)!.identifier);
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);
    }

    [Fact]
    public void The_levels_ridden_here_are_exactly_those_not_marked_as_needing_upgrades()
    {
        using var host = HeadlessHost.CreateTemporary();
        var free = Directory.GetFiles(Path.Combine(Resources.contentRoot, "LevelDescriptions"), "forest*.json")
            .Select(f => LevelDescription.Parse(File.ReadAllText(f)))
            .Where(d => !d.needsUpgrades).Select(d => d.name).Order();
        Assert.Equal(FreeVehicleLevels.Order(), free);
    }
}
