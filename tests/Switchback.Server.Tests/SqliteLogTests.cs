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
        await using var store = new SqliteGameStore(path) { LogRestartPages = restartPages };
        await store.MigrateAsync();

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var written = 0;
        // Writers back to back and readers that never pause, as under load: the log never empties by itself.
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

        long peak = 0, afterPeak = long.MaxValue;
        await using (var probe = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await probe.OpenAsync();
            await using var command = probe.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(50);
                await using var reader = await command.ExecuteReaderAsync();
                if (!await reader.ReadAsync()) continue;
                var log = reader.GetInt64(1);
                if (log > restartPages * 2) peak = Math.Max(peak, log);
                else if (peak > 0) afterPeak = log;
                if (afterPeak < restartPages) break;
            }
        }
        stop.Cancel();
        await Task.WhenAll(writers);

        Assert.True(peak > restartPages * 2, $"the log never grew past {restartPages * 2} pages (peak {peak})");
        Assert.True(afterPeak < restartPages, $"the log grew to {peak} pages and never started over");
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
