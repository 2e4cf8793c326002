namespace Switchback.Server.Tests;

/// <summary>A clock the tests move by hand, so that reward intervals and days can be crossed without waiting.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    public long Now => Interlocked.Read(ref _now);
    public void Advance(long seconds) => Interlocked.Add(ref _now, seconds);
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(Now);
}
