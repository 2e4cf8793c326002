/*
 * Exercises the ghost cache, which keeps a .ghost and a .meta file per ride in one folder, with a
 * table of loaded metadata in memory. The tests call the static GhostManager, then inspect, change
 * or delete the files directly to imitate a new run, a cleared folder or damaged data. Downloads
 * come from a DownloadServer that answers within the call. Age is measured against a clock the
 * constructor replaces, so days pass without waiting.
 */
using Switchback.Engine;
using Switchback.Ghosts;
using Switchback.Tests.Core;

namespace Switchback.Tests.Ghosts;

public class GhostManagerTests : GameFixture
{
    readonly DownloadServer downloads = new();
    readonly GhostManagerImpl cache;
    DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public GhostManagerTests()
    {
        game.server = downloads;
        cache = GhostManager.instance!;
        // The lambda reads the field at each call, so a test that moves now forward ages the whole
        // cache.
        cache.clock = () => now;
    }

    /// <summary>
    /// A small valid recording of two records; the vehicle name lets a test tell which file came
    /// back.
    /// </summary>
    static GhostFile Recording(string vehicle = "rusty")
    {
        var g = new GhostFile { Vehicle = vehicle, OriginX = 200, OriginY = 50, OriginR = 0 };
        g.Add(4, 10, 0, 0);
        g.Add(127, 0, 0, 0);
        return g;
    }

    static GhostMetadata Meta(Guid ride, string url = "https://example.test/ghost") =>
        new() { level = "forest01", ride = ride, url = url, nick = "Ann", distance = 812, time = 41.23f, progress = 1f, outfit = "racer" };

    [Fact]
    public void Ghosts_stored_here_come_back_and_the_folder_is_made_again_when_the_system_cleared_it()
    {
        Assert.Equal(Path.Combine(Application.temporaryCachePath, "ghosts"), cache.directory);
        var ride = Guid.NewGuid();
        // AddGhost must not rely on the folder that existed when the manager started.
        if (Directory.Exists(cache.directory)) Directory.Delete(cache.directory, true);

        GhostManager.AddGhost(Meta(ride), Recording());

        Assert.True(File.Exists(Path.Combine(cache.directory, ride.ToString("D") + ".ghost")));
        Assert.True(File.Exists(Path.Combine(cache.directory, ride.ToString("D") + ".meta")));
        var ghost = GhostManager.GetGhost(ride)!;
        Assert.Equal(("rusty", 200, 50), (ghost.Vehicle, ghost.OriginX, ghost.OriginY));
        Assert.Equal(new sbyte[] { 4, 10, 0, 0 }, ghost.Get());

        // A new run reads the metadata from its file.
        cache.loadedMetadata.Clear();
        var meta = GhostManager.GetMetadata(ride)!;
        Assert.Equal(("forest01", ride, "Ann", 812, 41.23f, "racer"), (meta.level, meta.ride, meta.nick, meta.distance, meta.time, meta.outfit));
    }

    [Fact]
    public void Unknown_ride_is_a_miss_remembered_until_its_metadata_is_saved()
    {
        var ride = Guid.NewGuid();
        Assert.Null(GhostManager.GetMetadata(ride));
        // The miss is an entry of its own in the table, which is why the file written next goes
        // unnoticed.
        Assert.True(cache.loadedMetadata.ContainsKey(ride));

        // Written behind the manager's back: the remembered miss still answers.
        Directory.CreateDirectory(cache.directory);
        Utility.WriteFile(cache.GetMetadataPath(ride), Meta(ride));
        Assert.Null(GhostManager.GetMetadata(ride));

        // Saving replaces the remembered miss as well as the file.
        cache.SaveMetadata(Meta(ride));
        Assert.Equal(ride, GhostManager.GetMetadata(ride)!.ride);
        // Metadata alone does not make a ghost; the recording is still missing.
        Assert.Null(GhostManager.GetGhost(ride));
    }

    /// <summary>
    /// The wrong magic and unknown version rows are otherwise complete, with five name bytes and
    /// twelve origin bytes, so the one spoiled field is what gets them refused.
    /// </summary>
    public static TheoryData<string, byte[]> BadGhosts => new()
    {
        { "truncated header", "GHO\u0003\u0005rus"u8.ToArray() },
        { "wrong magic", "GHX\u0003\u0005rusty\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray() },
        { "unknown version", "GHO\u0004\u0005rusty\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray() },
        { "length claiming gigabytes", new byte[] { 0x47, 0x48, 0x4F, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1, 2, 3 } },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void Bad_ghost_files_and_unreadable_metadata_are_misses(string name, byte[] bytes)
    {
        var ride = Guid.NewGuid();
        Directory.CreateDirectory(cache.directory);
        File.WriteAllBytes(cache.GetGhostPath(ride), bytes);
        // A damaged recording looks to the caller like one that is not there: null and no
        // exception.
        Assert.True(GhostManager.GetGhost(ride) is null, name);

        File.WriteAllText(cache.GetMetadataPath(ride), "{ not json");
        Assert.Null(GhostManager.GetMetadata(ride));
    }

    [Fact]
    public void Metadata_naming_another_ride_is_a_miss()
    {
        var ride = Guid.NewGuid();
        Directory.CreateDirectory(cache.directory);
        // The file is named after one ride and its content after another, so the content has to be
        // checked against the ride asked for.
        Utility.WriteFile(cache.GetMetadataPath(ride), Meta(Guid.NewGuid()));
        Assert.Null(GhostManager.GetMetadata(ride));
    }

    [Fact]
    public void Cache_check_evicts_ghosts_unused_for_a_week_and_orphans_and_keeps_ghosts_read_lately()
    {
        Guid old = Guid.NewGuid(), readLately = Guid.NewGuid(), fresh = Guid.NewGuid(), orphan = Guid.NewGuid();
        foreach (var ride in new[] { old, readLately, fresh }) GhostManager.AddGhost(Meta(ride), Recording());
        // A recording without metadata has no owner in the cache and no age to judge it by.
        File.WriteAllBytes(cache.GetGhostPath(orphan), Recording().bytes);
        // The write time of the metadata file serves as the ghost's age. The limit lies at seven
        // days: 8 is past it, 6.9 is not.
        File.SetLastWriteTimeUtc(cache.GetMetadataPath(old), now.AddDays(-8));
        File.SetLastWriteTimeUtc(cache.GetMetadataPath(readLately), now.AddDays(-8));
        File.SetLastWriteTimeUtc(cache.GetMetadataPath(fresh), now.AddDays(-6.9));

        // Reading a ghost's metadata in this run (a leaderboard named it) renews its age.
        cache.loadedMetadata.Clear();
        // This stamp was eight days old, so without the read the check below would remove the
        // ghost just as it removes old.
        Assert.NotNull(GhostManager.GetMetadata(readLately));
        Assert.Equal(now, File.GetLastWriteTimeUtc(cache.GetMetadataPath(readLately)));

        GhostManager.CheckCache();

        Assert.False(File.Exists(cache.GetMetadataPath(old)));
        Assert.False(File.Exists(cache.GetGhostPath(old)));
        Assert.False(File.Exists(cache.GetGhostPath(orphan)));
        foreach (var kept in new[] { readLately, fresh })
        {
            Assert.NotNull(GhostManager.GetGhost(kept));
            Assert.NotNull(GhostManager.GetMetadata(kept));
        }
        Assert.Null(GhostManager.GetMetadata(old));

        // A week later only the renewed one has gone too... and without a folder the check does nothing.
        now = now.AddDays(7.5);
        // Both remaining stamps are now at least 7.5 days behind the clock, so both ghosts go.
        GhostManager.CheckCache();
        Assert.False(File.Exists(cache.GetMetadataPath(readLately)));
        Assert.False(File.Exists(cache.GetMetadataPath(fresh)));
        Directory.Delete(cache.directory, true);
        GhostManager.CheckCache();
        // The check must not create the folder just to look into it.
        Assert.False(Directory.Exists(cache.directory));
    }

    [Fact]
    public void Named_ghosts_are_downloaded_once_and_again_when_their_file_went_missing()
    {
        var ride = Guid.NewGuid();
        downloads.download = Recording("bike").bytes;
        int called = 0;

        GhostManager.AddMetadata(Meta(ride, "https://example.test/a"), () => called++);
        // The callback has already run when AddMetadata returns, since the download answers within
        // the call.
        Assert.Equal((1, 1), (called, downloads.urls.Count));
        Assert.Equal("bike", GhostManager.GetGhost(ride)!.Vehicle);
        Assert.Equal("https://example.test/a", GhostManager.GetMetadata(ride)!.url);

        // Cached: no download, and the stored metadata is kept.
        GhostManager.AddMetadata(Meta(ride, "https://example.test/b"), () => called++);
        // The callback runs for a cached ghost too, so callers need not know whether anything was
        // fetched.
        Assert.Equal((2, 1), (called, downloads.urls.Count));
        Assert.Equal("https://example.test/a", GhostManager.GetMetadata(ride)!.url);

        File.Delete(cache.GetGhostPath(ride));
        GhostManager.AddMetadata(Meta(ride, "https://example.test/c"), () => called++);
        // The metadata was still there, so the missing recording alone is what triggers the second
        // download, and this time the new metadata replaces the old.
        Assert.Equal((3, 2), (called, downloads.urls.Count));
        Assert.NotNull(GhostManager.GetGhost(ride));
        Assert.Equal("https://example.test/c", GhostManager.GetMetadata(ride)!.url);
    }

    [Fact]
    public void Failed_download_stores_nothing_and_still_calls_back()
    {
        var ride = Guid.NewGuid();
        bool called = false;
        // No file was prepared, so the download answers with null.
        GhostManager.AddMetadata(Meta(ride), () => called = true);
        Assert.True(called);
        Assert.Single(downloads.urls);
        Assert.Null(GhostManager.GetGhost(ride));
        // No metadata may stay behind for a recording that never arrived.
        Assert.False(File.Exists(cache.GetMetadataPath(ride)));

        // Offline (the null client) is the same, and input that names no ride does not even ask.
        game.server = new NullServerClient();
        called = false;
        GhostManager.AddMetadata(Meta(Guid.NewGuid()), () => called = true);
        Assert.True(called);
        // called is still true here and this callback clears it, so the assertion below shows that
        // null metadata is called back as well.
        GhostManager.AddMetadata(null, () => called = false);
        Assert.False(called);
        // Nothing is asserted after these two calls: null metadata and an empty recording only
        // have to be accepted without an exception.
        GhostManager.AddGhost(null, Recording());
        GhostManager.AddGhost(Meta(Guid.NewGuid()), new GhostFile());
    }
}
