namespace Switchback;

/// <summary>Unix timestamps, the game's clock format for every stored and sent time.</summary>
public static class DateTimeExtenstions
{
    public static readonly DateTime unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds from the Unix epoch to the given time (callers pass the current time).</summary>
    public static long GetUnixTimestamp(this DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return (long)Math.Truncate((utc - unixEpoch).TotalSeconds);
    }
}
