namespace Switchback.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>Overrides the data folder (and puts the cache inside it).</summary>
    public string? dataDir;
    /// <summary>Where content files live; found next to the executable by default.</summary>
    public string? contentRoot;
    public bool consoleLog = true;
    public int width = 1280;
    public int height = 720;
    public string title = "Switchback";
    public bool vsync = true;
    public int targetFrameRate = 60;
    /// <summary>Headless: the virtual length of every frame in seconds.</summary>
    public double frameTime = 1.0 / 60.0;
    /// <summary>Window: when set, every frame advances game time by <see cref="frameTime"/> whatever the
    /// wall clock says, so frame N always shows the same moment (recordings, screenshots of a moving game).</summary>
    public bool steadyFrames;
    /// <summary>Headless: seeds the game's random source.</summary>
    public int seed = 12345;
}
