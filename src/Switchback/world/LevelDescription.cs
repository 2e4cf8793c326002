using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback;

/// <summary>
/// The short description a level scene is generated from (content/LevelDescriptions/ID.json). Distances
/// along the track are world x units (1.5 m each) unless a name says metres. See the level tool's --help.
/// </summary>
public sealed class LevelDescription
{
    public string name = "";
    /// <summary>Free text: what the level is about and whether it needs upgrades.</summary>
    public string notes = "";
    /// <summary>Levels meant to be out of reach of the free vehicle at upgrade level 1.</summary>
    public bool needsUpgrades;
    /// <summary>With <see cref="needsUpgrades"/>: the upgrade level, in all four slots, at which the free vehicle finishes it.</summary>
    public int upgradeLevel;
    /// <summary>Scatters the scenery; the track itself does not depend on it.</summary>
    public int seed = 1;
    /// <summary>Track length in metres from the start to the finish line.</summary>
    public int length = 700;
    /// <summary>Start x of the vehicle; the ground is flat around it.</summary>
    public float start;
    /// <summary>Sine waves summed into the rolling ground, scaled by <see cref="steepness"/>.</summary>
    public HillWave[] hills = Array.Empty<HillWave>();
    public float steepness = 1;
    /// <summary>Overall rise per unit of x once the hills begin.</summary>
    public float incline;
    public Jump[] jumps = Array.Empty<Jump>();
    public FuelCans fuelCans = new();
    public CoinGroups coinGroups = new();
    public int targetCoinValue = 2000;
    /// <summary>Checkpoint flag x positions (at most two are wired to the ride's stars).</summary>
    public float[] checkpoints = Array.Empty<float>();
    public int trees = 1;

    /// <summary>Finish x for the length: just past length / 1.5 so truncating back to metres gives the length.</summary>
    [JsonIgnore] public float finishX => MathF.Round(length / 1.5f + 0.002f, 3);

    public sealed class HillWave
    {
        public float amplitude, wavelength, phase;
    }

    public sealed class Jump
    {
        public float x, up = 10, down = 7, height = 1.5f;
        /// <summary>How far above the usual slot height the coins over the jump arc: high arcs pay only a fast, clean jump.</summary>
        public float coinArc = 1.2f;
        /// <summary>A coin group of its own starts at the lip and arcs over the jump.</summary>
        public bool coins;
    }

    public sealed class FuelCans
    {
        public float first = 120, spacing = 170;
    }

    public sealed class CoinGroups
    {
        /// <summary>Group x positions; when empty, groups start at <see cref="first"/> every <see cref="every"/>.</summary>
        public float[] at = Array.Empty<float>();
        public float first = 24, every = 36;
        public int slots = 5;
        public float slotSpacing = 1.4f, height = 1.1f;
    }

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a description; unknown keys and impossible values are errors, so a typo never passes silently.</summary>
    public static LevelDescription Parse(string json)
    {
        var d = JsonSerializer.Deserialize<LevelDescription>(json, Options) ?? throw new FormatException("empty level description");
        d.Validate();
        return d;
    }

    public static LevelDescription Load(string contentRoot, string name) =>
        Parse(File.ReadAllText(Path.Combine(contentRoot, "LevelDescriptions", name + ".json")));

    void Validate()
    {
        if (string.IsNullOrWhiteSpace(name)) throw new FormatException("a level description needs a name");
        if (length < 150) throw new FormatException($"{name}: length {length} m is shorter than the 150 m minimum");
        if (needsUpgrades && upgradeLevel is < 2 or > 11)
            throw new FormatException($"{name}: a level that needs upgrades says at which upgrade level (2 to 11) the free vehicle finishes it");
        if (!needsUpgrades && upgradeLevel != 0)
            throw new FormatException($"{name}: upgradeLevel belongs only to a level that needs upgrades");
        if (steepness < 0) throw new FormatException($"{name}: steepness must not be negative");
        foreach (var w in hills)
            if (w.wavelength <= 0) throw new FormatException($"{name}: every hill wave needs a positive wavelength");
        if (fuelCans.spacing <= 0) throw new FormatException($"{name}: fuel-can spacing must be positive");
        if (coinGroups.slots <= 0) throw new FormatException($"{name}: coin groups need at least one slot");
        if (coinGroups.at.Length == 0 && coinGroups.every <= 0) throw new FormatException($"{name}: coin groups need 'at' or a positive 'every'");
        if (checkpoints.Length > 2) throw new FormatException($"{name}: at most two checkpoints");
        foreach (var c in checkpoints)
            if (c <= start || c >= finishX) throw new FormatException($"{name}: checkpoint at x {c} is not between the start and the finish");
        foreach (var j in jumps)
            if (j.x - j.up < start + 20 || j.x + j.down > finishX - 45 || j.up <= 0 || j.down <= 0 || j.coinArc < 0)
                throw new FormatException($"{name}: jump at x {j.x} must lie on the hilly part of the track");
    }
}
