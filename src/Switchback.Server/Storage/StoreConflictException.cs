namespace Switchback.Server.Storage;

/// <summary>A guarded update found that another request changed the row first; the caller retries its whole unit of work.</summary>
public sealed class StoreConflictException : Exception
{
    public StoreConflictException(string what) : base($"concurrent update of {what}") { }
}
