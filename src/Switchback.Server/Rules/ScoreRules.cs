using Switchback.Server.Model;

namespace Switchback.Server.Rules;

/// <summary>The best-score merge and the level unlocking rule, kept identical to the game's so both sides agree.</summary>
public static class ScoreRules
{
    /// <summary>Merges a ride into a best score: flags are only ever set; a longer distance, or the same distance in less time, replaces the result.</summary>
    public static void Merge(ScoreRecord best, RideRecord ride)
    {
        best.Completed |= ride.Completed;
        best.Star1 |= ride.Star1;
        best.Star2 |= ride.Star2;
        best.Star3 |= ride.Star3;
        if (best.Distance < ride.Distance)
        {
            best.Progress = ride.Progress;
            best.Distance = ride.Distance;
            best.Time = ride.Time;
        }
        else if (best.Distance == ride.Distance && best.Time > ride.Time)
        {
            best.Time = ride.Time;
        }
    }

    /// <summary>Merges a score the client reports (for example from play the server missed) into the stored one with the same rule.</summary>
    public static void Merge(ScoreRecord best, ScoreRecord reported)
    {
        best.Completed |= reported.Completed;
        best.Star1 |= reported.Star1;
        best.Star2 |= reported.Star2;
        best.Star3 |= reported.Star3;
        if (best.Distance < reported.Distance)
        {
            best.Progress = reported.Progress;
            best.Distance = reported.Distance;
            best.Time = reported.Time;
        }
        else if (best.Distance == reported.Distance && best.Time > reported.Time)
        {
            best.Time = reported.Time;
        }
    }

    private static readonly (string Prefix, string Needs)[] ExtraUnlocks =
    {
        ("dockseasy", "wildwest01"),
        ("constructioneasy", "dirtyoil01"),
        ("summergameshard", "runnerswest01"),
    };

    /// <summary>
    /// Unlocks levels as the game does: the first level after the unbroken run of levels with a star gets an
    /// empty entry; three worlds open when their gate level has a score. Completed levels get their first star.
    /// </summary>
    public static void CheckLevels(IReadOnlyList<string> levels, Dictionary<string, ScoreRecord> scores)
    {
        var gates = ExtraUnlocks.Select(u => scores.ContainsKey(u.Needs)).ToArray();
        var frontierSet = false;
        foreach (var level in levels)
        {
            scores.TryGetValue(level, out var best);
            if (best is { Completed: true }) best.Star1 = true;

            var extra = false;
            for (var i = 0; i < ExtraUnlocks.Length; i++)
                if (gates[i] && level.StartsWith(ExtraUnlocks[i].Prefix, StringComparison.Ordinal)) extra = true;
            if (extra)
            {
                if (best is null) scores[level] = new ScoreRecord();
                continue;
            }

            if (!frontierSet)
            {
                if (best is null)
                {
                    scores[level] = new ScoreRecord();
                    frontierSet = true;
                }
                else if (!best.AnyStar)
                {
                    frontierSet = true;
                }
            }
            else if (best is not null)
            {
                break;
            }
        }
    }

    /// <summary>Duel result for side A: 1 win, -1 loss, 0 draw. Both completed: less time wins; otherwise more distance.</summary>
    public static int CompareDuel(RideRecord a, RideRecord b)
    {
        if (a.Completed && b.Completed) return a.Time < b.Time ? 1 : a.Time > b.Time ? -1 : 0;
        return a.Distance > b.Distance ? 1 : a.Distance < b.Distance ? -1 : 0;
    }
}
