/*
 * Builds the leaderboard reply for one level and serves ghost files. Get settles which result
 * stands for the player, ranks it against the others, then adds the rows, the player's global rank
 * and one ghost. Friends are ranked in memory as a whole, while the global and country scopes
 * combine a short top list with counts and neighbour lookups from the store. A smaller SortKey is
 * a better result throughout, and Rank relies on lists already sorted that way. GetGhost returns a
 * stored ghost by ride id without opening a PlayerRequest.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Model;

namespace Switchback.Server.Api;

/// <summary>
/// Leaderboards from each player's best ride, in three scopes. The top rows, then (when the player is further
/// down) the player's row between its neighbours; "?ride=" places one of the player's rides instead of their best.
/// One ghost per leaderboard: the nearest better ride with a ghost file, or the best one for a player without a ride.
/// </summary>
public static class LeaderboardEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/leaderboards/{level}/{scope}", Get);
        app.MapGet("/ghosts/{ride:guid}", GetGhost);
    }

    private static async Task<IResult> Get(HttpContext http, ServerContext server, string level, string scope)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        if (!server.Config.IsLevel(level)) throw ClientErrorException.NotFound("unknown level");
        var me = request.Profile;
        var filter = scope switch
        {
            LeaderboardScope.Global => LeaderboardScope.ForGlobal(),
            LeaderboardScope.CountryScope => LeaderboardScope.ForCountry(me.Country),
            LeaderboardScope.Friends => LeaderboardScope.ForFriends(me.Id),
            _ => throw ClientErrorException.NotFound("unknown scope"),
        };
        Guid? placedRide = null;
        if (http.Request.Query.TryGetValue("ride", out var rideText) && rideText.Count > 0 && !string.IsNullOrEmpty(rideText[0]))
            placedRide = Guid.TryParseExact(rideText[0], "D", out var g) ? g : throw ClientErrorException.BadRequest("\"ride\" must be a UUID");

        var store = request.Store;
        var now = server.Now;
        // At least 3, because a player below the top needs three rows (above, own, below) and size
        // - 3 must not go negative.
        var size = Math.Max(3, server.Config.LeaderboardSize);
        var best = await store.GetBestAsync(me.Id, level);

        var mine = best;
        // The ride must be the player's own, on this level and outside a duel; otherwise the reply
        // falls back to the stored best without an error.
        if (placedRide is { } rideId && await store.FindRideAsync(rideId) is { } placed &&
            placed.ProfileId == me.Id && placed.Level == level && placed.Duel is null)
        {
            // Shaped like a stored best so that the ranking code below treats both alike. It
            // exists only for this reply.
            mine = new BestRide
            {
                Level = level, ProfileId = me.Id, Ride = placed.Uuid, SortKey = placed.SortKey, Distance = placed.Distance, Time = placed.Time,
                Progress = placed.Progress, Finished = placed.Finished, Vehicle = placed.Vehicle, Outfit = placed.Outfit,
                Headgear = placed.Headgear, Livery = placed.Livery, Country = me.Country, HasGhost = placed.HasGhost, Updated = placed.Created,
            };
        }
        var myEntry = mine is null ? null : new LeaderboardEntry { Best = mine, Nick = me.Nick, Avatar = me.Avatar };

        var rows = new JsonArray();
        LeaderboardEntry? ghost;
        int? globalAhead = null;
        if (filter.Name == LeaderboardScope.Friends)
        {
            // A friends list is short: rank it whole.
            var others = (await store.FriendsBestsAsync(level, me.Id)).Where(e => e.Best.ProfileId != me.Id).ToList();
            var ranked = Rank(others, myEntry);
            var at = ranked.FindIndex(r => r.Mine);
            // A player without a result has at = -1 and gets the plain top. With size 10 and at =
            // 20, indexes 0 to 6 come first, then 19 to 21; a player in last place simply has no
            // row below.
            var shown = at < size ? ranked.Take(size) : ranked.Take(size - 3).Concat(ranked.Skip(at - 1).Take(3));
            foreach (var r in shown) rows.Add(Row(r.Entry, r.Rank, r.Mine));
            // Takes the closest strictly better friend with a ghost, so ties are passed over.
            // RankedEntry is a struct, so when none matches, LastOrDefault gives a default value
            // whose Entry is null.
            ghost = at < 0
                ? others.FirstOrDefault(e => e.Best.HasGhost)
                : ranked.Take(at).LastOrDefault(r => !r.Mine && r.Entry.Best.HasGhost && r.Entry.Best.SortKey < mine!.SortKey).Entry;
        }
        else
        {
            var country = filter.Country;
            // Counts include the player's own best; a placed ride is ranked against everybody else.
            async Task<int> OthersAhead(long key) =>
                await store.CountAheadAsync(level, key, country) - (best is not null && best.SortKey < key ? 1 : 0);

            var top = await store.TopAsync(level, filter, size, me.Id);
            if (myEntry is null)
            {
                foreach (var r in Rank(top, null)) rows.Add(Row(r.Entry, r.Rank, r.Mine));
            }
            else
            {
                // For a placed ride, the player's own better best does not count: with 5 bests
                // ahead of it, their own among them, the rank is 5, not 6.
                var myRank = await OthersAhead(myEntry.Best.SortKey) + 1;
                // For the stored best in the global scope this count equals the one the rank
                // section needs, so it is kept to save a second query.
                if (country is null && ReferenceEquals(mine, best)) globalAhead = myRank - 1;
                if (myRank <= size)
                {
                    // One row is kept free for the player: size - 1 others plus their own fill the
                    // list, even when they come last in it.
                    foreach (var r in Rank(top.Take(size - 1).ToList(), myEntry)) rows.Add(Row(r.Entry, r.Rank, r.Mine));
                }
                else
                {
                    foreach (var r in Rank(top.Take(size - 3).ToList(), null)) rows.Add(Row(r.Entry, r.Rank, r.Mine));
                    if (await store.NeighbourAsync(level, filter, myEntry.Best.SortKey, true, me.Id) is { } above)
                        rows.Add(Row(above, await OthersAhead(above.Best.SortKey) + 1, false));
                    rows.Add(Row(myEntry, myRank, true));
                    // OthersAhead leaves the player out, so the row below adds 2: one for the
                    // player and one because ranks start at 1. With the player at rank 20 and 19
                    // others ahead, the next one gets 21.
                    if (await store.NeighbourAsync(level, filter, myEntry.Best.SortKey, false, me.Id) is { } below)
                        rows.Add(Row(below, await OthersAhead(below.Best.SortKey) + 2, false));
                }
            }
            ghost = await store.FindGhostEntryAsync(level, filter, mine?.SortKey, me.Id);
        }

        var reply = new JsonObject { ["level"] = level, ["scope"] = scope };
        if (filter.Name == LeaderboardScope.CountryScope) reply["country"] = me.Country;
        reply["rows"] = rows;
        if (best is not null)
        {
            // The rank section describes the stored best among all players, whatever the scope and
            // even when another ride is placed.
            var standing = new LevelStanding(level, globalAhead ?? await store.CountAheadAsync(level, best.SortKey, null), best.SeenRank);
            reply["rank"] = new JsonObject { ["rank"] = standing.Rank, ["flag"] = standing.Flag };
        }

        var personal = false;
        // With no ghost to chase, the player's own best serves if it has a file, marked as
        // personal. Failing that, the ghost key is left out.
        if (ghost is null && best is { HasGhost: true })
        {
            ghost = new LeaderboardEntry { Best = best, Nick = me.Nick, Avatar = me.Avatar };
            personal = true;
        }
        if (ghost is not null) reply["ghost"] = Ghost(server, http.Request, ghost, personal);
        return Replies.Json(reply, now);
    }

    private readonly record struct RankedEntry(LeaderboardEntry Entry, int Rank, bool Mine);

    /// <summary>Entries in order with competition ranks (equal results share a rank), the player's entry merged in after its equals.</summary>
    private static List<RankedEntry> Rank(IReadOnlyList<LeaderboardEntry> others, LeaderboardEntry? mine)
    {
        var merged = others.Select(e => (Entry: e, Mine: false)).ToList();
        if (mine is not null)
        {
            // The player goes before the first strictly worse result, or at the end. Keys 10, 20,
            // 20, 30 with the player at 20 become 10, 20, 20, 20, 30 and get ranks 1, 2, 2, 2, 5.
            var at = merged.FindIndex(e => e.Entry.Best.SortKey > mine.Best.SortKey);
            merged.Insert(at < 0 ? merged.Count : at, (mine, true));
        }
        var ranked = new List<RankedEntry>(merged.Count);
        for (var i = 0; i < merged.Count; i++)
        {
            var rank = i > 0 && merged[i - 1].Entry.Best.SortKey == merged[i].Entry.Best.SortKey ? ranked[i - 1].Rank : i + 1;
            ranked.Add(new RankedEntry(merged[i].Entry, rank, merged[i].Mine));
        }
        return ranked;
    }

    private static JsonObject Row(LeaderboardEntry e, int rank, bool highlighted) => new()
    {
        ["rank"] = rank,
        ["nick"] = e.Nick,
        ["avatar"] = e.Avatar,
        ["vehicle"] = e.Best.Vehicle,
        ["distance"] = e.Best.Distance,
        ["time"] = e.Best.Time,
        ["finished"] = e.Best.Finished,
        ["highlighted"] = highlighted,
    };

    private static JsonObject Ghost(ServerContext server, HttpRequest request, LeaderboardEntry e, bool personalBest)
    {
        var o = new JsonObject
        {
            ["level"] = e.Best.Level,
            ["ride"] = e.Best.Ride.ToString("D"),
            ["url"] = server.GhostUrl(request, e.Best.Ride),
            ["distance"] = e.Best.Distance,
            ["time"] = e.Best.Time,
            ["progress"] = e.Best.Progress,
            ["nick"] = e.Nick,
            ["avatar"] = e.Avatar,
            ["personalBest"] = personalBest,
        };
        if (e.Best.Outfit is not null) o["outfit"] = e.Best.Outfit;
        if (e.Best.Headgear is not null) o["headgear"] = e.Best.Headgear;
        if (e.Best.Livery is not null) o["livery"] = e.Best.Livery;
        return o;
    }

    /// <summary>Ghost files are public (every leaderboard shows them) and never change, so they are served without headers and cached.</summary>
    private static async Task<IResult> GetGhost(HttpContext http, ServerContext server, Guid ride)
    {
        await using var store = await server.Store.OpenAsync(http.RequestAborted);
        var data = await store.GetGhostAsync(ride);
        if (data is null) throw ClientErrorException.NotFound("no such ghost");
        // Set only once the ghost is found, so the 404 above does not get this header. 604800
        // seconds is seven days.
        http.Response.Headers.CacheControl = "public, max-age=604800, immutable";
        return Results.Bytes(data, "application/binary");
    }
}
