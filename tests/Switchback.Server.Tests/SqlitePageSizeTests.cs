/*
 * Checks what migrating a store does to the page size of its database file, for a new file, for
 * one with 4096-byte pages, and for one that another connection holds open. The old-file tests
 * write a profile through the store, rewrite the file with raw SQL, then open a second store and
 * collect its notices. File settings are read over a separate connection after the store is
 * disposed, so they show what is on disk.
 */
using Microsoft.Data.Sqlite;
using Switchback.Server.Model;
using Switchback.Server.Rules;
using Switchback.Server.Storage;

namespace Switchback.Server.Tests;

/// <summary>The SQLite file's page size: new files get the store's, older ones are rebuilt at start with their data.</summary>
public class SqlitePageSizeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own folder and no
    /// database.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string DatabasePath => Path.Combine(_folder.Path, "server.db");

    [Fact]
    public async Task ANewFileGetsTheStoresPageSizeInLogMode()
    {
        await using (var store = new SqliteGameStore(DatabasePath)) await store.MigrateAsync();

        Assert.Equal(((long)SqliteGameStore.PageSize, "wal"), await FileSettingsAsync());
    }

    [Fact]
    public async Task AFileWithLargerPagesIsRebuiltAndKeepsItsData()
    {
        var profile = await WriteProfileAsync();
        await RewriteWithPageSizeAsync(4096);
        // Confirms the setup: had the rewrite not taken effect, the test would pass without any
        // rebuild.
        Assert.Equal((4096L, "wal"), await FileSettingsAsync());

        var notices = new List<string>();
        await using (var store = new SqliteGameStore(DatabasePath) { Notice = notices.Add })
        {
            await store.MigrateAsync();
            // The operator is told why the start waits, and when it is over.
            Assert.Collection(notices,
                n => Assert.StartsWith($"Rebuilding {DatabasePath}", n),
                n => Assert.StartsWith("Database rebuilt in", n));
            await using var session = await store.OpenAsync();
            var read = await session.FindProfileAsync(profile.Uuid);
            Assert.NotNull(read);
            Assert.Equal(profile.Nick, read.Nick);
            // The one best ride stored with the profile must survive too, so more than one table
            // is checked.
            Assert.Single(await session.StandingsOfProfileAsync(read.Id));
            // Still writable after the rebuild.
            await session.UpdateProfileAsync(read);
        }

        Assert.Equal(((long)SqliteGameStore.PageSize, "wal"), await FileSettingsAsync());
    }

    [Fact]
    public async Task AFileHeldOpenElsewhereIsUsedWithItsOwnPages()
    {
        var profile = await WriteProfileAsync();
        await RewriteWithPageSizeAsync(4096);

        // Another process's connection (here one of the test's own) keeps the file out of reach of the rebuild.
        await using var other = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await other.OpenAsync();
        await using (var read = other.CreateCommand())
        {
            read.CommandText = "SELECT COUNT(*) FROM profiles";
            // Opening alone does not touch the file, as SQLite reads it lazily. This query makes
            // the connection take its shared hold on the log-mode database, which it keeps while
            // idle.
            Assert.Equal(1L, await read.ExecuteScalarAsync());
        }

        var notices = new List<string>();
        await using (var store = new SqliteGameStore(DatabasePath) { Notice = notices.Add })
        {
            await store.MigrateAsync();
            // Exactly one notice is expected, so no rebuild is announced as finished; migration
            // still succeeds and the profile stays readable and writable.
            Assert.Contains("used with its own pages", Assert.Single(notices));
            await using var session = await store.OpenAsync();
            var read = await session.FindProfileAsync(profile.Uuid);
            Assert.NotNull(read);
            await session.UpdateProfileAsync(read);
        }
        await other.CloseAsync();

        // Still 4096, because the file was left as it was.
        Assert.Equal((4096L, "wal"), await FileSettingsAsync());
    }

    private async Task<ProfileRecord> WriteProfileAsync()
    {
        await using var store = new SqliteGameStore(DatabasePath);
        await store.MigrateAsync();
        await using var session = await store.OpenAsync();
        var profile = new ProfileRecord { Uuid = Guid.NewGuid(), Device = Guid.NewGuid(), Invite = InviteCodes.New(), Nick = "Kept", Country = "DE", Created = 1 };
        // The insert has to come first, since the best ride below refers to the profile by its Id.
        Assert.True(await session.InsertProfileAsync(profile));
        // The sort key is built from the same distance and time as the fields beside it, 100 and
        // 42; keep them in step when changing either.
        await session.WriteAsync(async w => await w.UpsertBestIfBetterAsync(new BestRide
        {
            Level = "level-1", ProfileId = profile.Id, Ride = Guid.NewGuid(), SortKey = RankKey.For(true, 100, 42f), Distance = 100,
            Time = 42f, Progress = 1, Finished = true, Vehicle = "rusty", Country = "DE", Updated = 1, SeenRank = 1,
        }));
        return profile;
    }

    /// <summary>Makes the file look like one written by a server with another page size.</summary>
    private async Task RewriteWithPageSizeAsync(int pageSize)
    {
        await using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The order matters: SQLite can't change the page size in WAL mode, so the journal is
        // switched to DELETE first. The new size only takes effect when VACUUM rewrites the file,
        // and WAL is then turned back on.
        command.CommandText = $"PRAGMA journal_mode = DELETE; PRAGMA page_size = {pageSize}; VACUUM; PRAGMA journal_mode = WAL;";
        await command.ExecuteNonQueryAsync();
    }

    private async Task<(long PageSize, string JournalMode)> FileSettingsAsync()
    {
        // Without pooling, disposing really closes the connection, so no handle lingers on the
        // file for a later store or the folder's removal.
        await using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA page_size";
        // SQLite integers arrive as long, which is why the expected values are longs as well.
        var pageSize = (long)(await command.ExecuteScalarAsync())!;
        command.CommandText = "PRAGMA journal_mode";
        return (pageSize, (string)(await command.ExecuteScalarAsync())!);
    }
}
