using System.Data.Common;

namespace Switchback.Server.Storage;

/// <summary>
/// Commands kept per connection by their text, so a statement is compiled once per connection instead of once
/// per request (for SQLite, compiling was a third of a leaderboard's time). Only fixed query texts are kept.
/// </summary>
public sealed class PreparedCommands : IDisposable
{
    private const int Capacity = 64;
    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public PreparedCommands(DbConnection connection) => _connection = connection;

    /// <summary>The kept command for this text, or null when the cache is full (the caller then makes a one-off command).</summary>
    public DbCommand? Get(string sql)
    {
        if (_commands.TryGetValue(sql, out var command)) return command;
        if (_commands.Count >= Capacity) return null;
        command = _connection.CreateCommand();
        _commands[sql] = command;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
    }
}
