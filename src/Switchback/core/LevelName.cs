namespace Switchback;

public static class LevelName
{
    /// <summary>"2-3" with numbered worlds; otherwise the world's name, a dash between no-break spaces, and the label.</summary>
    public static string GetLevelName(Level level)
    {
        if (level is null) return "";
        var world = level.world;
        if (GameManager.remoteConfiguration.numberedWorlds)
            return (world?.label ?? "") + "-" + level.label;
        if (world is null) return level.label;
        return ("world." + world.identifier).Localize() + LocalizationImpl.NBSP + "-" + LocalizationImpl.NBSP + level.label;
    }
}
