using System.Globalization;

namespace Switchback;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public bool headless;
    public int? frames;
    public string? screenshotPath;
    public string? dataDir;
    public string? scene;
    public bool help;

    public const string Usage =
@"Switchback: a side-view physics driving game.

Usage: dotnet run --project src/Switchback -- [options]

Options:
  --headless          run without a window (no drawing, no sound); stops after --frames
  --frames N          stop after N frames (with --screenshot: 60 unless given)
  --screenshot PATH   open the window, write frame N as a PNG to PATH, then quit
  --data-dir DIR      keep preferences, saves, logs and the cache in DIR
  --scene NAME        start in the named scene instead of the normal start
  --help              show this text
";

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--help" or "-h": o.help = true; break;
                case "--frames":
                    var f = Value();
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    { error = "--frames needs a whole number of frames, 1 or more"; return null; }
                    o.frames = n; break;
                case "--screenshot":
                    o.screenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.screenshotPath)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--data-dir":
                    o.dataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scene":
                    o.scene = Value();
                    if (string.IsNullOrWhiteSpace(o.scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.headless && o.screenshotPath is not null) { error = "--screenshot needs the window; it cannot be combined with --headless"; return null; }
        if (o.screenshotPath is not null) o.frames ??= 60;
        return o;
    }
}
