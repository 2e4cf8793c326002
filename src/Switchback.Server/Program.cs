/*
 * Runs the server as a console program: arguments become a GameServerOptions, GameServer starts
 * from it, and the process then waits for shutdown. Options are handled strictly left to right,
 * and some end the program at once. The exit code is 0 for a normal end, 1 when the server could
 * not start and 2 for bad arguments.
 */
namespace Switchback.Server;

public static class Program
{
    private const string Usage = """
        Switchback game server

        Usage: Switchback.Server [options]

          --urls URL          listening address (default http://127.0.0.1:5080; port 0 picks a free port)
          --db SETTING        database: sqlite:PATH, a file path, or a PostgreSQL connection string
                              such as "Host=localhost;Database=switchback;Username=switchback;Password=..."
                              (default sqlite:switchback-server.db)
          --postgres CONN     PostgreSQL connection string (same as --db with a connection string)
          --config PATH       JSON configuration: catalog, prices, limits, remote configuration, rewards
          --public-url URL    address clients use to reach this server (for ghost URLs behind a proxy)
          --write-config PATH write the default configuration to PATH and exit
          --verbose           log every refusal and information message
          --help              show this text
        """;

    public static async Task<int> Main(string[] args)
    {
        // These defaults differ from those of an embedded server: a fixed port, a database file,
        // console logging and handling of Ctrl+C.
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:5080",
            DatabasePath = "switchback-server.db",
            LogToConsole = true,
            LogLevel = LogLevel.Information,
            HandleConsoleSignals = true,
        };
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read as the next option. When
            // nothing follows, the index stays put and the message names the option itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    // Returns on sight: "--help --bogus" exits with 0, while "--bogus --help"
                    // fails first and exits with 2.
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    case "--urls": options.Urls = Value(); break;
                    case "--db":
                    {
                        var setting = Value();
                        // The connection string test comes first; anything else is a file.
                        // "sqlite:data/a.db" and "data/a.db" both give the path data/a.db.
                        if (Storage.GameStoreFactory.LooksLikeConnectionString(setting)) options.ConnectionString = setting;
                        else options.DatabasePath = setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) ? setting["sqlite:".Length..] : setting;
                        break;
                    }
                    case "--postgres": options.ConnectionString = Value(); break;
                    case "--config": options.ConfigPath = Value(); break;
                    case "--public-url": options.PublicBaseUrl = Value(); break;
                    // Lowers the server's own threshold only; the Microsoft categories keep their
                    // Warning filter.
                    case "--verbose": options.LogLevel = LogLevel.Debug; break;
                    case "--write-config":
                        // Writes the file immediately and exits without starting a server, so
                        // later arguments are not looked at.
                        await File.WriteAllTextAsync(Value(), new Config.ServerConfig().ToJson());
                        return 0;
                    default:
                        throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                // Reached for an unknown option or a missing value, before any server work has
                // begun.
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        RunningGameServer server;
        try
        {
            server = await GameServer.StartAsync(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"could not start: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Switchback server on {server.BaseAddress} ({server.Engine}); master endpoint {server.MasterEndpoint}");
        // Blocks until shutdown is requested; only then is the server stopped and success
        // returned.
        await server.WaitForShutdownAsync();
        await server.StopAsync();
        return 0;
    }
}
