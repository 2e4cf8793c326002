/*
 * Races a bot on forest01 against a ghost recorded moments earlier in the same temporary headless
 * host. FasterGhost.Prepare leaves a best ride in the ghost cache and puts the engine back to
 * level 1, then RideLauncher starts the ride that loads this ghost. One test looks at the ghost's
 * lead, transparency and visibility, the other compares its body with the recording at each
 * recorded frame.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostLevelTests
{
    [Fact]
    public void On_forest01_the_ghost_of_a_faster_best_ride_pulls_ahead_in_view_and_translucent()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.Step();
        var best = FasterGhost.Prepare(host, 3);
        long bytes = new FileInfo(GhostManager.instance!.GetGhostPath(best)).Length;

        Assert.True(RideLauncher.Start("forest01", null, bot: true, quitAtEnd: false, out var error), error);
        LevelManager? manager = null;
        // The level and its ghost appear some frames after the start, so the search is repeated
        // for up to 600 frames; the condition also leaves the found manager in the variable.
        Assert.True(host.RunUntil(() => (manager = EngineObject.FindObjectOfType<LevelManager>()) is { racing: true } && manager.ghostPlayer is not null, 600));
        var ghost = manager!.ghostPlayer!;
        Assert.Equal(best, manager.ghostMetadata!.ride);
        Assert.True(host.log.Contains($"Racing the ghost of ride {best:D}"));
        // Gives the level 3 engine time to build a lead over the level 1 engine.
        host.RunFrames(360);

        float ahead = ghost.position.X - manager.playerTransform!.position.X;
        Assert.True(ahead > 4f, $"the ghost is {ahead} units ahead ({bytes} bytes)");
        Assert.Equal(0.8f, ghost.renderer!.alpha);
        Assert.All(ghost.renderer.ghostMaterials, m => Assert.Equal(0.8f, m.GetFloat("_Alpha")));
        Assert.Contains(ghost.GetComponentsInChildren<MeshRenderer>(), r => r.isVisible);
        // The lead must also show in metres, the unit in which the ride's progress is kept.
        Assert.True(manager.meters < manager.PositionInMeters(ghost.position.X));
    }

    [Fact]
    public void A_bot_ride_of_forest01_recorded_headless_replays_within_a_hundredth_at_every_record()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.Step();
        var best = FasterGhost.Prepare(host, 1);
        var records = GhostTestVehicle.Poses(GhostManager.GetGhost(best)!);
        Assert.True(records.Count > 200, $"{records.Count} records");

        Assert.True(RideLauncher.Start("forest01", null, bot: true, quitAtEnd: false, out var error), error);
        LevelManager? manager = null;
        Assert.True(host.RunUntil(() => (manager = EngineObject.FindObjectOfType<LevelManager>())?.ghostPlayer is { enabled: true }, 600));
        var ghost = manager!.ghostPlayer!;
        var body = ghost.chassisBody!;
        // Watching has to begin before the first record is reached, or that record could not be
        // compared.
        Assert.True(ghost.frame < records[0].frame);
        int next = 0;
        float worst = 0f;
        // The guard ends the loop after 18,000 frames, so a stuck ghost fails the count check
        // below instead of hanging the test.
        for (int guard = 0; next < records.Count && guard < 60 * 300; guard++)
        {
            host.Step();
            Assert.True(ghost.frame <= records[next].frame, "a record was passed without a look");
            // Between two records there is no recorded pose to compare with.
            if (ghost.frame != records[next].frame) continue;
            worst = MathF.Max(worst, System.Numerics.Vector2.Distance(records[next++].pose.position.XY(), body.position));
        }
        Assert.Equal(records.Count, next);
        Assert.True(worst < 0.01f, $"the ghost strayed {worst} units from its recording");
        // The ghost gets a few frames past its last record to finish and make its bodies static.
        host.RunFrames(3);
        Assert.True(ghost.finished);
        Assert.All(ghost.GetComponentsInChildren<Rigidbody2D>(true), b => Assert.Equal(RigidbodyType2D.Static, b.bodyType));
    }
}
