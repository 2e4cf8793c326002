using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Startup;

/// <summary>
/// A headless game started through its intro, as the game program starts it. Frames are paced by the wall
/// clock so that the server's transfers and the intro's time-outs run on the same time.
/// </summary>
public sealed class StartupRun : IDisposable
{
    public readonly HeadlessHost host;
    public Intro? intro;
    public string? firstScene;
    public float firstSceneAt = -1;
    public int firstSceneFrame = -1;
    public readonly List<float> shownProgress = new();

    public StartupRun(string? dataDir = null)
    {
        host = dataDir is null ? HeadlessHost.CreateTemporary() : new HeadlessHost(new HostOptions { dataDir = dataDir });
    }

    public string dataPath => Application.persistentDataPath;

    /// <summary>Loads the intro with the given server (null: offline); the configure step sets its scene values.</summary>
    public void Start(IServerLauncher? server, Action<Intro>? configure = null)
    {
        SceneManager.RegisterScene(IntroScene.Name, s =>
        {
            intro = IntroScene.Build(s, server);
            configure?.Invoke(intro);
            intro.firstSceneActive += name =>
            {
                firstScene = name;
                firstSceneAt = Time.unscaledTime;
                firstSceneFrame = Time.frameCount;
            };
        });
        SceneManager.LoadScene(IntroScene.Name);
    }

    /// <summary>Steps frames at 60 a second of wall-clock time until the condition holds; false after the time limit.</summary>
    public bool Pump(Func<bool> done, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            frames++;
            if (intro is not null && intro) shownProgress.Add(intro.smoothProgress);
            double ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return true;
    }

    public bool IntroGone => intro is not null && !intro;

    public void Dispose() => host.Dispose();
}
