/*
 * Sends ride reports through Player to a running test server and checks what becomes of them:
 * coins, best scores, unlocked levels, ghosts, leaderboards and the overtaken flag. Each test
 * starts its own server, so ranks count just the players that the test creates. DriveAsync
 * prepares a named driver with one ride, and the small readers below it pull nicknames, ranks,
 * highlight and ghost out of a leaderboard reply. Tests that take an engine name run once for each
 * name in EngineNames.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Switchback.Server.Tests;

public class RideTests
{
    public static TheoryData<string> EngineNames => Engines.All();

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task RidesKeepTheBestAndWantItsGhost(string engine)
    {
        // The coin limit is lowered to 100 so that the claim of 500 further down exceeds it.
        await using var server = await TestServer.StartAsync(engine, c => c.MaxRideCoins = 100);
        var player = server.NewPlayer();
        await player.StartAsync();

        var first = await player.RideAsync("forest01", 300, 20f, false, coins: 30);
        Assert.True(first.Upload);
        // 200 m does not beat the 300 m already stored, so no ghost is asked for, though the
        // ride's 10 coins still count.
        Assert.False((await player.RideAsync("forest01", 200, 10f, false, coins: 10)).Upload);
        // Kept in a variable because the identical report, with the same uuid, is sent a second
        // time below.
        var finish = Player.RideBody(Guid.NewGuid(), "forest01", 600, 45.5f, true, coins: 500);
        var reply = (await player.PostAsync("/ride", finish)).Ok();
        Assert.True(reply["upload"]!.GetValue<bool>());
        Assert.Equal(1, reply["levels"]!["forest01"]!["rank"]!.GetValue<int>());
        Assert.Null(reply["levels"]!["forest02"]); // now unlocked: no price, and its rank is not this reply's business
        Assert.NotNull(reply["levels"]!["forest03"]!["price"]);

        // The same report again changes nothing and answers the same.
        Assert.True((await player.PostAsync("/ride", finish)).Ok()["upload"]!.GetValue<bool>());

        var state = await player.StateAsync();
        Assert.Equal(30 + 10 + 100, state["coins"]!.GetValue<int>()); // the 500 claimed coins are capped at the limit
        var best = state["scores"]!["forest01"]!;
        Assert.Equal(600, best["distance"]!.GetValue<int>());
        Assert.True(best["completed"]!.GetValue<bool>() && best["star1"]!.GetValue<bool>());
        // Finishing forest01 earned its first star, which opens forest02 with a score entry of its
        // own.
        Assert.NotNull(state["scores"]!["forest02"]);
    }

    [Fact]
    public async Task GhostUploadsAreCheckedAndServed()
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        await player.StartAsync();
        var (best, _) = await player.RideAsync("forest01", 300, 20f, false);
        // 100 m against the best of 300 m gives a ride that the server has stored but whose ghost
        // it does not want; the Conflict check needs exactly that.
        var (worse, wanted) = await player.RideAsync("forest01", 100, 20f, false);
        Assert.False(wanted);

        // 300 * 1024 is 307,200 bytes, refused for size before the content could matter.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await player.UploadGhostAsync(best, new byte[300 * 1024])).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await player.UploadGhostAsync(best, "PLA\u0001notaghost"u8.ToArray())).Status);
        // The file is well formed, but the ride was reported with the default vehicle "rusty".
        Assert.Equal(HttpStatusCode.BadRequest, (await player.UploadGhostAsync(best, Player.GhostFile("bulldog"))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await player.UploadGhostAsync(worse, Player.GhostFile("rusty"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await player.UploadGhostAsync(Guid.NewGuid(), Player.GhostFile("rusty"))).Status);
        var other = server.NewPlayer();
        await other.StartAsync();
        // The ride exists but belongs to another player. The answer is the same as for an unknown
        // id, so it does not reveal that the ride is there.
        Assert.Equal(HttpStatusCode.NotFound, (await other.UploadGhostAsync(best, Player.GhostFile("rusty"))).Status);

        var url = $"{server.Server.BaseAddress}/ghosts/{best:D}";
        // None of the refused uploads may have left a file behind, so the address still gives 404.
        // The download goes without identity headers, as ghosts are served to anyone with the URL.
        Assert.Equal(HttpStatusCode.NotFound, (await player.SendUrlAsync(HttpMethod.Get, url, null, "", headers: false)).Status);
        var file = Player.GhostFile("rusty", 50);
        (await player.UploadGhostAsync(best, file)).Ok();
        var download = await player.SendUrlAsync(HttpMethod.Get, url, null, "", headers: false);
        Assert.Equal(HttpStatusCode.OK, download.Status);
        // The bytes must come back unchanged, not merely as a valid ghost.
        Assert.Equal(file, download.Body);
        // The slashes are escaped because plain "../" segments would be folded by the client's Uri
        // before the request left, and the server would not see them.
        Assert.Equal(HttpStatusCode.NotFound, (await player.SendUrlAsync(HttpMethod.Get, $"{server.Server.BaseAddress}/ghosts/..%2F..%2Fserver.db", null, "", headers: false)).Status);
    }

    /// <summary>
    /// Keeps the ride's id beside its player, so that a test can check which ride a ghost entry
    /// points to.
    /// </summary>
    private sealed record Driver(Player Player, Guid Best);

    /// <summary>
    /// Each driver is a new player, so the first ride is a new best and upload must be true
    /// whatever its distance. With ghost set to false the server wanted a ghost but got none, which
    /// is how the tests make a rival without one.
    /// </summary>
    private static async Task<Driver> DriveAsync(TestServer server, string language, string nick, int distance, float time, bool finished, bool ghost)
    {
        var player = server.NewPlayer(language);
        await player.StartAsync();
        (await player.PostAsync("/profile", new JsonObject { ["name"] = nick })).Ok();
        var (ride, upload) = await player.RideAsync("forest01", distance, time, finished);
        Assert.True(upload);
        if (ghost) (await player.UploadGhostAsync(ride, Player.GhostFile("rusty"))).Ok();
        return new Driver(player, ride);
    }

    private static string[] Nicks(JsonObject board) => board["rows"]!.AsArray().Select(r => r!["nick"]!.GetValue<string>()).ToArray();
    private static int[] Ranks(JsonObject board) => board["rows"]!.AsArray().Select(r => r!["rank"]!.GetValue<int>()).ToArray();
    /// <summary>
    /// SingleOrDefault also guards the rule that at most one row is highlighted: two would throw,
    /// none gives null.
    /// </summary>
    private static string? Highlighted(JsonObject board) =>
        board["rows"]!.AsArray().SingleOrDefault(r => r!["highlighted"]!.GetValue<bool>())?["nick"]!.GetValue<string>();
    /// <summary>
    /// Null when the reply has no "ghost" key, which is how the board says there is nothing to
    /// race.
    /// </summary>
    private static string? GhostNick(JsonObject board) => board["ghost"]?["nick"]!.GetValue<string>();

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task LeaderboardsRankScopeAndPickTheNearestBetterGhost(string engine)
    {
        // Five drivers against a board of four rows push the last one, Emil, below the top part.
        await using var server = await TestServer.StartAsync(engine, c => c.LeaderboardSize = 4);
        // The drivers are created in rank order: three finishes at 30, 31 and 32 seconds, then
        // crashes at 400 m and 200 m. Anna, Cleo and Emil have ghosts.
        var anna = await DriveAsync(server, "en-GB", "Anna", 600, 30f, true, ghost: true);
        var bert = await DriveAsync(server, "de-DE", "Bert", 600, 31f, true, ghost: false);
        var cleo = await DriveAsync(server, "en-GB", "Cleo", 600, 32f, true, ghost: true);
        var dina = await DriveAsync(server, "en-GB", "Dina", 400, 20f, false, ghost: false);
        var emil = await DriveAsync(server, "de-DE", "Emil", 200, 20f, false, ghost: true);

        var forDina = (await dina.Player.LeaderboardAsync("forest01", "global")).Ok();
        Assert.Equal(new[] { "Anna", "Bert", "Cleo", "Dina" }, Nicks(forDina));
        Assert.Equal(new[] { 1, 2, 3, 4 }, Ranks(forDina));
        Assert.Equal("Dina", Highlighted(forDina));
        Assert.Equal("Cleo", GhostNick(forDina)); // Bert is nearer but has no ghost
        Assert.Equal(4, forDina["rank"]!["rank"]!.GetValue<int>());
        var ghost = forDina["ghost"]!.AsObject();
        Assert.Equal(cleo.Best.ToString("D"), ghost["ride"]!.GetValue<string>());
        Assert.Equal($"{server.Server.BaseAddress}/ghosts/{cleo.Best:D}", ghost["url"]!.GetValue<string>());
        Assert.False(ghost["personalBest"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.OK, (await dina.Player.SendUrlAsync(HttpMethod.Get, ghost["url"]!.GetValue<string>(), null, "", headers: false)).Status);

        // Below the top rows: the top, then the player between its neighbours, all with their real ranks.
        var forEmil = (await emil.Player.LeaderboardAsync("forest01", "global")).Ok();
        Assert.Equal(new[] { "Anna", "Dina", "Emil" }, Nicks(forEmil));
        Assert.Equal(new[] { 1, 4, 5 }, Ranks(forEmil));
        // Dina, directly above Emil, has no ghost, so the search goes on upwards to Cleo.
        Assert.Equal("Cleo", GhostNick(forEmil));

        // The country comes from the region of each driver's language, so "en-GB" puts Anna, Cleo
        // and Dina on one board and "de-DE" puts Bert and Emil on another.
        var country = (await dina.Player.LeaderboardAsync("forest01", "country")).Ok();
        Assert.Equal("GB", country["country"]!.GetValue<string>());
        Assert.Equal(new[] { "Anna", "Cleo", "Dina" }, Nicks(country));
        var german = (await emil.Player.LeaderboardAsync("forest01", "country")).Ok();
        Assert.Equal(new[] { "Bert", "Emil" }, Nicks(german));
        Assert.False(german.ContainsKey("ghost") && GhostNick(german) != "Emil"); // Bert has no ghost: Emil races his own
        Assert.True(german["ghost"]!["personalBest"]!.GetValue<bool>());

        var friendsOnly = (await dina.Player.LeaderboardAsync("forest01", "friends")).Ok();
        Assert.Equal(new[] { "Dina" }, Nicks(friendsOnly));
        // Dina has no friends and has uploaded no ghost, so neither a better one nor her own can
        // be offered.
        Assert.False(friendsOnly.ContainsKey("ghost"));

        var forAnna = (await anna.Player.LeaderboardAsync("forest01", "global")).Ok();
        // Nobody is ahead of Anna, so she is given her own ghost, marked as personal best.
        Assert.Equal("Anna", GhostNick(forAnna));
        Assert.True(forAnna["ghost"]!["personalBest"]!.GetValue<bool>());

        var newcomer = server.NewPlayer();
        await newcomer.StartAsync();
        // A player without a ride sees the top rows, has no rank and no highlighted row, and is
        // given the leader's ghost.
        var fresh = (await newcomer.LeaderboardAsync("forest01", "global")).Ok();
        Assert.Equal(new[] { "Anna", "Bert", "Cleo", "Dina" }, Nicks(fresh));
        Assert.Null(Highlighted(fresh));
        Assert.False(fresh.ContainsKey("rank"));
        Assert.Equal("Anna", GhostNick(fresh));

        // "?ride=" places a worse ride of the player's instead of their best.
        var (slow, _) = await dina.Player.RideAsync("forest01", 100, 5f, false);
        var placed = (await dina.Player.LeaderboardAsync("forest01", "global", slow)).Ok();
        var row = placed["rows"]!.AsArray().Single(r => r!["highlighted"]!.GetValue<bool>())!;
        // The 100 m ride stands in for Dina's 400 m best: Anna, Bert, Cleo and Emil are ahead,
        // which makes it fifth. Were her best still counted, it would be sixth.
        Assert.Equal((5, 100), (row["rank"]!.GetValue<int>(), row["distance"]!.GetValue<int>()));
        // The separate "rank" object still describes her best ride, fourth, and not the one placed
        // by the query.
        Assert.Equal(4, placed["rank"]!["rank"]!.GetValue<int>());

        Assert.Equal(HttpStatusCode.NotFound, (await dina.Player.LeaderboardAsync("forest01", "galaxy")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await dina.Player.LeaderboardAsync("nosuchlevel", "global")).Status);
    }

    [Fact]
    public async Task AFlagShowsThatSomeoneOvertookThePlayerUntilItIsDeleted()
    {
        await using var server = await TestServer.StartAsync();
        var slow = server.NewPlayer();
        await slow.StartAsync();
        await slow.RideAsync("forest01", 600, 40f, true);
        Assert.False((await slow.PostAsync("/refresh")).Ok()["levels"]!["forest01"]!["flag"]!.GetValue<bool>());

        // Moves the server's time on, so that the overtaking ride is later than everything the
        // slow player has done.
        server.Clock.Advance(10);
        var fast = server.NewPlayer();
        await fast.StartAsync();
        await fast.RideAsync("forest01", 600, 35f, true);

        var levels = (await slow.PostAsync("/refresh")).Ok()["levels"]!["forest01"]!;
        Assert.Equal((2, true), (levels["rank"]!.GetValue<int>(), levels["flag"]!.GetValue<bool>()));
        // The second refresh still shows the flag, so reading it does not clear it. Rank and flag
        // appear under both "levels" and "state", and the two must agree.
        var state = (await slow.PostAsync("/refresh")).Ok()["state"]!["scores"]!["forest01"]!;
        Assert.Equal((2, true), (state["rank"]!.GetValue<int>(), state["flag"]!.GetValue<bool>()));
        server.Clock.Advance(10);
        var cleared = (await slow.SendAsync(HttpMethod.Delete, "/flags/forest01", null)).Ok();
        Assert.False(cleared["levels"]!["forest01"]!["flag"]!.GetValue<bool>());
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task ConcurrentRidesEachCountOnceAndABadOneChangesNothing(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            var p = server.NewPlayer();
            await p.StartAsync();
            players.Add(p);
        }
        // Every player sends six rides at once (same level, growing distances), plus one broken duel ride.
        var sends = players.SelectMany((p, i) => Enumerable.Range(1, 6).Select(k =>
                p.PostAsync("/ride", Player.RideBody(Guid.NewGuid(), "forest01", 100 * k + i, 20f, false, coins: 10))))
            .Concat(players.Select(p => p.PostAsync("/ride", Player.RideBody(Guid.NewGuid(), "forest01", 5000, 1f, false, coins: 500, duel: Guid.NewGuid()))))
            .ToList();
        // ToList has already run the lambdas, so the 28 requests are under way before the first is
        // awaited.
        var replies = await Task.WhenAll(sends);
        Assert.Equal(24, replies.Count(r => r.Status == HttpStatusCode.OK));
        // The duel id is random and matches no duel, so these four rides are refused.
        Assert.Equal(4, replies.Count(r => r.Status == HttpStatusCode.BadRequest));

        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            var state = await p.StateAsync();
            // Six rides of 10 coins make 60; a lost update would give less, and a refused ride
            // that was partly booked would give more.
            Assert.Equal(60, state["coins"]!.GetValue<int>());
            // The longest good ride is 100 * 6 + i metres. The refused 5000 m must not show up
            // here.
            Assert.Equal(600 + i, state["scores"]!["forest01"]!["distance"]!.GetValue<int>());
        }
        var board = (await players[0].LeaderboardAsync("forest01", "global")).Ok();
        Assert.Equal(new[] { 603, 602, 601, 600 }, board["rows"]!.AsArray().Select(r => r!["distance"]!.GetValue<int>()));
        Assert.Equal(new[] { 1, 2, 3, 4 }, board["rows"]!.AsArray().Select(r => r!["rank"]!.GetValue<int>()));
        // Player 0 has the shortest best, 600 m, and so comes last of the four.
        Assert.Equal(4, board["rank"]!["rank"]!.GetValue<int>());
    }
}
