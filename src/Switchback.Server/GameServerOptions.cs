using Switchback.Server.Config;

namespace Switchback.Server;

/// <summary>How to run a game server: where it listens, where it stores, what it serves.</summary>
public sealed class GameServerOptions
{
    /// <summary>Listening address; port 0 picks a free port (see <see cref="RunningGameServer.BaseAddress"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>SQLite database file; used when <see cref="ConnectionString"/> is empty.</summary>
    public string? DatabasePath { get; set; }
    /// <summary>PostgreSQL connection string ("Host=…;Database=…;Username=…;Password=…").</summary>
    public string? ConnectionString { get; set; }
    /// <summary>JSON configuration file (catalog, economy, remote configuration, rewards); the defaults when empty.</summary>
    public string? ConfigPath { get; set; }
    /// <summary>A configuration object, taking precedence over <see cref="ConfigPath"/> (used by tests and by an embedding game).</summary>
    public ServerConfig? Config { get; set; }
    /// <summary>The address clients reach this server at, for ghost URLs behind a proxy; the request's own address when empty.</summary>
    public string? PublicBaseUrl { get; set; }
    public TimeProvider Time { get; set; } = TimeProvider.System;
    public bool LogToConsole { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;
    /// <summary>Stop on Ctrl+C and SIGTERM; off when the server runs inside the game, which owns its own shutdown.</summary>
    public bool HandleConsoleSignals { get; set; }
}
