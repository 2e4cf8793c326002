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

    public Player NewPlayer(string? language = "en-GB") => new(this, language);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
