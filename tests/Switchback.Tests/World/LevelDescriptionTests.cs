/*
 * Checks that level descriptions turn into the tracks they promise. The tests parse JSON into a
 * LevelGenerator and read its positions, ground heights or scene output; the committed forest
 * levels are also compared with a fresh build. LeastRise measures how steadily the ground climbs
 * towards a point, and Find digs a named object out of the scene JSON.
 */
using System.Text.Json;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.WorldTests;

public class LevelDescriptionTests
{
    public static TheoryData<string> ForestLevels => new() { "forest01", "forest02", "forest03", "forest04", "forest05", "forest06" };

    [Theory]
    [MemberData(nameof(ForestLevels))]
    public void The_committed_scene_and_catalog_length_are_what_the_description_builds(string id)
    {
        using var host = HeadlessHost.CreateTemporary();
        var gen = LevelGenerator.ForLevel(Resources.contentRoot, id);
        // The comparison is exact text, so a change to the generator or a description fails here
        // until the level tool has rewritten the scenes. Line endings are normalised because a
        // checkout may turn them into CRLF.
        Assert.Equal(gen.Generate(), File.ReadAllText(Path.Combine(Resources.contentRoot, "Scenes", id + ".json")).ReplaceLineEndings("\n"));
        var level = Resources.Load<Level>("Levels/" + id)!;
        Assert.Equal((float)gen.description.length, level.length);
        // Finish x is length / 1.5 plus a small margin, so that multiplying back and rounding down
        // gives the whole metres again: for 1200 m, 800.002 * 1.5 is 1200.003, which floors to
        // 1200.
        Assert.Equal(gen.description.length, (int)MathF.Floor(gen.FinishX * 1.5f));
    }

    [Theory]
    [InlineData("""{ "name": "x", "length": 700, "hils": [] }""", "hils")]
    [InlineData("""{ "length": 700 }""", "needs a name")]
    [InlineData("""{ "name": "x", "length": 100 }""", "shorter")]
    [InlineData("""{ "name": "x", "length": 700, "hills": [{ "amplitude": 2, "wavelength": 0 }] }""", "wavelength")]
    [InlineData("""{ "name": "x", "length": 700, "fuelCans": { "first": 100, "spacing": 0 } }""", "spacing")]
    [InlineData("""{ "name": "x", "length": 700, "checkpoints": [100, 200, 300] }""", "at most two")]
    [InlineData("""{ "name": "x", "length": 700, "checkpoints": [500] }""", "checkpoint at x 500")]
    [InlineData("""{ "name": "x", "length": 700, "jumps": [{ "x": 460 }] }""", "jump at x 460")]
    [InlineData("""{ "name": "x", "length": 700, "needsUpgrades": true }""", "at which upgrade level")]
    [InlineData("""{ "name": "x", "length": 700, "needsUpgrades": true, "upgradeLevel": 12 }""", "at which upgrade level")]
    [InlineData("""{ "name": "x", "length": 700, "upgradeLevel": 3 }""", "only to a level that needs upgrades")]
    public void A_faulty_description_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.ThrowsAny<Exception>(() => LevelDescription.Parse(json));
        // ThrowsAny accepts every exception type, so this narrows it to two that the level tool
        // catches and reports; another type could end the tool unhandled.
        Assert.True(e is FormatException or JsonException, e.GetType().Name);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Generated_pieces_cover_the_track_and_cans_and_coin_groups_stop_short_of_the_finish()
    {
        var gen = new LevelGenerator(LevelDescription.Parse("""
            { "name": "t", "length": 1200, "fuelCans": { "first": 100, "spacing": 150 }, "coinGroups": { "first": 20, "every": 50 } }
            """));
        Assert.Equal(800.002f, gen.FinishX, 3);
        Assert.Equal(gen.TrackStart, gen.PieceBreaks[0]);
        Assert.Equal(gen.TrackEnd, gen.PieceBreaks[^1]);
        Assert.All(gen.PieceBreaks.Zip(gen.PieceBreaks.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, LevelGenerator.MaxPieceWidth));
        Assert.Equal(new[] { 100f, 250, 400, 550, 700 }, gen.FuelCanXs);
        // Groups follow 20 + 50k, so the sixteenth and last is at 770; the next, 820, would lie
        // past the finish.
        Assert.Equal(16, gen.CoinGroupXs.Length);
        Assert.True(gen.CoinGroupXs[^1] < gen.FinishX - 8);
        // Flat around the start and at the finish.
        Assert.Equal(0, gen.Ground(0), 3);
        Assert.Equal(gen.Ground(gen.FinishX - 10), gen.Ground(gen.FinishX), 3);
    }

    [Fact]
    public void Kickers_sit_off_climbs_fuel_cans_move_onto_climbs_and_a_coin_jump_gets_its_own_group_arcing_over_it()
    {
        var gen = new LevelGenerator(LevelDescription.Parse("""
            { "name": "t", "length": 1200, "hills": [{ "amplitude": 6, "wavelength": 120, "phase": 0 }],
              "jumps": [{ "x": 195, "up": 10, "down": 7, "height": 1.5, "coinArc": 3, "coins": true }],
              "fuelCans": { "first": 100, "spacing": 150 }, "coinGroups": { "first": 20, "every": 25, "slots": 5, "slotSpacing": 1.4 } }
            """));
        float[] nominal = { 100, 250, 400, 550, 700 };
        Assert.Equal(nominal.Length, gen.FuelCanXs.Length);
        foreach (var (x, planned) in gen.FuelCanXs.Zip(nominal))
        {
            Assert.InRange(x, planned - 25, planned + 10);
            // The barred stretch runs from 4 units before the ramp's foot to 30 past the end of
            // the drop, here 181 to 232. The can planned at 250 may move back as far as 225, so it
            // could land there.
            Assert.False(x > 195 - 10 - 4 && x < 195 + 7 + 30, $"a can at {x} sits on the kicker or its landing");
            // A can that moved has the ground rising more steadily over the 8 units before it than its planned place.
            if (x == planned) continue;
            Assert.True(LeastRise(gen, x) > LeastRise(gen, planned) || planned > 195 - 10 - 4 && planned < 195 + 7 + 30, $"can moved from {planned} to {x}");
        }
        // Where the ground has climbed for a while, the can sits on that climb.
        Assert.Contains(gen.FuelCanXs, x => LeastRise(gen, x) > 0);
        Assert.Contains(gen.FuelCanXs.Zip(nominal), p => p.First != p.Second);

        // The same kicker on the climb of the hill is refused: there it would be a notch, not a jump.
        var e = Assert.Throws<FormatException>(() => new LevelGenerator(LevelDescription.Parse("""
            { "name": "t", "length": 1200, "hills": [{ "amplitude": 6, "wavelength": 120, "phase": 0 }], "jumps": [{ "x": 255 }] }
            """)));
        // 255 is half a wavelength (60 of 120 units) beyond 195, so the slope that falls at the
        // first lip rises here.
        Assert.Contains("jump at x 255 sits on a", e.Message);

        // One group starts at the lip; no other group's slots reach into the jump.
        Assert.Contains(195.5f, gen.CoinGroupXs);
        // Five slots 1.4 apart reach 5.6 past a group's start. The regular group due at 20 + 7 *
        // 25 = 195 would end at 200.6, within 193 to 209, so it has to give way.
        Assert.DoesNotContain(gen.CoinGroupXs, x => x != 195.5f && x + 4 * 1.4f > 193 && x < 209);
        var scene = gen.Build().ToJsonString();
        using var doc = JsonDocument.Parse(scene);
        var group = Find(doc.RootElement, "CoinGroup " + Array.IndexOf(gen.CoinGroupXs, 195.5f));
        var slot = group.GetProperty("children")[2];
        float slotX = 195.5f + slot.GetProperty("position")[0].GetSingle();
        float lift = slot.GetProperty("position")[1].GetSingle() - gen.Ground(slotX);
        // The third slot lies 2.8 along, at 198.3. That is 3.3 into the 12 units of the arc, so
        // the lift is 1.1 + 3 * sin(0.275 * pi), about 3.38.
        Assert.Equal(1.1f + 3f * MathF.Sin((slotX - 195f) / 12f * MathF.PI), lift, 3);
    }

    /// <summary>
    /// Returns the smallest of the eight one-unit height changes just before x. It is above zero
    /// only when every step climbs: one dip of -0.1 among rises of 0.3 makes the result -0.1.
    /// </summary>
    static float LeastRise(LevelGenerator gen, float x)
    {
        float least = float.MaxValue;
        for (float u = x - 8; u < x; u += 1) least = MathF.Min(least, gen.Ground(u + 1) - gen.Ground(u));
        return least;
    }

    /// <summary>
    /// Searches depth first and returns the first object whose name matches. A miss is the default
    /// JsonElement, whose ValueKind is Undefined, which is what the recursive calls test for. The
    /// result reads from its JsonDocument, so use it before that is disposed.
    /// </summary>
    static JsonElement Find(JsonElement e, string name)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("name", out var n) && n.GetString() == name) return e;
            foreach (var p in e.EnumerateObject())
                if (Find(p.Value, name) is { ValueKind: not JsonValueKind.Undefined } hit) return hit;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                if (Find(item, name) is { ValueKind: not JsonValueKind.Undefined } hit) return hit;
        return default;
    }
}
