using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Server;
using Switchback.Server.Config;

namespace Switchback.Tests.Online;

/// <summary>
/// Whole rides against the real server on one short level: the server with that level and the free vehicle,
/// and new installations (a host, data folder and profile each) signed on to it, riding a gentle hilly track.
/// </summary>
public abstract class OnlineLevelTest : IDisposable
{
    protected readonly string levelId;
    /// <summary>Where the level's finish stands.</summary>
    protected readonly float finishX;
    readonly float hillHeight;
    readonly string folder;
    protected readonly RunningGameServer server;
    protected HeadlessHost host = null!;
    protected readonly List<GameObject> rideObjects = new();

    protected OnlineLevelTest(string levelId, float meters, float hillHeight)
    {
        this.levelId = levelId;
        this.hillHeight = hillHeight;
        finishX = 2f + meters / LevelManager.metersPerUnit;
        folder = Path.Combine(Path.GetTempPath(), "switchback-" + levelId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var config = new ServerConfig
        {
            FreeVehicle = "rusty",
            Vehicles = new List<VehicleInfo> { new() { Id = "rusty" } },
            Levels = new List<LevelInfo> { new() { Id = levelId, World = "w" } },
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
    protected ServerManager Install()
    {
        host?.Dispose();
        rideObjects.Clear();
        host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
        host.Step();
        var game = GameManager.instance!;
        var level = new Level { identifier = levelId, name = levelId, label = "1", targetTime = 60, world = new World { identifier = "w", name = "w" } };
        game.settings.levels = new[] { level };
        game.playerData.bestScores.Clear();
        game.CheckLevels();
        GameManager.SelectLevel(level);
        Physics2D.gravity = new Vector2(0f, -9.81f);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        var points = new List<Vector2>();
        for (float x = -30f; x <= finishX + 90f; x += 0.5f) points.Add(new Vector2(x, x < 12f ? 0f : hillHeight * MathF.Sin((x - 12f) * 0.12f)));
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.points = points.ToArray();
        edge.sharedMaterial = new PhysicsMaterial2D("ground", 0.9f, 0f);

        var client = ServerManager.Create(server.MasterEndpoint, server.ResultsEndpoint)!;
        Assert.NotNull(client);
        ServerManager.SendStart(null);
        Assert.True(Pump(() => ServerManager.Initialized));
        return client;
    }

    /// <summary>Steps the host until <paramref name="done"/> holds, for at most the given wall-clock time (the server answers in real time).</summary>
    protected bool Pump(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        return done();
    }
}
