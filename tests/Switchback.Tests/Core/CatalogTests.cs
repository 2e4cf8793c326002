/*
 * Checks the price arithmetic for upgrades and the game content that ships as data: levels, worlds
 * and the free vehicle. The price tests build their own GameSettings with known numbers, while the
 * content tests read the settings loaded by the fixture's game. A change to the content's order or
 * naming must therefore be matched here.
 */
namespace Switchback.Tests.Core;

public class CatalogTests : GameFixture
{
    /// <summary>
    /// The order matters: the expected level list is built from it, six levels to a world.
    /// </summary>
    static readonly string[] Worlds = { "forest", "wildwest", "dirtyoil", "runnerswest", "dockseasy", "constructioneasy", "summergameshard" };

    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(1, 20, 18)]
    [InlineData(2, 2, 19)]
    [InlineData(4, 20, 75)]
    [InlineData(0, 5, -1)]
    [InlineData(5, 5, -1)]
    [InlineData(1, 1, -1)]
    [InlineData(1, 21, -1)]
    public void Upgrade_price_index(int tier, int level, int index)
    {
        // Each tier holds 19 prices, for levels 2 to 20, so the index is (tier - 1) * 19 + level -
        // 2; tier 4, level 20 gives 57 + 18 = 75. Values outside tiers 1 to 4 or those levels give
        // -1.
        Assert.Equal(index, GameSettings.UpgradePriceIndex(tier, level));
        // Price i + 1 sits at index i, so the result shows which slot was read. An index of -1
        // must yield price 0, not an exception.
        var settings = new GameSettings { upgradePrices = Enumerable.Range(1, 76).ToArray() };
        Assert.Equal(index < 0 ? 0 : index + 1, settings.UpgradePrice(tier, level));
    }

    [Fact]
    public void Upgrade_prices_follow_the_factor_table()
    {
        var settings = new GameSettings();
        var bike = BuildVehicle("b", price: 10_000, gems: 0);
        // The base is 10,000 / 100 = 100, multiplied by the level's factor: 1 for level 2, up to
        // 50 for level 11.
        Assert.Equal(new[] { 100, 200, 400, 800, 1_600, 2_300, 3_000, 3_700, 4_400, 5_000 },
            Enumerable.Range(2, 10).Select(l => settings.GetUpgradePrice(bike, l)).ToArray());
        Assert.Equal(0, settings.GetUpgradePrice(bike, 1));
        // The division is in whole numbers and comes first: 99 / 100 is 0, so even factor 50 gives
        // 0. A zero divider also gives 0 and does not throw.
        Assert.Equal(0, settings.GetUpgradePrice(BuildVehicle("cheap", price: 99, gems: 0), 11));
        Assert.Equal(0, new GameSettings { upgradePriceBaseDivider = 0 }.GetUpgradePrice(bike, 5));
    }

    [Fact]
    public void Content_catalog_lists_seven_worlds_of_six_levels_in_order()
    {
        var settings = game.settings;
        var expected = Worlds.SelectMany(w => Enumerable.Range(1, 6).Select(n => $"{w}{n:00}")).ToArray();
        Assert.Equal(expected, settings.levels.Select(l => l.identifier).ToArray());
        Assert.All(settings.levels, l => Assert.Equal(l.identifier, l.name));
        Assert.All(settings.levels, l => Assert.Equal(l.identifier.EndsWith("06"), l.last));
        Assert.All(settings.levels.Where(l => l.last), l => Assert.True(l.checkpoint1 > 0 && l.checkpoint2 > l.checkpoint1));
        Assert.All(settings.levels, l => Assert.StartsWith(l.world!.identifier, l.identifier));
        // Levels of a world share its one asset.
        Assert.Same(settings.levels[0].world, settings.levels[5].world);
        Assert.Equal(new[] { 1, 2, 4, 8, 16, 23, 30, 37, 44, 50 }, settings.upgradePriceFactors);
        Assert.Equal((100, 45f, 90f), (settings.upgradePriceBaseDivider, settings.rotationAlertMin, settings.rotationAlertMax));
    }

    [Fact]
    public void Free_vehicle_comes_from_its_descriptor_and_template()
    {
        Assert.Equal("rusty", game.settings.freeVehicle?.identifier);
        Assert.Contains("rusty", game.playerData.unlockedVehicles);
        Assert.Equal("rusty", VehicleDescriptor.Load("rusty")?.identifier);
        Assert.Contains("rusty", VehicleDescriptor.GetAllIdentifiers());
        Assert.Null(VehicleDescriptor.Load("no-such-vehicle"));
        // A name that climbs out of the descriptor folder finds nothing, just like an unknown one.
        Assert.Null(VehicleDescriptor.Load("../GameSettings"));
        Assert.Null(new VehicleDescriptor().identifier);
    }

    [Fact]
    public void Level_names_numbered_and_by_world()
    {
        game.server = server;
        var level = new Level { label = "3", world = new World { identifier = "forest", label = "2" } };
        Assert.Equal("Forest\u00A0-\u00A03", LevelName.GetLevelName(level));
        // The same level now shows its world's label, 2, in place of the world's name.
        server.RemoteConfiguration.numberedWorlds = true;
        Assert.Equal("2-3", LevelName.GetLevelName(level));
    }
}
