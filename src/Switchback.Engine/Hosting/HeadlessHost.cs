namespace Switchback.Engine.Hosting;

/// <summary>
/// Runs the game loop with no window and a virtual clock: every frame lasts the same time, the random
/// source is seeded, so two runs with the same inputs give the same result. Tests, bots and benchmarks
/// run here.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly double frameTime;
    double clock;

    public VirtualInput input { get; } = new();
    public NullGraphicsDevice graphics { get; }
    /// <summary>The sound output: silent, but it tells what starts playing.</summary>
    public SilentAudioBackend audio { get; }

    public HeadlessHost(HostOptions? options = null) : this(options ?? new HostOptions(), new SilentAudioBackend()) { }

    HeadlessHost(HostOptions options, SilentAudioBackend audio) : base(options, true, audio)
    {
        this.audio = audio;
        frameTime = options.frameTime;
        graphics = new NullGraphicsDevice(options.width, options.height);
        context.graphics = graphics;
        context.input.source = input;
    }

    /// <summary>A host with its data folder in a new temporary directory (deleted on Dispose) and a quiet console.</summary>
    public static HeadlessHost CreateTemporary(HostOptions? options = null)
    {
        options ??= new HostOptions();
        var dir = Path.Combine(Path.GetTempPath(), "switchback-test-" + Guid.NewGuid().ToString("N"));
        options.dataDir ??= dir;
        if (options.dataDir == dir) options.consoleLog = false;
        var host = new HeadlessHost(options) { temporaryDir = options.dataDir == dir ? dir : null };
        return host;
    }

    string? temporaryDir;

    /// <summary>Runs one frame of the fixed virtual length (or the given length).</summary>
    public void Step(double? seconds = null)
    {
        double dt = seconds ?? frameTime;
        clock += dt;
        context.Tick(dt, clock);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !context.quitRequested; i++) Step();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (context.quitRequested) return false;
            Step();
        }
        return condition();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (temporaryDir is not null)
        {
            try { Directory.Delete(temporaryDir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
