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

        // A bot ride or the start-up photographed at frame N shows the same moment on every machine.
        bool startUp = options.level is null && options.scene is null;
        var hostOptions = new HostOptions { dataDir = options.dataDir, steadyFrames = (options.bot || startUp) && options.screenshotPath is not null };
        // A headless bot ride prints its result line and nothing else; the log still goes to its file.
        if (options.bot && options.headless) hostOptions.consoleLog = false;
        string startScene = options.scene ?? IntroScene.Name;

        if (options.headless)
        {
            using var host = new HeadlessHost(hostOptions);
            if (!Start(options, startScene)) return 2;
            int frames = options.frames ?? int.MaxValue;
            // While the intro runs, game time keeps to the wall clock, so its time-outs mean real seconds
            // for the server; afterwards frames run as fast as they can.
            bool pacing = options.level is null && options.scene is null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double gameTime = 0;
            for (int i = 0; i < frames && !host.quitRequested; i++)
            {
                host.Step();
                if (!pacing) continue;
                pacing = EngineObject.FindObjectOfType<Intro>() is not null;
                gameTime += hostOptions.frameTime;
                double ahead = gameTime - clock.Elapsed.TotalSeconds;
                if (pacing && ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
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

    /// <summary>
    /// Where this run's game server is: the one named on the command line or in the preferences, none when
    /// offline, otherwise the embedded server, started now so that it is listening by the time the intro asks.
    /// </summary>
    public static IServerLauncher? ServerFor(GameOptions options)
    {
        if (options.offline) return null;
        if (options.masterEndpoint is { } master && options.resultsEndpoint is { } results) return new NamedServer(master, results);
        string setting = PlayerPrefs.GetString(PreferenceKeys.ServerAddress, "").Trim();
        if (setting.Length > 0)
        {
            var named = GameOptions.Parse(new[] { "--server", setting }, out _);
            if (named?.masterEndpoint is { } m && named.resultsEndpoint is { } r) return new NamedServer(m, r);
            Debug.LogWarning($"The server address in the preferences is not usable ({PreferenceKeys.ServerAddress}); the embedded server is used.");
        }
        return EmbeddedGameServer.Start();
    }

    /// <summary>Starts the run: the intro with its server, a named scene, or a level directly.</summary>
    static bool Start(GameOptions options, string startScene)
    {
        if (options.level is null && options.scene is null)
        {
            var server = ServerFor(options);
            SceneManager.RegisterScene(IntroScene.Name, s =>
            {
                var intro = IntroScene.Build(s, server);
                if (options.quitAtFirstScene) intro.firstSceneActive += _ => Application.Quit();
            });
            SceneManager.LoadScene(IntroScene.Name);
            return true;
        }
        // A level or scene opened directly talks only to a server named on the command line.
        if (options.masterEndpoint is { } master && options.resultsEndpoint is { } results) ServerManager.Create(master, results);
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
