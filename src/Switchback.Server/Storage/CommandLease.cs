using System.Data.Common;

namespace Switchback.Server.Storage;

/// <summary>A command for one use: disposed afterwards unless it is one of the connection's kept prepared commands.</summary>
internal readonly struct CommandLease : IAsyncDisposable
{
    private readonly bool _owned;

    public CommandLease(DbCommand command, bool owned)
    {
        Command = command;
        _owned = owned;
    }

    public DbCommand Command { get; }

    public ValueTask DisposeAsync() => _owned ? Command.DisposeAsync() : ValueTask.CompletedTask;
}
