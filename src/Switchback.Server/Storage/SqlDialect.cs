using System.Data.Common;

namespace Switchback.Server.Storage;

/// <summary>The few places where the two SQL engines differ; every query text is otherwise shared.</summary>
public abstract class SqlDialect
{
    public abstract string IdentityColumn { get; }
    public abstract string BlobType { get; }
    /// <summary>Run inside the migration transaction so that instances starting together migrate one at a time.</summary>
    public abstract string? MigrationLock { get; }
    public abstract bool IsUniqueViolation(Exception exception);
    /// <summary>Per-connection settings run after opening.</summary>
    public virtual string? OnOpen => null;
    public abstract ValueTask<DbTransaction> BeginAsync(DbConnection connection);
}
