/*
 * Takes in finished rides and their ghost files over HTTP. A report is parsed into a ride record
 * and then either settles a duel or pays coins, merges scores and competes for the level's
 * leaderboard. An ordinary ride first changes the profile in memory, then saves it before the
 * leaderboard entry; the ride itself is inserted last in the same store write. A conflict on the
 * profile is first handled inside that write, then by repeating the whole unit of work. The reply
 * says whether a ghost is wanted, and the upload route accepts one only for a ride stored with
 * that flag.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Config;
using Switchback.Server.Model;
using Switchback.Server.Rules;
using Switchback.Server.Storage;

namespace Switchback.Server.Api;

/// <summary>Ride reports and ghost uploads: best scores, coins, leaderboard entries and duel rides.</summary>
public static class RideEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/ride", ReportRide);
        api.MapPost("/ride/{ride:guid}/ghost", UploadGhost);
    }

    /// <summary>
    /// Turns the request body into a ride record without touching storage, so a bad report fails
    /// before any write. Coins get only a coarse bound here; the level's own limit is applied
    /// later, in PrepareOrdinaryRide.
    /// </summary>
    private static RideRecord ReadRide(JsonBody body, ServerConfig config, long profile, long now)
    {
        var level = body.String("level", 64);
        if (!config.IsLevel(level)) throw ClientErrorException.BadRequest("unknown level");
        var vehicle = body.String("vehicle", 64);
        if (config.Vehicle(vehicle) is null) throw ClientErrorException.BadRequest("unknown vehicle");
        var cause = body.String("cause", 16);
        var ride = new RideRecord
        {
            Uuid = body.Guid("uuid"),
            ProfileId = profile,
            Level = level,
            Vehicle = vehicle,
            Upgrades = body.IntArray("upgrades", 4, 1, config.MaxUpgradeLevel),
            Outfit = body.OptString("outfit", 64),
            Headgear = body.OptString("headgear", 64),
            Livery = body.OptString("livery", 64),
            Cause = cause,
            Progress = (float)body.Double("progress", 0, 1),
            Completed = body.Bool("completed"),
            Distance = body.Int("distance", 0, config.MaxRideDistance),
            Time = (float)body.Double("time", 0, config.MaxRideTime),
            Coins = body.Int("coins", 0, 1_000_000),
            Star1 = body.OptBool("star1") ?? false,
            Star2 = body.OptBool("star2") ?? false,
            Star3 = body.OptBool("star3") ?? false,
            Duel = body.OptGuid("duel"),
            Created = now,
        };
        // The results of these reads are dropped: none of these values reaches the ride record or
        // the reply.
        body.OptInt("refueled", 0, 10_000);
        body.OptInt("coasted", 0, 10_000);
        body.OptBool("trivial");
        foreach (var key in new[] { "gpuAvgFrameTime", "gpu90pFrameTime", "gpuSlowFrameRate", "gpuAvgLoad" }) body.OptDouble(key, -1e9, 1e9);
        body.OptLong("timestamp");
        body.OptObject("state");
        if (ride.Uuid == Guid.Empty) throw ClientErrorException.BadRequest("\"uuid\" is empty");
        // An empty duel id counts as no duel. Later code tests only for null, so without this the
        // ride would be sent down the duel path.
        if (ride.Duel == Guid.Empty) ride.Duel = null;
        // The rank follows the cause, not the "completed" flag: a ride reported as completed with
        // any cause but "finish" is ranked as unfinished.
        ride.Finished = cause == "finish";
        ride.SortKey = RankKey.For(ride.Finished, ride.Distance, ride.Time);
        return ride;
    }

    private static async Task<IResult> ReportRide(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        // Taken once, so that the ride, the last-ride note, the leaderboard entry and a resolved
        // duel carry the same time even after retries.
        var now = server.Now;
        var ride = ReadRide(await JsonBody.ReadAsync(http.Request), server.Config, request.Profile.Id, now);
        var store = request.Store;

        var existing = await store.FindRideAsync(ride.Uuid);
        if (existing is not null)
        {
            // A repeated report (the client never retries, but a proxy might): answer as before, change nothing.
            if (existing.ProfileId != request.Profile.Id) throw ClientErrorException.BadRequest("ride belongs to someone else");
            // The ghost is asked for again if it never arrived, so a client that lost the first
            // reply can still send it. No standing is passed, so the reply reads it from the
            // store.
            return await RideReplyAsync(server, request, existing, existing.UploadWanted && !existing.HasGhost, now);
        }

        // Each attempt runs the whole block again with the same ride object; a conflict on the
        // eighth attempt is passed on to the caller.
        var (upload, standing) = await server.RetryAsync(async () =>
        {
            // Everything that needs no writing is done before taking the writer's lock.
            BestRide? current = null;
            var ahead = 0;
            if (ride.Duel is null)
            {
                // Changes the profile in memory before anything is saved, which is why the catch
                // below has to reload it.
                PrepareOrdinaryRide(server, request.Profile, ride, now);
                current = await store.GetBestAsync(request.Profile.Id, ride.Level);
                // Counts from the better (lower) of the new and the stored key, which gives the
                // player's rank after this ride whether or not it improves. With a stored key of
                // 300 and a ride of 500, it counts from 300; with no stored best, from 500.
                ahead = await store.CountAheadAsync(ride.Level, Math.Min(ride.SortKey, current?.SortKey ?? long.MaxValue), null);
            }
            try
            {
                return await store.WriteAsync(async write =>
                {
                    (bool, LevelStanding?) result;
                    if (ride.Duel is { } duelId)
                    {
                        // A duel ride pays no coins and touches neither scores nor leaderboard.
                        // The null standing makes the reply look up the stored best instead.
                        result = (await ApplyDuelRideAsync(write, request, ride, duelId, now), null);
                    }
                    else
                    {
                        try
                        {
                            await write.UpdateProfileAsync(request.Profile);
                        }
                        catch (StoreConflictException)
                        {
                            // Another write of this player came first (perhaps just before, in the same batch):
                            // start again from what the writer sees, without leaving the write.
                            var fresh = await write.FindProfileByIdAsync(request.Profile.Id) ?? throw ClientErrorException.Unauthorized();
                            // The steps below and the reply read request.Profile, so it must point
                            // to the fresh record before they run.
                            request.Use(fresh);
                            // The fresh record has none of this ride's coins or scores, so they
                            // are applied again, and the best and the rank are read again because
                            // the other write may have changed them. A second conflict leaves the
                            // write and reaches RetryAsync.
                            PrepareOrdinaryRide(server, fresh, ride, now);
                            current = await write.GetBestAsync(fresh.Id, ride.Level);
                            ahead = await write.CountAheadAsync(ride.Level, Math.Min(ride.SortKey, current?.SortKey ?? long.MaxValue), null);
                            await write.UpdateProfileAsync(fresh);
                        }
                        result = await WriteBestAsync(write, request.Profile, ride, current, ahead, now);
                    }
                    // Must be set before the insert: UploadGhost later reads this flag from the
                    // stored ride.
                    ride.UploadWanted = result.Item1;
                    // Catches the same ride reported twice at once, when both requests passed the
                    // lookup above before either had inserted it.
                    if (!await write.InsertRideAsync(ride)) throw ClientErrorException.BadRequest("ride already reported");
                    return result;
                });
            }
            catch
            {
                // Drops the changes made in memory. Otherwise a retry would add them twice: 100
                // coins plus a ride of 30 would become 160 instead of 130.
                await request.ReloadAsync();
                throw;
            }
        });
        return await RideReplyAsync(server, request, ride, upload, now, standing);
    }

    /// <summary>Coins within the level's limit and the best-score merge with unlocking, on the player's document.</summary>
    private static void PrepareOrdinaryRide(ServerContext server, ProfileRecord profile, RideRecord ride, long now)
    {
        var config = server.Config;
        var doc = profile.Doc;
        // Only the payout is capped. With a limit of 2000, a claim of 5000 pays 2000, while the
        // stored ride keeps 5000.
        var coins = Math.Min(ride.Coins, config.RideCoinLimit(ride.Level));
        if (coins < ride.Coins)
            server.Log.LogInformation("ride coins capped for player {Player}: {Claimed} on {Level}", profile.Id, ride.Coins, ride.Level);
        // Added as long and then clamped, since an int sum would wrap: 2,147,483,600 plus 100
        // stays at 2,147,483,647.
        doc.Coins = (int)Math.Min(int.MaxValue, (long)doc.Coins + coins);
        if (!doc.Scores.TryGetValue(ride.Level, out var best))
        {
            // Played without an unlock the server saw (for example bought or unlocked offline): take it as unlocked.
            best = new ScoreRecord();
            doc.Scores[ride.Level] = best;
        }
        ScoreRules.Merge(best, ride);
        // Runs after the merge so that it works on scores that already include this ride.
        StateReader.Normalise(config, doc);
        doc.LastRide = new LastRideInfo { Ride = ride.Uuid.ToString("D"), Level = ride.Level, Vehicle = ride.Vehicle, Coins = coins, At = now };
        if (ride.Outfit is not null) doc.Outfit = ride.Outfit;
        if (ride.Headgear is not null) doc.Headgear = ride.Headgear;
        // Comes after the last change to the document and before the callers save it, so new
        // changes belong above this call.
        profile.Seal();
    }

    /// <summary>
    /// The leaderboard entry, after the profile was written. True when the ride is the player's new best (its
    /// ghost is then wanted). The profile's revision check makes a player's concurrent rides take turns, so the
    /// best ride read before the write is still the stored one.
    /// </summary>
    private static async Task<(bool, LevelStanding?)> WriteBestAsync(Storage.IStoreSession store, ProfileRecord profile, RideRecord ride,
        BestRide? current, int ahead, long now)
    {
        // Lower keys are better, and a tie keeps the older ride: equal keys bring no new entry and
        // no request for a ghost.
        if (current is not null && current.SortKey <= ride.SortKey)
        {
            // The player sees the level's standing after every ride: that is the rank the flag compares with.
            if (ahead + 1 != current.SeenRank) await store.SetSeenRankAsync(profile.Id, ride.Level, ahead + 1);
            return (false, new LevelStanding(ride.Level, ahead, ahead + 1));
        }
        // The store's answer, not the comparison above, decides whether the ghost is wanted.
        // SeenRank starts at the rank the reply shows, so the player has already seen it.
        var improved = await store.UpsertBestIfBetterAsync(new BestRide
        {
            Level = ride.Level,
            ProfileId = profile.Id,
            Ride = ride.Uuid,
            SortKey = ride.SortKey,
            Distance = ride.Distance,
            Time = ride.Time,
            Progress = ride.Progress,
            Finished = ride.Finished,
            Vehicle = ride.Vehicle,
            Outfit = ride.Outfit,
            Headgear = ride.Headgear,
            Livery = ride.Livery,
            Country = profile.Country,
            Updated = now,
            SeenRank = ahead + 1,
        }, current);
        return (improved, new LevelStanding(ride.Level, ahead, ahead + 1));
    }

    /// <summary>Attaches the ride to its duel and settles the duel when both rides are in. Duel rides always want their ghost: the opponent races it.</summary>
    private static async Task<bool> ApplyDuelRideAsync(Storage.IStoreSession store, PlayerRequest request, RideRecord ride, Guid duelId, long now)
    {
        var me = request.Profile.Id;
        var duel = await store.FindDuelAsync(duelId) ?? throw ClientErrorException.BadRequest("unknown duel");
        if (duel.AId != me && duel.BId != me) throw ClientErrorException.BadRequest("not your duel");
        // One ride per player and duel: a second one is refused even while the opponent has yet to
        // ride.
        if (duel.Resolved != 0 || duel.RideOf(me) is not null) throw ClientErrorException.BadRequest("duel already ridden");
        // Upgrades are compared position by position, so 1, 2, 3, 4 does not match 1, 2, 4, 3.
        if (duel.Level != ride.Level || duel.Vehicle != ride.Vehicle || !duel.Upgrades.SequenceEqual(ride.Upgrades))
            throw ClientErrorException.BadRequest("ride does not match the duel");

        if (duel.IsSideA(me)) duel.ARide = ride.Uuid;
        else duel.BRide = ride.Uuid;

        // Until an opponent has joined and both sides have ridden, the duel only records this ride
        // and stays open.
        if (duel.ARide is { } aRide && duel.BRide is { } bRide && duel.BId is { } b)
        {
            // The player's own ride is taken from memory because its row is inserted only after
            // this method returns; only the opponent's can be looked up.
            var a = duel.IsSideA(me) ? ride : await store.FindRideAsync(aRide);
            var other = duel.IsSideA(me) ? await store.FindRideAsync(bRide) : ride;
            if (a is not null && other is not null)
            {
                var outcome = ScoreRules.CompareDuel(a, other);
                // Must come before the tallies, which skip a pair without a friend record; two
                // strangers would otherwise lose their first result.
                if (duel.Random) await Social.BefriendRandomAsync(store, duel.AId, b, now);
                await Tally(store, duel.AId, b, outcome);
                // The outcome is seen from side A, positive for A's win, so B gets it with the
                // sign turned: 1 for A is -1 for B.
                await Tally(store, b, duel.AId, -outcome);
            }
            // Set even when a ride could not be found: the duel then closes without a tally.
            duel.Resolved = now;
        }
        await store.UpdateDuelAsync(duel);
        return true;
    }

    /// <summary>
    /// Updates one direction of a friendship, so a result takes two calls with opposite signs. A
    /// draw or a missing friend record changes nothing.
    /// </summary>
    private static async Task Tally(Storage.IStoreSession store, long profile, long opponent, int outcome)
    {
        var friend = await store.GetFriendAsync(profile, opponent);
        if (friend is null || outcome == 0) return;
        if (outcome > 0) friend.Wins++;
        else friend.Losses++;
        await store.UpsertFriendAsync(friend);
    }

    private static async Task<IResult> RideReplyAsync(ServerContext server, PlayerRequest request, RideRecord ride, bool upload, long now,
        LevelStanding? standing = null)
    {
        var reply = new JsonObject { ["upload"] = upload };
        var standings = new Dictionary<string, LevelStanding>(StringComparer.Ordinal);
        // A fresh ordinary ride brings its standing along. Duel rides and repeated reports fall
        // back to the stored best, and without one the standings stay empty.
        if (standing is { } known) standings[ride.Level] = known;
        else if (await request.Store.GetBestAsync(request.Profile.Id, ride.Level) is { } best)
            standings[ride.Level] = new LevelStanding(ride.Level, await request.Store.CountAheadAsync(ride.Level, best.SortKey, null), best.SeenRank);
        reply["levels"] = Replies.Levels(server.Config, request.Profile.Doc, standings, new[] { ride.Level });
        // A duel ride can change the duel state, the tallies or the friendships, so the client
        // gets the list anew.
        if (ride.Duel is not null) reply["friends"] = await Social.FriendsAsync(request.Store, request.Profile);
        return Replies.Json(reply, now);
    }

    private static async Task<IResult> UploadGhost(HttpContext http, ServerContext server, Guid ride)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var bytes = await BodyReader.ReadAsync(http.Request, GhostFileCheck.MaxBytes);
        var record = await request.Store.FindRideAsync(ride);
        // Someone else's ride gets the same answer as an unknown one, so the reply does not reveal
        // that it exists.
        if (record is null || record.ProfileId != request.Profile.Id) throw ClientErrorException.NotFound("unknown ride");
        if (!record.UploadWanted) throw new ClientErrorException(StatusCodes.Status409Conflict, "no ghost wanted for this ride");
        if (GhostFileCheck.Problem(bytes, record.Vehicle) is { } problem) throw ClientErrorException.BadRequest(problem);
        // The write begins only after every check has passed, so a refused file never opens one.
        await request.Store.BeginWriteAsync();
        await request.Store.StoreGhostAsync(record, bytes, server.Now);
        await request.Store.CommitAsync();
        return Replies.Json(new JsonObject(), server.Now);
    }
}
