namespace Switchback.Engine.Hosting;

/// <summary>Owns one engine context and drives its frames. Build one per game run or per test.</summary>
public abstract class GameHost : IDisposable
{
    public EngineContext context { get; }
    bool shutDown;

    protected GameHost(HostOptions options, bool headless, IAudioBackend? audio)
    {
        var folders = EngineFolders.Resolve(options.dataDir);
        context = new EngineContext(folders, headless, options.consoleLog, options.contentRoot ?? ResourceStore.FindContentRoot(), audio);
        context.MakeCurrent();
        context.random = headless ? new System.Random(options.seed) : new System.Random();
        context.targetFrameRate = options.targetFrameRate;
        context.GetSystem<AudioSystem>();
    }

    public Logger log => context.log;
    public int frameCount => context.time.frameCount;
    public bool quitRequested => context.quitRequested;

    /// <summary>Makes this host's context the current one on the calling thread (after another host ran).</summary>
    public void Activate() => context.MakeCurrent();

    /// <summary>Quits the game: quit events, preferences saved, scenes torn down. Called by Dispose too.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        context.Shutdown();
    }

    public virtual void Dispose()
    {
        Shutdown();
        context.Dispose();
        GC.SuppressFinalize(this);
    }
}
