using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

/// <summary>The plain ride screen's progress bar: the player's marker and the ghost's.</summary>
public class RideHudProgressTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary();
    readonly RideHud hud;

    public RideHudProgressTests()
    {
        host.Step();
        SceneManager.LoadScene(LevelManager.RideScreenScene);
        host.Step();
        hud = EngineObject.FindObjectOfType<RideHud>()!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_ghost_marker_is_hidden_until_there_is_a_ghost()
    {
        Assert.NotNull(hud.ghostMarker);
        Assert.False(hud.ghostMarker!.gameObject.activeInHierarchy);
        Assert.True(hud.playerMarker!.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(-1f, false, 0f)]
    [InlineData(0f, true, 0f)]
    [InlineData(0.35f, true, 0.35f)]
    [InlineData(1f, true, 1f)]
    public void The_ghost_marker_sits_at_the_ghosts_progress_or_hides_without_a_ghost(float ghostProgress, bool shown, float anchor)
    {
        hud.progress = 0.2f;
        // A ghost shown earlier must go away when the ride has none any more, and come back at its place.
        hud.ghostProgress = 0.9f;
        hud.ghostProgress = ghostProgress;
        host.Step();
        var marker = hud.ghostMarker!;
        Assert.Equal(shown, marker.gameObject.activeInHierarchy);
        if (shown) Assert.Equal((anchor, anchor), (marker.anchorMin.X, marker.anchorMax.X));
        Assert.Equal((0.2f, 0.2f), (hud.playerMarker!.anchorMin.X, hud.playerMarker.anchorMax.X));
    }
}
