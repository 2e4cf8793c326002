namespace Switchback.Server.Rules;

/// <summary>
/// Orders rides on a leaderboard with one integer, smaller is better: every finished ride ranks above every
/// unfinished one; finished rides by time, unfinished ones by distance and then time.
/// </summary>
public static class RankKey
{
    private const long Unfinished = 1_000_000_000_000;
    private const long DistanceStep = 1_000_000;

    private const long FinishedBucketWidth = 100;          // one second of hundredths
    private const long UnfinishedBucketWidth = 5 * DistanceStep; // five meters
    // Finished keys are below one million (hundredths of a second), unfinished ones at or above it.
    private const long UnfinishedBuckets = 10_000_000_000;

    /// <summary>
    /// Coarse, order-keeping groups of sort keys. A rank is the stored count of every better group plus a
    /// short count inside the ride's own group, so ranking never walks the whole leaderboard.
    /// </summary>
    public static long Bucket(long key) => key < DistanceStep ? key / FinishedBucketWidth : UnfinishedBuckets + key / UnfinishedBucketWidth;

    /// <summary>The smallest sort key of a bucket.</summary>
    public static long BucketStart(long bucket) =>
        bucket < UnfinishedBuckets ? bucket * FinishedBucketWidth : (bucket - UnfinishedBuckets) * UnfinishedBucketWidth;

    /// <summary>The same as <see cref="BucketStart"/>, in SQL over a column named "bucket" of table alias <paramref name="alias"/>.</summary>
    public static string BucketStartSql(string alias) =>
        $"(CASE WHEN {alias}.bucket < {UnfinishedBuckets} THEN {alias}.bucket * {FinishedBucketWidth} ELSE ({alias}.bucket - {UnfinishedBuckets}) * {UnfinishedBucketWidth} END)";

    public static long For(bool finished, int distance, float time)
    {
        var centis = Math.Clamp((long)Math.Round(time * 100.0), 0, DistanceStep - 1);
        return finished ? centis : Unfinished - Math.Clamp(distance, 0, 999_999) * DistanceStep + centis;
    }
}
