/*
 * Covers buying vehicles and their upgrades, judged by the player's balance, the save file and the
 * calls the fake server recorded. Coin purchases are settled at once, whereas a gem purchase of a
 * vehicle takes nothing until the server has answered. Each upgrade slot has two levels, the
 * highest one bought and the one fitted, so a part can be taken off and put back without a second
 * payment. The returned boolean says whether the request was accepted; the callback carries its
 * outcome.
 */
namespace Switchback.Tests.Core;

public class VehicleTests : GameFixture
{
    [Fact]
    public void Coin_vehicle_is_paid_at_once_and_reported()
    {
        var bike = Vehicle("bike");
        game.playerData.coins = 12_000;
        bool? after = null;
        bool beforeCalled = false;
        Assert.True(game.UnlockVehicle(bike, false, () => beforeCalled = true, ok => after = ok));
        // The bike costs 10,000, so 12,000 leaves 2,000. The first callback stays silent because a
        // coin purchase has no wait to announce.
        Assert.Equal((2_000, true, false), (game.playerData.coins, after, beforeCalled));
        Assert.Contains("bike", PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.unlockedVehicles);
        Assert.Contains("BuyVehicle bike 0 10000", server.calls);

        // Owned already: accepted at once with nothing paid.
        after = null;
        Assert.True(game.UnlockVehicle(bike, false, null, ok => after = ok));
        Assert.Equal((2_000, true), (game.playerData.coins, after));
        // Buying an owned vehicle must not list it a second time.
        Assert.Single(game.playerData.unlockedVehicles, v => v == "bike");
    }

    [Fact]
    public void Unaffordable_coin_vehicle_changes_nothing()
    {
        // One coin short of the price.
        game.playerData.coins = 9_999;
        bool called = false;
        Assert.False(game.UnlockVehicle(Vehicle("bike"), false, null, _ => called = true));
        Assert.Equal(9_999, game.playerData.coins);
        Assert.False(called);
        Assert.False(game.IsVehicleUnlocked("bike"));
    }

    [Theory]
    [InlineData(true, 10, true)]
    [InlineData(false, 60, false)]
    public void Gem_vehicle_waits_for_the_servers_verdict(bool verdict, int gemsAfter, bool owned)
    {
        var car = Vehicle("gemcar");
        game.playerData.gems = 60;
        // With no verdict set, the fake server keeps the callback in pendingVehicles, so the test
        // can look at the state in between and answer later.
        server.vehicleVerdict = null;
        bool? after = null;
        bool before = false;
        Assert.True(game.UnlockVehicle(car, true, () => before = true, ok => after = ok));
        Assert.True(before);
        Assert.Null(after);
        // Accepted but not yet paid: the gems are taken only after a positive answer.
        Assert.Equal(60, game.playerData.gems);

        server.pendingVehicles.Single()(verdict);
        // A yes takes the price of 50 from 60 and leaves 10 with the car owned; a no leaves all
        // 60.
        Assert.Equal((verdict, gemsAfter, owned), (after, game.playerData.gems, game.IsVehicleUnlocked("gemcar")));
        Assert.Contains("BuyVehicle gemcar 50 0", server.calls);
    }

    [Fact]
    public void Without_a_server_gem_purchases_report_failure_and_keep_the_gems()
    {
        game.server = new NullServerClient();
        game.playerData.gems = 100;
        bool? after = null, early = null;
        // Both requests return true because 100 gems are enough; the failure arrives only through
        // the callbacks.
        Assert.True(game.UnlockVehicle(Vehicle("gemcar"), true, null, ok => after = ok));
        Assert.True(game.UnlockEarlyAccessVehicle(Vehicle("gemcar"), ok => early = ok));
        Assert.Equal((false, false, 100), (after, early, game.playerData.gems));
        Assert.False(game.IsVehicleUnlocked("gemcar"));
    }

    [Fact]
    public void Early_access_needs_its_gem_price()
    {
        // One gem short of the early access price of 30, which is lower than the regular 50.
        game.playerData.gems = 29;
        Assert.False(game.UnlockEarlyAccessVehicle(Vehicle("gemcar"), null));
        game.playerData.gems = 30;
        bool? result = null;
        Assert.True(game.UnlockEarlyAccessVehicle(Vehicle("gemcar"), ok => result = ok));
        Assert.Equal((true, 0), (result, game.playerData.gems));
        Assert.True(game.IsVehicleUnlocked("gemcar"));
    }

    [Fact]
    public void Television_devices_have_every_vehicle()
    {
        Assert.False(game.IsVehicleUnlocked("bike"));
        // Nothing is bought or saved here; changing the device alone changes the answer.
        game.device = new TvDevice();
        Assert.True(game.IsVehicleUnlocked("bike"));
    }

    sealed class TvDevice : IDeviceInfo { public bool isAndroidTV => true; }

    [Fact]
    public void Upgrade_is_bought_then_put_back_on_for_free()
    {
        var bike = Vehicle("bike");
        game.playerData.coins = 150;
        // A slot that was never upgraded reads as level 1.
        Assert.Equal(1, game.GetAvailableUpgradeLevel(bike, 2));
        Assert.True(game.CanUpgrade(bike, 2));

        Assert.True(GameManager.UpgradeVehicle(bike, 2, false));
        // Level 2 costs 100, so 150 coins become 50, and buying also fits the part.
        Assert.Equal((2, 2, 50), (game.GetAvailableUpgradeLevel(bike, 2), game.GetEquippedUpgradeLevel(bike, 2), game.playerData.coins));
        // The numbers are slot, new level, gems and coins.
        Assert.Contains("BuyUpgrade bike 2 2 0 100", server.calls);
        // Upgrades of a vehicle the player does not own are not kept by a save.
        Assert.False(PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.availableUpgradeLevels.ContainsKey("bike"));

        Assert.True(GameManager.DowngradeVehicle(bike, 2));
        Assert.Equal((2, 1), (game.GetAvailableUpgradeLevel(bike, 2), game.GetEquippedUpgradeLevel(bike, 2)));
        // Unlocked here means that a higher level is owned than is fitted: 2 against 1 now, but no
        // longer once level 2 is fitted again below.
        Assert.True(game.IsUpgradeUnlocked(bike, 2));
        Assert.False(GameManager.DowngradeVehicle(bike, 2), "level 1 is the floor");

        Assert.True(GameManager.UpgradeVehicle(bike, 2, false));
        // The coins are still 50, since putting back an owned level is free.
        Assert.Equal((2, 50), (game.GetEquippedUpgradeLevel(bike, 2), game.playerData.coins));
        Assert.False(game.IsUpgradeUnlocked(bike, 2));

        Assert.False(GameManager.UpgradeVehicle(bike, 2, false), "level 3 costs 200");
        Assert.Equal((2, 50), (game.GetAvailableUpgradeLevel(bike, 2), game.playerData.coins));
        Assert.Equal(new[] { 1, 1, 2, 1 }, game.GetAvailableUpgrades(bike));
    }

    [Fact]
    public void Upgrades_stop_at_level_eleven()
    {
        var bike = Vehicle("bike");
        // The last assertion reads the save, which keeps upgrades only for owned vehicles.
        game.AddVehicle(bike, false);
        game.playerData.coins = 1_000_000;
        // Ten purchases, from level 2 to level 11, costing 21,500 in total.
        for (int level = 2; level <= 11; level++) Assert.True(GameManager.UpgradeVehicle(bike, 0, false));
        Assert.Equal(1_000_000 - 21_500, game.playerData.coins);
        // Neither the large balance nor allowing gems gets past the cap.
        Assert.False(GameManager.UpgradeVehicle(bike, 0, true));
        Assert.False(game.CanUpgrade(bike, 0));
        // The other slots are still at level 1, so the vehicle as a whole can be improved.
        Assert.True(game.CanUpgradeAny(bike));
        Assert.Equal(11, PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.availableUpgradeLevels["bike"][0]);
    }

    [Fact]
    public void Upgrade_with_conversion_pays_the_shortfall_in_gems()
    {
        var bike = Vehicle("bike");
        server.RemoteConfiguration.coinsPerGem = 40;
        game.playerData.coins = 60;
        game.playerData.gems = 1;
        // Level 2 costs 100 and 60 coins leave 40 missing, which is one gem at 40 coins per gem.
        // CanUpgrade counts that gem, while the purchase uses it only when conversion is allowed.
        Assert.True(game.CanUpgrade(bike, 1));
        Assert.False(GameManager.UpgradeVehicle(bike, 1, false));
        Assert.True(GameManager.UpgradeVehicle(bike, 1, true));
        Assert.Equal((0, 0), (game.playerData.coins, game.playerData.gems));
        Assert.Contains("BuyUpgrade bike 1 2 1 60", server.calls);
    }

    [Fact]
    public void Stored_levels_above_eleven_read_as_eleven_and_bad_slots_as_one()
    {
        var bike = Vehicle("bike");
        // The stored array is too high in slot 0 and too short for slots 2 and 3. Reading corrects
        // both without an exception, and slot 7 is answered with 1 as well.
        game.playerData.availableUpgradeLevels["bike"] = new[] { 14, 2 };
        Assert.Equal((11, 2, 1), (game.GetAvailableUpgradeLevel(bike, 0), game.GetAvailableUpgradeLevel(bike, 1), game.GetAvailableUpgradeLevel(bike, 3)));
        Assert.Equal(1, game.GetAvailableUpgradeLevel(bike, 7));
        game.SetAvailableUpgradeLevel(bike, 3, 4);
        // Setting slot 3 lengthens the array and fills the gap in slot 2 with 1. The stored 14
        // stays as it is, because the limit is applied on reading.
        Assert.Equal(new[] { 14, 2, 1, 4 }, game.playerData.availableUpgradeLevels["bike"]);
        Assert.False(GameManager.UpgradeVehicle(bike, -1, true));
    }
}
