/*
 * Turns the command-line arguments into a checked set of options that the start-up reads to choose
 * a host, a server and a first scene. Parse walks the arguments once, filling a new object, and
 * checks which options may stand together only after the loop, so their order does not affect
 * those checks. A mistake gives null and a reason, never a half-filled object.
 * GameProgram.ServerFor also passes the address stored in the preferences through Parse, so the
 * address rules here cover both sources.
 */
using System.Globalization;

namespace Switchback;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public bool headless;
    /// <summary>
    /// Null means no limit was given: a headless run then goes on until the game asks to quit.
    /// </summary>
    public int? frames;
    public string? screenshotPath;
    public string? dataDir;
    public string? scene;
    public string? level;
    public string? vehicle;
    public bool bot;
    public bool preview;
    public float previewAt;
    public bool help;
    /// <summary>The game server's address (scheme, host and port), instead of the embedded server.</summary>
    public string? server;
    /// <summary>No game server at all: the game plays offline.</summary>
    public bool offline;
    /// <summary>Quit as soon as the first scene is active (timing the start-up).</summary>
    public bool quitAtFirstScene;

    /// <summary>The project's server serves its API under "/api/simple" and its leaderboards at the root.</summary>
    public string? masterEndpoint => server is null ? null : server + "/api/simple";
    /// <summary>
    /// Null exactly when masterEndpoint is, since both derive from server.
    /// </summary>
    public string? resultsEndpoint => server;

    public const string Usage =
@"Switchback: a side-view physics driving game.

Usage: dotnet run --project src/Switchback -- [options]

Options:
  --headless          run without a window (no drawing, no sound); stops after --frames
  --frames N          stop after N frames (with --screenshot: 60 unless given)
  --screenshot PATH   open the window, write frame N as a PNG to PATH, then quit
  --data-dir DIR      keep preferences, saves, logs and the cache in DIR
  --scene NAME        start in the named scene instead of the normal start
  --server URL        use the game server at URL (http://HOST:PORT) instead of the embedded one
  --offline           start no game server; the game plays offline
  --quit-at-first-scene  quit as soon as the start-up has opened its first scene
  --level ID          start a ride of that level directly (with the free vehicle)
  --vehicle ID        with --level: ride that vehicle instead
  --bot               with --level: the bot drives; with --headless it prints one
                      line with the ride's result when the ride ends and exits
  --preview           with --scene LEVEL: look at the level without a vehicle, the camera gliding to the finish
  --preview-at M      start the preview M meters along the track
  --help              show this text
";

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        // A repeated option overwrites the earlier value, so the last one wins.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument by moving the loop's own index, so the loop does not read it
            // again as an option: with "--frames 30 --bot", i goes from 0 to 1 and the loop
            // resumes at 2. Returns null without moving when nothing follows or the next argument
            // starts with "--". A single dash passes, which lets "--preview-at -5" work.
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
                    // NumberStyles.None admits digits only, so "+5", "1,000" and numbers too large
                    // for an int fail along with 0.
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    { error = "--frames needs a whole number of frames, 1 or more"; return null; }
                    o.frames = n; break;
                case "--screenshot":
                    o.screenshotPath = Value();
                    // Catches the null of a missing value as well as an empty or blank argument.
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
                case "--server":
                    var address = Value();
                    // PathAndQuery is "/" with or without a trailing slash; a longer path or a
                    // query is refused because masterEndpoint appends its own path.
                    if (address is null || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                        || uri.Host.Length == 0 || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
                    { error = "--server needs an address such as http://HOST:PORT"; return null; }
                    o.server = address.TrimEnd('/');
                    break;
                case "--level":
                    o.level = Value();
                    if (string.IsNullOrWhiteSpace(o.level)) { error = "--level needs a level identifier, such as forest01"; return null; }
                    break;
                case "--vehicle":
                    o.vehicle = Value();
                    if (string.IsNullOrWhiteSpace(o.vehicle)) { error = "--vehicle needs a vehicle identifier, such as rusty"; return null; }
                    break;
                case "--bot": o.bot = true; break;
                case "--offline": o.offline = true; break;
                case "--quit-at-first-scene": o.quitAtFirstScene = true; break;
                case "--preview": o.preview = true; break;
                case "--preview-at":
                    var m = Value();
                    // The invariant culture reads "12.5" alike under every locale; IsFinite
                    // refuses NaN and infinity.
                    if (m is null || !float.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !float.IsFinite(at))
                    { error = "--preview-at needs a distance in meters"; return null; }
                    o.previewAt = at; o.preview = true; break;
                // Matching is exact and case-sensitive, so "--frames=30" or a stray value ends
                // here.
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.headless && o.screenshotPath is not null) { error = "--screenshot needs the window; it cannot be combined with --headless"; return null; }
        // GameProgram.Start would ride the level and ignore the scene.
        if (o.level is not null && o.scene is not null) { error = "--level and --scene cannot be combined"; return null; }
        if (o.level is null && (o.vehicle is not null || o.bot)) { error = "--vehicle and --bot need --level"; return null; }
        // Also covers --preview-at, which turns preview on by itself.
        if (o.preview && o.scene is null) { error = "--preview needs --scene LEVEL"; return null; }
        if (o.offline && o.server is not null) { error = "--offline and --server cannot be combined"; return null; }
        // Runs after the loop so that a --frames on either side of --screenshot is kept.
        if (o.screenshotPath is not null) o.frames ??= 60;
        return o;
    }
}
