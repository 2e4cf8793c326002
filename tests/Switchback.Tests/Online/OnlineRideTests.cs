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
public class OnlineRideTests : IDisposable
{
    const float FinishX = 2f + 160f / LevelManager.metersPerUnit;   // a 160 m level
    readonly string folder = Path.Combine(Path.GetTempPath(), "switchback-ride-" + Guid.NewGuid().ToString("N"));
    readonly RunningGameServer server;
    HeadlessHost host = null!;
    readonly List<GameObject> rideObjects = new();

    public OnlineRideTests()
    {
        Directory.CreateDirectory(folder);
        var config = new ServerConfig
        {
            FreeVehicle = "rusty",
            Vehicles = new List<VehicleInfo> { new() { Id = "rusty" } },
            Levels = new List<LevelInfo> { new() { Id = "ghost01", World = "w" } },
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
    ServerManager Install()
    {
        host?.Dispose();
        rideObjects.Clear();
        host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
        host.Step();
        var game = GameManager.instance!;
        var level = new Level { identifier = "ghost01", name = "ghost01", label = "1", targetTime = 60, world = new World { identifier = "w", name = "w" } };
        game.settings.levels = new[] { level };
        game.playerData.bestScores.Clear();
        game.CheckLevels();
        GameManager.SelectLevel(level);
        PlayerPrefs.SetString(PreferenceKeys.LeaderboardScope, Leaderboard.Global);
        Physics2D.gravity = new Vector2(0f, -9.81f);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        var points = new List<Vector2>();
        for (float x = -30f; x <= 200f; x += 0.5f) points.Add(new Vector2(x, x < 12f ? 0f : 0.8f * MathF.Sin((x - 12f) * 0.12f)));
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.points = points.ToArray();
        edge.sharedMaterial = new PhysicsMaterial2D("ground", 0.9f, 0f);

        var client = ServerManager.Create(server.MasterEndpoint, server.ResultsEndpoint)!;
        ServerManager.SendStart(null);
        Assert.True(Pump(() => ServerManager.Initialized));
        return client;
    }

    bool Pump(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        return done();
    }

    (LevelManager manager, FakeRideScreen screen) NewRide()
    {
        foreach (var o in rideObjects) EngineObject.Destroy(o);
        foreach (var ghost in EngineObject.FindObjectsOfType<GhostVehiclePlayer>()) EngineObject.Destroy(ghost.gameObject);
        foreach (var car in EngineObject.FindObjectsOfType<CarScript>()) EngineObject.Destroy(car.gameObject);
        host.Step();
        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var finish = new GameObject("Finish");
        finish.transform.SetParent(go.transform, false);
        finish.transform.position = new Vector3(FinishX, 0f, 0f);
        var manager = go.AddComponent<LevelManager>();
        manager.testCarTemplate = Resources.Load<GameObject>(RustyTemplate.Path);
        manager.testPosition = new Vector3(2f, 1.1f, 0f);
        manager.targetCoinValue = 0;
        var screen = new FakeRideScreen();
        manager.ui = screen;
        go.SetActive(true);
        rideObjects.Add(go);
        return (manager, screen);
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
