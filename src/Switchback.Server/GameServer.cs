/*
 * Brings up an HTTP game server from a set of options and hands back a handle to it. StartAsync
 * works in a fixed order: configuration, store, migration, web application, listening, because
 * each step needs the result of the one before. Build wires the same configuration and store
 * instances into the container and maps the endpoints. TryStartAsync wraps StartAsync for callers
 * that want a message instead of an exception.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Switchback.Server.Api;
using Switchback.Server.Config;
using Switchback.Server.Storage;

namespace Switchback.Server;

/// <summary>Starts the game server: standalone from <see cref="Program"/>, or inside the game on a free loopback port.</summary>
public static class GameServer
{
    /// <summary>Starts a server; throws when the configuration, the database or the address cannot be used.</summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        // A supplied configuration object wins and is validated here; the path is loaded only when
        // that object is null.
        var config = options.Config?.Validated() ?? ServerConfig.Load(options.ConfigPath);
        var store = GameStoreFactory.Create(options.DatabasePath, options.ConnectionString);
        if (options.LogToConsole && store is SqlGameStore sql) sql.Notice = Console.WriteLine;
        try
        {
            await store.MigrateAsync(cancellationToken);
            var app = Build(options, config, store);
            await app.StartAsync(cancellationToken);
            // Read only after StartAsync, since port 0 becomes a real port number when the server
            // binds. With several listening URLs, just the first is reported.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RunningGameServer(app, store, address.TrimEnd('/'));
        }
        catch
        {
            // The RunningGameServer receives the store only on success, so a failed migration,
            // build or bind has to release it here.
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts a server, reporting a failure as a message instead of throwing (for the game, which must run on without one).</summary>
    public static async Task<(RunningGameServer? Server, string? Error)> TryStartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        try
        {
            return (await StartAsync(options, cancellationToken), null);
        }
        catch (Exception e)
        {
            // Cancellation also ends up here and is returned as an error message, not thrown.
            return (null, e.Message);
        }
    }

    private static WebApplication Build(GameServerOptions options, ServerConfig config, IGameStore store)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = Array.Empty<string>(),
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = BodyReader.DrainLimit;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        if (options.LogToConsole) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // The category prefix holds framework logs at Warning even when LogLevel is Debug.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The container resolves the last registration of a service, so this one replaces the
        // host's default lifetime.
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(config);
        // A factory is needed because the logger exists only once the provider is built.
        builder.Services.AddSingleton(sp => new ServerContext(store, config, options.Time,
            sp.GetRequiredService<ILogger<ServerContext>>(), options.PublicBaseUrl));

        var app = builder.Build();
        // Registered ahead of the endpoints so that it wraps every request they handle.
        app.UseMiddleware<ErrorReplies>();
        var api = app.MapGroup("/api/simple");
        SessionEndpoints.Map(api);
        StateEndpoints.Map(api);
        RideEndpoints.Map(api);
        FriendEndpoints.Map(api);
        DuelEndpoints.Map(api);
        RewardEndpoints.Map(api);
        LeaderboardEndpoints.Map(app);
        BuildCheckEndpoints.Map(app);
        return app;
    }
}
