using Switchback.Ghosts;

namespace Switchback;

/// <summary>
/// The ghost cache's facade: ghosts recorded on this device and ghosts named by leaderboards and duels,
/// kept on disk beside their metadata. Without a running game, lookups miss and stores do nothing.
/// </summary>
public static class GhostManager
{
    static GhostManagerImpl? I => ManagerWrapper<GhostManagerImpl, GhostManagerImpl>.instance;

    public static GhostManagerImpl? instance => I;

    /// <summary>Makes sure the ghost of the metadata's ride is on the device, downloading it when needed.</summary>
    public static void AddMetadata(GhostMetadata? metadata, Action? callback = null)
    {
        if (I is { } i) i.AddMetadata(metadata, callback);
        else callback?.Invoke();
    }

    /// <summary>Stores a ghost recorded on this device.</summary>
    public static void AddGhost(GhostMetadata? metadata, GhostFile? file) => I?.AddGhost(metadata, file);

    public static GhostMetadata? GetMetadata(Guid uuid) => I?.GetMetadata(uuid);

    /// <summary>The ghost, read and valid, or null.</summary>
    public static GhostFile? GetGhost(Guid uuid) => I?.GetGhost(uuid);

    /// <summary>The ride of the player's own best ghost of the level on this device, or empty.</summary>
    public static Guid GetPersonalBest(string? level) => I?.GetPersonalBest(level) ?? Guid.Empty;

    /// <summary>Removes ghosts unused for a week and ghost files without metadata.</summary>
    public static void CheckCache() => I?.CheckCache();
}
