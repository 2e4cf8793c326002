using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback;

/// <summary>The desktop entry point: reads the options, picks a host and runs the game.</summary>
public static class GameProgram
{
    public static int Main(string[] args) => Run(args);

    public static int Run(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"switchback: {error}");
            Console.Error.WriteLine();
            Console.Error.Write(GameOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.Write(GameOptions.Usage);
            return 0;
        }

        // A bot ride photographed at frame N shows the same moment on every machine.
        var hostOptions = new HostOptions { dataDir = options.dataDir, steadyFrames = options.bot && options.screenshotPath is not null };
        // A headless bot ride prints its result line and nothing else; the log still goes to its file.
        if (options.bot && options.headless) hostOptions.consoleLog = false;
        string startScene = options.scene ?? PlaceholderScene.Name;

        if (options.headless)
        {
            using var host = new HeadlessHost(hostOptions);
            if (!Start(options, startScene)) return 2;
            if (options.frames is int n) host.RunFrames(n);
            else host.RunUntil(() => false, int.MaxValue);
            host.log.Write(LogLevel.Information, $"Headless run ended after {host.frameCount} frames.");
            return 0;
        }

        var window = WindowHost.TryCreate(hostOptions, out var windowError);
        if (window is null)
        {
            Console.Error.WriteLine($"switchback: {windowError}");
            return 1;
        }
        using (window)
        {
            if (!Start(options, startScene)) return 2;
            return window.Run(options.frames, options.screenshotPath);
        }
    }

    /// <summary>A server named on the command line is the game's server for the whole run.</summary>
    static void StartServerClient(GameOptions options)
    {
        if (options.masterEndpoint is { } master && options.resultsEndpoint is { } results) ServerManager.Create(master, results);
    }

    static bool Start(GameOptions options, string startScene)
    {
        StartServerClient(options);
        // Ghosts unused for a week go before anything reads the cache.
        GhostManager.CheckCache();
        if (options.level is null) return StartScene(startScene, options);
        if (RideLauncher.Start(options.level, options.vehicle, options.bot, options.headless, out var error)) return true;
        Console.Error.WriteLine($"switchback: {error}");
        return false;
    }

    static bool StartScene(string name, GameOptions? options = null)
    {
        if (options is { preview: true } && SceneManager.Exists(name))
        {
            float at = options.previewAt;
            string level = name;
            SceneManager.RegisterScene(LevelPreview.SceneName(level), s => LevelPreview.Build(s, level, at));
            name = LevelPreview.SceneName(level);
        }
        if (SceneManager.Exists(name))
        {
            SceneManager.LoadScene(name);
            return true;
        }
        Console.Error.WriteLine($"switchback: there is no scene '{name}'. Known scenes: {string.Join(", ", SceneManager.KnownScenes())}");
        return false;
    }
}
