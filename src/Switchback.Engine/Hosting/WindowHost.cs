using System.Diagnostics;
using Raylib_cs;

namespace Switchback.Engine.Hosting;

/// <summary>The game in a raylib window: real clock, keyboard, mouse and gamepad, sound when a device opens.</summary>
public sealed class WindowHost : GameHost
{
    readonly HostOptions options;
    bool windowOpen;

    WindowHost(HostOptions options, IAudioBackend audio) : base(options, false, audio) { this.options = options; }

    /// <summary>
    /// Opens the window; null (with the reason in <paramref name="error"/>) when no display is reachable,
    /// so the caller can exit cleanly instead of crashing inside the native library.
    /// </summary>
    public static WindowHost? TryCreate(HostOptions options, out string? error)
    {
        if (!DisplayProbe.IsDisplayAvailable(out var reason))
        {
            error = $"Cannot open a window: {reason}. Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Switchback";
            return null;
        }
        error = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the render backend smooths edges in one pass after the scene, which software
        // OpenGL does in a fraction of the time 4x multisampling takes.
        var flags = ConfigFlags.ResizableWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, options.title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        if (!Raylib.IsWindowReady())
        {
            error = "Cannot open a window: the graphics driver refused.";
            return null;
        }
        var audio = (IAudioBackend?)RaylibAudioBackend.TryOpen();
        var host = new WindowHost(options, audio ?? new SilentAudioBackend()) { windowOpen = true };
        if (audio is null) host.log.Write(LogLevel.Information, "No audio device: sound is off for this run.");
        host.context.graphics = new RaylibGraphicsDevice();
        host.context.input.source = new RaylibInputSource();
        // The host holds the frame rate itself (raylib's own cap stays off), so the wait is measured
        // apart from the work and frames keep to a steady schedule.
        Raylib.SetTargetFPS(0);
        return host;
    }

    /// <summary>
    /// Runs until the window closes or the game quits; with <paramref name="frames"/>, stops after that
    /// many frames, and with a screenshot path writes the last frame as a PNG first.
    /// </summary>
    public int Run(int? frames = null, string? screenshotPath = null)
    {
        double steadyClock = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int exit = 0;
        bool wasFocused = true;
        var pacer = new FramePacer();
        while (!Raylib.WindowShouldClose() && !context.quitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Max(0, now - last);
            last = now;
            if (options.steadyFrames && options.frameTime > 0) { dt = options.frameTime; now = steadyClock += dt; }
            bool focused = Raylib.IsWindowFocused();
            if (focused != wasFocused) { wasFocused = focused; context.SendApplicationFocus(focused); }

            bool lastFrame = frames is int n && context.time.frameCount + 1 >= n;
            Action? shoot = null;
            if (lastFrame && screenshotPath is not null)
                shoot = () =>
                {
                    if (context.graphics!.SaveScreenshot(screenshotPath)) log.Write(LogLevel.Information, $"Screenshot written to {screenshotPath}");
                    else { log.Write(LogLevel.Error, $"Cannot write the screenshot {screenshotPath}"); exit = 1; }
                };
            context.Tick(dt, now, shoot);
            if (lastFrame) break;
            double wait = pacer.WaitBeforeNextFrame(clock.Elapsed.TotalSeconds, context.targetFrameRate);
            context.lastFramePhases.waitMs = wait > 0 ? Sleep(clock, wait) : 0;
        }
        return exit;
    }

    /// <summary>Sleeps for the given seconds (the last stretch a yielding spin: sleeping oversleeps by up to a millisecond or so); returns the milliseconds it took.</summary>
    static double Sleep(Stopwatch clock, double seconds)
    {
        double start = clock.Elapsed.TotalSeconds, until = start + seconds;
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
        return (clock.Elapsed.TotalSeconds - start) * 1000.0;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (windowOpen) { Raylib.CloseWindow(); windowOpen = false; }
    }
}
