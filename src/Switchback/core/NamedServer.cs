namespace Switchback;

/// <summary>A server named by the command line or a setting: known from the start.</summary>
public sealed class NamedServer : IServerLauncher
{
    public NamedServer(string master, string results)
    {
        masterEndpoint = master;
        resultsEndpoint = results;
    }

    public bool finished => true;
    public string? masterEndpoint { get; }
    public string? resultsEndpoint { get; }
}
