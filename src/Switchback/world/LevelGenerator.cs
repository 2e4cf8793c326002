using System.Numerics;
using System.Text.Json.Nodes;
using static Switchback.LevelFileWriter;

namespace Switchback;

/// <summary>
/// Builds a level scene from its <see cref="LevelDescription"/>: ground pieces from the hill waves and
/// jumps, coin groups, fuel cans, checkpoint flags, pines behind the track, parallax hills, a start sign
/// and the finish line. Run the level tool to rewrite content/Scenes/ID.json after editing a description.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>The longest terrain piece; longer tracks are cut into equal pieces.</summary>
    public const float MaxPieceWidth = 200f;
    /// <summary>The steepest the ground under a kicker may climb.</summary>
    public const float MaxKickerClimbDegrees = 5f;

    public readonly LevelDescription description;
    public readonly float FinishX, TrackStart, TrackEnd;
    /// <summary>Terrain pieces meet at these x values.</summary>
    public readonly float[] PieceBreaks;
    public readonly float[] FuelCanXs;
    public readonly float[] CoinGroupXs;
    public int TargetCoinValue => description.targetCoinValue;
    public string Name => description.name;

    public LevelGenerator(LevelDescription description)
    {
        this.description = description;
        FinishX = description.finishX;
        TrackStart = description.start - 40;
        TrackEnd = FinishX + 73;
        foreach (var j in description.jumps)
        {
            // On a climb the drop after the lip only levels the hill out: the kicker shows as a notch cut
            // into the slope and throws the vehicle at the hill beyond instead of into the air.
            float climb = MathF.Atan((Underlying(j.x + j.down) - Underlying(j.x - j.up)) / (j.up + j.down)) * 180 / MathF.PI;
            if (climb > MaxKickerClimbDegrees)
                throw new FormatException($"{description.name}: the jump at x {j.x} sits on a {climb:0.0} degree climb (at most {MaxKickerClimbDegrees}): " +
                    "move it where the ground is level or falls");
        }
        int pieces = (int)MathF.Ceiling((TrackEnd - TrackStart) / MaxPieceWidth);
        PieceBreaks = Enumerable.Range(0, pieces + 1)
            .Select(i => i == pieces ? TrackEnd : MathF.Round(TrackStart + (TrackEnd - TrackStart) * i / pieces)).ToArray();
        var cans = new List<float>();
        for (float x = description.fuelCans.first; x < FinishX - 30; x += description.fuelCans.spacing) cans.Add(OnAClimb(x));
        FuelCanXs = cans.ToArray();
        var groups = description.coinGroups;
        var xs = new List<float>();
        if (groups.at.Length > 0) xs.AddRange(groups.at.Where(x => x < FinishX - 8));
        else
            for (float x = groups.first; x < FinishX - 8; x += groups.every) xs.Add(x);
        // A jump that carries coins gets a group of its own starting at the lip; groups it overlaps give way.
        float span = (groups.slots - 1) * groups.slotSpacing;
        foreach (var j in description.jumps.Where(j => j.coins))
        {
            xs.RemoveAll(x => x + span > j.x - 2 && x < j.x + 14);
            xs.Add(j.x + 0.5f);
        }
        xs.Sort();
        CoinGroupXs = xs.ToArray();
    }

    /// <summary>Loads the named description from the content folder.</summary>
    public static LevelGenerator ForLevel(string contentRoot, string name) => new(LevelDescription.Load(contentRoot, name));

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The ground's height at x: flat at the start and the finish, rolling hills and jumps between.</summary>
    public float Ground(float x)
    {
        float s = description.start;
        // A bank behind the start keeps a reversing vehicle on the track.
        if (x < s - 30) return (s - 30 - x) * 0.6f;
        float y = Underlying(x);
        foreach (var j in description.jumps) y += Kicker(j, x);
        // A bank after the finish run-out.
        if (x > TrackEnd - 12) y += (x - (TrackEnd - 12)) * 0.5f;
        return y;
    }

    /// <summary>The ground without its kickers.</summary>
    float Underlying(float x)
    {
        float calm = 1 - SmoothStep(FinishX - 42, FinishX - 12, x);
        return calm * HillsAt(x) + (1 - calm) * HillsAt(FinishX - 12);
    }

    float HillsAt(float x)
    {
        float s = description.start;
        float u = x - (s + 15);
        float waves = 0;
        foreach (var w in description.hills) waves += w.amplitude * MathF.Sin(u * MathF.Tau / w.wavelength + w.phase);
        return SmoothStep(s + 15, s + 70, x) * (description.steepness * waves + description.incline * u);
    }

    /// <summary>A short ramp with a lip, then a steeper drop: fast vehicles leave the ground here.</summary>
    static float Kicker(LevelDescription.Jump j, float x)
    {
        if (x < j.x - j.up || x > j.x + j.down) return 0;
        if (x <= j.x) { float t = (x - (j.x - j.up)) / j.up; return j.height * t * t; }
        float d = (x - j.x) / j.down;
        return j.height * (1 - d) * (1 - d);
    }

    /// <summary>
    /// Moves a fuel can from its place in the spacing (at most 25 units back or 10 on) to where the ground
    /// has climbed most steadily over the last 8 units: vehicles climb there on their wheels, where from a
    /// crest or into a dip a fast one would fly over the can. Never onto a kicker or just behind one. On
    /// level ground the can stays put.
    /// </summary>
    float OnAClimb(float nominal)
    {
        float best = nominal, bestRise = float.MinValue;
        bool nominalFree = !NearAKicker(nominal);
        if (nominalFree) bestRise = Rise(nominal);
        for (float x = nominal - 25; x <= nominal + 10; x += 1)
        {
            if (NearAKicker(x)) continue;
            float rise = Rise(x);
            if (rise > bestRise + 1e-4f) { best = x; bestRise = rise; }
        }
        return best;
    }

    /// <summary>The least the ground rose over any unit of the 8 before x.</summary>
    float Rise(float x)
    {
        float rise = float.MaxValue;
        for (float u = x - 8; u < x; u += 1) rise = MathF.Min(rise, Ground(u + 1) - Ground(u));
        return rise;
    }

    bool NearAKicker(float x) => description.jumps.Any(j => x > j.x - j.up - 4 && x < j.x + j.down + 30);

    /// <summary>The steepest climb between the start and the finish, in degrees (sampled every half unit).</summary>
    public float SteepestClimbDegrees()
    {
        float worst = 0;
        for (float x = description.start; x < FinishX; x += 0.5f)
            worst = MathF.Max(worst, (Ground(x + 0.5f) - Ground(x)) / 0.5f);
        return MathF.Atan(worst) * 180 / MathF.PI;
    }

    public string Generate() => Write(Build());

    public JsonObject Build()
    {
        var objects = new JsonArray
        {
            Camera(),
            Sun(),
            Object("Background", Vector3.Zero, template: ForestTemplates.BackgroundPath),
            Terrain(),
            Coins(),
            FuelCans(),
            Checkpoints(),
            Trees(),
            Rocks(),
            Object("StartSign", new Vector3(description.start - 4f, Ground(description.start - 4f), 2.4f), template: ForestTemplates.StartSignPath),
            Manager(),
        };
        return new JsonObject { ["objects"] = objects };
    }

    JsonObject Camera() => Object("Main Camera", new Vector3(description.start + 9.9f, Ground(description.start) + 2.1f, -20.1f), tag: "MainCamera",
        components: new[]
        {
            Component("Camera", new JsonObject
            {
                ["clearFlags"] = "Skybox",
                ["backgroundColor"] = Hex(ForestTemplates.SkyTop),
                ["horizonColor"] = Hex(ForestTemplates.SkyHorizon),
            }),
            Component("CameraScript"),
        });

    static JsonObject Sun() => Object("Sun", rotation: new Vector3(50, 30, 0),
        components: new[] { Component("Light", new JsonObject { ["intensity"] = Num(0.9f) }) });

    JsonObject Terrain()
    {
        var pieces = new List<JsonObject>();
        for (int p = 0; p + 1 < PieceBreaks.Length; p++)
        {
            var pts = new JsonArray();
            float minY = float.MaxValue, maxY = float.MinValue;
            for (float x = PieceBreaks[p]; x <= PieceBreaks[p + 1] + 0.001f; x += 1f)
            {
                float y = Ground(x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
                pts.Add(Vec(new Vector2(x, y)));
            }
            float left = PieceBreaks[p], right = PieceBreaks[p + 1];
            pieces.Add(Object($"Ground {p}", Vector3.Zero, template: ForestTemplates.TerrainPath, layer: Layers.Terrain,
                components: new[]
                {
                    Component("TerrainScript", new JsonObject
                    {
                        ["points"] = pts,
                        ["bounds"] = Rect(left, minY, right - left, maxY - minY),
                        ["controlVertices"] = new JsonArray(Vec(new Vector3(left, Ground(left), 0)), Vec(new Vector3(right, Ground(right), 0))),
                        ["tangentVertices"] = new JsonArray(Vec(new Vector3(left + 1, Ground(left + 1), 0)), Vec(new Vector3(right - 1, Ground(right - 1), 0))),
                    }),
                }));
        }
        return Object("Terrain", Vector3.Zero, children: pieces);
    }

    /// <summary>Slots follow the ground about a car's height up; over the kicker they arc through the air.</summary>
    JsonObject Coins()
    {
        var groups = new List<JsonObject>();
        var starts = CoinGroupXs;
        var g0 = description.coinGroups;
        for (int g = 0; g < starts.Length; g++)
        {
            var slots = new List<JsonObject>();
            for (int i = 0; i < g0.slots; i++)
            {
                float x = starts[g] + i * g0.slotSpacing;
                float y = Ground(x) + g0.height;
                foreach (var j in description.jumps)
                    if (x > j.x && x < j.x + 12) y += j.coinArc * MathF.Sin((x - j.x) / 12 * MathF.PI);
                slots.Add(Object($"Slot {i}", new Vector3(x - starts[g], y, 0), components: new[] { Component("CoinPlaceholder") }));
            }
            groups.Add(Object($"CoinGroup {g}", new Vector3(starts[g], 0, 0), components: new[] { Component("CoinGroup") }, children: slots));
        }
        return Object("Coins", Vector3.Zero,
            components: new[]
            {
                Component("CoinSpawner", new JsonObject
                {
            ["bronzeCoinTemplate"] = Asset(CollectableTemplates.BronzeCoinPath),
            ["silverCoinTemplate"] = Asset(CollectableTemplates.SilverCoinPath),
            ["goldCoinTemplate"] = Asset(CollectableTemplates.GoldCoinPath),
                }),
            },
            children: groups);
    }

    JsonObject FuelCans() => Object("FuelCans", Vector3.Zero,
        children: FuelCanXs.Select((x, i) => Object($"FuelCan {i}", new Vector3(x, Ground(x) + 0.9f, 0), template: CollectableTemplates.FuelCanPath)));

    /// <summary>Pines behind the track, their feet sunk below the top strip so they never float.</summary>
    /// <summary>Flags stand on the ground; the ride's stars go by their distance, the flag is the visible marker.</summary>
    JsonObject Checkpoints() => Object("Checkpoints", Vector3.Zero,
        children: description.checkpoints.Select((x, i) => Object($"Checkpoint {i + 1}", new Vector3(x, Ground(x), 0), template: CollectableTemplates.CheckpointPath)));

    JsonObject Trees()
    {
        var trees = new List<JsonObject>();
        var rnd = new Random(description.seed);
        int i = 0;
        for (float x = TrackStart + 4; x < TrackEnd - 4 && description.trees > 0; x += 5.5f + (float)rnd.NextDouble() * 6f)
        {
            float z = 3.2f + (float)rnd.NextDouble() * 7f;
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            float foot = MathF.Min(Ground(x - 1.2f), MathF.Min(Ground(x), Ground(x + 1.2f))) - 1.5f;
            trees.Add(Object($"Pine {i++}", new Vector3(x, foot, z), template: ForestTemplates.PinePath,
                rotation: new Vector3(0, (float)rnd.NextDouble() * 60, 0), scale: new Vector3(s, s * (1.1f + 0.4f * (float)rnd.NextDouble()), s)));
        }
        return Object("Trees", Vector3.Zero, children: trees);
    }

    /// <summary>Boulders on the grass strip behind the driving line, half sunk so they sit in the ground.</summary>
    JsonObject Rocks()
    {
        var rocks = new List<JsonObject>();
        var rnd = new Random(description.seed + 1);
        int i = 0;
        for (float x = description.start + 12; x < FinishX - 6 && description.trees > 0; x += 22f + (float)rnd.NextDouble() * 30f)
        {
            float s = 1.0f + (float)rnd.NextDouble() * 0.6f;
            float foot = MathF.Min(Ground(x - 0.9f * s), MathF.Min(Ground(x), Ground(x + 0.9f * s))) - 0.1f;
            rocks.Add(Object($"Rock {i++}", new Vector3(x, foot, 1.3f + (float)rnd.NextDouble() * 0.7f), template: ForestTemplates.RockPath,
                rotation: new Vector3(0, (float)rnd.NextDouble() * 70, 0), scale: new Vector3(s, s, s)));
        }
        return Object("Rocks", Vector3.Zero, children: rocks);
    }

    JsonObject Manager()
    {
        var start = new Vector3(description.start, Ground(description.start) + 1f, 0);
        var fields = new JsonObject
        {
            ["startPosition"] = Vec(start),
            ["testPosition"] = Vec(start),
            ["gravity"] = Vec(new Vector2(0, -9.81f)),
            ["particleColor"] = Hex(ForestTemplates.Dust),
            ["targetCoinValue"] = TargetCoinValue,
            ["coinSpawner"] = Ref("Coins"),
            ["camera"] = Ref("Main Camera"),
            ["rotationAlert"] = true,
            ["testUpgradeLevels"] = new JsonArray(1, 1, 1, 1),
        };
        for (int i = 0; i < description.checkpoints.Length; i++) fields[$"checkpoint{i + 1}"] = Ref($"Checkpoints/Checkpoint {i + 1}");
        return Object("LevelManager", Vector3.Zero,
            components: new[] { Component("LevelManager", fields), Component("LevelSounds") },
            children: new[] { Object("Finish", new Vector3(FinishX, Ground(FinishX), 0), template: ForestTemplates.FinishLinePath) });
    }
}
