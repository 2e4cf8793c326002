using Switchback.Server.Config;

namespace Switchback.Server.Tests;

/// <summary>The real server on a free loopback port with its own database, and an HTTP client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TempFolder _folder = new();

    private TestServer() { }

    public RunningGameServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public ManualClock Clock { get; } = new();
    public ServerConfig Config { get; private set; } = null!;
    public string Folder => _folder.Path;

    public static async Task<TestServer> StartAsync(string engine = "sqlite", Action<ServerConfig>? configure = null)
    {
        var test = new TestServer();
        var config = new ServerConfig();
        configure?.Invoke(config);
        test.Config = config;
        var (path, connection) = Engines.Database(engine, test.Folder);
        test.Server = await GameServer.StartAsync(new GameServerOptions
        {
            DatabasePath = path,
            ConnectionString = connection,
            Config = config,
            Time = test.Clock,
        });
        return test;
    }

    /// <summary>A server on a given SQLite file, for tests that stop and start again on the same database.</summary>
    public static async Task<TestServer> StartOnAsync(string databasePath)
    {
        var test = new TestServer();
        test.Config = new ServerConfig();
        test.Server = await GameServer.StartAsync(new GameServerOptions { DatabasePath = databasePath, Config = test.Config, Time = test.Clock });
        return test;
    }

    public Player NewPlayer(string? language = "en-GB") => new(this, language);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
