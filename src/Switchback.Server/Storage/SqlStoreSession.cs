/*
 * Carries out the storage operations of one request on one connection, turning records into
 * parameters and rows back into records. Reads go through SingleAsync, ListAsync or Command, and
 * changes mostly through ExecuteAsync, which opens a write of its own when the engine has a batch
 * and none is open. During a batched write the connection, the prepared commands and the
 * transaction are borrowed from the batch and given back together. That shared state makes a
 * session fit for one operation at a time. Profiles and duels are guarded by a revision, best
 * rides by the ride they replace.
 */
using System.Data.Common;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Storage;

/// <summary>
/// The storage operations in SQL that both engines accept. Every value travels as a parameter; the only text
/// put into a query is the scope filter below, chosen from fixed strings.
/// </summary>
internal sealed class SqlStoreSession : IStoreSession
{
    /// <summary>
    /// The readers fetch columns by position, so the order in each of these lists is a contract
    /// with its reader: ReadProfile takes id at 0 and doc at 9. A new column goes at the end,
    /// together with a new line in the reader.
    /// </summary>
    private const string ProfileColumns = "id, uuid, device, invite, nick, avatar, country, created, revision, doc";
    /// <summary>
    /// Used for both SELECT and INSERT, so the VALUES list in InsertRideAsync has to follow this
    /// order as well as ReadRide.
    /// </summary>
    private const string RideColumns =
        "uuid, profile_id, level, vehicle, upgrades, outfit, headgear, livery, cause, progress, completed, distance, time, stars, finished, sort_key, coins, duel, created, upload_wanted, has_ghost";
    /// <summary>
    /// Sixteen columns, positions 0 to 15, for a table aliased "b". The stored bucket is left out
    /// because BestRide is filled without it. ReadEntry counts on nick and avatar following at 16
    /// and 17.
    /// </summary>
    private const string BestColumns =
        "b.level, b.profile_id, b.ride, b.sort_key, b.distance, b.time, b.progress, b.finished, b.vehicle, b.outfit, b.headgear, b.livery, b.country, b.has_ghost, b.updated, b.seen_rank";
    /// <summary>
    /// InsertDuelAsync and ReadDuel both depend on this order.
    /// </summary>
    private const string DuelColumns =
        "uuid, level, vehicle, upgrades, random, a_id, b_id, a_ride, b_ride, a_ping, b_ping, resolved, created, revision";

    /// <summary>
    /// Kept apart from _connection so that LeaveBatch can restore it after a batched write.
    /// </summary>
    private readonly DbConnection _ownConnection;
    private readonly SqlDialect _dialect;
    private readonly PreparedCommands? _ownPrepared;
    private readonly WriteBatch? _batch;
    private readonly Func<ValueTask> _release;
    // The session's own connection, or the batch writer's during a batched write.
    private DbConnection _connection;
    /// <summary>
    /// Has to belong to the same connection as _connection, because a kept command is bound to the
    /// connection that created it. The two are therefore switched together.
    /// </summary>
    private PreparedCommands? _prepared;
    /// <summary>
    /// Not null exactly while a write is open. Methods test it to decide whether to join that write
    /// or start one.
    /// </summary>
    private DbTransaction? _transaction;
    /// <summary>
    /// True while the transaction belongs to the batch. The session must then leave the batch and
    /// not commit or dispose the transaction itself.
    /// </summary>
    private bool _inBatch;

    /// <param name="prepared">Commands kept prepared on this connection, for engines whose driver does not do it itself.</param>
    /// <param name="release">Gives the connection back (to a pool, or closes it).</param>
    /// <param name="batch">For an engine with one writer: writes then run through it, grouped into shared commits.</param>
    public SqlStoreSession(DbConnection connection, SqlDialect dialect, PreparedCommands? prepared, Func<ValueTask> release,
        WriteBatch? batch = null)
    {
        _connection = _ownConnection = connection;
        _dialect = dialect;
        _prepared = _ownPrepared = prepared;
        _release = release;
        _batch = batch;
    }

    /// <summary>
    /// Opens either a transaction on the session's own connection or, with a batch, a place in the
    /// shared one. Writes do not nest here: a second call throws, and code that may already be
    /// inside a write uses WriteAsync.
    /// </summary>
    public async Task BeginWriteAsync()
    {
        if (_transaction is not null) throw new InvalidOperationException("a write is already open");
        if (_batch is not null)
        {
            await _batch.EnterAsync();
            _inBatch = true;
            // Connection, commands and transaction change as one. From here until LeaveBatch the
            // session's reads also run on the batch's connection, so they see the changes made in
            // this write.
            _connection = _batch.Connection;
            _prepared = _batch.Commands;
            _transaction = _batch.Transaction;
            return;
        }
        _transaction = await _dialect.BeginAsync(_connection);
    }

    public async Task CommitAsync()
    {
        if (_transaction is null) throw new InvalidOperationException("no write is open");
        if (_inBatch)
        {
            // The session is back on its own connection before the wait begins, so a failed shared
            // commit leaves no borrowed state behind. The await passes that failure on to the
            // caller.
            var committed = LeaveBatch(true);
            await committed;
            return;
        }
        await _transaction.CommitAsync();
        await EndWriteAsync();
    }

    /// <summary>
    /// Only the outermost call begins and commits. A nested call just runs the work, and its
    /// exception travels up to the outermost call, which rolls everything back. BeginWriteAsync
    /// stands outside the try because there is nothing to undo when it fails.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<IStoreSession, Task<T>> work)
    {
        if (_transaction is not null) return await work(this); // already inside a write: part of it
        await BeginWriteAsync();
        try
        {
            var result = await work(this);
            await CommitAsync();
            return result;
        }
        catch
        {
            // If a batched commit was what failed, the session has already left the batch and this
            // does nothing.
            await RollbackAsync();
            throw;
        }
    }

    /// <summary>
    /// Harmless without an open write: both conditions are false and EndWriteAsync finds nothing to
    /// dispose.
    /// </summary>
    public async Task RollbackAsync()
    {
        if (_inBatch)
        {
            // The work is being abandoned, so the outcome of the shared commit does not concern
            // this session and the task is not awaited.
            _ = LeaveBatch(false);
            return;
        }
        if (_transaction is not null) await _transaction.RollbackAsync();
        await EndWriteAsync();
    }

    /// <summary>
    /// Restores the session's own state first and only then tells the batch whether to keep the
    /// changes. The caller decides whether to wait for the returned task.
    /// </summary>
    private Task LeaveBatch(bool keep)
    {
        _inBatch = false;
        _connection = _ownConnection;
        _prepared = _ownPrepared;
        _transaction = null;
        return _batch!.Leave(keep);
    }

    /// <summary>
    /// Ends whatever is open without committing it. After CommitAsync or RollbackAsync it only
    /// disposes a finished transaction; reached from DisposeAsync with a write still open, it
    /// discards that write.
    /// </summary>
    private async Task EndWriteAsync()
    {
        if (_inBatch)
        {
            _ = LeaveBatch(false);
            return;
        }
        if (_transaction is not null)
        {
            await _transaction.DisposeAsync();
            _transaction = null;
        }
    }

    /// <summary>
    /// The write is ended before the connection is released, so the connection is not handed back
    /// with a transaction still open on it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await EndWriteAsync();
        await _release();
    }

    /// <summary>
    /// Builds a command from a kept one with the same text, or a new one if none is kept or the
    /// cache is full. The lease disposes only the new kind. A kept command is shared by text, so
    /// two uses of the same text on one connection must not overlap; the lease and its reader have
    /// to be finished first.
    /// </summary>
    private CommandLease Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var cached = _prepared?.Get(sql);
        var command = cached ?? _connection.CreateCommand();
        // A command fresh from PreparedCommands has no text yet, and a reused one still carries
        // the transaction and parameters of its last use. All three are therefore set each time.
        command.CommandText = sql;
        command.Transaction = _transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so callers can pass plain null for optional
            // values.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return new CommandLease(command, cached is null);
    }

    /// <summary>
    /// Returns the number of rows affected, which callers compare with 1 to detect duplicates and
    /// conflicts. With a batch and no open write it calls itself once more inside WriteAsync; by
    /// then _transaction is set, so the second call goes straight to the command.
    /// </summary>
    private async Task<int> ExecuteAsync(string sql, params (string, object?)[] parameters)
    {
        // A single write outside a write of its own still goes through the engine's one writer, if it has one.
        if (_transaction is null && _batch is not null) return await WriteAsync(_ => ExecuteAsync(sql, parameters));
        await using var lease = Command(sql, parameters);
        var command = lease.Command;
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads the first row and ignores further ones, so queries that can match several need their
    /// own ORDER BY. Null means no row, which is why T is limited to classes.
    /// </summary>
    private async Task<T?> SingleAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] parameters) where T : class
    {
        await using var lease = Command(sql, parameters);
        var command = lease.Command;
        // Declared after the lease and so disposed before it, which closes the reader before its
        // command is disposed or reused.
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? read(reader) : null;
    }

    /// <summary>
    /// Reads all rows into memory before returning. The reader is closed by then, so callers can
    /// loop over the result and run further statements on the same connection.
    /// </summary>
    private async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] parameters)
    {
        await using var lease = Command(sql, parameters);
        var command = lease.Command;
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(read(reader));
        return list;
    }

    /// <summary>
    /// GUIDs are compared as text in SQL, so writes and lookups must share one format: lower case
    /// with hyphens.
    /// </summary>
    private static string Id(Guid g) => g.ToString("D");
    /// <summary>
    /// A null stays null and is stored as NULL; OptGuid turns it back into null.
    /// </summary>
    private static string? Id(Guid? g) => g?.ToString("D");
    /// <summary>
    /// Flags live in BIGINT columns, and the readers treat any value other than 0 as true.
    /// </summary>
    private static long Flag(bool b) => b ? 1 : 0;
    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static Guid? OptGuid(DbDataReader r, int i) => r.IsDBNull(i) ? null : Guid.Parse(r.GetString(i));
    /// <summary>
    /// Joins the numbers with commas, so {1, 0, 3} is stored as "1,0,3".
    /// </summary>
    private static string Upgrades(int[] u) => string.Join(',', u);
    /// <summary>
    /// Reverses Upgrades. An empty array is stored as empty text, which needs its own case because
    /// Split would return one empty piece and int.Parse would throw on it.
    /// </summary>
    private static int[] ParseUpgrades(string s) => s.Length == 0 ? Array.Empty<int>() : s.Split(',').Select(int.Parse).ToArray();

    // ---- profiles

    private static ProfileRecord ReadProfile(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Uuid = Guid.Parse(r.GetString(1)),
        Device = Guid.Parse(r.GetString(2)),
        Invite = r.GetString(3),
        Nick = r.GetString(4),
        Avatar = r.GetString(5),
        Country = r.GetString(6),
        Created = r.GetInt64(7),
        Revision = r.GetInt64(8),
        DocJson = r.GetString(9),
    };

    /// <summary>
    /// Null when no profile has this UUID.
    /// </summary>
    public Task<ProfileRecord?> FindProfileAsync(Guid uuid) =>
        SingleAsync($"SELECT {ProfileColumns} FROM profiles WHERE uuid = @uuid", ReadProfile, ("@uuid", Id(uuid)));

    public Task<ProfileRecord?> FindProfileByIdAsync(long id) =>
        SingleAsync($"SELECT {ProfileColumns} FROM profiles WHERE id = @id", ReadProfile, ("@id", id));

    public Task<ProfileRecord?> FindProfileByInviteAsync(string invite) =>
        SingleAsync($"SELECT {ProfileColumns} FROM profiles WHERE invite = @invite", ReadProfile, ("@invite", invite));

    /// <summary>
    /// Needs the generated id and not a row count, so it runs its own command and repeats the batch
    /// check from ExecuteAsync. On success it sets Id and Revision on the record passed in; on a
    /// duplicate it leaves both untouched.
    /// </summary>
    public async Task<bool> InsertProfileAsync(ProfileRecord p)
    {
        if (_transaction is null && _batch is not null) return await WriteAsync(_ => InsertProfileAsync(p));
        await using var lease = Command(
            "INSERT INTO profiles (uuid, device, invite, nick, avatar, country, created, revision, doc) " +
            "VALUES (@uuid, @device, @invite, @nick, @avatar, @country, @created, 0, @doc) " +
            "ON CONFLICT DO NOTHING RETURNING id",
            ("@uuid", Id(p.Uuid)), ("@device", Id(p.Device)), ("@invite", p.Invite), ("@nick", p.Nick),
            ("@avatar", p.Avatar), ("@country", p.Country), ("@created", p.Created), ("@doc", p.TakeDocJson()));
        var command = lease.Command;
        var id = await command.ExecuteScalarAsync();
        // ON CONFLICT DO NOTHING returns no row for a duplicate, so the scalar is null and no
        // exception is raised.
        if (id is null or DBNull) return false;
        p.Id = Convert.ToInt64(id);
        p.Revision = 0;
        return true;
    }

    /// <summary>
    /// Uses the revision as an optimistic lock. Two sessions that both read revision 3 both ask for
    /// 3: the first update makes it 4, and the second matches no row and throws. The invite code
    /// and creation time are not written.
    /// </summary>
    public async Task UpdateProfileAsync(ProfileRecord p)
    {
        var rows = await ExecuteAsync(
            "UPDATE profiles SET device = @device, nick = @nick, avatar = @avatar, country = @country, doc = @doc, " +
            "revision = revision + 1 WHERE id = @id AND revision = @revision",
            ("@device", Id(p.Device)), ("@nick", p.Nick), ("@avatar", p.Avatar), ("@country", p.Country),
            ("@doc", p.TakeDocJson()), ("@id", p.Id), ("@revision", p.Revision));
        if (rows != 1) throw new StoreConflictException("profile");
        // Follows the increment made in SQL, so the same record can be updated again without
        // reading it back.
        p.Revision++;
    }

    // ---- rides and ghosts

    private static RideRecord ReadRide(DbDataReader r)
    {
        // One number holds all three stars as bits 1, 2 and 4. A stored 5 means the first and
        // third star.
        var stars = r.GetInt64(13);
        return new RideRecord
        {
            Uuid = Guid.Parse(r.GetString(0)),
            ProfileId = r.GetInt64(1),
            Level = r.GetString(2),
            Vehicle = r.GetString(3),
            Upgrades = ParseUpgrades(r.GetString(4)),
            Outfit = Text(r, 5),
            Headgear = Text(r, 6),
            Livery = Text(r, 7),
            Cause = r.GetString(8),
            Progress = (float)r.GetDouble(9),
            Completed = r.GetInt64(10) != 0,
            Distance = (int)r.GetInt64(11),
            Time = (float)r.GetDouble(12),
            Star1 = (stars & 1) != 0,
            Star2 = (stars & 2) != 0,
            Star3 = (stars & 4) != 0,
            Finished = r.GetInt64(14) != 0,
            SortKey = r.GetInt64(15),
            Coins = (int)r.GetInt64(16),
            Duel = OptGuid(r, 17),
            Created = r.GetInt64(18),
            UploadWanted = r.GetInt64(19) != 0,
            HasGhost = r.GetInt64(20) != 0,
        };
    }

    /// <summary>
    /// Stores the stars as bits: the first and third give 1 | 4 = 5, which ReadRide takes apart
    /// again. Floats are widened to double, which loses nothing, so ReadRide gets the same float
    /// back.
    /// </summary>
    public async Task<bool> InsertRideAsync(RideRecord r)
    {
        var stars = (r.Star1 ? 1 : 0) | (r.Star2 ? 2 : 0) | (r.Star3 ? 4 : 0);
        var rows = await ExecuteAsync(
            $"INSERT INTO rides ({RideColumns}) VALUES (@uuid, @profile, @level, @vehicle, @upgrades, @outfit, @headgear, @livery, " +
            "@cause, @progress, @completed, @distance, @time, @stars, @finished, @sortKey, @coins, @duel, @created, @upload, @ghost) " +
            "ON CONFLICT (uuid) DO NOTHING",
            ("@uuid", Id(r.Uuid)), ("@profile", r.ProfileId), ("@level", r.Level), ("@vehicle", r.Vehicle),
            ("@upgrades", Upgrades(r.Upgrades)), ("@outfit", r.Outfit), ("@headgear", r.Headgear), ("@livery", r.Livery),
            ("@cause", r.Cause), ("@progress", (double)r.Progress), ("@completed", Flag(r.Completed)), ("@distance", (long)r.Distance),
            ("@time", (double)r.Time), ("@stars", (long)stars), ("@finished", Flag(r.Finished)), ("@sortKey", r.SortKey),
            ("@coins", (long)r.Coins), ("@duel", Id(r.Duel)), ("@created", r.Created), ("@upload", Flag(r.UploadWanted)),
            ("@ghost", Flag(r.HasGhost)));
        return rows == 1;
    }

    public Task<RideRecord?> FindRideAsync(Guid uuid) =>
        SingleAsync($"SELECT {RideColumns} FROM rides WHERE uuid = @uuid", ReadRide, ("@uuid", Id(uuid)));

    /// <summary>
    /// Writes the ghost and then sets the flag on the ride and on the best ride. The last update
    /// also matches on the ride, so it changes nothing if the player's best on this level is
    /// another ride. Call it inside a write when the three changes must stand together.
    /// </summary>
    public async Task StoreGhostAsync(RideRecord ride, byte[] data, long now)
    {
        await ExecuteAsync(
            "INSERT INTO ghosts (ride, data, created) VALUES (@ride, @data, @created) " +
            "ON CONFLICT (ride) DO UPDATE SET data = excluded.data, created = excluded.created",
            ("@ride", Id(ride.Uuid)), ("@data", data), ("@created", now));
        await ExecuteAsync("UPDATE rides SET has_ghost = 1 WHERE uuid = @ride", ("@ride", Id(ride.Uuid)));
        await ExecuteAsync(
            "UPDATE best_rides SET has_ghost = 1 WHERE level = @level AND profile_id = @profile AND ride = @ride",
            ("@level", ride.Level), ("@profile", ride.ProfileId), ("@ride", Id(ride.Uuid)));
    }

    /// <summary>
    /// Null when no ghost is stored for the ride.
    /// </summary>
    public async Task<byte[]?> GetGhostAsync(Guid ride)
    {
        await using var lease = Command("SELECT data FROM ghosts WHERE ride = @ride", ("@ride", Id(ride)));
        var command = lease.Command;
        return await command.ExecuteScalarAsync() as byte[];
    }

    // ---- best rides

    private static BestRide ReadBest(DbDataReader r) => new()
    {
        Level = r.GetString(0),
        ProfileId = r.GetInt64(1),
        Ride = Guid.Parse(r.GetString(2)),
        SortKey = r.GetInt64(3),
        Distance = (int)r.GetInt64(4),
        Time = (float)r.GetDouble(5),
        Progress = (float)r.GetDouble(6),
        Finished = r.GetInt64(7) != 0,
        Vehicle = r.GetString(8),
        Outfit = Text(r, 9),
        Headgear = Text(r, 10),
        Livery = Text(r, 11),
        Country = r.GetString(12),
        HasGhost = r.GetInt64(13) != 0,
        Updated = r.GetInt64(14),
        SeenRank = (int)r.GetInt64(15),
    };

    /// <summary>
    /// Positions 16 and 17 follow the sixteen of BestColumns, so a column added there shifts both.
    /// </summary>
    private static LeaderboardEntry ReadEntry(DbDataReader r) => new()
    {
        Best = ReadBest(r),
        Nick = r.GetString(16),
        Avatar = r.GetString(17),
    };

    public Task<BestRide?> GetBestAsync(long profile, string level) =>
        SingleAsync($"SELECT {BestColumns} FROM best_rides b WHERE b.level = @level AND b.profile_id = @profile", ReadBest,
            ("@level", level), ("@profile", profile));

    /// <summary>
    /// Reads the stored best itself. A caller that has already read it passes it to the other
    /// overload and saves a query.
    /// </summary>
    public async Task<bool> UpsertBestIfBetterAsync(BestRide b) => await UpsertBestIfBetterAsync(b, await GetBestAsync(b.ProfileId, b.Level));

    /// <summary>
    /// Replaces the player's best on a level and adjusts the counts to match. Row and counts change
    /// in separate statements, so it has to run inside a write; otherwise a failure between them
    /// would leave the counts wrong.
    /// </summary>
    public async Task<bool> UpsertBestIfBetterAsync(BestRide b, BestRide? old)
    {
        // A smaller sort key is better, and a tie keeps the stored ride. Against a stored 100, a
        // new 100 returns false and a 99 goes on.
        if (old is not null && old.SortKey <= b.SortKey) return false;
        var bucket = RankKey.Bucket(b.SortKey);
        // Inserts the row or overwrites the one holding the ride the caller saw. If old is null
        // the caller saw no row, so a row that exists by now is not overwritten. In either
        // mismatch no row is affected and the check below throws.
        var rows = await ExecuteAsync(
            "INSERT INTO best_rides (level, profile_id, ride, sort_key, distance, time, progress, finished, vehicle, outfit, headgear, livery, country, has_ghost, updated, bucket, seen_rank) " +
            "VALUES (@level, @profile, @ride, @sortKey, @distance, @time, @progress, @finished, @vehicle, @outfit, @headgear, @livery, @country, @ghost, @updated, @bucket, @seenRank) " +
            "ON CONFLICT (level, profile_id) DO UPDATE SET ride = excluded.ride, sort_key = excluded.sort_key, distance = excluded.distance, " +
            "time = excluded.time, progress = excluded.progress, finished = excluded.finished, vehicle = excluded.vehicle, outfit = excluded.outfit, " +
            "headgear = excluded.headgear, livery = excluded.livery, country = excluded.country, has_ghost = excluded.has_ghost, updated = excluded.updated, " +
            "bucket = excluded.bucket, seen_rank = excluded.seen_rank WHERE best_rides.ride = @oldRide",
            ("@level", b.Level), ("@profile", b.ProfileId), ("@ride", Id(b.Ride)), ("@sortKey", b.SortKey), ("@distance", (long)b.Distance),
            ("@time", (double)b.Time), ("@progress", (double)b.Progress), ("@finished", Flag(b.Finished)), ("@vehicle", b.Vehicle),
            ("@outfit", b.Outfit), ("@headgear", b.Headgear), ("@livery", b.Livery), ("@country", b.Country), ("@ghost", Flag(b.HasGhost)),
            ("@updated", b.Updated), ("@bucket", bucket), ("@seenRank", (long)b.SeenRank), ("@oldRide", old is null ? "" : Id(old.Ride)));
        // The stored best is no longer the one the caller saw: another ride of this player won the race.
        if (rows != 1) throw new StoreConflictException("best ride");
        // Each best ride is counted twice, once for everybody and once for its country. Moving
        // from bucket 7 to bucket 5 adds 1 to both scopes at 5 and takes 1 from both at 7. The old
        // country is used for the subtraction because the player may have changed country since.
        var moves = new List<(string Scope, long Bucket, long Delta)> { ("", bucket, 1), (b.Country, bucket, 1) };
        if (old is not null)
        {
            var oldBucket = RankKey.Bucket(old.SortKey);
            moves.Add(("", oldBucket, -1));
            moves.Add((old.Country, oldBucket, -1));
        }
        await CountAsync(b.Level, moves);
        return true;
    }

    /// <summary>Moves per-group counts in one statement; moves of the same group are added up first (one row may appear once).</summary>
    private async Task CountAsync(string level, IEnumerable<(string Scope, long Bucket, long Delta)> moves)
    {
        // Within one bucket and country the +1 and -1 cancel and nothing is written. If only the
        // country changed, the global moves cancel and the two country moves remain.
        var merged = moves.GroupBy(m => (m.Scope, m.Bucket)).Select(g => (g.Key.Scope, g.Key.Bucket, Delta: g.Sum(m => m.Delta)))
            .Where(m => m.Delta != 0).ToList();
        if (merged.Count == 0) return;
        var parameters = new List<(string, object?)> { ("@level", level) };
        var rows = new List<string>();
        for (var i = 0; i < merged.Count; i++)
        {
            // Only the row index goes into the text; scope, bucket and delta travel as parameters.
            // The text therefore depends on the number of rows alone, so few variants take up
            // space among the kept commands.
            rows.Add($"(@level, @s{i}, @b{i}, @d{i})");
            parameters.Add(($"@s{i}", merged[i].Scope));
            parameters.Add(($"@b{i}", merged[i].Bucket));
            parameters.Add(($"@d{i}", merged[i].Delta));
        }
        // Adds the delta to an existing count or starts a new row with it. A subtraction relies on
        // the ride having been counted before under the same scope and bucket.
        await ExecuteAsync(
            "INSERT INTO rank_counts (level, scope, bucket, n) VALUES " + string.Join(", ", rows) +
            " ON CONFLICT (level, scope, bucket) DO UPDATE SET n = rank_counts.n + excluded.n",
            parameters.ToArray());
    }

    /// <summary>
    /// Takes each best ride out of the counts before deleting the rows, since the rows tell which
    /// counts to lower. Run it inside a write so that counts and rows change together.
    /// </summary>
    public async Task DeleteBestsAsync(long profile)
    {
        foreach (var best in await BestsOfAsync(profile))
            await CountAsync(best.Level, new[] { ("", RankKey.Bucket(best.SortKey), -1L), (best.Country, RankKey.Bucket(best.SortKey), -1L) });
        await ExecuteAsync("DELETE FROM best_rides WHERE profile_id = @profile", ("@profile", profile));
    }

    /// <summary>
    /// Moves the country counts and then the rows. A change from A to B in bucket 7 is -1 for A and
    /// +1 for B; the global count stays, because the position among everybody does not change. Like
    /// the other count changes, it belongs inside a write.
    /// </summary>
    public async Task UpdateBestCountryAsync(long profile, string country)
    {
        foreach (var best in await BestsOfAsync(profile))
        {
            // Already counted under the new country, so there is nothing to move.
            if (best.Country == country) continue;
            var bucket = RankKey.Bucket(best.SortKey);
            await CountAsync(best.Level, new[] { (best.Country, bucket, -1L), (country, bucket, 1L) });
        }
        await ExecuteAsync("UPDATE best_rides SET country = @country WHERE profile_id = @profile", ("@country", country), ("@profile", profile));
    }

    private Task<List<BestRide>> BestsOfAsync(long profile) =>
        ListAsync($"SELECT {BestColumns} FROM best_rides b WHERE b.profile_id = @profile", ReadBest, ("@profile", profile));

    public Task SetSeenRankAsync(long profile, string level, int rank) =>
        ExecuteAsync("UPDATE best_rides SET seen_rank = @rank WHERE level = @level AND profile_id = @profile",
            ("@rank", (long)rank), ("@level", level), ("@profile", profile));

    /// <summary>
    /// Adds up the whole buckets that are better and counts single rows only within the key's own
    /// bucket, which avoids walking the level. With counts of 40 and 25 in the better buckets and 3
    /// smaller keys in its own, the result is 68. Equal keys are not counted. The result is right
    /// only while rank_counts agrees with best_rides.
    /// </summary>
    public async Task<int> CountAheadAsync(string level, long sortKey, string? country)
    {
        var bucket = RankKey.Bucket(sortKey);
        var filter = country is null ? "" : " AND country = @country";
        await using var lease = Command(
            "SELECT (SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM rank_counts WHERE level = @level AND scope = @scope AND bucket < @bucket) + " +
            $"(SELECT COUNT(*) FROM best_rides WHERE level = @level{filter} AND sort_key >= @start AND sort_key < @sortKey)",
            ("@level", level), ("@scope", country ?? ""), ("@bucket", bucket), ("@country", country), ("@start", RankKey.BucketStart(bucket)),
            ("@sortKey", sortKey));
        var command = lease.Command;
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    /// <summary>
    /// Does the sum of CountAheadAsync for all the player's levels in one query, global scope only.
    /// The second value is the number of rides ahead, so the leader of a level has 0.
    /// </summary>
    public async Task<IReadOnlyList<LevelStanding>> StandingsOfProfileAsync(long profile) =>
        await ListAsync(
            "SELECT b.level, " +
            "(SELECT CAST(COALESCE(SUM(r.n), 0) AS BIGINT) FROM rank_counts r WHERE r.level = b.level AND r.scope = '' AND r.bucket < b.bucket) + " +
            $"(SELECT COUNT(*) FROM best_rides o WHERE o.level = b.level AND o.sort_key >= {RankKey.BucketStartSql("b")} AND o.sort_key < b.sort_key), " +
            "b.seen_rank FROM best_rides b WHERE b.profile_id = @profile",
            r => new LevelStanding(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2)),
            ("@profile", profile));

    /// <summary>
    /// The two halves arrive in no fixed order, so they are sorted here by the same three keys as
    /// TopAsync.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> FriendsBestsAsync(string level, long profile) =>
        // Two indexed lookups joined by UNION ALL; an OR across them would walk the whole level.
        (await ListAsync(
            EntrySelect + "WHERE b.level = @level AND b.profile_id = @me UNION ALL " +
            // CROSS JOIN keeps the friends list as the outer loop (SQLite would otherwise walk the level).
            "SELECT " + BestColumns + ", p.nick, p.avatar FROM friends f CROSS JOIN best_rides b JOIN profiles p ON p.id = b.profile_id " +
            "WHERE f.profile_id = @me AND f.deleted = 0 AND b.level = @level AND b.profile_id = f.friend_id",
            ReadEntry, ("@level", level), ("@me", profile)))
        .OrderBy(e => e.Best.SortKey).ThenBy(e => e.Best.Updated).ThenBy(e => e.Best.ProfileId).ToList();

    /// <summary>The scope's filter on best_rides aliased "b": everybody or one country. Only fixed texts are returned.</summary>
    private static (string Sql, (string, object?)[] Parameters) ScopeFilter(LeaderboardScope scope) => scope.Name switch
    {
        LeaderboardScope.CountryScope => (" AND b.country = @country", new (string, object?)[] { ("@country", scope.Country) }),
        LeaderboardScope.Global => ("", Array.Empty<(string, object?)>()),
        _ => throw new ArgumentException("friends leaderboards are ranked from FriendsBestsAsync"),
    };

    /// <summary>
    /// Ends with a space so that a WHERE clause can follow directly. The inner join drops a best
    /// ride whose profile does not exist.
    /// </summary>
    private const string EntrySelect = "SELECT " + BestColumns + ", p.nick, p.avatar FROM best_rides b JOIN profiles p ON p.id = b.profile_id ";

    /// <summary>
    /// Ties in the sort key go to the older entry and then to the lower profile id, so repeated
    /// calls give the same order. An excludeProfile that matches no profile leaves nobody out. A
    /// scope other than a country or global throws in ScopeFilter.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string level, LeaderboardScope scope, int limit, long excludeProfile)
    {
        var (filter, extra) = ScopeFilter(scope);
        return await ListAsync(
            EntrySelect + "WHERE b.level = @level AND b.profile_id <> @exclude" + filter +
            // A bare parameter as the limit makes SQLite plan around its value and compile the statement again on
            // every execution; an expression keeps the kept statement reusable.
            " ORDER BY b.sort_key, b.updated, b.profile_id LIMIT CAST(@limit AS INTEGER)",
            ReadEntry, [("@level", level), ("@exclude", excludeProfile), ("@limit", (long)limit), .. extra]);
    }

    /// <summary>
    /// The comparison is strict, so entries with an equal key count as neither better nor worse.
    /// With keys 10, 20, 20 and 30 and a sort key of 20, above gives 10 and below gives 30.
    /// </summary>
    public async Task<LeaderboardEntry?> NeighbourAsync(string level, LeaderboardScope scope, long sortKey, bool above, long excludeProfile)
    {
        var (filter, extra) = ScopeFilter(scope);
        // Walking upwards reverses both orderings. Of two better entries with equal keys this
        // picks the later one, which is the one listed directly above.
        var sql = above
            ? " AND b.sort_key < @sortKey ORDER BY b.sort_key DESC, b.updated DESC LIMIT 1"
            : " AND b.sort_key > @sortKey ORDER BY b.sort_key, b.updated LIMIT 1";
        return await SingleAsync(
            EntrySelect + "WHERE b.level = @level AND b.profile_id <> @exclude" + filter + sql,
            ReadEntry, [("@level", level), ("@exclude", excludeProfile), ("@sortKey", sortKey), .. extra]);
    }

    public async Task<LeaderboardEntry?> FindGhostEntryAsync(string level, LeaderboardScope scope, long? betterThan, long excludeProfile)
    {
        var (filter, extra) = ScopeFilter(scope);
        var order = betterThan is null
            ? " ORDER BY b.sort_key, b.updated LIMIT 1"
            : " AND b.sort_key < @sortKey ORDER BY b.sort_key DESC, b.updated DESC LIMIT 1";
        return await SingleAsync(
            EntrySelect + "WHERE b.level = @level AND b.has_ghost = 1 AND b.profile_id <> @exclude" + filter + order,
            ReadEntry, [("@level", level), ("@exclude", excludeProfile), ("@sortKey", betterThan ?? 0L), .. extra]);
    }

    // ---- friends

    public async Task<IReadOnlyList<FriendView>> GetFriendsAsync(long profile) =>
        await ListAsync(
            "SELECT f.profile_id, f.friend_id, f.deleted, f.random, f.wins, f.losses, f.reward, f.invited, f.created, p.invite, p.nick, p.avatar " +
            "FROM friends f JOIN profiles p ON p.id = f.friend_id WHERE f.profile_id = @profile ORDER BY f.created, f.friend_id",
            r => new FriendView
            {
                Record = ReadFriend(r),
                Invite = r.GetString(9),
                Nick = r.GetString(10),
                Avatar = r.GetString(11),
            },
            ("@profile", profile));

    /// <summary>
    /// Expects the nine friends columns in this order at 0 to 8. GetFriendsAsync appends the
    /// friend's profile columns from 9 on, so both queries can share this reader.
    /// </summary>
    private static FriendRecord ReadFriend(DbDataReader r) => new()
    {
        ProfileId = r.GetInt64(0),
        FriendId = r.GetInt64(1),
        Deleted = r.GetInt64(2) != 0,
        Random = r.GetInt64(3) != 0,
        Wins = (int)r.GetInt64(4),
        Losses = (int)r.GetInt64(5),
        Reward = (int)r.GetInt64(6),
        Invited = r.GetInt64(7) != 0,
        Created = r.GetInt64(8),
    };

    /// <summary>
    /// Also returns friends marked as deleted, so the caller has to look at Deleted.
    /// </summary>
    public Task<FriendRecord?> GetFriendAsync(long profile, long friend) =>
        SingleAsync(
            "SELECT profile_id, friend_id, deleted, random, wins, losses, reward, invited, created FROM friends WHERE profile_id = @profile AND friend_id = @friend",
            ReadFriend, ("@profile", profile), ("@friend", friend));

    /// <summary>
    /// Writes one direction only; the friend's view of the player is a separate row. An existing
    /// row keeps its created time, because the update leaves that column out. There is no revision
    /// check, so the last write wins.
    /// </summary>
    public Task UpsertFriendAsync(FriendRecord f) =>
        ExecuteAsync(
            "INSERT INTO friends (profile_id, friend_id, deleted, random, wins, losses, reward, invited, created) " +
            "VALUES (@profile, @friend, @deleted, @random, @wins, @losses, @reward, @invited, @created) " +
            "ON CONFLICT (profile_id, friend_id) DO UPDATE SET deleted = excluded.deleted, random = excluded.random, wins = excluded.wins, " +
            "losses = excluded.losses, reward = excluded.reward, invited = excluded.invited",
            ("@profile", f.ProfileId), ("@friend", f.FriendId), ("@deleted", Flag(f.Deleted)), ("@random", Flag(f.Random)),
            ("@wins", (long)f.Wins), ("@losses", (long)f.Losses), ("@reward", (long)f.Reward), ("@invited", Flag(f.Invited)),
            ("@created", f.Created));

    /// <summary>
    /// The since time itself is included, and rows marked as deleted still count.
    /// </summary>
    public async Task<int> CountInvitesSinceAsync(long profile, long since)
    {
        await using var lease = Command(
            "SELECT COUNT(*) FROM friends WHERE profile_id = @profile AND invited = 1 AND created >= @since",
            ("@profile", profile), ("@since", since));
        var command = lease.Command;
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    // ---- duels

    private static DuelRecord ReadDuel(DbDataReader r) => new()
    {
        Uuid = Guid.Parse(r.GetString(0)),
        Level = r.GetString(1),
        Vehicle = r.GetString(2),
        Upgrades = ParseUpgrades(r.GetString(3)),
        Random = r.GetInt64(4) != 0,
        AId = r.GetInt64(5),
        BId = r.IsDBNull(6) ? null : r.GetInt64(6),
        ARide = OptGuid(r, 7),
        BRide = OptGuid(r, 8),
        APing = r.GetInt64(9),
        BPing = r.GetInt64(10),
        Resolved = r.GetInt64(11),
        Created = r.GetInt64(12),
        Revision = r.GetInt64(13),
    };

    /// <summary>
    /// The revision starts at 0 in the text, whatever the record holds, so the record must also
    /// hold 0 to be updated without reading it again. A missing opponent or ride is stored as NULL.
    /// A UUID that exists already raises the engine's error.
    /// </summary>
    public Task InsertDuelAsync(DuelRecord d) =>
        ExecuteAsync(
            $"INSERT INTO duels ({DuelColumns}) VALUES (@uuid, @level, @vehicle, @upgrades, @random, @a, @b, @aRide, @bRide, @aPing, @bPing, @resolved, @created, 0)",
            ("@uuid", Id(d.Uuid)), ("@level", d.Level), ("@vehicle", d.Vehicle), ("@upgrades", Upgrades(d.Upgrades)),
            ("@random", Flag(d.Random)), ("@a", d.AId), ("@b", d.BId), ("@aRide", Id(d.ARide)), ("@bRide", Id(d.BRide)),
            ("@aPing", d.APing), ("@bPing", d.BPing), ("@resolved", d.Resolved), ("@created", d.Created));

    /// <summary>
    /// Writes the opponent, rides, pings and resolution; level, vehicle, upgrades and first player
    /// stay as inserted. The revision guards it as in UpdateProfileAsync.
    /// </summary>
    public async Task UpdateDuelAsync(DuelRecord d)
    {
        var rows = await ExecuteAsync(
            "UPDATE duels SET b_id = @b, a_ride = @aRide, b_ride = @bRide, a_ping = @aPing, b_ping = @bPing, resolved = @resolved, " +
            "revision = revision + 1 WHERE uuid = @uuid AND revision = @revision",
            ("@b", d.BId), ("@aRide", Id(d.ARide)), ("@bRide", Id(d.BRide)), ("@aPing", d.APing), ("@bPing", d.BPing),
            ("@resolved", d.Resolved), ("@uuid", Id(d.Uuid)), ("@revision", d.Revision));
        if (rows != 1) throw new StoreConflictException("duel");
        // Keeps the record in step with the row for a further update.
        d.Revision++;
    }

    public Task<DuelRecord?> FindDuelAsync(Guid uuid) =>
        SingleAsync($"SELECT {DuelColumns} FROM duels WHERE uuid = @uuid", ReadDuel, ("@uuid", Id(uuid)));

    /// <summary>
    /// Looks for the pair in either order, since both players can be side A, and takes the oldest
    /// if several are open.
    /// </summary>
    public Task<DuelRecord?> FindOpenDuelAsync(long profile, long opponent) =>
        SingleAsync(
            $"SELECT {DuelColumns} FROM duels WHERE resolved = 0 AND ((a_id = @p AND b_id = @o) OR (a_id = @o AND b_id = @p)) ORDER BY created LIMIT 1",
            ReadDuel, ("@p", profile), ("@o", opponent));

    /// <summary>
    /// Includes the player's own random duels that nobody has joined yet, because matching side A
    /// is enough.
    /// </summary>
    public async Task<IReadOnlyList<DuelRecord>> OpenDuelsOfAsync(long profile) =>
        await ListAsync(
            $"SELECT {DuelColumns} FROM duels WHERE resolved = 0 AND (a_id = @p OR b_id = @p) ORDER BY created",
            ReadDuel, ("@p", profile));

    /// <summary>
    /// Finds the oldest random duel whose first player has already ridden and whose second place is
    /// empty, leaving out the player's own. Finding it does not reserve it: two players may get the
    /// same duel, and the revision check in UpdateDuelAsync then lets only the first one join.
    /// </summary>
    public Task<DuelRecord?> FindJoinableRandomDuelAsync(long profile) =>
        SingleAsync(
            $"SELECT {DuelColumns} FROM duels WHERE random = 1 AND resolved = 0 AND b_id IS NULL AND a_ride IS NOT NULL AND a_id <> @p ORDER BY created LIMIT 1",
            ReadDuel, ("@p", profile));

    // ---- events

    public Task LogEventAsync(EventRecord e) =>
        ExecuteAsync(
            "INSERT INTO events (uuid, profile_id, name, value, data, created) VALUES (@uuid, @profile, @name, @value, @data, @created) ON CONFLICT DO NOTHING",
            ("@uuid", Id(e.Uuid)), ("@profile", e.ProfileId), ("@name", e.Name), ("@value", e.Value), ("@data", e.Data), ("@created", e.Created));

    /// <summary>
    /// Counts rows with exactly this name and ignores their value column.
    /// </summary>
    public async Task<int> CountEventsAsync(long profile, string name)
    {
        await using var lease = Command("SELECT COUNT(*) FROM events WHERE profile_id = @profile AND name = @name",
            ("@profile", profile), ("@name", name));
        var command = lease.Command;
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }
}
