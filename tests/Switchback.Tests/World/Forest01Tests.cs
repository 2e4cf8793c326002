/*
 * Loads the forest01 level headless and compares piece count, ground heights, collectables and
 * finish with the LevelGenerator that describes it. Each test registers a preview scene under the
 * generator's name, loads it and runs a few frames before looking anything up. The first test
 * surveys the loaded level, and the second lets the camera travel and checks where it comes to
 * rest.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.WorldTests;

public class Forest01Tests
{
    static LevelGenerator Forest01 => LevelGenerator.ForLevel(Resources.contentRoot, "forest01");

    [Fact]
    public void The_level_loads_whole_with_unbroken_ground_coins_fuel_and_a_finish_700_m_out()
    {
        using var host = HeadlessHost.CreateTemporary();
        var gen = Forest01;
        SceneManager.RegisterScene(LevelPreview.SceneName(gen.Name), s => LevelPreview.Build(s, gen.Name, 0));
        SceneManager.LoadScene(LevelPreview.SceneName(gen.Name));
        host.RunFrames(5);

        // Nothing in the file fails to bind, the ride controller (built elsewhere) aside.
        var errors = host.log.Entries.Where(e => e.level == LogLevel.Error && !e.message.Contains("LevelManager")).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.message)));

        var pieces = EngineObject.FindObjectsOfType<TerrainScript>();
        // Breaks are the borders of the pieces with both ends included, so four breaks make three
        // pieces.
        Assert.Equal(gen.PieceBreaks.Length - 1, pieces.Length);
        Assert.All(pieces, p => Assert.Equal(Layers.Terrain, p.gameObject.layer));
        Assert.All(pieces, p => Assert.Equal(ForestTemplates.GroundFriction, p.GetComponent<EdgeCollider2D>()!.friction));

        // Solid ground under every step of the track, no climb steeper than about 29 degrees away from the banks.
        float previous = float.NaN;
        for (float x = -27.75f; x <= gen.TrackEnd - 14; x += 0.5f)
        {
            // The ray runs from y 60 down to y -140, so ground outside that span would count as
            // missing.
            var hit = Physics2D.Raycast(new Vector2(x, 60), -Vector2.UnitY, 200, LayerMasks.Terrain);
            Assert.True(hit, $"no ground at x {x}");
            Assert.True(MathF.Abs(gen.Ground(x) - hit.point.Y) < 0.05f, $"ground at x {x} is {hit.point.Y}");
            // With steps of 0.5, a slope limit of 0.55 allows a rise of just under 0.275 per step.
            // The difference is signed, so descents pass however steep they are. NaN marks the
            // first step, which has nothing to compare with.
            if (!float.IsNaN(previous)) Assert.True((hit.point.Y - previous) / 0.5f < 0.55f, $"too steep a climb at x {x}");
            previous = hit.point.Y;
        }

        var manager = GameObject.Find("LevelManager")!;
        var finish = manager.transform.GetChild(0);
        Assert.Equal("Finish", finish.gameObject.name);
        var level = Resources.Load<Level>("Levels/" + gen.Name);
        // The level's length counts 1.5 per world unit, rounded down: a finish at X 467 gives
        // 700.5 and so 700.
        Assert.Equal(level!.length, MathF.Floor(finish.position.X * 1.5f));

        // Collectables wait switched off until picked up, so they are looked up with the inactive ones.
        var coins = EngineObject.FindObjectsOfType<CoinScript>(true);
        Assert.Equal(gen.TargetCoinValue, coins.Sum(c => c.value));
        Assert.False(host.log.Contains("Unable to spawn", LogLevel.Warning));
        Assert.All(coins, c => Assert.True(c.transform.position.X < finish.position.X));
        Assert.Equal(gen.FuelCanXs.Length, EngineObject.FindObjectsOfType<FuelCanScript>(true).Length);
    }

    [Fact]
    public void The_preview_camera_glides_to_the_finish_and_stays_there()
    {
        using var host = HeadlessHost.CreateTemporary();
        var gen = Forest01;
        SceneManager.RegisterScene(LevelPreview.SceneName(gen.Name), s => LevelPreview.Build(s, gen.Name, 600));
        SceneManager.LoadScene(LevelPreview.SceneName(gen.Name));
        host.RunFrames(5);
        var camera = EngineObject.FindObjectOfType<CameraScript>()!;
        Assert.NotNull(camera.player);
        host.RunFrames(900);
        Assert.True(camera.finished);
        // Both sides are rounded to one decimal here, while placedPosition may pass the finish by
        // 0.001 at most.
        Assert.Equal(gen.FinishX, camera.position.X, 1);
        Assert.True(camera.placedPosition.X <= gen.FinishX + 1e-3f);
    }
}
