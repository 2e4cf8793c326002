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
public class OnlineDuelTests : IDisposable
{
    const float FinishX = 2f + 120f / LevelManager.metersPerUnit;   // a 120 m level
    readonly string folder = Path.Combine(Path.GetTempPath(), "switchback-duel-" + Guid.NewGuid().ToString("N"));
    readonly RunningGameServer server;
    HeadlessHost host = null!;
    readonly List<GameObject> rideObjects = new();

    public OnlineDuelTests()
    {
        Directory.CreateDirectory(folder);
        var config = new ServerConfig
        {
            FreeVehicle = "rusty",
            Vehicles = new List<VehicleInfo> { new() { Id = "rusty" } },
            Levels = new List<LevelInfo> { new() { Id = "duel01", World = "w" } },
        };
        server = GameServer.StartAsync(new GameServerOptions { DatabasePath = Path.Combine(folder, "server.db"), Config = config })
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        host?.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A new installation: its own host, data folder and profile, signed on to the server.</summary>
    void Install()
    {
        host?.Dispose();
        rideObjects.Clear();
        host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
        host.Step();
        var game = GameManager.instance!;
        game.settings.levels = new[] { new Level { identifier = "duel01", name = "duel01", label = "1", targetTime = 60, world = new World { identifier = "w", name = "w" } } };
        game.playerData.bestScores.Clear();
        game.CheckLevels();
        Physics2D.gravity = new Vector2(0f, -9.81f);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        var points = new List<Vector2>();
        for (float x = -30f; x <= 160f; x += 0.5f) points.Add(new Vector2(x, x < 12f ? 0f : 0.6f * MathF.Sin((x - 12f) * 0.12f)));
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.points = points.ToArray();
        edge.sharedMaterial = new PhysicsMaterial2D("ground", 0.9f, 0f);

        Assert.NotNull(ServerManager.Create(server.MasterEndpoint, server.ResultsEndpoint));
        ServerManager.SendStart(null);
        Assert.True(Pump(() => ServerManager.Initialized));
    }

    bool Pump(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        return done();
    }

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

    (LevelManager manager, FakeRideScreen screen) NewRide()
    {
        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var finish = new GameObject("Finish");
        finish.transform.SetParent(go.transform, false);
        finish.transform.position = new Vector3(FinishX, 0f, 0f);
        var manager = go.AddComponent<LevelManager>();
        // The duel's vehicle comes from the game manager and stands at the start position.
        manager.startPosition = manager.testPosition = new Vector3(2f, 1.1f, 0f);
        manager.targetCoinValue = 0;
        var screen = new FakeRideScreen();
        manager.ui = screen;
        go.SetActive(true);
        rideObjects.Add(go);
        return (manager, screen);
    }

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
