using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Switchback.Server.Storage;

public sealed class SqliteDialect : SqlDialect
{
    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public override string BlobType => "BLOB";
    public override string? MigrationLock => null;
    // WAL keeps readers off the writer's lock; NORMAL sync is durable across application crashes, which is what a game server needs.
    // Checkpoints run in the background (see SqliteGameStore); the writer connection turns its own off. The log
    // file keeps its size when it starts over: cutting it back cost the next commit a truncation of hundreds of
    // megabytes, and writing into blocks already allocated is cheaper. The bound (8 GiB) is well above the restart
    // point (4 GiB), since the log grows on while the checkpointer catches up before a restart; a bound just above
    // it (1.25 GiB) still cut the file at most restarts, 50-60 ms for the commit that did it.
    // No memory-mapped reads: every connection maps the file on its own and maps it again whenever a checkpoint
    // grows it, and under steady writes those remaps made reads about ten times slower than plain reads.
    public override string? OnOpen => "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA wal_autocheckpoint = 20000; PRAGMA journal_size_limit = 8589934592;";
    public override bool IsUniqueViolation(Exception exception) => exception is SqliteException { SqliteErrorCode: 19 };

    public override ValueTask<DbTransaction> BeginAsync(DbConnection connection) =>
        // IMMEDIATE takes the write lock at once, so two writers never deadlock upgrading a read lock.
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));
}
