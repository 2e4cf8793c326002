namespace Switchback.Server.Storage;

/// <summary>The server's storage: one engine behind one interface. Sessions are opened per request.</summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Engine { get; }

    /// <summary>Creates the schema or brings it up to the current version.</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    Task<IStoreSession> OpenAsync(CancellationToken cancellationToken = default);
}
