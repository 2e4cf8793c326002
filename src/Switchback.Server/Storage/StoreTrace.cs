using System.Diagnostics;

namespace Switchback.Server.Storage;

/// <summary>
/// Timings of the SQLite engine's log work (checkpoints, syncs, restarts, slow commits) on standard error, for
/// lining up a load tool's stalls with what the store was doing. Off unless SWITCHBACK_STORE_TRACE=1.
/// </summary>
internal static class StoreTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("SWITCHBACK_STORE_TRACE") == "1";

    public static void Write(string what, long startedTimestamp) =>
        Console.Error.WriteLine(
            $"store {DateTime.UtcNow:HH:mm:ss.fff} {Stopwatch.GetElapsedTime(startedTimestamp).TotalMilliseconds,8:0.0} ms {what}");
}
