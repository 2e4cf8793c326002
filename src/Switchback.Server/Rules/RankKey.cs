namespace Switchback.Server.Rules;

/// <summary>
/// Orders rides on a leaderboard with one integer, smaller is better: every finished ride ranks above every
/// unfinished one; finished rides by time, unfinished ones by distance and then time.
/// </summary>
public static class RankKey
{
    private const long Unfinished = 1_000_000_000_000;
    private const long DistanceStep = 1_000_000;

    public static long For(bool finished, int distance, float time)
    {
        var centis = Math.Clamp((long)Math.Round(time * 100.0), 0, DistanceStep - 1);
        return finished ? centis : Unfinished - Math.Clamp(distance, 0, 999_999) * DistanceStep + centis;
    }
}
