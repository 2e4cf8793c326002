/*
 * Checks who may talk to the server and what a session start returns. A profile and device pair is
 * created by the first /start and must accompany later requests; the tests try unknown, mismatched
 * and missing pairs, and the two ways in which a profile gets another device, recovery and reset.
 * Others look at the sections of the start reply, at which client claims are believed, and at the
 * answers of the smaller requests. Each test runs against its own server, and most read stored
 * data back through another start or /refresh.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Switchback.Server.Tests;

public class SessionTests
{
    public static TheoryData<string> EngineNames => Engines.All();

    /// <summary>
    /// JSON has no single boolean kind, so in these lists True stands for "true or false"; the
    /// other kinds must match exactly. The messages name the key, because one call checks many.
    /// </summary>
    private static void AssertKinds(JsonObject o, params (string Key, JsonValueKind Kind)[] keys)
    {
        foreach (var (key, kind) in keys)
        {
            Assert.True(o.ContainsKey(key), $"missing \"{key}\" in {o.ToJsonString()}");
            Assert.True(o[key]!.GetValueKind() == kind || (kind == JsonValueKind.True && o[key]!.GetValueKind() == JsonValueKind.False),
                $"\"{key}\" is {o[key]!.GetValueKind()}, expected {kind}");
        }
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task SessionStartCreatesTheProfileAndCarriesEverySection(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        // The region of the preferred language becomes the profile's country, so "de-DE" must give
        // "DE" below.
        var player = server.NewPlayer("de-DE");
        var reply = await player.StartAsync();

        AssertKinds(reply, ("profile", JsonValueKind.Object), ("configuration", JsonValueKind.Object), ("accounts", JsonValueKind.Array),
            ("styles", JsonValueKind.Object), ("state", JsonValueKind.Object), ("dailyReward", JsonValueKind.Object),
            ("levels", JsonValueKind.Object), ("friends", JsonValueKind.Array), ("time", JsonValueKind.Number), ("gift", JsonValueKind.Object));
        var profile = reply["profile"]!.AsObject();
        AssertKinds(profile, ("uuid", JsonValueKind.String), ("playerId", JsonValueKind.Number), ("invite", JsonValueKind.String),
            ("nick", JsonValueKind.String), ("avatar", JsonValueKind.String), ("country", JsonValueKind.String),
            ("coinDoublerValid", JsonValueKind.Number), ("freeGift", JsonValueKind.Number), ("adGems", JsonValueKind.Number));
        Assert.Equal(player.Profile.ToString("D"), profile["uuid"]!.GetValue<string>());
        Assert.Equal("DE", profile["country"]!.GetValue<string>());
        // An exact comparison is possible because the server's clock stands still until a test
        // advances it.
        Assert.Equal(server.Clock.Now, reply["time"]!.GetValue<long>());

        var state = reply["state"]!.AsObject();
        AssertKinds(state, ("gems", JsonValueKind.Number), ("coins", JsonValueKind.Number), ("vehicles", JsonValueKind.Object), ("scores", JsonValueKind.Object));
        // A new profile owns the free vehicle with its four upgrades at level 1.
        Assert.Equal("[1,1,1,1]", state["vehicles"]!["rusty"]!.ToJsonString());
        var first = state["scores"]!["forest01"]!.AsObject();
        AssertKinds(first, ("progress", JsonValueKind.Number), ("completed", JsonValueKind.True), ("distance", JsonValueKind.Number),
            ("time", JsonValueKind.Number), ("star1", JsonValueKind.True), ("rank", JsonValueKind.Number), ("flag", JsonValueKind.True));
        // forest02 is still locked, so the reply carries the price for opening it early.
        Assert.Equal(10, reply["levels"]!["forest02"]!["price"]!["gems"]!.GetValue<int>());
        Assert.Equal(14400, reply["configuration"]!["freeGiftInterval"]!.GetValue<int>());
        Assert.Equal("baseballCap", reply["configuration"]!["boatDriverHeadgear"]!.GetValue<string>());
        var daily = reply["dailyReward"]!.AsObject();
        Assert.Equal(1, daily["day"]!.GetValue<int>());
        Assert.Equal(7, daily["cards"]!.AsArray().Count);
        Assert.Equal(5, reply["gift"]!["gems"]!.GetValue<int>());

        // The same pair again is the same profile; the gift stays offered until taken.
        var again = await player.StartAsync();
        // The id must match that of the first start. PlayerId reads LastStart, which the call
        // above has already replaced, so this line compares the second reply with itself.
        Assert.Equal(player.PlayerId, again["profile"]!["playerId"]!.GetValue<long>());
        Assert.True(again.ContainsKey("gift"));
        // The "delete" action takes the gift and credits it. The second call finds nothing left
        // and answers false, still with status 200.
        Assert.True((await player.PostAsync("/gift", new JsonObject { ["action"] = "delete" })).Ok()["success"]!.GetValue<bool>());
        Assert.False((await player.PostAsync("/gift", new JsonObject { ["action"] = "delete" })).Ok()["success"]!.GetValue<bool>());
        var third = await player.StartAsync();
        Assert.False(third.ContainsKey("gift"));
        // Five gems after two attempts show that the gift was credited once.
        Assert.Equal(5, third["state"]!["gems"]!.GetValue<int>());
    }

    [Fact]
    public async Task ClaimedBalancesAreIgnoredButOfflineScoresUnlockLevels()
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        var body = player.StartBody();
        // Replaces the empty state with that of a client claiming riches, a fully upgraded
        // vehicle, one plausible score and one for a level that does not exist.
        body["state"] = new JsonObject
        {
            ["gems"] = 99999, ["coins"] = 99999,
            ["vehicles"] = new JsonObject { ["bulldog"] = new JsonArray(11, 11, 11, 11) },
            ["scores"] = new JsonObject
            {
                ["forest01"] = new JsonObject { ["progress"] = 1, ["completed"] = true, ["distance"] = 700, ["time"] = 50.5, ["star1"] = true, ["star2"] = false, ["star3"] = false },
                ["nosuchlevel"] = new JsonObject { ["distance"] = 1 },
            },
        };
        var state = (await player.SendAsync(HttpMethod.Post, "/start", body)).Ok()["state"]!.AsObject();
        // Balances and vehicles are kept by the server, so the claims leave no trace.
        Assert.Equal(0, state["gems"]!.GetValue<int>());
        Assert.Equal(0, state["coins"]!.GetValue<int>());
        Assert.Null(state["vehicles"]!["bulldog"]);
        Assert.Equal(700, state["scores"]!["forest01"]!["distance"]!.GetValue<int>());
        // The offline score for forest01 is accepted with its star, and that star opens forest02
        // just as a reported ride would.
        Assert.NotNull(state["scores"]!["forest02"]);
        Assert.Null(state["scores"]!["nosuchlevel"]);
    }

    /// <summary>
    /// Holds method, path and body for each request. Paths begin at the server's root because the
    /// leaderboards do not lie under /api/simple. The ids and codes need not exist: the refusal has
    /// to come from the identity check, before anything is looked up. A new request that needs a
    /// session belongs in this list.
    /// </summary>
    public static TheoryData<string, string, string> AuthenticatedRequests => new()
    {
        { "POST", "/api/simple/refresh", "{}" },
        { "POST", "/api/simple/auth", """{"auth":{"provider":"google","authCode":"x"}}""" },
        { "POST", "/api/simple/profile", """{"name":"Intruder"}""" },
        { "DELETE", "/api/simple/flags/forest01", "" },
        { "POST", "/api/simple/state", """{"context":"free-gift","gems":5,"coins":0}""" },
        { "POST", "/api/simple/buy", """{"type":"level","level":"forest02","price":{"gems":10,"coins":0}}""" },
        { "POST", "/api/simple/reset", """{"state":{}}""" },
        { "POST", "/api/simple/ride", "{}" },
        { "POST", "/api/simple/ride/00000000-0000-0000-0000-000000000001/ghost", "GHO" },
        { "GET", "/leaderboards/forest01/global", "" },
        { "DELETE", "/api/simple/friend/ABCDEFGH/reward", "" },
        { "PATCH", "/api/simple/friend/ABCDEFGH", """{"deleted":true}""" },
        { "GET", "/api/simple/duel/random", "" },
        { "POST", "/api/simple/duel/ABCDEFGH/ping", "" },
        { "POST", "/api/simple/duel/00000000-0000-0000-0000-000000000001", "" },
        { "POST", "/api/simple/gift", """{"action":"delete"}""" },
        { "POST", "/api/simple/event", """{"uuid":"00000000-0000-0000-0000-000000000001","event":"pause","value":0}""" },
        { "POST", "/api/simple/attribution", """{"data":"x"}""" },
        { "POST", "/api/simple/register_device", """{"msgService":"fcm","msgToken":"t"}""" },
        { "POST", "/api/simple/deferred_app_link", """{"appLink":"x"}""" },
    };

    [Theory]
    [MemberData(nameof(AuthenticatedRequests))]
    public async Task RequestsFromAnUnknownOrMismatchedPairAreRefusedAndChangeNothing(string method, string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        var owner = server.NewPlayer();
        // A snapshot to compare with after the refused requests.
        var before = await owner.StartAsync();
        var url = server.Server.BaseAddress + path;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);

        var thief = server.NewPlayer();
        thief.Profile = owner.Profile; // knows the profile, not the device
        // Neither of the stranger's ids is known, since StartAsync was not called for it.
        var stranger = server.NewPlayer();
        foreach (var who in new[] { thief, stranger })
            Assert.Equal(HttpStatusCode.Unauthorized, (await who.SendUrlAsync(new HttpMethod(method), url, bytes, "application/json")).Status);
        // Even the rightful owner is refused when the identity headers are missing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await owner.SendUrlAsync(new HttpMethod(method), url, bytes, "application/json", headers: false)).Status);

        // Starting again with the owner's pair shows the stored data: balances, scores and
        // nickname must equal the snapshot.
        var after = await owner.StartAsync();
        Assert.Equal(before["state"]!.ToJsonString(), after["state"]!.ToJsonString());
        Assert.Equal(before["profile"]!["nick"]!.ToJsonString(), after["profile"]!["nick"]!.ToJsonString());
        // The owner's device must still be bound to the profile, which a reset that got through
        // would have ended.
        Assert.Equal(HttpStatusCode.OK, (await owner.PostAsync("/refresh")).Status);
    }

    [Fact]
    public async Task SessionStartForAKnownProfileOnAnotherDeviceIsRefused()
    {
        await using var server = await TestServer.StartAsync();
        var owner = server.NewPlayer();
        await owner.StartAsync();
        var other = server.NewPlayer();
        other.Profile = owner.Profile;
        // /start creates a profile when the id is new, so the danger lies here: a known id with
        // another device must be refused and not bound to the newcomer.
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.SendAsync(HttpMethod.Post, "/start", other.StartBody())).Status);
        var malformed = server.NewPlayer();
        // Without headers there is no pair from which a profile could be created.
        var reply = await malformed.SendUrlAsync(HttpMethod.Post, malformed.Master + "/start", "{}"u8.ToArray(), "application/json", headers: false);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }

    [Fact]
    public async Task RecoveryRebindsTheOldProfileToTheNewInstallation()
    {
        await using var server = await TestServer.StartAsync();
        var old = server.NewPlayer();
        await old.StartAsync();
        await old.RideAsync("forest01", 300, 20f, false, coins: 40);

        var reinstall = server.NewPlayer();
        var wrong = reinstall.StartBody();
        // The right profile with a random device does not prove ownership. The start still
        // succeeds, but as an ordinary new profile under the installation's own id.
        wrong["recover"] = new JsonObject { ["profile"] = old.Profile.ToString("D"), ["device"] = Guid.NewGuid().ToString("D") };
        var fresh = (await reinstall.SendAsync(HttpMethod.Post, "/start", wrong)).Ok();
        Assert.Equal(reinstall.Profile.ToString("D"), fresh["profile"]!["uuid"]!.GetValue<string>());

        var another = server.NewPlayer();
        var body = another.StartBody();
        // Both old ids are given, so the reply carries the old profile's id and its 40 coins,
        // although the headers named the new pair.
        body["recover"] = new JsonObject { ["profile"] = old.Profile.ToString("D"), ["device"] = old.Device.ToString("D") };
        var recovered = (await another.SendAsync(HttpMethod.Post, "/start", body)).Ok();
        Assert.Equal(old.Profile.ToString("D"), recovered["profile"]!["uuid"]!.GetValue<string>());
        Assert.Equal(40, recovered["state"]!["coins"]!.GetValue<int>());

        // The client now uses the recovered profile with its own new device; the old device is out.
        another.Profile = old.Profile;
        Assert.Equal(HttpStatusCode.OK, (await another.PostAsync("/refresh")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.PostAsync("/refresh")).Status);
    }

    /// <summary>
    /// A null nick means that the name from the first start must remain, and "00" is the avatar of
    /// a new profile. The third case is too short, and the fourth has nothing left once its control
    /// characters are removed.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"  New  Name "}""", 200, "New Name", "00")]
    [InlineData("""{"avatar":"57"}""", 200, null, "57")]
    [InlineData("""{"name":"x"}""", 400, null, "00")]
    [InlineData("""{"name":"\u0001\u0002\u0003"}""", 400, null, "00")]
    [InlineData("""{"avatar":"../../etc"}""", 400, null, "00")]
    [InlineData("""{"name":42}""", 400, null, "00")]
    public async Task ProfileUpdatesAreValidated(string body, int status, string? nick, string avatar)
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        var start = await player.StartAsync();
        // The body goes out as raw text, so that escapes and wrong types reach the server just as
        // they are written in the cases.
        var reply = await player.SendUrlAsync(HttpMethod.Post, player.Master + "/profile", System.Text.Encoding.UTF8.GetBytes(body), "application/json");
        Assert.Equal(status, (int)reply.Status);
        // Read back through a new start, so that a refused update is shown to have stored nothing
        // and an accepted one to have been saved.
        var profile = (await player.StartAsync())["profile"]!;
        Assert.Equal(nick ?? start["profile"]!["nick"]!.GetValue<string>(), profile["nick"]!.GetValue<string>());
        Assert.Equal(avatar, profile["avatar"]!.GetValue<string>());
    }

    [Fact]
    public async Task SmallRequestsAnswerWithTheirKeys()
    {
        // The update notice is configured because the start reply is expected to carry its bonus;
        // the player reports version 0.1.0, older than the 0.2.0 announced.
        await using var server = await TestServer.StartAsync(configure: c => c.Update = new Config.UpdateNotice { Version = "0.2.0", Changelog = { "Faster" }, Bonus = 3 });
        var player = server.NewPlayer();
        var start = await player.StartAsync();
        Assert.Equal(3, start["update"]!["bonus"]!.GetValue<int>());

        Assert.True((await player.GetAsync("/privacy?version=0.1.0")).Ok().ContainsKey("time"));
        var auth = (await player.PostAsync("/auth", new JsonObject { ["auth"] = new JsonObject { ["provider"] = "google", ["authCode"] = "secret" } })).Ok();
        Assert.True(auth.ContainsKey("profile"));
        // The sign-in is answered with the usual sections, but no account gets linked.
        Assert.Empty(auth["accounts"]!.AsArray());
        var refresh = (await player.PostAsync("/refresh")).Ok();
        foreach (var key in new[] { "profile", "state", "levels", "friends", "time" }) Assert.True(refresh.ContainsKey(key), key);
        Assert.True((await player.SendAsync(HttpMethod.Delete, "/flags/forest01", null)).Ok().ContainsKey("levels"));
        // An unknown level is told apart from a level that merely has no flag, which succeeds in
        // the line above.
        Assert.Equal(HttpStatusCode.NotFound, (await player.SendAsync(HttpMethod.Delete, "/flags/nosuchlevel", null)).Status);
        var eventBody = new JsonObject { ["uuid"] = Guid.NewGuid().ToString("D"), ["event"] = "ad.show", ["value"] = 0, ["placement"] = "end" };
        Assert.True((await player.PostAsync("/event", eventBody)).Ok().ContainsKey("time"));
        (await player.PostAsync("/attribution", new JsonObject { ["idfa"] = "abc", ["lat"] = false })).Ok();
        (await player.PostAsync("/register_device", new JsonObject { ["msgService"] = "fcm", ["msgToken"] = "token" })).Ok();
        (await player.PostAsync("/deferred_app_link", new JsonObject { ["appLink"] = "https://x.example/i/ABCDEFGH" })).Ok();
        // This address hangs off the server's root and not off Master, so the URL is built by
        // hand.
        var build = await player.SendUrlAsync(HttpMethod.Get, server.Server.BaseAddress + "/rabbithole/cloudbuild/check/android", null);
        Assert.Equal(0, build.Ok()["build"]!.GetValue<int>());
    }

    [Fact]
    public async Task ResetGivesANewDeviceAndAFreshState()
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        await player.StartAsync();
        await player.RideAsync("forest01", 500, 30f, true, coins: 50);
        // The reply names a new device id, which the client has to take over.
        var reply = (await player.PostAsync("/reset", new JsonObject { ["state"] = Player.EmptyState() })).Ok();
        var device = Guid.Parse(reply["device"]!.GetValue<string>());
        Assert.NotEqual(player.Device, device);
        // The player object still holds the old device, which the reset has locked out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.PostAsync("/refresh")).Status);
        player.Device = device;
        var start = await player.StartAsync();
        Assert.Equal(0, start["state"]!["coins"]!.GetValue<int>());
        // The reset removes the ride from the leaderboard as well, so the level has no rows
        // although it was finished before.
        Assert.Empty((await player.LeaderboardAsync("forest01", "global")).Ok()["rows"]!.AsArray());
    }
}
