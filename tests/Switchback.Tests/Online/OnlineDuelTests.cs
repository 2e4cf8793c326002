using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;
using Switchback.Server;
using Switchback.Server.Config;
using Switchback.Tests.Ride;

namespace Switchback.Tests.Online;

/// <summary>
/// A random duel against the real server: one profile rides it first in its own styles; the profile that
/// joins gets the duel only once the first ride's ghost is in its ghost cache, and its duel ride races that
/// ghost dressed as the first profile was.
/// </summary>
public class OnlineDuelTests : OnlineLevelTest
{
    public OnlineDuelTests() : base("duel01", 120f, 0.6f) { }

    Duel FetchRandomDuel()
    {
        Duel? duel = null;
        bool called = false;
        ServerManager.GetDuel(null, (d, message) =>
        {
            called = true;
            duel = d;
            Assert.Null(message);
        });
        Assert.True(Pump(() => called), "no duel came back");
        Assert.NotNull(duel);
        Assert.Equal("duel01", GameManager.StartDuel(duel));
        return duel!;
    }

    (LevelManager manager, FakeRideScreen screen) NewRide() => RideSetup.Controller(rideObjects, finishX, testCar: null);

    [Fact]
    public void The_joining_player_races_the_first_riders_ghost_in_the_first_riders_styles()
    {
        Install();
        GameManager.outfit = "racer";
        GameManager.headgear = "crashHelmet";
        GameManager.SetLivery("rusty", "moss");
        var first = FetchRandomDuel();
        Assert.Equal(Guid.Empty, first.opponentGhost);
        var (ride, screen) = NewRide();
        Assert.Null(ride.ghostPlayer);
        screen.go = true;
        Assert.True(host.RunUntil(() => ride.lastRide is not null, 6000), $"ride at {ride.meters} m");
        Assert.Equal(first.uuid, ride.lastRide!.duel);
        var recording = ride.ghostRecorder!.file!.bytes;
        var rideId = ride.uuid;
        Assert.True(Pump(() => GhostUploaded(rideId)), "the duel ride's ghost never reached the server");

        Install();
        var joined = FetchRandomDuel();
        Assert.Equal(first.uuid, joined.uuid);
        Assert.Equal(rideId, joined.opponentGhost);
        // Reported only after the download: the ghost is already in the cache with the rider's styles.
        Assert.Equal(recording, GhostManager.GetGhost(rideId)!.bytes);
        var metadata = GhostManager.GetMetadata(rideId)!;
        Assert.Equal(("racer", "crashHelmet", "moss"), (metadata.outfit, metadata.headgear, metadata.livery));

        var (duelRide, _) = NewRide();
        Assert.Equal(rideId, duelRide.ghostMetadata?.ride);
        var ghost = duelRide.ghostPlayer!.gameObject;
        Assert.Same(Outfit.Load("racer")!.body, ghost.GetComponentInChildren<Driver>(true)!.body!.sharedMesh);
        Assert.Equal(VehicleLivery.Load("rusty", "moss")!.material!.color, ghost.GetComponent<CarScript>()!.liveryMeshRenderers[0].sharedMaterial!.color);
        // The joining player rides in their own (default) styles.
        Assert.Null(duelRide.livery);
        Assert.NotSame(Outfit.Load("racer")!.body, duelRide.car!.GetComponentInChildren<Driver>(true)!.body!.sharedMesh);

        // Moving on: no other duel waits for this player, so the friends screen is next.
        GameManager.menuTarget = GameManager.MenuTarget.World;
        duelRide.SendDuel();
        Assert.True(Pump(() => GameManager.menuTarget == GameManager.MenuTarget.Friends), "the duel was never moved on");
    }

    bool GhostUploaded(Guid ride)
    {
        using var http = new HttpClient();
        try
        {
            return http.GetAsync(server.ResultsEndpoint + "/ghosts/" + ride.ToString("D")).GetAwaiter().GetResult().IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}
