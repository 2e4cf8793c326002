/*
 * Checks the way from the legacy save file to PlayerState. Some tests call PlayerData.Read and the
 * PlayerState constructor directly; the others let the game manager choose at start between the
 * state file, the legacy file and a new profile. The bytes come from LegacySaveBuilder, so the
 * expected values are that builder's defaults. As the manager loads at the first read of game, the
 * files must be written before it.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

public class LegacyConversionTests : GameFixture
{
    void WriteLegacy(byte[] bytes) => File.WriteAllBytes(DataFile(GameManagerImpl.DataName), bytes);

    [Fact]
    public void Legacy_record_converts_every_carried_field()
    {
        var builder = new LegacySaveBuilder();
        WriteLegacy(builder.Build());

        var data = PlayerData.Read(DataFile(GameManagerImpl.DataName));
        Assert.NotNull(data);
        var s = new PlayerState(data!);

        Assert.Equal(builder.guid, s.guid);
        Assert.Equal(builder.deviceUuid, s.deviceUuid);
        Assert.Equal(1_500_000_000, s.install);
        Assert.Equal(4242, s.playerId);
        Assert.Equal(("INV123", "Old Driver", "07", "DE"), (s.invite, s.nick, s.avatar, s.country));
        // The gems come from the legacy member called jams.
        Assert.Equal((12_345, 67), (s.coins, s.gems));
        Assert.Equal(new[] { "rusty", "bike" }, s.unlockedVehicles);
        // Levels above 11 are limited; arrays keep their length.
        Assert.Equal(new[] { 3, 11, 1, 5 }, s.equippedUpgradeLevels["rusty"]);
        // The builder writes 12 in the equipped levels and 14 in these; both come out as 11, while
        // 9 is under the limit and stays.
        Assert.Equal(new[] { 4, 11, 2, 5, 9 }, s.availableUpgradeLevels["rusty"]);
        var won = s.bestScores["forest01"];
        Assert.Equal((1f, true, 812, 41.25f), (won.Progress, won.Completed, won.Distance, won.Time));
        // Legacy scores hold no stars, and the conversion does not award any, even for a completed
        // level. Rank 3 and the true flag in the source are dropped as well.
        Assert.False(won.AnyStar);
        Assert.Equal((0, false), (won.Rank, won.Flag));
        Assert.Equal(400, s.bestScores["forest02"].Distance);
        Assert.Equal(1_600_000_000, s.coinDoublerValidTimestamp);
        // The file holds 1,650,000,000 here, but the conversion does not carry it over, unlike the
        // coin doubler's time above.
        Assert.Equal(-1, s.lastFreeGiftTimestamp);
    }

    [Fact]
    public void Missing_collections_become_empty()
    {
        // The members are still present in the record, with null as their value.
        WriteLegacy(new LegacySaveBuilder { unlockedVehicles = null, equipped = null, available = null, scores = null, invite = null }.Build());
        var data = PlayerData.Read(DataFile(GameManagerImpl.DataName))!;
        var s = new PlayerState(data);
        Assert.Empty(s.unlockedVehicles);
        Assert.Empty(s.equippedUpgradeLevels);
        Assert.Empty(s.bestScores);
        Assert.Null(s.invite);
    }

    [Fact]
    public void Game_start_converts_the_legacy_file_once_saves_it_and_backfills_first_stars()
    {
        var legacy = new LegacySaveBuilder().Build();
        WriteLegacy(legacy);

        var g = game;
        Assert.False(g.newProfile);
        Assert.Equal(12_345, g.playerData.coins);
        // The conversion gives no star, so this one was added during the start. The second level
        // was only half done and gets none.
        Assert.True(g.playerData.bestScores["forest01"].Star1, "a completed level gets its first star");
        Assert.False(g.playerData.bestScores["forest02"].Star1);
        Assert.True(File.Exists(DataFile(GameManagerImpl.PlayerDataName)));
        // The legacy file is left in place byte for byte. A later start does not convert it again,
        // because the state file saved here is read first.
        Assert.Equal(legacy, File.ReadAllBytes(DataFile(GameManagerImpl.DataName)));
        var saved = PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!;
        Assert.Equal(new LegacySaveBuilder().guid, saved.guid);
        Assert.Equal(67, saved.gems);
    }

    [Fact]
    public void Readable_state_file_wins_over_the_legacy_file()
    {
        // The coin counts tell which file was read: 5 here against 12,345 in the legacy file.
        new PlayerState { guid = Guid.NewGuid(), deviceUuid = Guid.NewGuid(), coins = 5 }.Write(DataFile(GameManagerImpl.PlayerDataName));
        WriteLegacy(new LegacySaveBuilder().Build());
        Assert.Equal(5, game.playerData.coins);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("other type")]
    public void Unreadable_legacy_file_gives_a_new_profile(string kind)
    {
        var good = new LegacySaveBuilder().Build();
        // The third kind is a well-formed stream whose root is a class "Settings" with 5 coins, so
        // zero coins below shows that a matching member name is not enough.
        byte[] bytes = kind switch
        {
            "garbage" => "not a serialized stream at all"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            _ => NrbfWriter.Serialize(new NrbfWriter.ClassValue("Settings", 2, false,
                    new List<(string, NrbfWriter.MemberType, NrbfWriter.Value)>
                    { ("coins", NrbfWriter.MemberType.Primitive(NrbfWriter.Prim.Int32), new NrbfWriter.PrimValue(NrbfWriter.Prim.Int32, 5)) }),
                 new Dictionary<int, string> { [2] = "Assembly-CSharp" }),
        };
        WriteLegacy(bytes);

        Assert.True(game.newProfile);
        Assert.Equal(0, game.playerData.coins);
        Assert.True(host.log.Contains("Failed to deserialize PlayerData from", LogLevel.Warning));
    }

    [Fact]
    public void Legacy_scores_order_by_distance_then_time()
    {
        var far = new PlayerData.Score { Distance = 500, Time = 50 };
        var near = new PlayerData.Score { Distance = 400, Time = 10 };
        var quick = new PlayerData.Score { Distance = 500, Time = 40 };
        var sorted = new[] { near, far, quick }.OrderBy(s => s).ToArray();
        // The best score sorts first: the longer distance wins, and at 500 each the shorter time
        // of 40 comes before 50. The run of 400 is last although it is the fastest.
        Assert.Equal(new[] { quick, far, near }, sorted);
    }
}
