/*
 * Exercises the rule classes directly, with no server or database: loading the configuration,
 * unlocking levels, merging scores, rank keys, nicknames, invite links, prices, ghost headers and
 * the daily calendar. The level and merge rules change the objects handed to them, so those tests
 * inspect their own dictionary or record after the call. The others compare return values, where
 * null often means "no problem" or "nothing to offer".
 */
using Switchback.Server.Api;
using Switchback.Server.Config;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Tests;

public class RulesTests
{
    /// <summary>
    /// A completed run with its first star, the state that lets the level walk move on.
    /// </summary>
    private static ScoreRecord Starred() => new() { Completed = true, Star1 = true, Distance = 100 };

    [Theory]
    [InlineData("""{"levels":[{"id":"a"},{"id":"a"}]}""", "duplicate level")]
    [InlineData("""{"levels":[{"id":"a"},null]}""", "a level without an id")]
    [InlineData("""{"vehicles":[{"id":"rusty"},{"id":"rusty"}]}""", "duplicate vehicle")]
    [InlineData("""{"vehicles":[{"id":"rusty"},{}]}""", "a vehicle without an id")]
    [InlineData("""{"vehicles":[{"id":"other"}]}""", "the free vehicle is not in the vehicle list")]
    public void AMalformedConfigurationFileIsRefusedWithItsReason(string json, string reason)
    {
        // A random name in the temporary folder keeps the theory's cases, and parallel test runs,
        // from overwriting each other's file.
        var path = Path.Combine(Path.GetTempPath(), "switchback-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => ServerConfig.Load(path));
            // Compares the whole message, so the wording and the "configuration: " prefix are part
            // of what is fixed here.
            Assert.Equal("configuration: " + reason, error.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void LevelCheckUnlocksOneLevelAfterTheStarredRun()
    {
        var levels = new[] { "a", "b", "c", "d" };
        var scores = new Dictionary<string, ScoreRecord> { ["a"] = Starred(), ["b"] = new() };
        ScoreRules.CheckLevels(levels, scores);
        // Level b is already open but has no star, so the walk adds nothing.
        Assert.Equal(new[] { "a", "b" }, scores.Keys.OrderBy(k => k));

        // The second star alone is enough, although b is neither completed nor holds the first.
        // Just c is added; d has to wait until c is starred.
        scores["b"].Star2 = true;
        ScoreRules.CheckLevels(levels, scores);
        Assert.Equal(new[] { "a", "b", "c" }, scores.Keys.OrderBy(k => k));

        // A completed score from before stars existed gets its first star.
        var old = new Dictionary<string, ScoreRecord> { ["a"] = new() { Completed = true } };
        ScoreRules.CheckLevels(levels, old);
        Assert.True(old["a"].Star1);
        Assert.True(old.ContainsKey("b"));
    }

    [Fact]
    public void LevelCheckOpensGatedWorldsAndStopsAtTheNextScoredLevel()
    {
        var levels = new[] { "forest01", "wildwest01", "dockseasy01", "dockseasy02", "dirtyoil01" };
        var scores = new Dictionary<string, ScoreRecord> { ["forest01"] = Starred(), ["wildwest01"] = new() };
        ScoreRules.CheckLevels(levels, scores);
        // One call opens both docks levels although wildwest01 has no star, while dirtyoil01 stays
        // closed.
        Assert.True(scores.ContainsKey("dockseasy01"));
        Assert.True(scores.ContainsKey("dockseasy02"));
        Assert.False(scores.ContainsKey("dirtyoil01"));

        // A, C starred, B missing: B becomes the frontier and the walk stops at C.
        var gap = new Dictionary<string, ScoreRecord> { ["a"] = Starred(), ["c"] = Starred() };
        ScoreRules.CheckLevels(new[] { "a", "b", "c", "d" }, gap);
        Assert.True(gap.ContainsKey("b"));
        Assert.False(gap.ContainsKey("d"));
    }

    [Theory]
    [InlineData(500, 41.2f, 500, 40.5f, 500, 40.5f)] // same distance, faster: time improves
    [InlineData(480, 41.2f, 500, 40.5f, 500, 40.5f)] // longer: distance replaces
    [InlineData(500, 41.2f, 470, 30f, 500, 41.2f)]   // shorter: nothing but flags
    public void MergeKeepsTheBetterResultAndNeverClearsFlags(int bestDistance, float bestTime, int rideDistance, float rideTime, int distance, float time)
    {
        // The best holds the second star and the ride brings the third; both must be set
        // afterwards, even in the case where the shorter ride changes neither distance nor time.
        var best = new ScoreRecord { Distance = bestDistance, Time = bestTime, Star2 = true };
        ScoreRules.Merge(best, new RideRecord { Distance = rideDistance, Time = rideTime, Star3 = true });
        Assert.Equal(distance, best.Distance);
        Assert.Equal(time, best.Time);
        Assert.True(best.Star2 && best.Star3);
    }

    [Fact]
    public void RankKeyPutsFinishedRidesFirstThenDistanceThenTime()
    {
        // Written from best to worst. A finished 100 m ride stands above a crash at 900 m, because
        // finishing counts before distance.
        var ordered = new[]
        {
            RankKey.For(true, 800, 30.00f),
            RankKey.For(true, 800, 30.01f),
            RankKey.For(true, 100, 59.99f),
            RankKey.For(false, 900, 10f),
            RankKey.For(false, 900, 11f),
            RankKey.For(false, 10, 1f),
        };
        // Smaller keys are better, so sorting upwards must leave the list as it is.
        Assert.Equal(ordered.OrderBy(k => k), ordered);
        // No two rides may share a key, which needs hundredths of a second to count: 30.00 and
        // 30.01 have to differ.
        Assert.Equal(ordered.Length, ordered.Distinct().Count());
        // Buckets keep the order, start where they say, and stay coarse (one per second, one per five meters).
        var buckets = ordered.Select(RankKey.Bucket).ToArray();
        Assert.Equal(buckets.OrderBy(b => b), buckets);
        // A key lies at or after the start of its own bucket and less than 5,000,000 beyond it.
        foreach (var key in ordered) Assert.InRange(key - RankKey.BucketStart(RankKey.Bucket(key)), 0, 5_000_000 - 1);
        // 40.10 and 40.90 fall within the same second.
        Assert.Equal(RankKey.Bucket(RankKey.For(true, 0, 40.10f)), RankKey.Bucket(RankKey.For(true, 0, 40.90f)));
        // 501 m and 504 m share the five-metre step that begins at 500, and the time does not
        // matter there; 505 m begins the next step.
        Assert.Equal(RankKey.Bucket(RankKey.For(false, 501, 3f)), RankKey.Bucket(RankKey.For(false, 504, 50f)));
        Assert.NotEqual(RankKey.Bucket(RankKey.For(false, 500, 3f)), RankKey.Bucket(RankKey.For(false, 505, 3f)));
    }

    /// <summary>
    /// Spaces are trimmed and runs of them collapsed, a tab becomes a space, and control or
    /// invisible characters vanish. Length is judged after that: two zero-width characters plus
    /// "xy" leave two letters, too few, while 26 letters are cut to 20.
    /// </summary>
    [Theory]
    [InlineData("  Speedy  Gonzo ", "Speedy Gonzo")]
    [InlineData("Bad\u0000Name\u202E", "BadName")]
    [InlineData("tab\there", "tab here")]
    [InlineData("ab", null)]
    [InlineData("   ", null)]
    [InlineData("\u200B\u200Bxy", null)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    public void NicknamesAreCleanedAndBounded(string raw, string? expected) => Assert.Equal(expected, Nicknames.Clean(raw));

    /// <summary>
    /// The code must be the last path segment, directly after "/i/". The custom scheme is accepted
    /// too, and lower case is raised, so "abcdefgh" gives "ABCDEFGH".
    /// </summary>
    [Theory]
    [InlineData("https://switchback.example/i/ABCDEFGH", "ABCDEFGH")]
    [InlineData("switchback://open/i/abcdefgh", "ABCDEFGH")]
    [InlineData("https://switchback.example/i/", null)]
    [InlineData("https://switchback.example/x/ABCDEFGH", null)]
    [InlineData("https://switchback.example/i/ABCDEFGH/more", null)]
    [InlineData("https://switchback.example/i/ABC'--", null)]
    [InlineData("not a link", null)]
    public void InviteCodesComeOnlyFromInviteLinks(string link, string? code) => Assert.Equal(code, InviteCodes.FromLink(link));

    [Fact]
    public void UpgradePricesFollowTheFactorTable()
    {
        var config = new ServerConfig().Validated();
        var vehicle = new VehicleInfo { Id = "x", Price = 10000 };
        // The range covers target levels 2 to 11. With a price of 10,000 they run from 1 percent
        // (100) to 50 percent (5000).
        Assert.Equal(new[] { 100, 200, 400, 800, 1600, 2300, 3000, 3700, 4400, 5000 },
            Enumerable.Range(2, 10).Select(l => Economy.UpgradePrice(config, vehicle, l)));
        // Level 12 lies beyond the table, and -1 says that there is no such upgrade.
        Assert.Equal(-1, Economy.UpgradePrice(config, vehicle, 12));
        // One percent of 99 is 0.99, which becomes 0 and is not rounded up to 1.
        Assert.Equal(0, Economy.UpgradePrice(config, new VehicleInfo { Price = 99 }, 2));
    }

    /// <summary>
    /// The cases that add up put a gem at 750 coins: 750 - 600 = 150, and 2 * 750 - 1350 = 150. A
    /// negative coin payment is therefore change given back. The last case adds up as well, -750 +
    /// 900 = 150, and is refused for its negative gems alone.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 150, 0, 200, null)]             // plain coins
    [InlineData(150, 1, -600, 5, 100, null)]            // one gem for the shortfall, the rest of its worth comes back
    [InlineData(150, 0, 150, 0, 100, "not enough coins")]
    [InlineData(150, 1, 0, 5, 100, "payment does not match the price")]
    [InlineData(150, 2, -1350, 1, 0, "not enough gems")]
    [InlineData(150, -1, 900, 5, 1000, "negative gem payment")]
    public void CoinPaymentsMustAddUpAndBeAffordable(int price, int gemsPaid, int coinsPaid, int gems, int coins, string? refusal) =>
        Assert.Equal(refusal, Economy.CheckCoinPayment(new ServerConfig().Validated(), price, gemsPaid, coinsPaid, gems, coins));

    [Fact]
    public void GhostHeadersAreChecked()
    {
        Assert.Null(GhostFileCheck.Problem(Player.GhostFile("rusty"), "rusty"));
        // A header without any records is still accepted.
        Assert.Null(GhostFileCheck.Problem(Player.GhostFile("rusty", 0), "rusty"));
        Assert.Equal("ghost of another vehicle", GhostFileCheck.Problem(Player.GhostFile("bulldog"), "rusty"));
        var badVersion = Player.GhostFile("rusty");
        // Byte 3, right after the three-letter mark, holds the version.
        badVersion[3] = 4;
        Assert.Equal("unknown ghost version", GhostFileCheck.Problem(badVersion, "rusty"));
        Assert.Equal("not a ghost file", GhostFileCheck.Problem("PLA\u0001xxxxxxxxxxxxxxxxxx"u8, "rusty"));
        // The header for "rusty" takes 22 bytes, so 14 end after the first of its three integers.
        Assert.Equal("truncated ghost header", GhostFileCheck.Problem(Player.GhostFile("rusty").AsSpan(0, 14), "rusty"));
    }

    [Fact]
    public void DailyCalendarWalksConsecutiveDaysAndRestartsAfterAGap()
    {
        var config = new ServerConfig().Validated();
        // An offset of 3600 seconds puts the player one hour ahead of UTC.
        var doc = new PlayerDocument { TzOffset = 3600 };
        var day0 = 20000L * 86400 + 1800; // 00:30 UTC is 01:30 local
        Assert.Equal(1, DailyCalendar.PendingDay(config, doc, day0));
        doc.DailyDay = 1;
        doc.DailyTakenOn = DailyCalendar.LocalDay(doc, day0);
        // An hour later it is still the same local day, so nothing is pending.
        Assert.Null(DailyCalendar.PendingDay(config, doc, day0 + 3600));
        Assert.Equal(2, DailyCalendar.PendingDay(config, doc, day0 + 86400));
        // A whole day was missed, so the calendar starts over at 1.
        Assert.Equal(1, DailyCalendar.PendingDay(config, doc, day0 + 2 * 86400));
        // Day 7 is the last card; the next consecutive day begins a new round at 1.
        doc.DailyDay = 7;
        Assert.Equal(1, DailyCalendar.PendingDay(config, doc, day0 + 86400));
    }
}
