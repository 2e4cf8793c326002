using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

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
    /// The log is started over once it holds this many pages (4 KB each; 1 GB by default). Starting over syncs
    /// the log and the database file while writers wait, a few hundred milliseconds on a busy disk, so under a
    /// steady stream of rides it should come seldom; the price is only disk space.
    /// </summary>
    internal long LogRestartPages { get; init; } = 262144;

    /// <summary>How often the writer started the log over.</summary>
    internal int LogRestarts => _batch?.LogRestarts ?? 0;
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
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        await command.ExecuteNonQueryAsync(cancellationToken);
        _checkpoints ??= Task.Run(CheckpointLoopAsync);
    }

    /// <summary>
    /// Copies the write-ahead log into the database file twice a second without blocking writers. The log only
    /// starts over once every page in it is copied and synced, which no checkpoint achieves while writes keep
    /// coming, so once it is long, checkpoints run back to back until one is quick (few pages came in meanwhile)
    /// and the writer then starts the log over between two batches, copying only that short rest.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        try
        {
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(_stop.Token);
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            var catchingUp = 0;
            while (!_stop.IsCancellationRequested)
            {
                if (catchingUp == 0) await Task.Delay(CheckpointInterval, _stop.Token);
                try
                {
                    var started = Stopwatch.GetTimestamp();
                    long logPages = 0;
                    await using (var reader = await command.ExecuteReaderAsync(_stop.Token))
                        if (await reader.ReadAsync(_stop.Token)) logPages = reader.GetInt64(1);
                    if (logPages <= LogRestartPages)
                    {
                        catchingUp = 0;
                    }
                    else if (Stopwatch.GetElapsedTime(started) < QuickCheckpoint || ++catchingUp > MaxCatchUpRounds)
                    {
                        _batch?.RequestLogRestart();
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

    public override async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_checkpoints is not null) await _checkpoints;
        if (_batch is not null) await _batch.DisposeAsync();
        while (_idle.TryTake(out var pooled))
        {
            pooled.Commands.Dispose();
            await pooled.Connection.DisposeAsync();
        }
        // Closes pooled handles so the file is released (and the WAL checkpointed) when the server stops.
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
    }
}
