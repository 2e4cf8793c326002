/*
 * Checks how CheckLevels walks the level list, opens levels and sets lastUnlockedLevel and
 * nextLevel. A level is unlocked once it has an entry in bestScores, even a blank one, so the
 * tests prepare a situation by writing entries and read the outcome through Unlocked. UseLevels
 * puts in a short list and clears the scores, so it must come before the scores are filled. Tests
 * that do not call it run on the real catalog.
 */
using Score = Switchback.PlayerState.Score;

namespace Switchback.Tests.Core;

public class LevelCheckTests : GameFixture
{
    static Score Starred() => new(1, true, 500, 30, true, false, false);

    /// <summary>
    /// The order is that of the level list, not the order in which levels were opened.
    /// </summary>
    string[] Unlocked() => game.settings.levels.Where(l => game.GetBestScore(l.identifier) is not null).Select(l => l.identifier).ToArray();

    [Fact]
    public void Progress_unlocks_one_level_after_the_starred_run()
    {
        UseLevels("A", "B", "C", "D");
        game.playerData.bestScores["A"] = Starred();
        // A blank entry means opened but not yet won, so the walk stops at B and C stays locked.
        game.playerData.bestScores["B"] = new Score();
        game.CheckLevels();
        Assert.Equal(new[] { "A", "B" }, Unlocked());
        Assert.Equal("B", game.lastUnlockedLevel?.identifier);

        // The star on B moves the frontier by one level: C opens and D does not.
        game.playerData.bestScores["B"] = Starred();
        game.CheckLevels();
        Assert.Equal(new[] { "A", "B", "C" }, Unlocked());
        Assert.Equal("C", game.lastUnlockedLevel?.identifier);
    }

    /// <summary>
    /// B has no entry although C after it is won. The walk opens B and stops there, since C already
    /// has an entry, so D stays locked in spite of the star on C. With C selected no open level
    /// follows, hence null; with A selected the next one is B.
    /// </summary>
    [Theory]
    [InlineData("C", null)]
    [InlineData("A", "B")]
    public void Gap_is_unlocked_and_the_walk_stops_at_the_next_entry(string selected, string? next)
    {
        UseLevels("A", "B", "C", "D");
        game.playerData.bestScores["A"] = Starred();
        game.playerData.bestScores["C"] = Starred();
        game.SelectLevel(LevelById(selected));
        game.CheckLevels();
        Assert.Equal(new[] { "A", "B", "C" }, Unlocked());
        Assert.Equal("B", game.lastUnlockedLevel?.identifier);
        Assert.Equal(next, game.nextLevel?.identifier);
    }

    [Fact]
    public void Next_level_is_the_first_after_the_selected_one_without_a_star()
    {
        UseLevels("A", "B", "C", "D", "E");
        // B and C already have stars, so the next level after A is D, which this check has just
        // opened.
        foreach (var id in new[] { "A", "B", "C" }) game.playerData.bestScores[id] = Starred();
        game.SelectLevel(LevelById("A"));
        game.CheckLevels();
        Assert.Equal("D", game.nextLevel?.identifier);
        Assert.Equal("D", game.lastUnlockedLevel?.identifier);
        Assert.Equal(new[] { "A", "B", "C", "D" }, Unlocked());
        Assert.True(game.replaying);
    }

    [Fact]
    public void New_player_gets_the_first_level_only()
    {
        // The start itself has run the level check, as the test never calls CheckLevels.
        Assert.True(game.newProfile);
        Assert.Equal(new[] { "forest01" }, Unlocked());
        Assert.Equal("forest01", game.lastUnlockedLevel?.identifier);
        Assert.Equal("summergameshard06", game.LastLevel?.identifier);
        Assert.False(game.FirstLevelCompleted);
    }

    [Fact]
    public void Completed_level_without_a_star_gets_its_first_star()
    {
        UseLevels("A", "B");
        // Completed, but with all three stars false. A single check must both award the star and
        // go on to open B.
        game.playerData.bestScores["A"] = new Score(1, true, 500, 30, false, false, false);
        game.CheckLevels();
        Assert.True(game.GetBestScore("A")!.Star1);
        Assert.Equal("B", game.lastUnlockedLevel?.identifier);
        Assert.Equal((1, true), (game.CompletedLevelCount, game.AnyStar));
    }

    /// <summary>
    /// The same pairs as in the rows below, kept as data so that the test can also look at the
    /// worlds that should still be closed. The second part is the prefix of the level identifiers
    /// in that world.
    /// </summary>
    static readonly (string trigger, string world)[] Partners =
        { ("wildwest01", "dockseasy"), ("dirtyoil01", "constructioneasy"), ("runnerswest01", "summergameshard") };

    [Theory]
    [InlineData("wildwest01", "dockseasy")]
    [InlineData("dirtyoil01", "constructioneasy")]
    [InlineData("runnerswest01", "summergameshard")]
    public void Reaching_a_world_opens_its_partner_world(string reached, string opened)
    {
        // The real catalog: every level up to the reached one has a star, so the walk goes on from there.
        var levels = game.settings.levels;
        // The loop includes the reached level itself, so the frontier is expected at upTo + 1.
        int upTo = Array.FindIndex(levels, l => l.identifier == reached);
        for (int i = 0; i <= upTo; i++) game.playerData.bestScores[levels[i].identifier] = Starred();
        game.CheckLevels();

        Assert.All(levels.Where(l => l.identifier.StartsWith(opened)), l => Assert.NotNull(game.GetBestScore(l.identifier)));
        // The frontier is the level right after the reached one, although the partner world's
        // levels were opened in the same check.
        Assert.Equal(levels[upTo + 1].identifier, game.lastUnlockedLevel?.identifier);
        // Looks at the pairs whose trigger level is still locked: no level of their partner world
        // may be open.
        foreach (var (trigger, world) in Partners.Where(p => game.GetBestScore(p.trigger) is null))
            Assert.All(levels.Where(l => l.identifier.StartsWith(world)), l => Assert.Null(game.GetBestScore(l.identifier)));
        // The opened world's levels take no part in the frontier: the next world's levels stay locked.
        Assert.Null(game.GetBestScore(levels[upTo + 2].identifier));
    }

    [Fact]
    public void Server_scores_replace_the_local_ones_and_recheck()
    {
        UseLevels("A", "B", "C");
        // Assigning the scores runs the level check by itself, which is why C is open without a
        // call to CheckLevels.
        game.bestScores = new Dictionary<string, Score> { ["A"] = Starred(), ["B"] = Starred() };
        Assert.Equal("C", game.lastUnlockedLevel?.identifier);
        // The getter gives a new dictionary, so removing an entry leaves the game's scores alone.
        // The Score objects in it are shared, however, and a change to one of them would reach the
        // game.
        var copy = game.bestScores;
        copy.Remove("A");
        Assert.NotNull(game.GetBestScore("A"));
        Assert.Same(game.GetBestScore("B"), copy["B"]);
    }
}
