/*
 * Computes a level from constants and formulas and returns it as scene JSON. Build collects the
 * root objects from one helper each, and Generate turns the result into text. Ground is the shared
 * source of height: the terrain samples it, and the coins, cans, pines, start sign, start position
 * and finish line are placed from it, so a change to the hills moves them too. No state is kept
 * between calls, and the random numbers are seeded, so the same constants give the same level.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Switchback.LevelFileWriter;

namespace Switchback;

/// <summary>
/// Generates the first forest level: a plain hilly track of 700 m with a kicker for a jump, coin groups
/// along the way, fuel cans, pine trees behind the track, parallax hills and a finish line. Run the
/// level tool to rewrite content/Scenes/forest01.json after changing anything here.
/// </summary>
public static class Forest01Generator
{
    public const string Name = "forest01";
    /// <summary>Finish x: floor(467 × 1.5) = 700 m from the start at x = 0.</summary>
    public const float FinishX = 467f;
    public const float TrackStart = -40f;
    public const float TrackEnd = 540f;
    public const int TargetCoinValue = 2000;
    /// <summary>
    /// Ground and the arc of the coins follow this value, but the coin group over the jump starts
    /// at a literal 266 in Coins and has to be moved by hand.
    /// </summary>
    public const float KickerX = 262f;
    /// <summary>Terrain pieces meet at these x values.</summary>
    public static readonly float[] PieceBreaks = { TrackStart, 150f, 330f, TrackEnd };
    public static readonly float[] FuelCanXs = { 120f, 290f };

    /// <summary>
    /// Eases from 0 at a to 1 at b with no slope at either end, and stays at 0 or 1 outside; a and
    /// b must differ. Halfway, t = 0.5 gives 0.25 × 2 = 0.5.
    /// </summary>
    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The ground's height at x: flat at the start and the finish, rolling hills between.</summary>
    public static float Ground(float x)
    {
        // A bank behind the start keeps a reversing vehicle on the track.
        if (x < -30) return (-30 - x) * 0.6f;
        float u = x - 15;
        float rise = SmoothStep(15, 70, x);
        float calm = 1 - SmoothStep(425, 455, x);
        // A long wave of 140 m, a short one of 46 m and a steady climb of 2 m per 100 m. Counting
        // u from x = 15 starts the long wave at zero where the rise begins.
        float hills = 3.4f * MathF.Sin(u * MathF.Tau / 140f) + 1.4f * MathF.Sin(u * MathF.Tau / 46f + 0.8f) + 0.02f * u;
        // Fades from the hills to one fixed height between 425 and 455: at x = 440 calm is 0.5 and
        // each counts half. From 455 to the bank at 528 the ground is level at about 10.1 m, and
        // FinishX has to stay in that stretch for a flat finish.
        float y = rise * calm * hills + (1 - calm) * HillsAt(455);
        y += Kicker(x);
        // A bank after the finish run-out.
        if (x > TrackEnd - 12) y += (x - (TrackEnd - 12)) * 0.5f;
        return y;
    }

    /// <summary>
    /// Repeats Ground's hill formula without the fade, the kicker and the banks. Change both
    /// together, or the run-out settles at a height that no longer fits the hills before it.
    /// </summary>
    static float HillsAt(float x)
    {
        float u = x - 15;
        return SmoothStep(15, 70, x) * (3.4f * MathF.Sin(u * MathF.Tau / 140f) + 1.4f * MathF.Sin(u * MathF.Tau / 46f + 0.8f) + 0.02f * u);
    }

    /// <summary>A short ramp with a lip, then a steeper drop: fast vehicles leave the ground here.</summary>
    static float Kicker(float x)
    {
        const float up = 10f, down = 7f, height = 1.5f;
        if (x < KickerX - up || x > KickerX + down) return 0;
        // The square makes the ramp steepen towards the lip: 5 m before it t = 0.5 adds 0.375 m,
        // at the lip the full 1.5 m. The drop mirrors this over 7 m, so the height is continuous
        // at 252, 262 and 269.
        if (x <= KickerX) { float t = (x - (KickerX - up)) / up; return height * t * t; }
        float d = (x - KickerX) / down;
        return height * (1 - d) * (1 - d);
    }

    public static string Generate() => Write(Build());

    public static JsonObject Build()
    {
        var objects = new JsonArray
        {
            Camera(),
            Sun(),
            Object("Background", Vector3.Zero, template: ForestTemplates.BackgroundPath),
            Terrain(),
            Coins(),
            FuelCans(),
            Trees(),
            Object("StartSign", new Vector3(-4f, Ground(-4f), 2.4f), template: ForestTemplates.StartSignPath),
            Manager(),
        };
        return new JsonObject { ["objects"] = objects };
    }

    static JsonObject Camera() => Object("Main Camera", new Vector3(9.9f, 2.1f, -20.1f), tag: "MainCamera",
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

    static JsonObject Terrain()
    {
        var pieces = new List<JsonObject>();
        for (int p = 0; p + 1 < PieceBreaks.Length; p++)
        {
            var pts = new JsonArray();
            float minY = float.MaxValue, maxY = float.MinValue;
            // Both ends are sampled, so neighbouring pieces share the point at their break and
            // leave no gap: piece 0 runs from -40 to 150 in 191 points. With a step of 1 m, breaks
            // must lie whole metres apart for the last point to land on the end.
            for (float x = PieceBreaks[p]; x <= PieceBreaks[p + 1] + 0.001f; x += 1f)
            {
                float y = Ground(x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
                pts.Add(Vec(new Vector2(x, y)));
            }
            // The bounds are the box around the sampled points. The control vertices are the
            // piece's two ends, and the tangent vertices lie on the ground 1 m inside them.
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
    static JsonObject Coins()
    {
        var groups = new List<JsonObject>();
        float[] starts = { 24, 60, 96, 130, 168, 204, 238, 266, 304, 342, 380, 418, 446 };
        for (int g = 0; g < starts.Length; g++)
        {
            var slots = new List<JsonObject>();
            for (int i = 0; i < 5; i++)
            {
                float x = starts[g] + i * 1.4f;
                float y = Ground(x) + 1.1f;
                // The arc spans the 12 m after the lip and peaks at x = 268 with 1.2 m extra; the
                // first coin of the group at 266 gets about 1.04 m.
                if (x > KickerX && x < KickerX + 12) y += 1.2f * MathF.Sin((x - KickerX) / 12 * MathF.PI);
                // The group already stands at starts[g], so the slot's x is relative to it, while
                // y is the full height because the group's y is 0.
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

    static JsonObject FuelCans() => Object("FuelCans", Vector3.Zero,
        children: FuelCanXs.Select((x, i) => Object($"FuelCan {i}", new Vector3(x, Ground(x) + 0.9f, 0), template: CollectableTemplates.FuelCanPath)));

    /// <summary>Pines behind the track, their feet sunk below the top strip so they never float.</summary>
    static JsonObject Trees()
    {
        var trees = new List<JsonObject>();
        // The fixed seed repeats the same forest on each run. Each pine draws depth, size, turn,
        // height and then the step to the next, so adding or reordering a draw changes the pines
        // that follow.
        var rnd = new Random(101);
        int i = 0;
        for (float x = TrackStart + 4; x < TrackEnd - 4; x += 5.5f + (float)rnd.NextDouble() * 6f)
        {
            float z = 3.2f + (float)rnd.NextDouble() * 7f;
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            // The lowest of three ground heights across 2.4 m is used, so on a slope the downhill
            // side of the foot is buried too.
            float foot = MathF.Min(Ground(x - 1.2f), MathF.Min(Ground(x), Ground(x + 1.2f))) - 1.5f;
            trees.Add(Object($"Pine {i++}", new Vector3(x, foot, z), template: ForestTemplates.PinePath,
                rotation: new Vector3(0, (float)rnd.NextDouble() * 60, 0), scale: new Vector3(s, s * (1.1f + 0.4f * (float)rnd.NextDouble()), s)));
        }
        return Object("Trees", Vector3.Zero, children: trees);
    }

    static JsonObject Manager()
    {
        // Ground(0) is 0, so the vehicle starts at y = 1. Vec is called anew for each property
        // below because a JSON node can have only one parent. The Ref names must match the objects
        // made by Coins and Camera.
        var start = new Vector3(0, Ground(0) + 1f, 0);
        return Object("LevelManager", Vector3.Zero,
            components: new[]
            {
                Component("LevelManager", new JsonObject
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
                }),
            },
            children: new[] { Object("Finish", new Vector3(FinishX, Ground(FinishX), 0), template: ForestTemplates.FinishLinePath) });
    }
}
