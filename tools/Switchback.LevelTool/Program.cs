using Switchback;

// Writes generated level scene files into content/Scenes (or the folder given after the level names).
// Usage: dotnet run --project tools/Switchback.LevelTool -- [forest01 ...] [--out DIR]
var generators = new Dictionary<string, Func<string>>(StringComparer.Ordinal)
{
    [Forest01Generator.Name] = Forest01Generator.Generate,
};

string? outDir = null;
var names = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else names.Add(args[i]);
}
if (names.Count == 0) names.AddRange(generators.Keys);

outDir ??= FindScenesFolder();
if (outDir is null)
{
    Console.Error.WriteLine("level tool: cannot find content/Scenes; run inside the repository or pass --out DIR");
    return 2;
}
Directory.CreateDirectory(outDir);
foreach (var name in names)
{
    if (!generators.TryGetValue(name, out var generate))
    {
        Console.Error.WriteLine($"level tool: no generator for '{name}' (known: {string.Join(", ", generators.Keys)})");
        return 2;
    }
    var path = Path.Combine(outDir, name + ".json");
    File.WriteAllText(path, generate());
    Console.WriteLine($"wrote {path}");
}
return 0;

static string? FindScenesFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Switchback.sln"))) return Path.Combine(dir.FullName, "content", "Scenes");
    return null;
}
