using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Switchback.Server.Storage;

/// <summary>The embedded engine: one database file, one server process.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    // SQLite has one writer per file; queueing writers here instead of in SQLite's busy loop keeps latency even.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteGameStore(string path) : base(new SqliteDialect())
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        DatabasePath = full;
    }

    public string DatabasePath { get; }
    public override string Engine => "sqlite";
    protected override SemaphoreSlim? WriteGate => _writeGate;
    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override ValueTask DisposeAsync()
    {
        // Closes pooled handles so the file is released (and the WAL checkpointed) when the server stops.
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
