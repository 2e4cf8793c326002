/*
 * Runs from top to bottom as one command: read the arguments, settle the content folder, the level
 * ids and the output folder in that order, then build the levels one after another. LevelGenerator
 * does the building; the code here writes its text, prints a summary and edits two numbers in the
 * level's catalog file. The exit code is 0 for success or help and 2 for a bad option, a missing
 * content folder, no levels or a level that cannot be loaded. Such a failure stops the run, and
 * levels already written stay written.
 */
using System.Text.RegularExpressions;
using Switchback;

// Builds level scenes from their descriptions: content/LevelDescriptions/ID.json -> content/Scenes/ID.json,
// and keeps the catalog's length and coin goal (content/Levels/ID.json) in step with the description.
const string Help = """
Switchback level tool: builds level scene files from short level descriptions.

Usage:
  dotnet run --project tools/Switchback.LevelTool -- [ID ...] [--out DIR] [--content DIR]
  dotnet run --project tools/Switchback.LevelTool -- --help

With no IDs every description in content/LevelDescriptions is built. Each scene is written to
content/Scenes/ID.json (or DIR), and the "length" and "coins" (coin goal) of content/Levels/ID.json are set
from the description; target times are tuned by hand in content/Levels/ID.json.
Edit a level by changing its description and running the tool again; never edit the scene by hand.

Description format (JSON; x values are world units, 1.5 m each; the start is flat, the last 42 units
before the finish flatten out, banks behind the start and after the run-out keep vehicles on the track):
  name            level id, e.g. "forest03" (required)
  notes           free text: what the level asks of the driver
  needsUpgrades   true when the free vehicle at upgrade level 1 is not meant to finish it
  upgradeLevel    with needsUpgrades (required there): the upgrade level, 2 to 11 in all four slots,
                  at which the free vehicle is meant to finish it (the bot's test rides it there)
  seed            scatters the scenery (pines); the track does not depend on it
  length          metres from the start to the finish line (finish x = length / 1.5)
  start           start x of the vehicle (default 0)
  hills           hill profile: [{ "amplitude": m, "wavelength": units, "phase": radians }, ...],
                  summed sine waves that begin 15 units after the start and are fully in by 70
  steepness       factor on every hill amplitude (default 1)
  incline         overall rise per unit of x (e.g. 0.02)
  jumps           kickers: [{ "x": lip x, "up": ramp length, "down": drop length, "height": m,
                  "coinArc": m (default 1.2), "coins": true|false }, ...]; the ground under a kicker
                  may climb at most 5 degrees (on a climb it is a notch, not a jump); coin slots in the 12 units
                  after a lip arc this much higher, so a high arc pays only a fast, clean jump; with
                  "coins" a coin group of its own starts at the lip (groups it overlaps give way)
  fuelCans        { "first": x of the first can, "spacing": units between cans }; cans stop 30 units
                  before the finish, and each moves (up to 25 units back or 10 on) onto a stretch that
                  has been climbing, off kickers and their landings, so no vehicle flies over it
  coinGroups      { "at": [x, ...] or "first": x with "every": units, "slots": coins per group,
                    "slotSpacing": units between slots, "height": m above the ground }; slots over a
                  jump arc through the air
  targetCoinValue total coin value the ride spreads over the slots (the level manager's coin target)
  checkpoints     up to two flag x positions, wired to the level manager's checkpoint1 and checkpoint2
  trees           1 for pines behind the track, 0 for none

The tool prints each level's finish x, steepest climb and counts so a change can be judged at once.
""";

string? outDir = null, contentDir = null;
var names = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h": Console.Write(Help); return 0;
        // The guards need a value after the option, so a trailing --out drops to the default case
        // and is reported as unknown. The ++i steps over the value, which is taken as it stands
        // even if it begins with a dash.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--content" when i + 1 < args.Length: contentDir = args[++i]; break;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine($"level tool: unknown option '{args[i]}' (see --help)"); return 2; }
            names.Add(args[i]);
            break;
    }
}

contentDir ??= FindContentFolder();
if (contentDir is null)
{
    Console.Error.WriteLine("level tool: cannot find content/; run inside the repository or pass --content DIR");
    return 2;
}
var descriptions = Path.Combine(contentDir, "LevelDescriptions");
// Directory listing order is not guaranteed, so the ids are sorted by ordinal to give the same
// build order everywhere. Ids typed by the user keep their order. A missing folder leaves the list
// empty and ends in the error below.
if (names.Count == 0 && Directory.Exists(descriptions))
    names.AddRange(Directory.GetFiles(descriptions, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal));
if (names.Count == 0) { Console.Error.WriteLine($"level tool: no descriptions in {descriptions}"); return 2; }

outDir ??= Path.Combine(contentDir, "Scenes");
Directory.CreateDirectory(outDir);
foreach (var name in names)
{
    LevelGenerator generator;
    // Expected failures, such as a missing file (an IOException) or a faulty description, become
    // one line with the level's id. Other exception types are let through.
    try { generator = LevelGenerator.ForLevel(contentDir, name); }
    catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
    {
        Console.Error.WriteLine($"level tool: {name}: {e.Message}");
        return 2;
    }
    var path = Path.Combine(outDir, name + ".json");
    File.WriteAllText(path, generator.Generate());
    var d = generator.description;
    Console.WriteLine($"wrote {path}: {d.length} m (finish x {generator.FinishX}), steepest climb {generator.SteepestClimbDegrees():0.0} deg, " +
        $"{generator.CoinGroupXs.Length} coin groups, {generator.FuelCanXs.Length} fuel cans, {d.checkpoints.Length} checkpoints" +
        (d.needsUpgrades ? $", needs upgrades (level {d.upgradeLevel})" : ""));

    // Looked up under contentDir, so --out moves the scenes but not the catalog edit. A level
    // without a catalog file skips this step.
    var catalog = Path.Combine(contentDir, "Levels", name + ".json");
    if (File.Exists(catalog))
    {
        var text = File.ReadAllText(catalog);
        // The catalog shows the length on the finish star and the coin goal on the coin star.
        var updated = Regex.Replace(text, "\"length\": [0-9.]+", $"\"length\": {d.length}.0");
        updated = Regex.Replace(updated, "\"coins\": [0-9]+", $"\"coins\": {d.targetCoinValue}");
        // Writing only on a difference leaves an up-to-date catalog untouched, so this line
        // appears just when a number really changed.
        if (updated != text) { File.WriteAllText(catalog, updated); Console.WriteLine($"  set length {d.length} and coins {d.targetCoinValue} in {catalog}"); }
    }
}
return 0;

// Climbs from the current directory to the first folder holding Switchback.sln and returns its
// content subfolder, without checking that it exists. Started in tools/Switchback.LevelTool, it
// goes up two levels. Passing the root gives null, which ends the run with a request for
// --content.
static string? FindContentFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Switchback.sln"))) return Path.Combine(dir.FullName, "content");
    return null;
}
