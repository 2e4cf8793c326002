/*
 * Checks that local progress and the server's copy stay in step. Some tests change the game, let
 * the reports reach the server and then compare against a refreshed state; others feed a
 * hand-built reply straight into RestoreState or ParseResponse, which apply it before returning
 * and need no pumping. The order of requests matters wherever one depends on another, so those
 * tests wait between them. Numbers from the server are compared with the starting balances of
 * 20,000 coins and 100 gems.
 */
using Switchback.Tests.Core;
using Score = Switchback.PlayerState.Score;

namespace Switchback.Tests.Online;

public class StateSyncTests : OnlineFixture
{
    [Fact]
    public void Purchases_are_reported_and_the_next_state_agrees()
    {
        var client = StartSession();
        var game = GameManager.instance!;
        var bike = Vehicle("bike");
        // One purchase after another, as a player makes them: reports in flight together may reach the
        // server in either order, and an upgrade that arrives before its vehicle is refused.
        Assert.True(game.UnlockVehicle(bike, convert: false, null, null));
        PumpFor(0.5);
        Assert.True(game.UpgradeUpgrade(bike, 0, convert: false));
        PumpFor(0.5);
        Assert.True(game.BuyLevel(LevelById("forest03")));
        PumpFor(0.5);
        // This purchase reports the server's verdict through its callback, so the test waits for
        // the answer itself and not for a fixed time.
        bool? gemVerdict = null;
        Assert.True(game.UnlockVehicle(Vehicle("gemcar"), false, null, ok => gemVerdict = ok));
        Assert.True(Pump(() => gemVerdict is not null));
        Assert.True(gemVerdict);
        Assert.Contains("gemcar", GameManager.unlockedVehicles);
        PumpFor(0.3);
        // Snapshot of the local result after the last purchase, compared below with what the
        // server computed on its own from the reports.
        var local = (GameManager.coins, GameManager.gems, string.Join(",", GameManager.unlockedVehicles), GameManager.GetAvailableUpgrades("bike")[0]);

        // The next reply's state is the server's: it must agree with what was done locally.
        game.playerData.coins = 1;
        // Coins were just set to 1, a balance these purchases can't leave, so any other value
        // shows that the refreshed state has been applied.
        int changes = 0;
        ServerManager.Refresh(null);
        Assert.True(Pump(() => { if (GameManager.coins != 1) changes++; return changes > 0; }));
        Assert.Equal(local, (GameManager.coins, GameManager.gems, string.Join(",", GameManager.unlockedVehicles), GameManager.GetAvailableUpgrades("bike")[0]));
        // From 20,000 coins the purchases took 10,000 and 100, leaving 9,900. From 100 gems they
        // took 10 and 50, leaving 40.
        Assert.Equal((10_000 - 100, 100 - 10 - 50), (GameManager.coins, GameManager.gems));
        // Buying a level gives it an entry in bestScores although it has not been ridden.
        Assert.True(GameManager.bestScores.ContainsKey("forest03"));
    }

    [Fact]
    public void State_in_a_reply_replaces_local_progress()
    {
        var client = StartSession();
        var game = GameManager.instance!;
        // Progress that the state below lacks. It has to disappear, which tells replacing apart
        // from merging.
        game.playerData.bestScores["forest05"] = new Score(0.5f, false, 300, 20, true, false, false);
        game.playerData.unlockedVehicles.Add("bike");
        game.playerData.coins = 5;

        ServerManager.RestoreState(new Dictionary<string, object?>
        {
            ["gems"] = 7L,
            ["coins"] = 900L,
            ["scores"] = new Dictionary<string, object?>
            {
                ["forest01"] = new Dictionary<string, object?> { ["progress"] = 1.0, ["completed"] = true, ["distance"] = 700L, ["time"] = 41.5, ["star1"] = true, ["rank"] = 3L, ["flag"] = true },
            },
            // Fewer entries than upgrade slots: the rest stay as they were.
            ["vehicles"] = new Dictionary<string, object?> { ["gemcar"] = new List<object?> { 3L, 2L } },
        });

        Assert.Equal((7, 900), (GameManager.gems, GameManager.coins));
        Assert.False(GameManager.bestScores.ContainsKey("forest05"));
        var best = GameManager.GetBestScore("forest01")!;
        Assert.Equal((700, true, 3, true), (best.Distance, best.Completed, best.Rank, best.Flag));
        // The locally unlocked bike is locked; the free vehicle is always kept.
        Assert.Equal(new[] { "gemcar", "rusty" }, GameManager.unlockedVehicles);
        // The list holds 3 and 2, so slots 0 and 1 take those levels and slots 2 and 3 keep level
        // 1.
        Assert.Equal(new[] { 3, 2, 1, 1 }, GameManager.GetAvailableUpgrades("gemcar"));
        // The restored level is also the equipped one, so the vehicle rides with it without a
        // further choice by the player.
        Assert.Equal(3, game.GetEquippedUpgradeLevel(Vehicle("gemcar"), 0));
        // The restored state must be on disk too, or the old progress would return at the next
        // start.
        var saved = PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!;
        Assert.Equal((900, false), (saved.coins, saved.bestScores.ContainsKey("forest05")));
    }

    [Fact]
    public void Ranks_and_flags_come_from_levels_unless_the_reply_restored_the_state()
    {
        var client = StartSession();
        var game = GameManager.instance!;
        // Only forest01 gets a score here. The levels below also name forest09, which has none, to
        // show that a rank alone creates no score.
        game.playerData.bestScores["forest01"] = new Score(1, true, 700, 40, true, false, false);
        var levels = new Dictionary<string, object?>
        {
            ["forest01"] = new Dictionary<string, object?> { ["rank"] = 4L, ["flag"] = true },
            ["forest09"] = new Dictionary<string, object?> { ["rank"] = 2L },
            ["forest03"] = new Dictionary<string, object?> { ["price"] = new Dictionary<string, object?> { ["jams"] = 12L, ["coins"] = 5L } },
            ["forest04"] = new Dictionary<string, object?> { ["price"] = new Dictionary<string, object?> { ["jams"] = 12L, ["gems"] = 8L } },
        };
        Assert.True(client.ParseResponse(new Dictionary<string, object?> { ["levels"] = levels }));
        var best = GameManager.GetBestScore("forest01")!;
        Assert.Equal((4, true), (best.Rank, best.Flag));
        Assert.Null(GameManager.GetBestScore("forest09"));
        // The price's "jams" entry is what ends up in Gems, here 12.
        Assert.Equal((12, 5), (GameManager.GetLevelPrice(LevelById("forest03"))!.Gems, GameManager.GetLevelPrice(LevelById("forest03"))!.Coins));
        // When a price holds both "jams" and "gems", the latter wins: 8, not 12.
        Assert.Equal(8, GameManager.GetLevelPrice(LevelById("forest04"))!.Gems);
        // Levels without a price in this reply have none afterwards.
        Assert.Null(GameManager.GetLevelPrice(LevelById("forest05")));

        // With a state in the same reply, the ranks are the restored state's.
        // As it comes over the wire.
        var state = (Dictionary<string, object?>)MiniJson.Deserialize(MiniJson.Serialize(ServerManager.GetState()), out _)!;
        ((Dictionary<string, object?>)((Dictionary<string, object?>)state["scores"]!)["forest01"]!)["rank"] = 9;
        // The levels still say rank 4 and flag true, while the state says rank 9, so the two
        // sources can be told apart.
        Assert.True(client.ParseResponse(new Dictionary<string, object?> { ["state"] = state, ["levels"] = levels }));
        // Rank 9 is the state's. The flag was true after the first reply and is false now, so
        // neither the local flag nor the one in levels survives a restore.
        Assert.Equal((9, false), (GameManager.GetBestScore("forest01")!.Rank, GameManager.GetBestScore("forest01")!.Flag));
    }

    [Fact]
    public void Flag_deletion_and_the_rank_from_the_server()
    {
        StartSession();
        // The ride must be on the server before the flag request, whose reply then carries its rank;
        // two requests in flight together may be answered in either order.
        bool rideAnswered = false;
        ServerManager.SendRide(new TestRide { level = "forest01", cause = "finish" }, new Score(1, true, 700, 40, true, false, false), _ => rideAnswered = true);
        Assert.True(Pump(() => rideAnswered));
        ServerManager.DeleteFlag("forest01");
        // The null-conditional access keeps the wait going while there is no score, as null never
        // equals 1.
        Assert.True(Pump(() => GameManager.GetBestScore("forest01")?.Rank == 1));
        Assert.False(GameManager.GetBestScore("forest01")!.Flag);
    }

    [Fact]
    public void State_changes_are_sent_only_with_amounts_and_reset_gives_a_new_device()
    {
        StartSession();
        // The first amount is gems and the second coins, both as signed changes. The all-zero call
        // after it must not count as a change.
        ServerManager.UpdateState(StateChangeContext.Refuel, -5, 0);
        ServerManager.UpdateState(StateChangeContext.Refuel, 0, 0);
        PumpFor(0.3);
        ServerManager.Refresh(null);
        // The starting 100 gems less the 5 reported once give 95.
        Assert.True(Pump(() => GameManager.gems == 95));

        Guid? device = null;
        ServerManager.ResetProgress(d => device = d);
        Assert.True(Pump(() => device is not null));
        Assert.NotEqual(Guid.Empty, device!.Value);
        // The new device id is only handed to the callback: at this point GameManager.deviceUuid
        // still differs from it.
        Assert.NotEqual(GameManager.deviceUuid, device.Value);
    }
}
