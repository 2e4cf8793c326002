using System.Data.Common;
using Npgsql;

namespace Switchback.Server.Storage;

/// <summary>The shared engine: any number of server instances may use one database, since they keep no state between requests.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresGameStore(string connectionString) : base(new PostgresDialect())
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Engine => "postgresql";
    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    public override async ValueTask DisposeAsync() => await _dataSource.DisposeAsync();
}
