/*
 * Pins down small helpers: storing objects as data files, reporting storage failures, converting
 * between coins and gems, Unix timestamps and reading prices from loosely typed server data. The
 * file tests use the fixture's host, whose log shows whether a failure was reported and at what
 * level.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

public class UtilityTests : GameFixture
{
    [Fact]
    public void Data_files_round_trip_and_unreadable_ones_give_nothing()
    {
        var config = new RemoteConfiguration { coinsPerGem = 40, numberedWorlds = true, levelCoins = new() { ["forest01"] = 300 } };
        Assert.True(Utility.WriteData("remote_configuration", config));
        var back = Utility.ReadData<RemoteConfiguration>("remote_configuration")!;
        Assert.Equal((40, true, 300), (back.coinsPerGem, back.numberedWorlds, back.GetLevelCoins("forest01")));
        // The test never set this one, so the default has to survive the round trip.
        Assert.Equal("baseballCap", back.boatDriverHeadgear);

        Assert.Null(Utility.ReadData<RemoteConfiguration>("absent"));
        // A missing file is an ordinary case and stays out of the log, unlike the damaged one
        // below.
        Assert.False(host.log.Contains("Failed to deserialize"));

        File.WriteAllText(Utility.DataFilePath("remote_configuration"), "{ cut sho");
        Assert.Null(Utility.ReadData<RemoteConfiguration>("remote_configuration"));
        Assert.True(host.log.Contains("Failed to deserialize RemoteConfiguration from " + Utility.DataFilePath("remote_configuration"), LogLevel.Warning));

        Assert.True(Utility.DeleteData("remote_configuration"));
        Assert.False(File.Exists(Utility.DataFilePath("remote_configuration")));
        Assert.True(Utility.DeleteData("remote_configuration"), "deleting a missing file is fine");
    }

    [Fact]
    public void Storage_failures_are_logged_and_reported_and_other_failures_are_not_swallowed()
    {
        Assert.False(Utility.IO(() => throw new IOException("disk gone")));
        Assert.Null(Utility.IO<string>(() => throw new UnauthorizedAccessException("denied")));
        Assert.True(host.log.Contains("disk gone", LogLevel.Error));
        Assert.True(host.log.Contains("denied", LogLevel.Error));
        // Only storage exceptions become a false or null result; others reach the caller, so bugs
        // are not hidden as disk trouble.
        Assert.Throws<InvalidOperationException>(() => Utility.IO(() => throw new InvalidOperationException("a bug")));
        Assert.Equal(Application.persistentDataPath + "/x", Utility.DataFilePath("x"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(750, 1)]
    [InlineData(751, 2)]
    [InlineData(0, 0)]
    [InlineData(-751, -1)]
    public void Coins_convert_to_whole_gems_rounded_up(int coins, int gems)
    {
        var config = new RemoteConfiguration();
        // At the default 750 coins per gem, 751 / 750 is just over 1 and gives 2. Rounding goes
        // up, not away from zero, so -751 gives -1.
        Assert.Equal(gems, config.ConvertToGems(coins));
        Assert.Equal(gems * 750, config.ConvertToCoins(gems));
        // A rate of 0 gives 0 gems instead of a division by zero.
        Assert.Equal(0, new RemoteConfiguration { coinsPerGem = 0 }.ConvertToGems(coins));
    }

    [Fact]
    public void Unix_timestamps()
    {
        Assert.Equal(0, DateTimeExtenstions.unixEpoch.GetUnixTimestamp());
        // The extra 500 milliseconds are dropped, not rounded up.
        Assert.Equal(1_700_000_000, new DateTime(2023, 11, 14, 22, 13, 20, 500, DateTimeKind.Utc).GetUnixTimestamp());
    }

    [Fact]
    public void Price_from_a_server_object()
    {
        // Numbers may arrive as long, double or int. "jams" fills Gems when there is no "gems"
        // key; in the second object "gems" wins and the absent coins read as 0.
        var p = new Price(new Dictionary<string, object?> { ["jams"] = 4L, ["coins"] = 2500.0 });
        Assert.Equal((4, 0, 2500), (p.Gems, p.GemsPlus, p.Coins));
        var q = new Price(new Dictionary<string, object?> { ["gems"] = 3, ["jams"] = 9 });
        Assert.Equal((3, 0), (q.Gems, q.Coins));
    }
}
