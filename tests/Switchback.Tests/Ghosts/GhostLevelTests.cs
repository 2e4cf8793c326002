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
        Assert.True(host.RunUntil(() => (manager = EngineObject.FindObjectOfType<LevelManager>()) is { racing: true } && manager.ghostPlayer is not null, 600));
        var ghost = manager!.ghostPlayer!;
        Assert.Equal(best, manager.ghostMetadata!.ride);
        Assert.True(host.log.Contains($"Racing the ghost of ride {best:D}"));
        host.RunFrames(360);

        float ahead = ghost.position.X - manager.playerTransform!.position.X;
        Assert.True(ahead > 4f, $"the ghost is {ahead} units ahead ({bytes} bytes)");
        Assert.Equal(0.8f, ghost.renderer!.alpha);
        Assert.All(ghost.renderer.ghostMaterials, m => Assert.Equal(0.8f, m.GetFloat("_Alpha")));
        Assert.Contains(ghost.GetComponentsInChildren<MeshRenderer>(), r => r.isVisible);
        Assert.True(manager.meters < manager.PositionInMeters(ghost.position.X));
    }
}
