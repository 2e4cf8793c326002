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
    public void The_bot_finishes_with_the_free_vehicle_and_the_fuel_cans_keep_its_tank_from_running_low(string id)
    {
        using var host = HeadlessHost.CreateTemporary();
        float lowest = 1f;
        var (line, manager) = BotRide.Run(host, id, null, eachFrame: ride =>
        {
            if (ride.racing && ride.carScript is { } car) lowest = MathF.Min(lowest, car.remainingFuel);
        });
        output.WriteLine($"{line} lowest tank {lowest:0.00}");
        Assert.True(lowest > 0.15f, $"the tank fell to {lowest:0.00}");
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);
        Assert.Equal(manager.length, manager.lastScore!.Distance);
        Assert.True(manager.coins > 0, "no coins picked up");
        var level = GameManager.settings.levels.First(l => l?.identifier == id)!;
        // The finish star on an ordinary level; on the last level the finish is the third star, after both checkpoints.
        var best = manager.lastScore!;
        if (level.last) Assert.True(best.Star1 && best.Star2 && best.Star3, line);
        else Assert.True(best.Star1, line);
    }

    /// <summary>
    /// Later levels keep a star back from the free vehicle at the first upgrade level (a target time or a
    /// coin goal it misses), and a few upgrades bring the time star within reach.
    /// </summary>
    [Theory]
    [InlineData("forest03")]
    [InlineData("forest04")]
    public void On_later_levels_the_stars_ask_for_more_than_the_first_upgrade_level(string id)
    {
        PlayerState.Score plain, upgraded;
        using (var host = HeadlessHost.CreateTemporary()) plain = BotRide.Run(host, id, null).manager.lastScore!;
        using (var host = HeadlessHost.CreateTemporary()) upgraded = BotRide.Run(host, id, null, upgradeLevel: 3).manager.lastScore!;
        output.WriteLine($"level 1: {plain}; level 3: {upgraded}");
        Assert.True(plain.Star1 && !(plain.Star2 && plain.Star3));
        Assert.True(upgraded.Star1 && upgraded.Star2);
    }

    [Theory]
    [InlineData("rusty")]
    [InlineData("hornet")]
    [InlineData("bulldog")]
    public void The_bot_finishes_forest01_with_each_vehicle_and_fuel_to_spare(string vehicle)
    {
        using var host = HeadlessHost.CreateTemporary();
        Assert.Contains(vehicle, VehicleDescriptor.GetAllIdentifiers());
        float lowest = 1f;
        var (line, manager) = BotRide.Run(host, "forest01", vehicle, eachFrame: ride =>
        {
            if (ride.racing && ride.carScript is { } car) lowest = MathF.Min(lowest, car.remainingFuel);
        });
        output.WriteLine($"{vehicle}: {line} lowest tank {lowest:0.00}");
        // Slow or thirsty, every vehicle reaches the next can with fuel to spare.
        Assert.True(lowest > 0.15f, $"the tank fell to {lowest:0.00}");
        Assert.Equal(vehicle, (manager.carScript as CarScript)!.identifier);
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);
    }

    static IEnumerable<LevelDescription> Descriptions() =>
        Directory.GetFiles(DescriptionFolder(), "forest*.json")
            .Select(f => LevelDescription.Parse(File.ReadAllText(f))).OrderBy(d => d.name);

    /// <summary>The descriptions' folder, found from the test's folder up (the data is read before any host runs).</summary>
    static string DescriptionFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "LevelDescriptions");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/LevelDescriptions");
    }

    /// <summary>Each level that needs upgrades: not finished without them, finished at its upgrade level and at the top one.</summary>
    public static TheoryData<string, int, bool> UpgradeRides()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var d in Descriptions().Where(d => d.needsUpgrades))
        {
            data.Add(d.name, 1, false);
            data.Add(d.name, d.upgradeLevel, true);
            data.Add(d.name, CarScript.MaxUpgradeLevel, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UpgradeRides))]
    public void A_level_that_needs_upgrades_is_finished_by_the_free_vehicle_only_with_them(string id, int upgradeLevel, bool finishes)
    {
        using var host = HeadlessHost.CreateTemporary();
        var (line, manager) = BotRide.Run(host, id, null, upgradeLevel);
        output.WriteLine($"upgrade level {upgradeLevel}: {line}");
        Assert.Equal(new[] { upgradeLevel, upgradeLevel, upgradeLevel, upgradeLevel }, manager.upgrades);
        Assert.Equal(finishes, manager.lastRide!.cause == Switchback.Ride.CauseFinish);
        if (finishes) Assert.Equal(manager.length, manager.lastScore!.Distance);
    }

    [Fact]
    public void The_levels_ridden_here_are_exactly_those_not_marked_as_needing_upgrades()
    {
        Assert.Equal(FreeVehicleLevels.Order(), Descriptions().Where(d => !d.needsUpgrades).Select(d => d.name));
        Assert.Contains(Descriptions(), d => d.needsUpgrades);
    }
}
