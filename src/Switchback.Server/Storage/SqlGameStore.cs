/*
 * Opens connections, hands them out wrapped in sessions, and brings the schema up to date. A
 * derived store supplies CreateConnection and the dialect supplies the SQL that differs between
 * engines. MigrateAsync has to finish before sessions query the tables, because OpenAsync does not
 * check the schema.
 */
using System.Data.Common;

namespace Switchback.Server.Storage;

/// <summary>The shared half of both engines: migrations and sessions over a connection factory.</summary>
public abstract class SqlGameStore : IGameStore
{
    protected SqlGameStore(SqlDialect dialect) => Dialect = dialect;

    public SqlDialect Dialect { get; }
    public abstract string Engine { get; }

    /// <summary>Where the store says what it is doing during a long start (a one-off rebuild); null for silence.</summary>
    public Action<string>? Notice { get; set; }

    protected abstract DbConnection CreateConnection();

    /// <summary>
    /// The session owns the connection from here on: its release callback disposes the connection,
    /// so a caller that does not dispose the session keeps the connection open.
    /// </summary>
    public virtual async Task<IStoreSession> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = await OpenConnectionAsync(cancellationToken);
        return new SqlStoreSession(connection, Dialect, null, () => connection.DisposeAsync());
    }

    /// <summary>A new open connection with the engine's per-connection settings applied.</summary>
    protected async Task<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = CreateConnection();
        try
        {
            await connection.OpenAsync(cancellationToken);
            if (Dialect.OnOpen is { } setup)
            {
                await using var command = connection.CreateCommand();
                command.CommandText = setup;
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        catch
        {
            // When opening or the setup command fails, no caller has the connection yet, so it is
            // disposed here before the error goes on.
            await connection.DisposeAsync();
            throw;
        }
        return connection;
    }

    /// <summary>
    /// All pending steps share one transaction, so a failing statement leaves the schema at the
    /// version it had before.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = CreateConnection();
        await connection.OpenAsync(cancellationToken);
        await PrepareDatabaseAsync(connection, cancellationToken);
        await using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)";
            await create.ExecuteNonQueryAsync(cancellationToken);
        }

        var steps = Migrations.Steps(Dialect);
        await using var transaction = await Dialect.BeginAsync(connection);
        // The lock comes before the version is read. An instance that waited here then reads the
        // version the other one committed and skips those steps.
        if (Dialect.MigrationLock is { } lockSql)
        {
            await using var lockCommand = connection.CreateCommand();
            lockCommand.Transaction = transaction;
            lockCommand.CommandText = lockSql;
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        }

        long current;
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            current = Convert.ToInt64(await read.ExecuteScalarAsync(cancellationToken));
        }
        if (current > steps.Count)
            throw new InvalidOperationException($"the database schema is version {current}, newer than this server ({steps.Count})");

        // Versions count from 1 and the array from 0. With one step and current 0 the loop runs
        // steps[0] once; with current 1 it does not run.
        for (var version = (int)current + 1; version <= steps.Count; version++)
        {
            foreach (var sql in steps[version - 1])
            {
                await using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = sql;
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
            // Deleting before inserting keeps a single row in schema_version. It belongs to the
            // same transaction as the step, so version and schema cannot disagree.
            await using var mark = connection.CreateCommand();
            mark.Transaction = transaction;
            mark.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@version)";
            var p = mark.CreateParameter();
            p.ParameterName = "@version";
            p.Value = (long)version;
            mark.Parameters.Add(p);
            await mark.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>Engine settings that persist in the database file, applied before migrating.</summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
