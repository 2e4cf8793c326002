using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Switchback.Server.Storage;

/// <summary>The embedded engine: one database file, one server process.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    // SQLite has one writer per file: writes queue for one writer connection instead of in SQLite's busy loop,
    // and the queued ones share a commit.
    private readonly SemaphoreSlim _batchOpening = new(1, 1);
    private WriteBatch? _batch;
    private readonly CancellationTokenSource _stop = new();
    // Open connections with their prepared statements, reused across requests.
    private readonly ConcurrentBag<(DbConnection Connection, PreparedCommands Commands)> _idle = new();
    private const int MaxIdle = 64;
    private Task? _checkpoints;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);
    // A checkpoint this quick left only a short rest of the log uncopied.
    private static readonly TimeSpan QuickCheckpoint = TimeSpan.FromMilliseconds(30);
    private const int MaxCatchUpRounds = 8;
    private Task? _warming;
    private static readonly TimeSpan WarmInterval = TimeSpan.FromMilliseconds(100);

    static SqliteGameStore()
    {
        // SQLite's memory statistics take one process-wide mutex on every allocation, which concurrent readers
        // queue on. Nothing reads those statistics; this only takes effect before the first connection opens.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    private const int SqliteConfigMemStatus = 9;

    public SqliteGameStore(string path) : base(new SqliteDialect())
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        DatabasePath = full;
    }

    public string DatabasePath { get; }

    /// <summary>
    /// Database pages of 2 KB instead of SQLite's 4 KB: a ride changes a handful of pages in different places
    /// (its profile, its best ride and their indexes, the rank counts), and every changed page goes to the log and
    /// into the database file whole. With half-size pages a ride wrote about a fifth less log (the profile now
    /// spans two pages), the log lasted about 1.4 times as long between restarts, each restart was shorter
    /// (60-110 ms against 90-160 ms here), and leaderboards read as fast as before. 1 KB pages made a ride cost
    /// more processor time than the log saved. A database with other pages is rebuilt once at start.
    /// </summary>
    internal const int PageSize = 2048;

    /// <summary>
    /// The log is started over once it holds this many bytes (4 GiB by default). Starting over holds every writer
    /// while the last pages are copied and the log and the database file are synced: 150-190 ms on this disk under
    /// a steady stream of rides. The catch-up before it cannot make that rest much shorter: its rounds level off at
    /// about 0.2 s each (a checkpoint and a sync of what it copied), and a disk flush here takes as long as the
    /// data written since the last one needs, so the rest is about one round's worth. So a restart has to be rare:
    /// at about 90 MB of log a second (5 000-6 000 rides/s) 1 GiB came every 12-18 s, two or three stalls in a
    /// 30-s run, which put p99 over 20 ms; 4 GiB comes about once a minute. The price is disk space for the log.
    /// </summary>
    internal long LogRestartBytes { get; init; } = 4L << 30;

    /// <summary>
    /// A disk with less free space than this (1 GiB) has the log started over as soon as it is past
    /// <see cref="EarliestLogRestartBytes"/>: a log that filled the disk would fail every write until it restarted.
    /// The log file keeps its size, so from then on the log stays within the space it already has.
    /// </summary>
    internal const long LowDiskBytes = 1L << 30;

    /// <summary>The shortest log that a low disk starts over (64 MiB: restarts no closer than a second apart).</summary>
    internal long EarliestLogRestartBytes { get; init; } = 64L << 20;

    /// <summary>Free bytes on the database's disk; the file system's own figure unless a test sets it.</summary>
    internal Func<long>? AvailableDiskBytes { get; init; }

    private bool LowOnDisk()
    {
        try
        {
            var available = AvailableDiskBytes?.Invoke()
                ?? new DriveInfo(Path.GetDirectoryName(DatabasePath)!).AvailableFreeSpace;
            return available < LowDiskBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unknown: the usual bound applies.
            return false;
        }
    }

    /// <summary>How often the writer started the log over.</summary>
    internal int LogRestarts => _batch?.LogRestarts ?? 0;

    /// <summary>
    /// How far ahead of the writer the log file is read back into memory (128 MB: over two seconds of log at a few
    /// thousand rides per second, against a checkpoint every half second that tells where the writer is).
    /// </summary>
    internal long LogWarmAheadBytes { get; init; } = 128L << 20;

    /// <summary>Bytes of the log file read ahead of the writer so far.</summary>
    internal long LogBytesWarmed => Interlocked.Read(ref _logBytesWarmed);
    private long _logBytesWarmed;

    // Where the writer appends next in the log file, as of the last checkpoint.
    private long _logEnd;
    public override string Engine => "sqlite";
    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    public override async Task<IStoreSession> OpenAsync(CancellationToken cancellationToken = default)
    {
        var batch = _batch ?? await OpenBatchAsync(cancellationToken);
        if (!_idle.TryTake(out var pooled))
        {
            var connection = await OpenConnectionAsync(cancellationToken);
            pooled = (connection, new PreparedCommands(connection));
        }
        return new SqlStoreSession(pooled.Connection, Dialect, pooled.Commands, () =>
        {
            if (!_stop.IsCancellationRequested && _idle.Count < MaxIdle)
            {
                _idle.Add(pooled);
                return ValueTask.CompletedTask;
            }
            pooled.Commands.Dispose();
            return pooled.Connection.DisposeAsync();
        }, batch);
    }

    private async Task<WriteBatch> OpenBatchAsync(CancellationToken cancellationToken)
    {
        await _batchOpening.WaitAsync(cancellationToken);
        try
        {
            return _batch ??= new WriteBatch(await OpenConnectionAsync(cancellationToken));
        }
        finally
        {
            _batchOpening.Release();
        }
    }

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // On a new file the page size takes effect at once; an existing one is rebuilt with it.
        await ExecuteAsync(connection, $"PRAGMA page_size = {PageSize}", cancellationToken);
        if (await ScalarAsync(connection, "PRAGMA page_size", cancellationToken) is long current && current != PageSize)
            await RebuildWithPageSizeAsync(connection, cancellationToken);
        await ExecuteAsync(connection, "PRAGMA journal_mode = WAL", cancellationToken);
        _checkpoints ??= Task.Run(CheckpointLoopAsync);
        _warming ??= Task.Factory.StartNew(WarmLog, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// Rewrites the file with the store's page size. A log-mode file keeps its page size, so this leaves log mode
    /// for the rebuild (nothing else has the file open at start). Only a saving: when the rebuild cannot run (another
    /// process holds the file, or the disk has no room for the copy) the file stays as it is and is used so.
    /// </summary>
    private async Task RebuildWithPageSizeAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        try
        {
            // Leaving log mode waits for other connections to close; another process's never do, so ask only briefly.
            if (await ScalarAsync(connection, "PRAGMA journal_mode = DELETE", cancellationToken, timeoutSeconds: 1) as string != "delete")
            {
                Notice?.Invoke($"{DatabasePath} is open elsewhere, so it is not rebuilt with {PageSize}-byte pages now; it is used with its own pages.");
                return;
            }
            await ExecuteAsync(connection, $"PRAGMA page_size = {PageSize}", cancellationToken);
            // A big file takes a while (about 3 s for 250 MB here), so an operator is told why the start waits.
            var megabytes = new FileInfo(DatabasePath).Length / (1024.0 * 1024.0);
            Notice?.Invoke($"Rebuilding {DatabasePath} ({megabytes:0} MB) with {PageSize}-byte pages; this happens once.");
            var started = System.Diagnostics.Stopwatch.StartNew();
            await ExecuteAsync(connection, "VACUUM", cancellationToken);
            Notice?.Invoke($"Database rebuilt in {started.Elapsed.TotalSeconds:0.0} s.");
        }
        catch (SqliteException e)
        {
            // A failed rebuild changes nothing (it runs in a transaction of its own); the caller returns to log mode.
            Notice?.Invoke($"Could not rebuild the database ({e.Message}); it is used with its own pages.");
        }
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, string sql, CancellationToken cancellationToken,
        int timeoutSeconds = 30)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = timeoutSeconds;
        return await command.ExecuteScalarAsync(cancellationToken);
    }

    /// <summary>
    /// Copies the write-ahead log into the database file twice a second without blocking writers. The log only
    /// starts over once every page in it is copied and synced, which no checkpoint achieves while writes keep
    /// coming, so once it is long, checkpoints run back to back until one is quick (few pages came in meanwhile)
    /// and the writer then starts the log over between two batches, copying and syncing only that short rest.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        try
        {
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(_stop.Token);
            await using var command = connection.CreateCommand();
            var pageSize = Convert.ToInt64(await ScalarAsync(connection, "PRAGMA page_size", _stop.Token));
            // A log file is a 32-byte header and frames of a 24-byte header and one page.
            var frameBytes = pageSize + 24;
            var restartPages = Math.Max(1, LogRestartBytes / frameBytes);
            var earliestRestartPages = Math.Min(restartPages, Math.Max(1, EarliestLogRestartBytes / frameBytes));
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            _databaseFile = OpenForSync(DatabasePath);
            var catchingUp = 0;
            long synced = -1;
            while (!_stop.IsCancellationRequested)
            {
                if (catchingUp == 0) await Task.Delay(CheckpointInterval, _stop.Token);
                try
                {
                    var started = Stopwatch.GetTimestamp();
                    long logPages = 0, copied = 0;
                    await using (var reader = await command.ExecuteReaderAsync(_stop.Token))
                        if (await reader.ReadAsync(_stop.Token)) (logPages, copied) = (reader.GetInt64(1), reader.GetInt64(2));
                    if (logPages >= 0) Volatile.Write(ref _logEnd, 32 + logPages * frameBytes);
                    if (StoreTrace.Enabled) StoreTrace.Write($"checkpoint log {logPages} copied {copied}", started);
                    var due = logPages > restartPages || (logPages > earliestRestartPages && LowOnDisk());
                    // Once the log is long, each catch-up round also syncs what it copied, so that the restart finds
                    // only the last round's pages unsynced.
                    if (due && copied != synced)
                    {
                        var syncing = Stopwatch.GetTimestamp();
                        synced = SyncDatabaseFile() ? copied : -1;
                        if (StoreTrace.Enabled) StoreTrace.Write("database sync", syncing);
                    }
                    if (!due)
                    {
                        catchingUp = 0;
                    }
                    else if (Stopwatch.GetElapsedTime(started) < QuickCheckpoint || ++catchingUp > MaxCatchUpRounds)
                    {
                        _batch?.RequestLogRestart();
                        if (StoreTrace.Enabled) StoreTrace.Write($"restart asked after {catchingUp} rounds", started);
                        catchingUp = 0;
                    }
                }
                catch (SqliteException)
                {
                    // Busy now; the next round catches up.
                    catchingUp = 0;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // A checkpoint that does not reach the end of the log (none does while writes keep coming) copies pages into
    // the database file without syncing it; the operating system may hold them unwritten for minutes, and the
    // writer's log restart, the one checkpoint that reaches the end, then synced all of them while every writer
    // waited (0.3-0.35 s here). Syncing after the catch-up checkpoints, beside the writer, leaves it little to do.
    // Only an extra sync: SQLite still syncs everything itself before the log starts over.
    private SafeFileHandle? _databaseFile;

    /// <remarks>
    /// Kept open until every SQLite connection is closed: closing any descriptor of the file drops the process's
    /// POSIX locks on it, SQLite's included. Nothing is written through it (Windows needs write access to flush).
    /// </remarks>
    private static SafeFileHandle? OpenForSync(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Then the restart syncs everything itself, as SQLite alone would.
            return null;
        }
    }

    private bool SyncDatabaseFile()
    {
        if (_databaseFile is null) return false;
        try
        {
            RandomAccess.FlushToDisk(_databaseFile);
            return true;
        }
        catch (IOException)
        {
            // SQLite's own sync at the next restart reports a failing disk; this one only saves it time.
            return false;
        }
    }

    /// <summary>
    /// Reads the part of the log file that the writer is about to overwrite back into memory, beside the writer.
    /// After the log starts over the writer writes into the old file again, and a log frame (a page and a 24-byte
    /// header) never covers whole file blocks: wherever the operating system has dropped the old contents from
    /// memory (proactive reclaim of idle page cache does that within seconds here), the writer's write had to read
    /// the block from disk first, and a read queued behind the checkpointer's disk flush held the writer, with
    /// every queued ride, for 40-100 ms. Reading ahead here makes those reads wait instead of the writer.
    /// </summary>
    private void WarmLog()
    {
        SafeFileHandle? log = null;
        var buffer = new byte[1 << 20];
        long warmed = 0, lastEnd = 0;
        while (!_stop.Token.WaitHandle.WaitOne(WarmInterval))
        {
            var end = Volatile.Read(ref _logEnd);
            if (end < lastEnd) warmed = 0; // the log started over
            lastEnd = end;
            if (end == 0) continue;
            log ??= OpenLog(DatabasePath + "-wal");
            if (log is null) continue;
            var position = Math.Max(warmed, end);
            try
            {
                while (position < end + LogWarmAheadBytes && !_stop.IsCancellationRequested)
                {
                    var read = RandomAccess.Read(log, buffer, position);
                    if (read == 0) break; // the end of the file: past it the writer only extends, nothing to read back
                    position += read;
                    Interlocked.Add(ref _logBytesWarmed, read);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a head start for the writer, which reads whatever it needs itself.
            }
            warmed = position;
        }
        // Closed with the store, after every SQLite connection: see OpenForSync on closing descriptors.
        _logFile = log;
    }

    // Kept open like the database file's handle, until every SQLite connection is closed.
    private SafeFileHandle? _logFile;

    private static SafeFileHandle? OpenLog(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not created yet (the first write creates it); tried again next round.
            return null;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_checkpoints is not null) await _checkpoints;
        if (_warming is not null) await _warming;
        if (_batch is not null) await _batch.DisposeAsync();
        while (_idle.TryTake(out var pooled))
        {
            pooled.Commands.Dispose();
            await pooled.Connection.DisposeAsync();
        }
        // Closes pooled handles so the file is released (and the WAL checkpointed) when the server stops.
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
        _databaseFile?.Dispose();
        _logFile?.Dispose();
    }
}
