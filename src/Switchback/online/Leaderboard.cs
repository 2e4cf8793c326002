namespace Switchback;

/// <summary>One level's leaderboard in one scope, as the server last sent it, and the ghost that goes with it.</summary>
public sealed class Leaderboard
{
    public enum Status { Ready = 0, Empty = 1, Loading = 2, Failed = 3 }

    public sealed class Row
    {
        /// <summary>0 or less: no rank is shown.</summary>
        public int rank;
        public string nick = "";
        public string? avatar;
        public string? vehicle;
        public int distance;
        public float time;
        /// <summary>The ride reached the end: its time is the result, otherwise its distance is.</summary>
        public bool finished;
        /// <summary>The player's own row.</summary>
        public bool highlighted;
    }

    public const string Friends = "friends";
    public const string Country = "country";
    public const string Global = "global";

    public string level;
    public string scope;
    public Status status;
    public string? country;
    public Row[]? rows;
    /// <summary>The ride whose ghost goes with this leaderboard; empty when none.</summary>
    public Guid ghost;

    public Leaderboard(string level, string scope, Status status)
    {
        this.level = level;
        this.scope = scope;
        this.status = status;
    }

    public string key => Key(level, scope);

    public static string Key(string level, string scope) => level + "-" + scope;
}
