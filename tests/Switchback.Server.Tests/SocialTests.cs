/*
 * Runs friend invites, friend duels and random duels end to end over HTTP, with a server started
 * for each test and players created from it. Players find each other through invite codes, and
 * most checks read the friends list, where each side has its own entry for the other. The duel
 * tests follow a strict order: fetch the duel, ride with the level, vehicle and upgrades it gave,
 * then look at both players' entries. Later steps depend on the state left by earlier ones, so
 * statements can't be moved freely.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Switchback.Server.Tests;

public class SocialTests
{
    public static TheoryData<string> EngineNames => Engines.All();

    /// <summary>
    /// Gives null when no friend carries the invite and throws when two do, so every lookup also
    /// checks that the entry is not duplicated.
    /// </summary>
    private static JsonObject? FriendEntry(JsonObject reply, string invite) =>
        reply["friends"]!.AsArray().Select(f => f!.AsObject()).SingleOrDefault(f => f["invite"]!.GetValue<string>() == invite);

    /// <summary>
    /// Posts a fresh refresh on each call, so the list shows the state at that moment; a reply kept
    /// from earlier does not follow later changes.
    /// </summary>
    private static async Task<JsonObject> FriendsOf(Player p) => (await p.PostAsync("/refresh")).Ok();

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task AnInviteLinkMakesFriendsWithARewardForTheInviter(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var host = server.NewPlayer();
        await host.StartAsync();
        var guest = server.NewPlayer();
        await guest.StartAsync($"https://switchback.example/i/{host.Invite}");

        // Only the inviter has a reward waiting: 5 in the host's entry for the guest, and 0 in the
        // guest's entry for the host below.
        var hostView = FriendEntry(await FriendsOf(host), guest.Invite)!;
        Assert.Equal((5, true, false, "play"), (hostView["reward"]!.GetValue<int>(), hostView["badge"]!.GetValue<bool>(),
            hostView["deleted"]!.GetValue<bool>(), hostView["duel"]!.GetValue<string>()));
        // Only the presence of these keys is checked, since their values are not fixed by this
        // scenario.
        foreach (var key in new[] { "nick", "avatar", "random", "wins", "losses" }) Assert.True(hostView.ContainsKey(key), key);
        Assert.Equal(0, FriendEntry(await FriendsOf(guest), host.Invite)!["reward"]!.GetValue<int>());

        // Opening the link again, or one's own link, changes nothing.
        await guest.StartAsync($"https://switchback.example/i/{host.Invite}");
        // The host opens its own link here, through the url of a refresh instead of a start.
        await host.PostAsync("/refresh", new JsonObject { ["url"] = $"https://switchback.example/i/{host.Invite}" });
        // One entry rules out both a second copy of the guest and an entry of the host for itself.
        Assert.Single((await FriendsOf(host))["friends"]!.AsArray());

        var collect = (await host.SendAsync(HttpMethod.Delete, $"/friend/{guest.Invite}/reward", null)).Ok();
        Assert.True(collect["success"]!.GetValue<bool>());
        // Collecting twice is not an HTTP error: the second reply just says success is false, and
        // the balance below stays at 5 gems, not 10.
        Assert.False((await host.SendAsync(HttpMethod.Delete, $"/friend/{guest.Invite}/reward", null)).Ok()["success"]!.GetValue<bool>());
        Assert.Equal(5, (await host.StateAsync())["gems"]!.GetValue<int>());
        // An unknown invite is told apart from a reward already collected: it gives 404 instead of
        // success false.
        Assert.Equal(HttpStatusCode.NotFound, (await host.SendAsync(HttpMethod.Delete, "/friend/ZZZZZZZZ/reward", null)).Status);

        // Both players need a ride on the level before the friends board can show two rows, the
        // host's own and the guest's.
        await guest.RideAsync("forest01", 300, 20f, false);
        await host.RideAsync("forest01", 200, 20f, false);
        var board = (await host.LeaderboardAsync("forest01", "friends")).Ok();
        Assert.Equal(2, board["rows"]!.AsArray().Count);

        var removed = (await host.SendAsync(HttpMethod.Patch, $"/friend/{guest.Invite}", new JsonObject { ["deleted"] = true })).Ok();
        Assert.True(FriendEntry(removed, guest.Invite)!["deleted"]!.GetValue<bool>());
        // Marking the friend deleted takes the guest's row off the host's board and leaves one,
        // while the entry itself stays in the list with its flag set.
        Assert.Single((await host.LeaderboardAsync("forest01", "friends")).Ok()["rows"]!.AsArray());
        Assert.False(FriendEntry(await FriendsOf(guest), host.Invite)!["deleted"]!.GetValue<bool>()); // only one's own side changes
        var restored = (await host.SendAsync(HttpMethod.Patch, $"/friend/{guest.Invite}", new JsonObject { ["deleted"] = false })).Ok();
        Assert.False(FriendEntry(restored, guest.Invite)!["deleted"]!.GetValue<bool>());
        // The flag must be a JSON boolean; the string "yes" is refused with 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await host.SendAsync(HttpMethod.Patch, $"/friend/{guest.Invite}", new JsonObject { ["deleted"] = "yes" })).Status);
    }

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task AFriendDuelRunsToItsResult(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var host = server.NewPlayer();
        await host.StartAsync();
        var guest = server.NewPlayer();
        await guest.StartAsync($"https://switchback.example/i/{host.Invite}");
        // The host rides forest01 before asking for a duel, and the duel is then expected on that
        // same level.
        await host.RideAsync("forest01", 600, 30f, true);

        var duel = (await host.GetAsync($"/duel/{guest.Invite}")).Ok()["duel"]!.AsObject();
        var uuid = Guid.Parse(duel["uuid"]!.GetValue<string>());
        var level = duel["level"]!.GetValue<string>();
        var vehicle = duel["vehicle"]!.GetValue<string>();
        // The duel dictates the upgrades as well as the level and vehicle, so these values go into
        // every later ride for it.
        var upgrades = duel["upgrades"]!.AsArray().Select(u => u!.GetValue<int>()).ToArray();
        Assert.Equal("forest01", level);
        Assert.Equal(guest.LastStart!["profile"]!["nick"]!.GetValue<string>(), duel["opponentName"]!.GetValue<string>());
        // Nobody has ridden yet, so the duel holds neither player's ride.
        Assert.False(duel.ContainsKey("ride") || duel.ContainsKey("opponentRide"));

        // A ride that does not match the duel is refused and the duel stays open.
        var wrong = Player.RideBody(Guid.NewGuid(), level, 500, 20f, true, vehicle: "bulldog", upgrades: upgrades, duel: uuid);
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("/ride", wrong)).Status);

        var hostRide = Guid.NewGuid();
        var reply = (await host.PostAsync("/ride", Player.RideBody(hostRide, level, 600, 28.5f, true, coins: 20, vehicle: vehicle, upgrades: upgrades, duel: uuid))).Ok();
        Assert.True(reply["upload"]!.GetValue<bool>());
        // Once the host has ridden, its entry moves from an open duel to "ping", meaning the guest
        // can now be notified.
        Assert.Equal("ping", FriendEntry(reply, guest.Invite)!["duel"]!.GetValue<string>());
        (await host.UploadGhostAsync(hostRide, Player.GhostFile(vehicle))).Ok();
        Assert.Equal(0, (await host.StateAsync())["coins"]!.GetValue<int>()); // duel rides earn no coins
        // Asking for the duel again after riding answers 200 with an error object in the body, so
        // a client has to look at the body and not just the status.
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync($"/duel/{guest.Invite}")).Status);
        Assert.True((await host.GetAsync($"/duel/{guest.Invite}")).Ok().ContainsKey("error"));

        var pinged = (await host.PostAsync($"/duel/{guest.Invite}/ping")).Ok();
        // The ping moves the host from "ping" to "wait", and the guest's entry shows "play" with a
        // badge.
        Assert.Equal("wait", FriendEntry(pinged, guest.Invite)!["duel"]!.GetValue<string>());
        var guestView = FriendEntry(await FriendsOf(guest), host.Invite)!;
        Assert.Equal(("play", true), (guestView["duel"]!.GetValue<string>(), guestView["badge"]!.GetValue<bool>()));

        var guestDuel = (await guest.GetAsync($"/duel/{host.Invite}")).Ok()["duel"]!.AsObject();
        // The guest is handed the same duel by uuid, now with the host's ride in it: 28.5 seconds
        // and the address of the uploaded ghost.
        Assert.Equal(uuid.ToString("D"), guestDuel["uuid"]!.GetValue<string>());
        var opponentRide = guestDuel["opponentRide"]!.AsObject();
        Assert.Equal(hostRide.ToString("D"), opponentRide["uuid"]!.GetValue<string>());
        Assert.Equal(28.5, opponentRide["time"]!.GetValue<double>(), 3);
        Assert.Equal($"{server.Server.BaseAddress}/ghosts/{hostRide:D}", opponentRide["ghost"]!.GetValue<string>());
        Assert.Equal("overalls", opponentRide["outfit"]!.GetValue<string>());

        // The guest's 350 in 40 seconds, with the last flag false, loses to the host's 600 in 28.5
        // seconds with it true. That gives the host 1 win and 0 losses, the guest the reverse, and
        // the host's entry returns to "play".
        await guest.RideAsync(level, 350, 40f, false, vehicle: vehicle, upgrades: upgrades, duel: uuid);
        var after = await FriendsOf(host);
        var entry = FriendEntry(after, guest.Invite)!;
        Assert.Equal((1, 0, "play"), (entry["wins"]!.GetValue<int>(), entry["losses"]!.GetValue<int>(), entry["duel"]!.GetValue<string>()));
        var theirs = FriendEntry(await FriendsOf(guest), host.Invite)!;
        Assert.Equal((0, 1), (theirs["wins"]!.GetValue<int>(), theirs["losses"]!.GetValue<int>()));
        // Level, vehicle and upgrades all match here and the ride would beat the host's, yet it is
        // refused because the duel already has its result.
        Assert.Equal(HttpStatusCode.BadRequest,
            (await guest.PostAsync("/ride", Player.RideBody(Guid.NewGuid(), level, 900, 10f, true, vehicle: vehicle, upgrades: upgrades, duel: uuid))).Status);

        // Posting to the finished duel's uuid returns the friends list without a duel.
        var next = (await guest.PostAsync($"/duel/{uuid:D}")).Ok();
        Assert.False(next.ContainsKey("duel"));
        Assert.True(next.ContainsKey("friends"));
        var outsider = server.NewPlayer();
        await outsider.StartAsync();
        // A player outside the duel gets 404 for its uuid, whereas asking for a duel with someone
        // who is not a friend is answered with an error object in the body.
        Assert.Equal(HttpStatusCode.NotFound, (await outsider.PostAsync($"/duel/{uuid:D}")).Status);
        Assert.True((await outsider.GetAsync($"/duel/{host.Invite}")).Ok().ContainsKey("error"));
    }

    [Fact]
    public async Task RandomDuelsPairStrangersAndMakeThemFriends()
    {
        await using var server = await TestServer.StartAsync();
        var first = server.NewPlayer();
        await first.StartAsync();
        var duel = (await first.GetAsync("/duel/random")).Ok()["duel"]!.AsObject();
        Assert.False(duel.ContainsKey("opponentRide"));
        var uuid = Guid.Parse(duel["uuid"]!.GetValue<string>());
        var level = duel["level"]!.GetValue<string>();
        var upgrades = duel["upgrades"]!.AsArray().Select(u => u!.GetValue<int>()).ToArray();
        Assert.Equal("random", (await FriendsOf(first))["friends"]!.AsArray()[0]!["invite"]!.GetValue<string>());

        // Asking again before riding gives the same duel; after riding, a notice to wait.
        Assert.Equal(uuid.ToString("D"), (await first.GetAsync("/duel/random")).Ok()["duel"]!["uuid"]!.GetValue<string>());
        await first.RideAsync(level, 600, 33f, true, vehicle: duel["vehicle"]!.GetValue<string>(), upgrades: upgrades, duel: uuid);
        var wait = (await first.GetAsync("/duel/random")).Ok();
        Assert.Equal("Waiting for an opponent", wait["error"]!["title"]!.GetValue<string>());

        var second = server.NewPlayer();
        await second.StartAsync();
        var joined = (await second.GetAsync("/duel/random")).Ok()["duel"]!.AsObject();
        // The second player gets the waiting duel instead of a new one, which is why the first
        // player's upgrades can be reused for the ride below.
        Assert.Equal(uuid.ToString("D"), joined["uuid"]!.GetValue<string>());
        Assert.Equal(33, joined["opponentRide"]!["time"]!.GetValue<double>(), 3);
        Assert.True(joined["opponentRide"]!.AsObject().ContainsKey("ghost")); // required, null while no ghost was uploaded
        // The indexer also gives null for a missing key, so this line proves a null ghost only
        // together with the key check before it.
        Assert.Null(joined["opponentRide"]!["ghost"]);

        await second.RideAsync(level, 600, 31f, true, vehicle: joined["vehicle"]!.GetValue<string>(), upgrades: upgrades, duel: uuid);
        var list = (await FriendsOf(first))["friends"]!.AsArray();
        // A single entry shows that the "random" one was replaced by the real opponent and not
        // kept beside it.
        var friend = Assert.Single(list)!.AsObject();
        Assert.Equal(second.Invite, friend["invite"]!.GetValue<string>());
        Assert.True(friend["random"]!.GetValue<bool>());
        // Both rides have the same distance, so time decides: 31 seconds beats 33, and the first
        // player takes the loss.
        Assert.Equal((0, 1), (friend["wins"]!.GetValue<int>(), friend["losses"]!.GetValue<int>()));
    }
}
