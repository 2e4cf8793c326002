using Switchback.Server.Config;
using Switchback.Server.Storage;

namespace Switchback.Server.Api;

/// <summary>What every request handler shares: storage, configuration, clock and log. Holds no per-player state.</summary>
public sealed class ServerContext
{
    public ServerContext(IGameStore store, ServerConfig config, TimeProvider time, ILogger<ServerContext> log, string? publicBaseUrl)
    {
        Store = store;
        Config = config;
        Time = time;
        Log = log;
        PublicBaseUrl = publicBaseUrl?.TrimEnd('/');
    }

    public IGameStore Store { get; }
    public ServerConfig Config { get; }
    public TimeProvider Time { get; }
    public ILogger Log { get; }
    public string? PublicBaseUrl { get; }

    public long Now => Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Where a ride's ghost file is served. Built from a parsed UUID only, never from request text.</summary>
    public string GhostUrl(HttpRequest request, Guid ride) =>
        $"{PublicBaseUrl ?? $"{request.Scheme}://{request.Host.ToUriComponent()}"}/ghosts/{ride:D}";

    /// <summary>Runs a unit of work again when a guarded update lost a race with another request.</summary>
    public async Task<T> RetryAsync<T>(Func<Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await work();
            }
            catch (StoreConflictException) when (attempt < 8)
            {
                await Task.Delay(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }
}
