using Switchback.Engine;
using Switchback.Ghosts;

namespace Switchback;

/// <summary>
/// The ghost cache: for each ride a ".ghost" file and a ".meta" file in the "ghosts" folder of the
/// temporary cache. The metadata file's last-write time is the ghost's age; reading it in a new run
/// renews it, so a ghost in use is never evicted.
/// </summary>
public class GhostManagerImpl : Behaviour
{
    public const string FolderName = "ghosts";
    public const string GhostExtension = ".ghost";
    public const string MetadataExtension = ".meta";

    /// <summary>Ghosts unused for longer than this are removed at start-up.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(7);

    public string directory = "";

    [NonSerialized] public Dictionary<Guid, GhostMetadata?> loadedMetadata = new();

    /// <summary>The clock the ages are measured with (tests move it).</summary>
    [NonSerialized] public Func<DateTime> clock = () => DateTime.UtcNow;

    protected override void Awake()
    {
        directory = Path.Combine(Application.temporaryCachePath, FolderName);
    }

    public string GetGhostPath(Guid uuid) => Path.Combine(directory, uuid.ToString("D") + GhostExtension);

    public string GetMetadataPath(Guid uuid) => Path.Combine(directory, uuid.ToString("D") + MetadataExtension);

    public void AddMetadata(GhostMetadata? metadata, Action? callback)
    {
        if (metadata is null || metadata.ride == Guid.Empty)
        {
            callback?.Invoke();
            return;
        }
        if (GetMetadata(metadata.ride) is null || !Utility.IO(() => File.Exists(GetGhostPath(metadata.ride))))
            DownloadGhost(metadata, callback);
        else
            callback?.Invoke();
    }

    /// <summary>
    /// Downloads the ghost file and stores it with its metadata. The callback runs either way: a caller
    /// that finds no ghost afterwards races without one.
    /// </summary>
    public void DownloadGhost(GhostMetadata metadata, Action? callback)
    {
        var server = GameManager.server;
        if (server is null || string.IsNullOrEmpty(metadata.url))
        {
            callback?.Invoke();
            return;
        }
        server.DownloadFile(metadata.url, path =>
        {
            try
            {
                if (path is not null) StoreDownload(metadata, path);
            }
            finally { callback?.Invoke(); }
        });
    }

    void StoreDownload(GhostMetadata metadata, string temporaryPath)
    {
        var ghostPath = GetGhostPath(metadata.ride);
        bool moved = Utility.IO(() =>
        {
            Directory.CreateDirectory(directory);
            if (File.Exists(ghostPath)) File.Delete(ghostPath);
            File.Move(temporaryPath, ghostPath);
        });
        if (moved) SaveMetadata(metadata);
    }

    public void AddGhost(GhostMetadata? metadata, GhostFile? file)
    {
        if (metadata is null || file is null || !file.Valid || metadata.ride == Guid.Empty) return;
        var ghostPath = GetGhostPath(metadata.ride);
        if (Utility.IO(() =>
        {
            Directory.CreateDirectory(directory);
            file.Save(ghostPath);
        }))
            SaveMetadata(metadata);
    }

    public void SaveMetadata(GhostMetadata metadata)
    {
        if (!Utility.IO(() => { Directory.CreateDirectory(directory); })) return;
        if (Utility.WriteFile(GetMetadataPath(metadata.ride), metadata))
            loadedMetadata[metadata.ride] = metadata;
    }

    public GhostMetadata? GetMetadata(Guid uuid)
    {
        if (loadedMetadata.TryGetValue(uuid, out var known)) return known;
        var path = GetMetadataPath(uuid);
        var metadata = Utility.ReadFile<GhostMetadata>(path);
        // A record naming another ride is not this ghost's description.
        if (metadata is not null && metadata.ride != uuid) metadata = null;
        if (metadata is not null) Utility.IO(() => File.SetLastWriteTimeUtc(path, clock()));
        loadedMetadata[uuid] = metadata;
        return metadata;
    }

    /// <summary>
    /// The ride of the player's best ghost of a level kept here (the farthest, then the fastest), or empty.
    /// Looking does not renew the ages; only the ghost then read does.
    /// </summary>
    public Guid GetPersonalBest(string? level)
    {
        if (string.IsNullOrEmpty(level) || !Utility.IO(() => Directory.Exists(directory))) return Guid.Empty;
        var best = Guid.Empty;
        int bestDistance = int.MinValue;
        float bestTime = float.MaxValue;
        foreach (var path in Utility.IO(() => Directory.GetFiles(directory, "*" + MetadataExtension)) ?? Array.Empty<string>())
        {
            if (!Guid.TryParseExact(Path.GetFileNameWithoutExtension(path), "D", out var ride)) continue;
            var m = loadedMetadata.TryGetValue(ride, out var known) ? known : Utility.ReadFile<GhostMetadata>(path);
            if (m is null || !m.personalBest || m.level != level || m.ride != ride) continue;
            float time = float.IsFinite(m.time) ? m.time : float.MaxValue;
            if (m.distance > bestDistance || (m.distance == bestDistance && time < bestTime))
            {
                best = ride;
                bestDistance = m.distance;
                bestTime = time;
            }
        }
        return best;
    }

    public GhostFile? GetGhost(Guid uuid)
    {
        var path = GetGhostPath(uuid);
        var file = Utility.IO(() => new GhostFile(path));
        return file is not null && file.Valid ? file : null;
    }

    public void CheckCache()
    {
        if (!Utility.IO(() => Directory.Exists(directory))) return;
        var now = clock();
        var metaFiles = Utility.IO(() => Directory.GetFiles(directory, "*" + MetadataExtension)) ?? Array.Empty<string>();
        foreach (var meta in metaFiles)
        {
            Utility.IO(() =>
            {
                if (now - File.GetLastWriteTimeUtc(meta) <= MaxAge) return;
                File.Delete(meta);
                var ghost = Path.ChangeExtension(meta, GhostExtension);
                if (File.Exists(ghost)) File.Delete(ghost);
            });
        }
        var ghostFiles = Utility.IO(() => Directory.GetFiles(directory, "*" + GhostExtension)) ?? Array.Empty<string>();
        foreach (var ghost in ghostFiles)
        {
            Utility.IO(() =>
            {
                if (!File.Exists(Path.ChangeExtension(ghost, MetadataExtension))) File.Delete(ghost);
            });
        }
        // Evicted entries must not be answered from memory either.
        loadedMetadata.Clear();
    }
}
