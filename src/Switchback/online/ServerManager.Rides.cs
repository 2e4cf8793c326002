/*
 * Reports finished rides, uploads their ghosts and keeps the leaderboards cached per level and
 * scope. Static entry points forward to the live instance and do nothing without one; the instance
 * methods start coroutines that send a request, read the reply and dispose of the request. A ride
 * report marks the level's cached boards Loading while it is under way and Empty afterwards, so
 * the next lookup fetches standings that can include the ride. Every board a fetch yields, failed
 * ones included, goes through CacheLoaderboard, which replaces the cached object and then raises
 * leaderboardStatusChanged.
 */
using System.Collections;
using Switchback.Engine;
using Switchback.Ghosts;

namespace Switchback;

// Ride reports, ghost uploads and the leaderboard cache.
public partial class ServerManager
{
    /// <summary>Rows beyond these are not kept: a screen shows a few dozen at most.</summary>
    public const int MaxLeaderboardRows = 1000;

    // ------------------------------------------------------------------ rides

    /// <summary>Reports a ride; the callback says whether the server wants its ghost.</summary>
    public static void SendRide(IRide ride, PlayerState.Score score, Action<bool>? callback) => instance?.DoSendRide(ride, score, callback);

    /// <summary>
    /// Implemented explicitly because the static SendRide has the same signature; both end in
    /// DoSendRide.
    /// </summary>
    void IServerClient.SendRide(IRide ride, PlayerState.Score score, Action<bool>? callback) => DoSendRide(ride, score, callback);

    void DoSendRide(IRide ride, PlayerState.Score score, Action<bool>? callback)
    {
        // A null ride or score sends nothing, and the callback is not called.
        if (ride is null || score is null) return;
        // Loading is set before the request starts: DoGetLeaderboard returns a Loading board as it
        // is, so listeners that ask again now do not fetch standings from before this ride.
        SetLeaderboardStatus(ride.level, Leaderboard.Status.Loading, notify: true);
        StartCoroutine(RideRoutine(ride.level, Request("POST", "/ride", RideBody(ride, score)), callback));
    }

    /// <summary>
    /// Takes the results from the score and the circumstances from the ride; SetDeviceInfo then
    /// completes the body.
    /// </summary>
    static Dictionary<string, object?> RideBody(IRide ride, PlayerState.Score score)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["uuid"] = ride.uuid.ToString("D"),
            ["level"] = ride.level,
            ["vehicle"] = ride.vehicle,
            ["upgrades"] = ride.upgrades ?? Array.Empty<int>(),
            ["outfit"] = ride.outfit,
            ["headgear"] = ride.headgear,
            ["livery"] = ride.livery,
            ["cause"] = ride.cause,
            ["progress"] = score.Progress,
            ["completed"] = score.Completed,
            ["distance"] = score.Distance,
            ["time"] = score.Time,
            ["coins"] = ride.coins,
            ["star1"] = score.Star1,
            ["star2"] = score.Star2,
            ["star3"] = score.Star3,
            ["refueled"] = ride.refueled,
            ["coasted"] = ride.coasted,
            ["trivial"] = ride.trivial,
            ["gpuAvgFrameTime"] = ride.gpuAvgFrameTime,
            ["gpu90pFrameTime"] = ride.gpu90pFrameTime,
            ["gpuSlowFrameRate"] = ride.gpuSlowFrameRate,
            ["gpuAvgLoad"] = ride.gpuAvgLoad,
            ["timestamp"] = DateTime.UtcNow.GetUnixTimestamp(),
            ["state"] = GetPartialState(ride.vehicle),
        };
        // The key is present only for a duel ride; an empty identity means there was no duel.
        if (ride.duel != Guid.Empty) body["duel"] = ride.duel.ToString("D");
        return SetDeviceInfo(body);
    }

    IEnumerator RideRoutine(string level, WebRequest request, Action<bool>? callback)
    {
        yield return Send(request);
        var reply = ReplyOf(request);
        bool upload = false;
        if (reply is not null)
        {
            // Kept apart from the result: "upload" may have been read as true while ParseResponse
            // still returns false, and then the callback must get false.
            bool wanted = false;
            // "upload" is in every ride reply; a reply without it is no reply at all.
            if (Apply(request, () => wanted = reply.RequireBoolean("upload")) && ParseResponse(reply, request)) upload = wanted;
        }
        request.Dispose();
        // Runs after a failed report too, otherwise the boards would stay Loading and never be
        // fetched again. Listeners are not told; the reload happens at the next GetLeaderboard.
        SetLeaderboardStatus(level, Leaderboard.Status.Empty, notify: false);
        callback?.Invoke(upload);
    }

    /// <summary>Uploads a ride's ghost file; the reply is not read and a failure is not reported.</summary>
    public static void UploadGhost(Guid ride, byte[] bytes) => instance?.DoUploadGhost(ride, bytes);

    void DoUploadGhost(Guid ride, byte[] bytes)
    {
        // An empty identity or an empty file would give the server nothing to attach, so no
        // request is made.
        if (ride == Guid.Empty || bytes is null || bytes.Length == 0) return;
        StartCoroutine(FireAndForget(Request("POST", "/ride/" + ride.ToString("D") + "/ghost", bytes)));
    }

    // ------------------------------------------------------------------ leaderboards

    /// <summary>The cached leaderboard, loading it when it is missing, out of date or failed; follow the event for the result.</summary>
    public static Leaderboard? GetLeaderboard(string level, string scope, Guid ride) => instance?.DoGetLeaderboard(level, scope, ride);

    /// <summary>
    /// Ready and Loading boards are returned as they are; Empty and Failed ones start a new fetch.
    /// The returned object is not filled in later, since the routine caches a new one, so callers
    /// must take the result from the event.
    /// </summary>
    Leaderboard DoGetLeaderboard(string level, string scope, Guid ride)
    {
        var key = Leaderboard.Key(level, scope);
        if (leaderboards.TryGetValue(key, out var cached))
        {
            if (cached.status is Leaderboard.Status.Ready or Leaderboard.Status.Loading) return cached;
            cached.status = Leaderboard.Status.Loading;
            StartCoroutine(LeaderboardRoutine(level, scope, ride));
            return cached;
        }
        var board = new Leaderboard(level, scope, Leaderboard.Status.Loading);
        // Cached before the fetch starts, so a second call for the same key finds it Loading and
        // sends no second request.
        leaderboards[key] = board;
        StartCoroutine(LeaderboardRoutine(level, scope, ride));
        return board;
    }

    IEnumerator LeaderboardRoutine(string level, string scope, Guid ride)
    {
        var path = "/leaderboards/" + Uri.EscapeDataString(level) + "/" + Uri.EscapeDataString(scope);
        if (ride != Guid.Empty) path += "?ride=" + ride.ToString("D");
        var request = Request("GET", resultsEndpoint, path, (byte[]?)null);
        yield return Send(request);
        var reply = ReplyOf(request);
        Leaderboard? board = null;
        GhostMetadata? ghost = null;
        (string level, int rank, bool flag)? rank = null;
        // The out values land in the captured locals even if reading throws later: a bad "ghost"
        // section leaves rank already set. The null board then ends the routine before either is
        // used.
        if (reply is not null && !Apply(request, () => board = ReadLeaderboard(reply, out ghost, out rank))) board = null;
        request.Dispose();
        if (board is null)
        {
            CacheLoaderboard(new Leaderboard(level, scope, Leaderboard.Status.Failed));
            yield break;
        }
        // The rank is stored only when the player has a best score on that level.
        if (rank is { } r && GameManager.GetBestScore(r.level) is { } best)
        {
            best.UpdateRank(new Dictionary<string, object?> { [PlayerState.Score.RankKey] = r.rank, [PlayerState.Score.FlagKey] = r.flag });
            GameManager.StateChanged();
        }
        if (ghost is not null)
        {
            // The ghost is registered and linked before the board is announced, so listeners
            // already see its identity on the board.
            GhostManager.AddMetadata(ghost);
            board.ghost = ghost.ride;
        }
        CacheLoaderboard(board);
    }

    /// <summary>A leaderboard reply read whole; its required keys missing or of the wrong type throw.</summary>
    static Leaderboard ReadLeaderboard(Dictionary<string, object?> reply, out GhostMetadata? ghost, out (string, int, bool)? rank)
    {
        var board = new Leaderboard(reply.RequireString("level"), reply.RequireString("scope"), Leaderboard.Status.Ready)
        {
            country = reply.GetString("country", null),
        };
        var rows = reply.RequireList("rows");
        // Take stops at the limit, so of 1200 rows the last 200 are not even checked. ToArray
        // forces the reading here, where a malformed row still fails the whole reply, not later
        // when the rows are used.
        board.rows = rows.Take(MaxLeaderboardRows).Select(item =>
        {
            var o = Element(item, "rows");
            return new Leaderboard.Row
            {
                rank = o.RequireInt("rank"),
                nick = o.RequireString("nick"),
                avatar = o.GetString("avatar", null),
                vehicle = o.GetString("vehicle", null),
                distance = o.RequireInt("distance"),
                time = o.RequireFloat("time"),
                finished = o.GetBoolean("finished", false),
                highlighted = o.RequireBoolean("highlighted"),
            };
        }).ToArray();

        rank = null;
        // The rank carries the level named in the reply, and a section without "rank" counts as 0.
        if (Section(reply, "rank") is { } r) rank = (board.level, r.GetInt("rank", 0), r.GetBoolean("flag", false));

        ghost = null;
        if (Section(reply, "ghost") is { } g)
        {
            var rideText = g.RequireString("ride");
            if (!Guid.TryParse(rideText, out var rideId)) throw new ReplyFormatException("the ghost's \"ride\" is not a UUID");
            var url = g.RequireString("url");
            // The ghost file is fetched from this address: only web addresses are taken.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new ReplyFormatException("the ghost's \"url\" is not an http or https address");
            ghost = new GhostMetadata
            {
                level = g.RequireString("level"),
                ride = rideId,
                url = url,
                distance = g.RequireInt("distance"),
                time = g.RequireFloat("time"),
                progress = g.GetFloat("progress", 0),
                nick = g.GetString("nick", null) ?? "",
                avatar = g.GetString("avatar", null) ?? "",
                outfit = g.GetString("outfit", null) ?? "",
                headgear = g.GetString("headgear", null) ?? "",
                livery = g.GetString("livery", null) ?? "",
                personalBest = g.GetBoolean("personalBest", false),
            };
        }
        return board;
    }

    /// <summary>Stores the leaderboard and announces it; one without a ghost keeps the ghost known before.</summary>
    void CacheLoaderboard(Leaderboard board)
    {
        // A Failed board has no ghost of its own, so after a failed fetch the earlier ghost stays
        // available.
        if (leaderboards.TryGetValue(board.key, out var old) && board.ghost == Guid.Empty) board.ghost = old.ghost;
        leaderboards[board.key] = board;
        leaderboardStatusChanged?.Invoke(board);
    }

    /// <summary>Every cached scope of the level gets the status and loses its rows.</summary>
    public void SetLeaderboardStatus(string level, Leaderboard.Status status, bool notify)
    {
        // Loops over a snapshot, because listeners run inside the loop and may call
        // GetLeaderboard, which can add to the cache.
        foreach (var board in leaderboards.Values.Where(b => b.level == level).ToArray()) SetStatus(board, status, notify);
    }

    /// <summary>
    /// Changes the cached object in place, so its ghost and country survive while the rows go.
    /// </summary>
    void SetStatus(Leaderboard board, Leaderboard.Status status, bool notify)
    {
        board.status = status;
        board.rows = null;
        if (notify) leaderboardStatusChanged?.Invoke(board);
    }

    /// <summary>
    /// Announces a board to the listeners without storing it in the cache.
    /// </summary>
    public static void PostLeaderboard(Leaderboard leaderboard)
    {
        if (leaderboard is not null) instance?.leaderboardStatusChanged?.Invoke(leaderboard);
    }

    /// <summary>Friendships changed: every friends leaderboard is out of date.</summary>
    public static void UpdateFriendsLeaderboard()
    {
        var i = instance;
        if (i is null) return;
        // Listeners are told here, so a screen that responds with GetLeaderboard finds the board
        // Empty and starts a reload.
        foreach (var board in i.leaderboards.Values.Where(b => b.scope == Leaderboard.Friends).ToArray())
            i.SetStatus(board, Leaderboard.Status.Empty, notify: true);
    }

    /// <summary>Subscribe to leaderboard changes (the leaderboard screens and the ride screen).</summary>
    public static void AddLeaderboardListener(Action<Leaderboard> listener)
    {
        // Takes hold only while an instance exists; a listener added earlier is not remembered.
        if (instance is { } i) i.leaderboardStatusChanged += listener;
    }

    public static void RemoveLeaderboardListener(Action<Leaderboard> listener)
    {
        if (instance is { } i) i.leaderboardStatusChanged -= listener;
    }
}
