using Switchback.Engine;
using Switchback.Server;
using Switchback.Server.Config;
using Switchback.Tests.Core;

namespace Switchback.Tests.Online;

/// <summary>
/// A headless game with the real game server on loopback (SQLite in the test's folder) and the server
/// client pointed at it. Transfers take real time while headless frames take none, so waits pace the
/// frames by the wall clock.
/// </summary>
public class OnlineFixture : GameFixture
{
    public readonly RunningGameServer gameServer;
    public readonly ServerConfig config;
    readonly string serverFolder = Path.Combine(Path.GetTempPath(), "switchback-online-" + Guid.NewGuid().ToString("N"));

    public OnlineFixture(Action<ServerConfig>? configure = null)
    {
        Directory.CreateDirectory(serverFolder);
        config = new ServerConfig
        {
            FreeVehicle = "rusty",
            Vehicles = new List<VehicleInfo>
            {
                new() { Id = "rusty" },
                new() { Id = "bike", Price = 10_000 },
                new() { Id = "gemcar", PriceGems = 50, EarlyAccessPrice = 30 },
            },
            StartCoins = 20_000,
            StartGems = 100,
        };
        configure?.Invoke(config);
        // Started synchronously: the engine's context belongs to this thread.
        gameServer = GameServer.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(serverFolder, "server.db"),
            Config = config,
        }).GetAwaiter().GetResult();
    }

    // The base fixture's game talks to its fake server; here the game talks to the real one.
    public new Level LevelById(string id) => GameManager.instance!.settings.levels.First(l => l.identifier == id);

    public ServerManager Client() =>
        ServerManager.Create(gameServer.MasterEndpoint, gameServer.ResultsEndpoint) ?? throw new InvalidOperationException("no client");

    /// <summary>Steps frames until the condition holds or 20 seconds of wall-clock time passed.</summary>
    public bool Pump(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Steps frames for a while of wall-clock time (to see that nothing more happens).</summary>
    public void PumpFor(double seconds) => Pump(() => false, seconds);

    /// <summary>Starts the session and waits for its reply.</summary>
    public ServerManager StartSession(string? url = null)
    {
        _ = GameManager.instance;
        var client = Client();
        ServerManager.SendStart(url);
        Assert.True(Pump(() => ServerManager.Initialized), "the session start did not complete");
        host.Step();
        return client;
    }

    public override void Dispose()
    {
        base.Dispose();
        gameServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(serverFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
