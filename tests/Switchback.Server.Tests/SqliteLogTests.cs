using Microsoft.Data.Sqlite;
using Switchback.Server.Model;
using Switchback.Server.Storage;

namespace Switchback.Server.Tests;

/// <summary>The SQLite engine's write-ahead log under writes that never pause.</summary>
public class SqliteLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task TheLogStartsOverWhileWritersKeepComingAndNoWriteIsLost()
    {
        var path = Path.Combine(_folder.Path, "server.db");
        const long restartPages = 200;
        await using var store = new SqliteGameStore(path) { LogRestartBytes = restartPages * (SqliteGameStore.PageSize + 24) };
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

    private static async Task<int> CountAsync(string path)
    {
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events WHERE name = 'load'";
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }
}
