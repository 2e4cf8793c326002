namespace Switchback.Server.Model;

/// <summary>Which players a leaderboard query counts: everybody, one country, or a player and their friends.</summary>
public readonly record struct LeaderboardScope(string Name, string? Country, long FriendsOf)
{
    public const string Friends = "friends";
    public const string CountryScope = "country";
    public const string Global = "global";

    public static LeaderboardScope ForGlobal() => new(Global, null, 0);
    public static LeaderboardScope ForCountry(string country) => new(CountryScope, country, 0);
    public static LeaderboardScope ForFriends(long profile) => new(Friends, null, profile);
}
