using Switchback.Engine;
using Switchback.Server;

namespace Switchback;

/// <summary>
/// The game server run inside the game on a free loopback port, with its database in the game's data folder.
/// It starts in the background while the intro runs and stops when the game quits.
/// </summary>
public sealed class EmbeddedGameServer : IServerLauncher
{
    public const string DatabaseName = "server.db";

    readonly Task<(RunningGameServer? Server, string? Error)> starting;
    RunningGameServer? running;
    bool stopped;

    public readonly string databasePath;

    EmbeddedGameServer(string dataFolder)
    {
        databasePath = Path.Combine(dataFolder, DatabaseName);
        string path = databasePath;
        // Off the main thread: the intro keeps drawing while the server opens its database and binds its port.
        starting = Task.Run(() => GameServer.TryStartAsync(new GameServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = path }));
    }

    /// <summary>Starts the server for the running game and stops it when the game quits.</summary>
    public static EmbeddedGameServer Start()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        var server = new EmbeddedGameServer(Application.persistentDataPath);
        Application.quitting += server.Stop;
        return server;
    }

    public bool finished => starting.IsCompleted;

    RunningGameServer? server
    {
        get
        {
            if (running is not null || !starting.IsCompleted || stopped) return running;
            var (s, error) = starting.IsCompletedSuccessfully ? starting.Result : (null, starting.Exception?.GetBaseException().Message);
            if (s is null)
            {
                Debug.LogWarning($"The game server did not start: {error}. The game plays offline.");
                stopped = true;
            }
            running = s;
            return running;
        }
    }

    public string? masterEndpoint => server?.MasterEndpoint;
    public string? resultsEndpoint => server?.ResultsEndpoint;
    public bool isRunning => server is not null && !stopped;

    /// <summary>Stops the server after its requests in flight and closes the database; safe to call twice.</summary>
    public void Stop()
    {
        if (stopped && running is null) return;
        stopped = true;
        try
        {
            // A server still starting is stopped as soon as it is up, so no listener outlives the game.
            if (!starting.Wait(TimeSpan.FromSeconds(10))) return;
            var s = starting.Result.Server;
            running = null;
            if (s is null) return;
            if (!s.StopAsync(TimeSpan.FromSeconds(5)).Wait(TimeSpan.FromSeconds(10)))
                Debug.LogWarning("The game server took too long to stop.");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The game server did not stop cleanly: {e.GetBaseException().Message}");
        }
    }
}
