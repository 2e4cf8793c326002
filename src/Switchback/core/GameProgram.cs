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

        var hostOptions = new HostOptions { dataDir = options.dataDir };
        string startScene = options.scene ?? PlaceholderScene.Name;

        if (options.headless)
        {
            using var host = new HeadlessHost(hostOptions);
            if (!StartScene(startScene)) return 2;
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
            if (!StartScene(startScene)) return 2;
            return window.Run(options.frames, options.screenshotPath);
        }
    }

    static bool StartScene(string name)
    {
        if (SceneManager.Exists(name))
        {
            SceneManager.LoadScene(name);
            return true;
        }
        Console.Error.WriteLine($"switchback: there is no scene '{name}'. Known scenes: {string.Join(", ", SceneManager.KnownScenes())}");
        return false;
    }
}
