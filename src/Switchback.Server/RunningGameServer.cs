using Switchback.Server.Storage;

namespace Switchback.Server;

/// <summary>A started game server. Dispose (or <see cref="StopAsync"/>) to stop it and release its database.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IGameStore _store;
    private int _stopped;

    internal RunningGameServer(WebApplication app, IGameStore store, string baseAddress)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>Scheme, host and port, without a trailing slash, for example "http://127.0.0.1:41234".</summary>
    public string BaseAddress { get; }
    /// <summary>The master endpoint: the base address followed by "/api/simple".</summary>
    public string MasterEndpoint => BaseAddress + "/api/simple";
    /// <summary>The results endpoint: the base address itself.</summary>
    public string ResultsEndpoint => BaseAddress;
    public string Engine => _store.Engine;

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Finishes requests in flight (up to the timeout), then closes the database.</summary>
    public async Task StopAsync(TimeSpan? timeout = null)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(5));
        try
        {
            await _app.StopAsync(cancel.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
