using Npgsql;
using Switchback.Server.Storage;

namespace Switchback.Server.Tests;

/// <summary>
/// The storage engines tests run against: SQLite always, PostgreSQL when SWITCHBACK_TEST_POSTGRES holds a
/// connection string. Every PostgreSQL store gets a schema of its own, so tests never see each other's rows.
/// </summary>
public static class Engines
{
    public const string Variable = "SWITCHBACK_TEST_POSTGRES";

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable))) data.Add("postgresql");
        return data;
    }

    /// <summary>Options selecting the engine: a fresh SQLite file in <paramref name="folder"/>, or a fresh PostgreSQL schema.</summary>
    public static (string? DatabasePath, string? ConnectionString) Database(string engine, string folder)
    {
        if (engine == "sqlite") return (Path.Combine(folder, "server.db"), null);
        var baseString = Environment.GetEnvironmentVariable(Variable)!;
        var schema = "t" + Guid.NewGuid().ToString("N")[..12];
        using (var connection = new NpgsqlConnection(baseString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA {schema}";
            command.ExecuteNonQuery();
        }
        var builder = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema };
        return (null, builder.ConnectionString);
    }

    public static IGameStore Store(string engine, string folder)
    {
        var (path, connection) = Database(engine, folder);
        return GameStoreFactory.Create(path, connection);
    }
}
