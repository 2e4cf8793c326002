namespace Switchback;

/// <summary>Where the game server of this run is, once it is known: a named server at once, the embedded one after its start.</summary>
public interface IServerLauncher
{
    /// <summary>True once the server is listening or has failed to start.</summary>
    bool finished { get; }
    /// <summary>The master endpoint; null while starting or when the start failed.</summary>
    string? masterEndpoint { get; }
    string? resultsEndpoint { get; }
}
