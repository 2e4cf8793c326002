using Microsoft.Data.Sqlite;
using Switchback.Server.Model;
using Switchback.Server.Storage;

namespace Switchback.Server.Tests;

/// <summary>The SQLite engine's write-ahead log under writes that never pause.</summary>
public class SqliteLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Bounds => new() { "restart bound", "low disk" };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task TheLogStartsOverWhileWritersKeepComingAndNoWriteIsLost(string bound)
    {
        var path = Path.Combine(_folder.Path, "server.db");
        const long restartBytes = 200 * (SqliteGameStore.PageSize + 24);
        // Either the log reaches its bound, or the disk is nearly full and a log past the earliest bound starts over
        // long before the usual one.
        await using var store = bound == "restart bound"
            ? new SqliteGameStore(path) { LogRestartBytes = restartBytes, AvailableDiskBytes = () => 100L << 30 }
            : new SqliteGameStore(path) { EarliestLogRestartBytes = restartBytes, AvailableDiskBytes = () => 1L << 20 };
        await store.MigrateAsync();

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var written = 0;
        // Writers back to back and readers that never pause, as under load.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await using var session = await store.OpenAsync();
                await session.LogEventAsync(new EventRecord { Uuid = Guid.NewGuid(), Name = "load", Value = w, Data = new string('x', 3000), Created = 1 });
                Interlocked.Increment(ref written);
            }
        })).Concat(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await using var session = await store.OpenAsync();
                await session.CountEventsAsync(1, "load");
            }
        }))).ToList();

        while (!stop.IsCancellationRequested && store.LogRestarts == 0) await Task.Delay(20);
        var restartedAt = Volatile.Read(ref written);
        var warmedAtRestart = store.LogBytesWarmed;
        // After the restart the writer writes over the old log file, which is read back ahead of it.
        while (!stop.IsCancellationRequested && store.LogBytesWarmed == warmedAtRestart) await Task.Delay(20);
        var warmed = store.LogBytesWarmed - warmedAtRestart;
        await Task.Delay(200);
        stop.Cancel();
        await Task.WhenAll(writers);

        // SQLite starts a log over by itself when a checkpoint happens to catch up between two writes; the writer
        // does it when the checkpointer finds the log past its bound, and writing goes on afterwards.
        Assert.True(store.LogRestarts > 0, "the writer never started the log over");
        Assert.True(written > restartedAt, "no write went through after the log started over");
        Assert.True(warmed > 0, "nothing of the old log was read ahead of the writer");
        // Every write that returned is in the database.
        Assert.Equal(written, await CountAsync(path));
    }

    [Fact]
    public async Task TheLogFileKeepsItsSizeWhenTheLogStartsOver()
    {
        // The log grows on while the checkpointer catches up before a restart; a size limit under that cuts the
        // file back at the next commit, which held every writer for 50-800 ms on a disk with discard.
        var path = Path.Combine(_folder.Path, "limit.db");
        await using var store = new SqliteGameStore(path);
        await store.MigrateAsync();
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using (var open = connection.CreateCommand())
        {
            open.CommandText = store.Dialect.OnOpen;
            await open.ExecuteNonQueryAsync();
        }
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_size_limit";
        var limit = Convert.ToInt64(await command.ExecuteScalarAsync());
        Assert.True(limit > store.LogRestartBytes * 3 / 2, $"a {limit}-byte log limit cuts a {store.LogRestartBytes}-byte log");
    }

    private static async Task<int> CountAsync(string path)
    {
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events WHERE name = 'load'";
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }
}
