/*
 * Checks what a finished ride changes and what starting a game selects. SaveRide is given a ride,
 * its score and an optional callback, and the tests compare coins, best scores and the calls
 * recorded by the fake server. The first argument of TestRide decides the path: an empty Guid is
 * an ordinary ride, any other belongs to a duel. A level counts as unlocked when bestScores has an
 * entry for it, so tests add one before riding.
 */
using Score = Switchback.PlayerState.Score;

namespace Switchback.Tests.Core;

public class RideTests : GameFixture
{
    /// <summary>
    /// Being a record, it can be copied with one property changed, as the test of an unknown level
    /// does.
    /// </summary>
    sealed record TestDuel(Guid uuid, string level, string vehicle, int[] upgrades) : IDuel
    {
        public Guid opponentGhost => Guid.Empty;
    }

    [Fact]
    public void Ride_adds_coins_merges_the_score_unlocks_and_reports()
    {
        var levels = UseLevels("a", "b", "c");
        game.playerData.bestScores["a"] = new Score();
        game.SelectLevel(levels[0]);
        // Starts as null so that a callback that is not run fails the check below just as a false
        // would.
        bool? ghostWanted = null;

        var result = game.SaveRide(new TestRide(Guid.Empty, 120), new Score(1, true, 700, 50, true, false, true), w => ghostWanted = w);

        Assert.Equal(Score.Improvement.Distance, result);
        Assert.Equal(120, game.playerData.coins);
        Assert.Equal("b", game.lastUnlockedLevel?.identifier);
        // The recorded call carries the coins and the distance of the ride.
        Assert.Contains("SendRide 120 700", server.calls);
        Assert.True(ghostWanted);
        var saved = PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!;
        Assert.Equal((700, true), (saved.bestScores["a"].Distance, saved.bestScores["a"].Star3));
        // The entry for "b" is what unlocks it, and it has to be in the saved file, not just in
        // memory.
        Assert.True(saved.bestScores.ContainsKey("b"));
    }

    [Fact]
    public void Duel_ride_changes_nothing_locally_but_is_reported()
    {
        var levels = UseLevels("a", "b");
        game.playerData.bestScores["a"] = new Score();
        game.SelectLevel(levels[0]);
        var result = game.SaveRide(new TestRide(Guid.NewGuid(), 120), new Score(1, true, 700, 50, true, false, false), null);
        // Coins and distance stay at 0, although the same score on an ordinary ride would raise
        // both.
        Assert.Equal((Score.Improvement.None, 0, 0), (result, game.playerData.coins, game.GetBestScore("a")!.Distance));
        Assert.Contains("SendRide 120 700", server.calls);
    }

    [Fact]
    public void Ride_on_a_locked_level_keeps_its_coins_but_no_score()
    {
        var levels = UseLevels("a", "b");
        // "b" has no entry in bestScores and is therefore locked, yet it can be selected.
        game.SelectLevel(levels[1]);
        var result = game.SaveRide(new TestRide(Guid.Empty, 30), new Score(1, true, 700, 50, true, false, false), null);
        Assert.Equal(Score.Improvement.None, result);
        Assert.Equal(30, game.playerData.coins);
        Assert.False(game.GetBestScore("b")?.Completed ?? false);
    }

    [Fact]
    public void New_game_starts_the_first_level_with_the_free_vehicle()
    {
        var services = new FakeGameServices { isActive = true, isAuthenticated = true };
        game.gameServices = services;
        // Lies 100 seconds ahead, so the doubler is still valid when the game starts and
        // DoubleCoins comes on.
        game.SetCoinDoublerValidTimestamp(DateTime.UtcNow.GetUnixTimestamp() + 100);
        game.playerData.equippedUpgradeLevels["rusty"] = new[] { 2, 3, 4, 5 };

        Assert.Equal("forest01", game.StartNewGame());
        Assert.Equal("rusty", game.vehicle?.identifier);
        Assert.Equal(new[] { 2, 3, 4, 5 }, game.upgradeLevels);
        Assert.True(game.playing);
        Assert.True(game.DoubleCoins);
        Assert.Null(game.duel);
        Assert.Equal("rusty", Switchback.Engine.PlayerPrefs.GetString(PreferenceKeys.LastVehicle));
        Assert.Equal("forest", Switchback.Engine.PlayerPrefs.GetString(PreferenceKeys.LastWorld));
        // The vehicle's achievement; the world has none.
        Assert.Equal(new[] { "ach.rusty 100" }, services.reported);
    }

    [Fact]
    public void Duel_takes_its_level_vehicle_and_upgrades()
    {
        // Switched off while the timestamp is valid, so that a duel that worked out the doubler
        // anew would be caught turning it on.
        game.DoubleCoins = false;
        game.SetCoinDoublerValidTimestamp(DateTime.UtcNow.GetUnixTimestamp() + 100);
        var duel = new TestDuel(Guid.NewGuid(), "forest03", "bike", new[] { 4, 4, 2, 1 });
        Assert.Equal("forest03", game.StartDuel(duel));
        Assert.Equal(("forest03", "bike"), (game.level?.identifier, game.vehicle?.identifier));
        Assert.Equal(new[] { 4, 4, 2, 1 }, game.upgradeLevels);
        Assert.Same(duel, game.duel);
        Assert.False(game.DoubleCoins, "a duel leaves the doubler as it was");

        // An unknown level gives null and leaves the earlier selection in place.
        Assert.Null(game.StartDuel(duel with { level = "nowhere" }));
        Assert.Equal("forest03", game.level?.identifier);
        // Unlike StartDuel, a restart takes the doubler from the timestamp, which is still ahead.
        game.RestartGame();
        Assert.True(game.DoubleCoins);
    }
}
