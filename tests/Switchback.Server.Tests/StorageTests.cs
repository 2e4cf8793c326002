/*
 * Checks the storage interface's promises by running each scenario once per engine name that
 * Engines supplies. A test builds a store in its own temporary folder, migrates it, opens a
 * session and works through profiles, rides, bests, ghosts, friends, duels or events. Small
 * helpers insert a profile and build a best ride, so a test states only the values it cares about.
 * Assertions read back through the session, or through a second one where commit and rollback are
 * at stake. Ranking checks rest on one rule: a smaller SortKey is a better ride.
 */
using Switchback.Server.Model;
using Switchback.Server.Rules;
using Switchback.Server.Storage;

namespace Switchback.Server.Tests;

/// <summary>The storage interface, against every engine available (PostgreSQL when SWITCHBACK_TEST_POSTGRES is set).</summary>
public class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder
    /// or a database file in it.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Runs after the test method has ended, so the `await using` sessions and store are already
    /// disposed when the folder is deleted.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> EngineNames => Engines.All();

    /// <summary>
    /// Gives a store with its schema in place. The caller owns it and must dispose it before the
    /// folder goes.
    /// </summary>
    private async Task<IGameStore> StoreAsync(string engine)
    {
        var store = Engines.Store(engine, _folder.Path);
        await store.MigrateAsync();
        await store.MigrateAsync(); // a second start finds the schema current
        return store;
    }

    /// <summary>
    /// Inserts a profile with fresh unique values, so two calls do not collide. Tests use p.Id
    /// straight afterwards, and so rely on the insert setting it on the record passed in.
    /// </summary>
    private static async Task<ProfileRecord> ProfileAsync(IStoreSession s, string nick, string country = "GB")
    {
        var p = new ProfileRecord { Uuid = Guid.NewGuid(), Device = Guid.NewGuid(), Invite = InviteCodes.New(), Nick = nick, Country = country, Created = 1 };
        Assert.True(await s.InsertProfileAsync(p));
        return p;
    }

    /// <summary>
    /// Builds a best without storing it. SortKey comes from the same three values as the visible
    /// fields, so they cannot disagree, and each call gets a new Ride id, which lets a test tell
    /// which of two equal results was kept. HasGhost sets only the flag; no ghost data is written.
    /// </summary>
    private static BestRide Best(ProfileRecord p, string level, bool finished, int distance, float time, bool ghost = false, long updated = 10) => new()
    {
        Level = level, ProfileId = p.Id, Ride = Guid.NewGuid(), SortKey = RankKey.For(finished, distance, time), Distance = distance, Time = time,
        Finished = finished, Vehicle = "rusty", Country = p.Country, HasGhost = ghost, Updated = updated,
    };

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task ProfilesAreUniqueAndUpdatesLoseRacesVisibly(string engine)
    {
        await using var store = await StoreAsync(engine);
        await using var s = await store.OpenAsync();
        var p = await ProfileAsync(s, "Alice");
        p.Doc.Coins = 120;
        p.Doc.Scores["forest01"] = new ScoreRecord { Distance = 300, Time = 12.5f, Star1 = true };

        // Repeats only the Uuid; Device and Invite are new, so a refusal can come from nothing
        // else. The next record does the same for Invite. A duplicate is reported as false, not as
        // an exception.
        var duplicate = new ProfileRecord { Uuid = p.Uuid, Device = Guid.NewGuid(), Invite = InviteCodes.New(), Nick = "x", Created = 1 };
        Assert.False(await s.InsertProfileAsync(duplicate));
        var sameInvite = new ProfileRecord { Uuid = Guid.NewGuid(), Device = Guid.NewGuid(), Invite = p.Invite, Nick = "x", Created = 1 };
        Assert.False(await s.InsertProfileAsync(sameInvite));

        // Read before p is written, so both copies start from the same stored state. The first
        // update wins and the second must throw; reading after the update would leave nothing to
        // conflict.
        var stale = await s.FindProfileAsync(p.Uuid);
        await s.UpdateProfileAsync(p);
        await Assert.ThrowsAsync<StoreConflictException>(() => s.UpdateProfileAsync(stale!));

        // Coins and scores were set after the insert, so finding them here proves that the update
        // stored the document.
        var read = await s.FindProfileByInviteAsync(p.Invite);
        Assert.Equal(120, read!.Doc.Coins);
        Assert.Equal(300, read.Doc.Scores["forest01"].Distance);
        Assert.True(read.Doc.Scores["forest01"].Star1);
        Assert.Null(await s.FindProfileAsync(Guid.NewGuid()));
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task RidesAreStoredOnceAndTheBestOnlyImproves(string engine)
    {
        await using var store = await StoreAsync(engine);
        await using var s = await store.OpenAsync();
        var p = await ProfileAsync(s, "Bob");
        // Star1 and Star3 are set and Star2 is not, so mixed-up star columns would show when the
        // ride is read back.
        var ride = new RideRecord
        {
            Uuid = Guid.NewGuid(), ProfileId = p.Id, Level = "forest01", Vehicle = "rusty", Upgrades = new[] { 2, 1, 3, 1 }, Cause = "finish",
            Progress = 1, Completed = true, Distance = 400, Time = 33.3f, Star1 = true, Star3 = true, Finished = true, SortKey = RankKey.For(true, 400, 33.3f),
            Coins = 12, Duel = Guid.NewGuid(), Created = 5, UploadWanted = true,
        };
        Assert.True(await s.InsertRideAsync(ride));
        // Storing the same Uuid again answers false and does not throw, so a repeated submission
        // is harmless to the caller.
        Assert.False(await s.InsertRideAsync(ride));
        var read = await s.FindRideAsync(ride.Uuid);
        Assert.Equal(new[] { 2, 1, 3, 1 }, read!.Upgrades);
        Assert.Equal((true, false, true), (read.Star1, read.Star2, read.Star3));
        Assert.Equal(ride.Duel, read.Duel);
        Assert.Equal(33.3f, read.Time);

        // Both finish at 400, so time decides: 40 s goes in first, then 35 s replaces it.
        var slow = Best(p, "forest01", true, 400, 40f);
        var fast = Best(p, "forest01", true, 400, 35f);
        Assert.True(await s.UpsertBestIfBetterAsync(slow));
        Assert.True(await s.UpsertBestIfBetterAsync(fast));
        // Finishing outranks everything else: 900 m in 10 s without a finish still loses to a
        // finished 400 m in 35 s.
        Assert.False(await s.UpsertBestIfBetterAsync(Best(p, "forest01", false, 900, 10f)));
        // An exact tie is not an improvement. The earlier ride stays, which the Ride id check
        // below confirms.
        Assert.False(await s.UpsertBestIfBetterAsync(Best(p, "forest01", true, 400, 35f)));
        Assert.Equal(fast.Ride, (await s.GetBestAsync(p.Id, "forest01"))!.Ride);

        // The ghost is filed under the ride's Uuid. Pointing the ride at the current best lets the
        // test see that storing the ghost also turns on that best's HasGhost, which was false
        // until now.
        ride.Uuid = fast.Ride;
        var ghost = Player.GhostFile("rusty");
        await s.BeginWriteAsync();
        await s.StoreGhostAsync(ride, ghost, 9);
        await s.CommitAsync();
        Assert.Equal(ghost, await s.GetGhostAsync(fast.Ride));
        Assert.True((await s.GetBestAsync(p.Id, "forest01"))!.HasGhost);
        Assert.Null(await s.GetGhostAsync(Guid.NewGuid()));
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task StandingsAndGhostsFollowTheScope(string engine)
    {
        await using var store = await StoreAsync(engine);
        await using var s = await store.OpenAsync();
        var a = await ProfileAsync(s, "A", "GB");
        var b = await ProfileAsync(s, "B", "DE");
        var c = await ProfileAsync(s, "C", "GB");
        var d = await ProfileAsync(s, "D", "DE");
        // Sets up the order A, B, C, D. The first three finish at 500 in 30, 31 and 32 s; D has
        // the shortest time, 20 s, but did not finish and so comes last. B alone among the
        // finishers has no ghost.
        await s.UpsertBestIfBetterAsync(Best(a, "L", true, 500, 30f, ghost: true, updated: 100));
        await s.UpsertBestIfBetterAsync(Best(b, "L", true, 500, 31f, ghost: false, updated: 200));
        await s.UpsertBestIfBetterAsync(Best(c, "L", true, 500, 32f, ghost: true, updated: 300));
        var dBest = Best(d, "L", false, 200, 20f);
        await s.UpsertBestIfBetterAsync(dBest);
        // D has C as a friend, while the link to A is marked deleted. The friends list below must
        // therefore hold C and D itself, but not A.
        await s.UpsertFriendAsync(new FriendRecord { ProfileId = d.Id, FriendId = c.Id, Created = 1 });
        await s.UpsertFriendAsync(new FriendRecord { ProfileId = d.Id, FriendId = a.Id, Deleted = true, Created = 1 });

        var global = LeaderboardScope.ForGlobal();
        // A null country counts worldwide: A, B and C are ahead of D. With "DE" only B remains.
        Assert.Equal(3, await s.CountAheadAsync("L", dBest.SortKey, null));
        Assert.Equal(1, await s.CountAheadAsync("L", dBest.SortKey, "DE"));
        // The count is strict: A's own key is not ahead of itself, so the leader gets 0.
        Assert.Equal(0, await s.CountAheadAsync("L", RankKey.For(true, 500, 30f), null));
        Assert.Equal(new[] { "C", "D" }, (await s.FriendsBestsAsync("L", d.Id)).Select(e => e.Nick));

        Assert.Equal(new[] { "A", "B", "C" }, (await s.TopAsync("L", global, 3, d.Id)).Select(e => e.Nick));
        Assert.Equal(new[] { "B", "D" }, (await s.TopAsync("L", LeaderboardScope.ForCountry("DE"), 10, -1)).Select(e => e.Nick));
        // True asks for the closest entry ahead of the key, false for the closest behind. Ahead of
        // D that is C; behind a finish in 30.5 s, which falls between A at 30 and B at 31, it is
        // B.
        Assert.Equal("C", (await s.NeighbourAsync("L", global, dBest.SortKey, true, d.Id))!.Nick);
        Assert.Equal("B", (await s.NeighbourAsync("L", global, RankKey.For(true, 500, 30.5f), false, d.Id))!.Nick);

        // Nearest better ride with a ghost skips B, which has none; without a ride of one's own, the best ghost.
        Assert.Equal("C", (await s.FindGhostEntryAsync("L", global, dBest.SortKey, d.Id))!.Nick);
        // Seen from C at 32 s, B at 31 s is nearer but has no ghost, so the search goes on to A at
        // 30 s.
        Assert.Equal("A", (await s.FindGhostEntryAsync("L", global, RankKey.For(true, 500, 32f), c.Id))!.Nick);
        Assert.Equal("A", (await s.FindGhostEntryAsync("L", global, null, d.Id))!.Nick);
        // The German entries are B and D, and neither has a ghost, so the answer is null, not a
        // ghost from another country.
        Assert.Null(await s.FindGhostEntryAsync("L", LeaderboardScope.ForCountry("DE"), null, d.Id));

        // A and B are ahead of C, which makes C third. The flag is set because the stored seen
        // rank, 2, is better than the present one.
        await s.SetSeenRankAsync(c.Id, "L", 2);
        var standing = Assert.Single(await s.StandingsOfProfileAsync(c.Id));
        Assert.Equal((2, 3), (standing.Ahead, standing.Rank));
        Assert.True(standing.Flag); // seen at rank 2, now 3

        // Improving a best and moving countries keep the counts right.
        await s.BeginWriteAsync();
        // D moves from last to first. The old key must leave the counts as the new one enters, or
        // the total of 4 checked below would become 5.
        Assert.True(await s.UpsertBestIfBetterAsync(Best(d, "L", true, 500, 29f)));
        await s.CommitAsync();
        Assert.Equal(0, await s.CountAheadAsync("L", RankKey.For(true, 500, 29f), null));
        // An unfinished 1 m ride is worse than every entry here, so counting ahead of it gives the
        // size of the whole board, or of one country's part when a country is named.
        Assert.Equal(4, await s.CountAheadAsync("L", RankKey.For(false, 1, 1f), null));
        // Moving D leaves A, C and D in GB and B alone in DE. The entry must be taken from one
        // country's count and added to the other's.
        await s.UpdateBestCountryAsync(d.Id, "GB");
        Assert.Equal(3, await s.CountAheadAsync("L", RankKey.For(false, 1, 1f), "GB"));
        Assert.Equal(1, await s.CountAheadAsync("L", RankKey.For(false, 1, 1f), "DE"));
        // Deleting D's bests lowers both the world count, from 4 to 3, and the GB count, from 3 to
        // 2.
        await s.DeleteBestsAsync(d.Id);
        Assert.Null(await s.GetBestAsync(d.Id, "L"));
        Assert.Equal(3, await s.CountAheadAsync("L", RankKey.For(false, 1, 1f), null));
        Assert.Equal(2, await s.CountAheadAsync("L", RankKey.For(false, 1, 1f), "GB"));
    }

    /// <summary>
    /// Compares the store's rank count with a plain count over all keys, after many inserts,
    /// replacements and refused attempts.
    /// </summary>
    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task RankCountsAgreeWithAFullCount(string engine)
    {
        await using var store = await StoreAsync(engine);
        await using var s = await store.OpenAsync();
        // The fixed seed repeats the same results on each run, so a failing count can be
        // reproduced.
        var random = new Random(7);
        var keys = new List<long>();
        for (var i = 0; i < 60; i++)
        {
            var p = await ProfileAsync(s, "P" + i, i % 2 == 0 ? "GB" : "DE");
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var finished = random.Next(2) == 0;
                await s.BeginWriteAsync();
                // Distances are multiples of 3 below 120 and times run from 10.0 to 39.9 s. Up to
                // three attempts per rider mix first entries, improvements and rejected rides.
                await s.UpsertBestIfBetterAsync(Best(p, "L", finished, random.Next(0, 40) * 3, random.Next(100, 400) / 10f));
                await s.CommitAsync();
            }
            // Reads the key back from the store, since the test does not itself work out which of
            // the three attempts won.
            keys.Add((await s.GetBestAsync(p.Id, "L"))!.SortKey);
        }
        // Probing with every stored key checks that equal keys are not counted as ahead. The added
        // values test keys that need not belong to any entry, including very low and very high
        // ones.
        foreach (var probe in keys.Concat(new[] { 0L, RankKey.For(true, 0, 30f), RankKey.For(false, 60, 10f), long.MaxValue / 2 }))
            Assert.Equal(keys.Count(k => k < probe), await s.CountAheadAsync("L", probe, null));
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task FriendsDuelsAndEvents(string engine)
    {
        await using var store = await StoreAsync(engine);
        await using var s = await store.OpenAsync();
        var a = await ProfileAsync(s, "A");
        var b = await ProfileAsync(s, "B");
        await s.UpsertFriendAsync(new FriendRecord { ProfileId = a.Id, FriendId = b.Id, Invited = true, Reward = 5, Created = 50 });
        // The same pair again replaces the first record: Reward goes from 5 to 0, Wins becomes 2,
        // and one friend is listed, not two.
        await s.UpsertFriendAsync(new FriendRecord { ProfileId = a.Id, FriendId = b.Id, Invited = true, Reward = 0, Wins = 2, Created = 50 });
        var friend = Assert.Single(await s.GetFriendsAsync(a.Id));
        Assert.Equal((b.Invite, "B", 0, 2), (friend.Invite, friend.Nick, friend.Record.Reward, friend.Record.Wins));
        // The lower bound is inclusive: an invite created at 50 counts from 50 but not from 51.
        // The double upsert still counts once.
        Assert.Equal(1, await s.CountInvitesSinceAsync(a.Id, 50));
        Assert.Equal(0, await s.CountInvitesSinceAsync(a.Id, 51));

        // A random duel can be joined only once its creator's ride is set, and only by someone
        // else. The lookups below test each condition in turn.
        var duel = new DuelRecord { Uuid = Guid.NewGuid(), Level = "L", Vehicle = "rusty", Upgrades = new[] { 1, 2, 3, 4 }, Random = true, AId = a.Id, Created = 1 };
        await s.InsertDuelAsync(duel);
        Assert.Null(await s.FindJoinableRandomDuelAsync(b.Id)); // not ridden yet
        duel.ARide = Guid.NewGuid();
        await s.UpdateDuelAsync(duel);
        Assert.Null(await s.FindJoinableRandomDuelAsync(a.Id)); // not one's own
        var joinable = await s.FindJoinableRandomDuelAsync(b.Id);
        Assert.Equal(new[] { 1, 2, 3, 4 }, joinable!.Upgrades);
        joinable.BId = b.Id;
        // A second copy, read before the first is saved. Both try to fill the same BId, so the
        // later update must throw, or two players could take one seat.
        var rival = await s.FindDuelAsync(duel.Uuid);
        rival!.BId = a.Id + 100;
        await s.UpdateDuelAsync(joinable);
        await Assert.ThrowsAsync<StoreConflictException>(() => s.UpdateDuelAsync(rival));
        // B is passed first although A created the duel, so the lookup has to match the pair in
        // this order too.
        Assert.Equal(duel.Uuid, (await s.FindOpenDuelAsync(b.Id, a.Id))!.Uuid);
        Assert.Single(await s.OpenDuelsOfAsync(b.Id));

        // Two events share a Uuid and count once; the third has no Uuid set and counts separately,
        // which gives 2.
        var id = Guid.NewGuid();
        await s.LogEventAsync(new EventRecord { Uuid = id, ProfileId = a.Id, Name = "event.pause", Created = 1 });
        await s.LogEventAsync(new EventRecord { Uuid = id, ProfileId = a.Id, Name = "event.pause", Created = 2 });
        await s.LogEventAsync(new EventRecord { ProfileId = a.Id, Name = "event.pause", Created = 3 });
        Assert.Equal(2, await s.CountEventsAsync(a.Id, "event.pause"));
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task AnUncommittedWriteLeavesNoTrace(string engine)
    {
        await using var store = await StoreAsync(engine);
        Guid uuid;
        await using (var s = await store.OpenAsync())
        {
            // Inserted before BeginWriteAsync, so the profile itself must survive while the later
            // change to Gems is lost.
            var p = await ProfileAsync(s, "A");
            uuid = p.Uuid;
            // The block ends without CommitAsync, so disposing the session has to roll the update
            // back.
            await s.BeginWriteAsync();
            p.Doc.Gems = 99;
            await s.UpdateProfileAsync(p);
        }
        await using var check = await store.OpenAsync();
        Assert.Equal(0, (await check.FindProfileAsync(uuid))!.Doc.Gems);
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task ConcurrentWritesStandOnceReturnedAndAFailedOneIsUndoneAlone(string engine)
    {
        await using var store = await StoreAsync(engine);
        // Starts 40 writers, each with its own session. Those with i divisible by 5 fail on
        // purpose, so 8 are undone among 32 that must stand.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            // Makes each task yield at once, so the writers overlap instead of each running
            // synchronously up to its first real wait.
            await Task.Yield();
            await using var s = await store.OpenAsync();
            var p = new ProfileRecord { Uuid = Guid.NewGuid(), Device = Guid.NewGuid(), Invite = InviteCodes.New(), Nick = $"n{i}", Created = 1 };
            // Also guards the catch below: an InvalidOperationException from a writer that should
            // succeed is not swallowed and fails the test.
            var fails = i % 5 == 0;
            try
            {
                // The throw comes after both the insert and the update, so a failed write has real
                // work to undo, and the exception must reach the caller.
                await s.WriteAsync(async w =>
                {
                    Assert.True(await w.InsertProfileAsync(p));
                    p.Doc.Gems = i;
                    await w.UpdateProfileAsync(p);
                    if (fails) throw new InvalidOperationException("refused");
                    return true;
                });
            }
            catch (InvalidOperationException) when (fails)
            {
            }
            // Once the write has returned, any other connection sees it.
            await using var other = await store.OpenAsync();
            return (i, fails, p.Uuid, Found: await other.FindProfileAsync(p.Uuid));
        }));
        // Looks again once all writers are done. A success that was visible at first but later
        // undone along with a failing neighbour would be caught here.
        await using var check = await store.OpenAsync();
        foreach (var (i, fails, uuid, found) in outcomes)
        {
            if (fails)
            {
                Assert.Null(await check.FindProfileAsync(uuid));
            }
            else
            {
                Assert.Equal(i, found!.Doc.Gems);
                Assert.Equal(i, (await check.FindProfileAsync(uuid))!.Doc.Gems);
            }
        }
    }
}
