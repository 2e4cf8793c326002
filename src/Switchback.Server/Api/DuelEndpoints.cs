/*
 * Serves the duel routes: fetching or creating a duel, reminding a friend, and finding the next
 * duel to ride. Each handler opens a PlayerRequest, which supplies the caller's profile and the
 * store session, and works on duel records through that store. DuelJsonAsync then describes a duel
 * from the caller's side, so the two players get different replies for the same record. Rides are
 * only read here, never recorded.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Model;
using Switchback.Server.Storage;

namespace Switchback.Server.Api;

/// <summary>
/// Duels with friends and random opponents. A duel fixes the level, vehicle and upgrades when it is created;
/// each side rides once; when both rides are in, the tallies change and a random pairing becomes a friendship.
/// </summary>
public static class DuelEndpoints
{
    /// <summary>
    /// The guid constraint lets the last route match only a duel's UUID, while the first two take
    /// an invite code or, for GetDuel, the word "random".
    /// </summary>
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/duel/{invite}", GetDuel);
        api.MapPost("/duel/{invite}/ping", Ping);
        api.MapPost("/duel/{duel:guid}", NextDuel);
    }

    /// <summary>
    /// Answers with a title and message for the player through Replies.Json, instead of throwing a
    /// ClientErrorException.
    /// </summary>
    private static IResult Refuse(ServerContext server, string title, string message) =>
        Replies.Json(new JsonObject { ["error"] = Replies.Message(title, message) }, server.Now);

    private static async Task<IResult> GetDuel(HttpContext http, ServerContext server, string invite)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var store = request.Store;
        var me = request.Profile;
        var now = server.Now;
        DuelRecord? duel;
        if (invite == "random")
        {
            var open = await store.OpenDuelsOfAsync(me.Id);
            // A random duel the caller has not ridden yet is handed out again, so repeated
            // requests do not pile up new ones.
            duel = open.FirstOrDefault(d => d.Random && d.RideOf(me.Id) is null);
            // At this point the caller has ridden all their open random duels; one without a
            // second player means they must wait. Duels that already have an opponent do not block
            // a new one.
            if (duel is null && open.Any(d => d.Random && d.BId is null))
                return Refuse(server, "Waiting for an opponent", "Your random duel is waiting for an opponent. Try again later.");
            // Joining a waiting duel comes before creating one, so a new duel is made only when
            // there is none to take.
            duel ??= await JoinRandomAsync(server, store, me.Id);
            if (duel is null)
            {
                duel = NewDuel(server, me, null, now);
                duel.Random = true;
                await store.InsertDuelAsync(duel);
            }
        }
        else
        {
            // Codes match in either letter case, and a malformed one skips the lookup. An unknown
            // code and a player who is not a friend get the same answer.
            var code = invite.ToUpperInvariant();
            var friend = Rules.InviteCodes.IsWellFormed(code) ? await store.FindProfileByInviteAsync(code) : null;
            var record = friend is null ? null : await store.GetFriendAsync(me.Id, friend.Id);
            if (friend is null || record is null) return Refuse(server, "Unknown friend", "This player is not on your friends list.");
            if (record.Deleted) return Refuse(server, "Removed friend", "Restore this friend to duel them.");
            duel = await store.FindOpenDuelAsync(me.Id, friend.Id);
            // The open duel between two friends is reused. If the caller has ridden it, they must
            // wait for the friend instead of starting another.
            if (duel is { } open && open.RideOf(me.Id) is not null)
                return Refuse(server, "Duel sent", "Your friend has not ridden your duel yet.");
            if (duel is null)
            {
                duel = NewDuel(server, me, friend, now);
                await store.InsertDuelAsync(duel);
            }
        }
        return Replies.Json(new JsonObject { ["duel"] = await DuelJsonAsync(server, http.Request, store, duel, me.Id) }, now);
    }

    /// <summary>Takes the oldest random duel that another player has ridden and nobody has joined.</summary>
    private static async Task<DuelRecord?> JoinRandomAsync(ServerContext server, IStoreSession store, long me)
    {
        // Two players may pick the same duel; the store reports a conflict to the one who saves
        // too late, who then searches again. After five lost attempts the result is null and the
        // caller creates a duel of their own.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var duel = await store.FindJoinableRandomDuelAsync(me);
            if (duel is null) return null;
            duel.BId = me;
            try
            {
                await store.UpdateDuelAsync(duel);
                return duel;
            }
            catch (StoreConflictException)
            {
                // Someone else joined it first; look for another.
            }
        }
        return null;
    }

    /// <summary>A new duel on a level both players can ride, with the challenger's latest vehicle and its upgrades.</summary>
    private static DuelRecord NewDuel(ServerContext server, ProfileRecord me, ProfileRecord? opponent, long now)
    {
        var config = server.Config;
        // Candidates are configured levels on which the challenger, and the opponent if there is
        // one, has a score entry.
        var levels = config.Levels.Select(l => l.Id)
            .Where(l => me.Doc.Scores.ContainsKey(l) && (opponent is null || opponent.Doc.Scores.ContainsKey(l)))
            .ToList();
        // Levels the challenger has completed are preferred. If both have scores on B and C and
        // the challenger completed only C, the duel is on C; with none completed it is B or C at
        // random; with no shared level it is the first configured one.
        var completed = levels.Where(l => me.Doc.Scores[l].Completed).ToList();
        var pool = completed.Count > 0 ? completed : levels;
        var level = pool.Count > 0 ? pool[Random.Shared.Next(pool.Count)] : config.Levels[0].Id;
        // Falls back to the free vehicle when there is no last ride or the profile no longer has
        // that vehicle.
        var vehicle = me.Doc.LastRide is { } last && me.Doc.Vehicle(last.Vehicle) is { } v ? v : me.Doc.Vehicle(config.FreeVehicle);
        // Upgrades are cloned, so later changes to the player's vehicle leave the duel as it was.
        // If the profile lacks even the free vehicle, its id is used with all four upgrades at 1.
        return new DuelRecord
        {
            Uuid = Guid.NewGuid(),
            Level = level,
            Vehicle = vehicle?.Id ?? config.FreeVehicle,
            Upgrades = (int[])(vehicle?.Upgrades ?? new[] { 1, 1, 1, 1 }).Clone(),
            AId = me.Id,
            BId = opponent?.Id,
            Created = now,
        };
    }

    /// <summary>
    /// Describes the duel as seen by the player me. Optional parts are left out when absent: the
    /// opponent's name and avatar while nobody has joined, and each ride until it exists.
    /// </summary>
    public static async Task<JsonObject> DuelJsonAsync(ServerContext server, HttpRequest http, IStoreSession store, DuelRecord duel, long me)
    {
        var o = new JsonObject
        {
            ["uuid"] = duel.Uuid.ToString("D"),
            ["level"] = duel.Level,
            ["vehicle"] = duel.Vehicle,
            ["upgrades"] = new JsonArray(duel.Upgrades.Select(u => (JsonNode)u).ToArray()),
            ["wins"] = 0,
            ["losses"] = 0,
        };
        if (duel.OpponentOf(me) is { } opponentId && await store.FindProfileByIdAsync(opponentId) is { } opponent)
        {
            o["opponentName"] = opponent.Nick;
            o["opponentAvatar"] = opponent.Avatar;
            // Opponents without a friend record keep the zero tallies set above.
            if (await store.GetFriendAsync(me, opponentId) is { } record)
            {
                o["wins"] = record.Wins;
                o["losses"] = record.Losses;
            }
        }
        if (duel.RideOf(me) is { } mine && await store.FindRideAsync(mine) is { } myRide)
            o["ride"] = RideJson(server, http, myRide, false);
        // Only the opponent's ride carries outfit, headgear and livery.
        if (duel.OpponentRideOf(me) is { } theirs && await store.FindRideAsync(theirs) is { } theirRide)
            o["opponentRide"] = RideJson(server, http, theirRide, true);
        return o;
    }

    private static JsonObject RideJson(ServerContext server, HttpRequest http, RideRecord ride, bool styles)
    {
        var o = Replies.Score(ride);
        o["uuid"] = ride.Uuid.ToString("D");
        // The ghost key is present even without a ghost, with a null value, whereas missing styles
        // are left out.
        o["ghost"] = ride.HasGhost ? server.GhostUrl(http, ride.Uuid) : null;
        if (styles)
        {
            if (ride.Outfit is not null) o["outfit"] = ride.Outfit;
            if (ride.Headgear is not null) o["headgear"] = ride.Headgear;
            if (ride.Livery is not null) o["livery"] = ride.Livery;
        }
        return o;
    }

    private static async Task<IResult> Ping(HttpContext http, ServerContext server, string invite)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var (friend, _) = await FriendEndpoints.FriendOfAsync(request, invite);
        var me = request.Profile.Id;
        var duel = await request.Store.FindOpenDuelAsync(me, friend.Id);
        // A reminder is recorded only if the caller has ridden, the friend has not, and the
        // caller's ping time is still 0, so each side can remind once per duel. Otherwise nothing
        // changes and the reply is still the friends list.
        if (duel is not null && duel.RideOf(me) is not null && duel.OpponentRideOf(me) is null && duel.PingOf(me) == 0)
        {
            if (duel.IsSideA(me)) duel.APing = server.Now;
            else duel.BPing = server.Now;
            try
            {
                await request.Store.UpdateDuelAsync(duel);
            }
            catch (StoreConflictException)
            {
                // The friend rode meanwhile; the reminder is moot.
            }
        }
        return Replies.Json(new JsonObject { ["friends"] = await Social.FriendsAsync(request.Store, request.Profile) }, server.Now);
    }

    /// <summary>After a duel ride: the next duel that waits for the player (an opponent has ridden it), if any.</summary>
    private static async Task<IResult> NextDuel(HttpContext http, ServerContext server, Guid duel)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var me = request.Profile.Id;
        var current = await request.Store.FindDuelAsync(duel);
        // A duel between other players gets the same 404 as one that does not exist.
        if (current is null || (current.AId != me && current.BId != me)) throw ClientErrorException.NotFound("unknown duel");
        var reply = new JsonObject { ["friends"] = await Social.FriendsAsync(request.Store, request.Profile) };
        // Skips the duel just ridden and takes the first open one where the opponent has ridden
        // and the caller has not. Without one, the reply has no duel key.
        var next = (await request.Store.OpenDuelsOfAsync(me))
            .FirstOrDefault(d => d.Uuid != duel && d.RideOf(me) is null && d.OpponentRideOf(me) is not null);
        if (next is not null) reply["duel"] = await DuelJsonAsync(server, http.Request, request.Store, next, me);
        return Replies.Json(reply, server.Now);
    }
}
