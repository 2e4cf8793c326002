namespace Switchback.Engine;

/// <summary>
/// Where the game keeps its files: the private data folder (preferences, player state, log) and the
/// cache folder (ghosts, downloads). XDG places by default; one option moves both.
/// </summary>
public sealed class EngineFolders
{
    public const string AppFolderName = "switchback";

    public string dataPath { get; }
    public string cachePath { get; }

    public EngineFolders(string dataPath, string cachePath)
    {
        this.dataPath = Path.GetFullPath(dataPath);
        this.cachePath = Path.GetFullPath(cachePath);
    }

    /// <summary>With an override, data lives in it and the cache in its "cache" subfolder.</summary>
    public static EngineFolders Resolve(string? dataDirOverride)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
            return new EngineFolders(dataDirOverride, Path.Combine(dataDirOverride, "cache"));
        return new EngineFolders(Path.Combine(DataHome(), AppFolderName), Path.Combine(CacheHome(), AppFolderName));
    }

    static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string DataHome()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Application Support");
        var x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.IsPathRooted(x) ? x : Path.Combine(Home(), ".local", "share");
    }

    static string CacheHome()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Cache");
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Caches");
        var x = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.IsPathRooted(x) ? x : Path.Combine(Home(), ".cache");
    }

    /// <summary>Creates both folders; false (and a logged error) when the disk refuses.</summary>
    internal bool Ensure(Logger log)
    {
        try
        {
            Directory.CreateDirectory(dataPath);
            Directory.CreateDirectory(cachePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Cannot create the game folders ({dataPath}, {cachePath}): {e.Message}");
            return false;
        }
    }
}
