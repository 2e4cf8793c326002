using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;
using Switchback.Server;
using Switchback.Server.Config;
using Switchback.Tests.Ride;

namespace Switchback.Tests.Online;

/// <summary>
/// Whole rides against the real server: one profile's ride is reported at game over and its ghost uploaded
/// when asked for; another profile's leaderboard names that ghost, the ghost cache fetches it, and that
/// profile's next ride races it.
/// </summary>
public class OnlineRideTests : OnlineLevelTest
{
    public OnlineRideTests() : base("ghost01", 160f, 0.8f) { }

    new ServerManager Install()
    {
        var client = base.Install();
        PlayerPrefs.SetString(PreferenceKeys.LeaderboardScope, Leaderboard.Global);
        return client;
    }

    (LevelManager manager, FakeRideScreen screen) NewRide()
    {
        RideSetup.Clear(host, rideObjects);
        return RideSetup.Controller(rideObjects, finishX, Resources.Load<GameObject>(RustyTemplate.Path));
    }

    [Fact]
    public void A_reported_ride_uploads_its_ghost_and_another_profile_races_it()
    {
        var first = Install();
        var (ride, screen) = NewRide();
        screen.go = true;
        Assert.True(host.RunUntil(() => ride.lastRide is not null, 6000), $"ride at {ride.meters} m");
        var recording = ride.ghostRecorder!.file!;
        var rideId = ride.uuid;
        // The report goes out at game over; the reply asks for the ghost, which is uploaded.
        Assert.True(Pump(() => Refetch(first, rideId)), "the ride's ghost never reached the server");

        var second = Install();
        Assert.NotNull(ServerManager.GetLeaderboard("ghost01", Leaderboard.Global, Guid.Empty));
        Assert.True(Pump(() => second.leaderboards["ghost01-global"].status == Leaderboard.Status.Ready));
        Assert.Equal(rideId, second.leaderboards["ghost01-global"].ghost);
        Assert.True(Pump(() => GhostManager.GetGhost(rideId) is not null));
        Assert.Equal(recording.bytes, GhostManager.GetGhost(rideId)!.bytes);

        var (next, nextScreen) = NewRide();
        Assert.Equal(rideId, next.ghostMetadata?.ride);
        Assert.NotNull(next.ghostPlayer);
        Assert.False(next.ghostMetadata!.personalBest);
        // The other player's ghost drives off once the ride starts.
        float start = next.ghostPlayer!.position.X;
        nextScreen.go = true;
        host.RunFrames(150);
        Assert.True(next.ghostPlayer.position.X > start + 1f, $"the ghost stayed at {next.ghostPlayer.position.X}");
    }

    /// <summary>Reloads the first profile's leaderboard until it names the ride's own ghost, proof that the upload arrived.</summary>
    static bool Refetch(ServerManager client, Guid ride)
    {
        var board = client.leaderboards.GetValueOrDefault("ghost01-global");
        if (board is null || board.status is Leaderboard.Status.Empty or Leaderboard.Status.Failed)
            board = ServerManager.GetLeaderboard("ghost01", Leaderboard.Global, Guid.Empty);
        else if (board.status == Leaderboard.Status.Ready && board.ghost != ride)
        {
            board.status = Leaderboard.Status.Empty;
            return false;
        }
        return board is { status: Leaderboard.Status.Ready } && board.ghost == ride;
    }
}
