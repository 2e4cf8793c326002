using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Switchback.Server.Storage;

/// <summary>
/// Group commit for an engine with one writer: every write runs on one writer connection, in a savepoint of a
/// transaction that stays open while more writers are queued, and is committed with them. A write is only
/// reported done once its commit is, so a reply never promises what a crash could lose; a write that fails
/// is undone alone. Beginning and committing were over half of a ride's time at the writer.
/// </summary>
internal sealed class WriteBatch : IAsyncDisposable
{
    // Bounds how long the first write of a batch waits for its commit when writers keep coming.
    private const int MaxWrites = 64;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private int _waiting;
    private SqliteTransaction? _transaction;
    private TaskCompletionSource? _committed;
    private int _writes;

    public WriteBatch(DbConnection connection)
    {
        Connection = (SqliteConnection)connection;
        Commands = new PreparedCommands(connection);
        // Every write goes through this connection: a larger page cache spares re-reading the pages it touches.
        // Its own checkpoints are off: one ran inside a commit (with a sync of the database file) whenever the log
        // was long, holding every queued writer for up to hundreds of milliseconds; the store's checkpointer does it.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 0";
        command.ExecuteNonQuery();
    }

    /// <summary>Savepoint statements kept compiled (the transaction's own helpers compile them on every call).</summary>
    private void Run(string sql) => Kept(sql).ExecuteNonQuery();

    private DbCommand Kept(string sql)
    {
        var command = Commands.Get(sql) ?? throw new InvalidOperationException("no room for a kept statement");
        command.CommandText = sql;
        command.Transaction = _transaction;
        command.Parameters.Clear();
        return command;
    }

    private int _restartWanted;

    /// <summary>How often the writer started the log over.</summary>
    public int LogRestarts { get; private set; }

    /// <summary>Asks the writer to start the write-ahead log over before its next batch.</summary>
    public void RequestLogRestart() => Volatile.Write(ref _restartWanted, 1);

    /// <summary>
    /// Starts the log over from its beginning, between two batches. Only a checkpoint that holds the write lock
    /// can do that; run here it waits for no lock, and queued writers wait on the gate (woken at once) instead
    /// of polling for the lock in SQLite's sleeping busy loop.
    /// </summary>
    private void RestartLog()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // The first column is 1 when readers kept the log busy and it did not start over.
            if (Convert.ToInt64(Kept("PRAGMA wal_checkpoint(RESTART)").ExecuteScalar()) == 0) LogRestarts++;
        }
        catch (SqliteException)
        {
            // Readers held on to the log; the checkpointer asks again later.
        }
        if (StoreTrace.Enabled) StoreTrace.Write($"log restart ({LogRestarts} so far)", started);
    }

    public SqliteConnection Connection { get; }
    public PreparedCommands Commands { get; }
    /// <summary>The open batch transaction; only meaningful between <see cref="EnterAsync"/> and <see cref="Leave"/>.</summary>
    public DbTransaction Transaction => _transaction!;

    /// <summary>Waits for the writer's turn and opens a savepoint for this write.</summary>
    public async Task EnterAsync()
    {
        Interlocked.Increment(ref _waiting);
        await _gate.WaitAsync();
        Interlocked.Decrement(ref _waiting);
        try
        {
            if (_transaction is null)
            {
                if (Interlocked.Exchange(ref _restartWanted, 0) == 1) RestartLog();
                // IMMEDIATE takes the write lock at once (the checkpointer is the only other connection that writes).
                _transaction = Connection.BeginTransaction(deferred: false);
                _committed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _writes = 0;
            }
            Run("SAVEPOINT w");
        }
        catch
        {
            Fail(null);
            _gate.Release();
            throw;
        }
    }

    /// <summary>
    /// Ends this write: kept (released into the batch) or undone. Commits the batch when nobody else is queued,
    /// hands the writer on, and returns what to await before the write counts as stored.
    /// </summary>
    public Task Leave(bool keep)
    {
        var ticket = Task.CompletedTask;
        try
        {
            if (keep)
            {
                Run("RELEASE w");
                _writes++;
                ticket = _committed!.Task;
            }
            else
            {
                Run("ROLLBACK TO w");
                Run("RELEASE w");
            }
            if (Volatile.Read(ref _waiting) == 0 || _writes >= MaxWrites) Commit();
        }
        catch (Exception e)
        {
            // The transaction is in an unknown state (SQLite may have rolled it back itself): none of the batch stands.
            Fail(e);
            if (keep) ticket = Task.FromException(e);
        }
        finally
        {
            _gate.Release();
        }
        return ticket;
    }

    private void Commit()
    {
        var transaction = _transaction!;
        var committed = _committed!;
        _transaction = null;
        _committed = null;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            transaction.Commit();
            if (StoreTrace.Enabled && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds > 5)
                StoreTrace.Write("slow commit", started);
            committed.SetResult();
        }
        catch (Exception e)
        {
            committed.SetException(e);
        }
        finally
        {
            transaction.Dispose();
        }
    }

    private void Fail(Exception? e)
    {
        var transaction = _transaction;
        var committed = _committed;
        _transaction = null;
        _committed = null;
        committed?.TrySetException(e ?? new InvalidOperationException("the write batch was abandoned"));
        if (transaction is null) return;
        try
        {
            transaction.Rollback();
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite.
        }
        transaction.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync();
        Fail(null);
        Commands.Dispose();
        await Connection.DisposeAsync();
    }
}
