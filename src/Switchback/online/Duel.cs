using Switchback.Ghosts;

namespace Switchback;

/// <summary>A duel from the server: the level, vehicle and upgrades both sides ride, and each side's ride so far.</summary>
public class Duel : IDuel
{
    public Guid uuid;
    public string? level;
    public string? vehicle;
    public int[]? upgrades;
    /// <summary>The player's own ride in this duel; empty until the player has ridden.</summary>
    public Guid ghost;
    public PlayerState.Score? score;
    public string? opponentName, opponentAvatar;
    public Guid opponentGhost;
    public PlayerState.Score? opponentScore;
    public int wins, losses;

    Guid IDuel.uuid => uuid;
    string IDuel.level => level ?? "";
    string IDuel.vehicle => vehicle ?? "";
    int[] IDuel.upgrades => upgrades ?? Array.Empty<int>();
    Guid IDuel.opponentGhost => opponentGhost;

    /// <summary>
    /// Reads a duel object of a reply, with the ghost descriptions of its rides (null when a side has not
    /// ridden). Required keys missing, a ride identity that is not a UUID or a ghost address that is not a
    /// web address throw <see cref="ReplyFormatException"/>.
    /// </summary>
    public static Duel FromReply(Dictionary<string, object?> o, out GhostMetadata? mine, out GhostMetadata? theirs)
    {
        var duel = new Duel
        {
            uuid = Uuid(o.RequireString("uuid"), "uuid"),
            level = o.GetString("level", null),
            vehicle = o.GetString("vehicle", null),
            upgrades = o.GetIntArray("upgrades"),
            opponentName = o.GetString("opponentName", null),
            opponentAvatar = o.GetString("opponentAvatar", null),
            wins = o.GetInt("wins", 0),
            losses = o.GetInt("losses", 0),
        };
        mine = theirs = null;
        if (o.GetObject("ride") is { } ride)
        {
            duel.ghost = Uuid(ride.RequireString("uuid"), "ride");
            duel.score = new PlayerState.Score(ride);
            mine = new GhostMetadata { ride = duel.ghost, url = GhostUrl(ride), level = duel.level ?? "" };
        }
        if (o.GetObject("opponentRide") is { } other)
        {
            duel.opponentGhost = Uuid(other.RequireString("uuid"), "opponentRide");
            duel.opponentScore = new PlayerState.Score(other);
            theirs = new GhostMetadata
            {
                ride = duel.opponentGhost,
                url = GhostUrl(other),
                level = duel.level ?? "",
                nick = duel.opponentName ?? "",
                avatar = duel.opponentAvatar ?? "",
                outfit = other.GetString("outfit", null) ?? "",
                headgear = other.GetString("headgear", null) ?? "",
                livery = other.GetString("livery", null) ?? "",
                distance = duel.opponentScore.Distance,
                time = duel.opponentScore.Time,
                progress = duel.opponentScore.Progress,
            };
        }
        return duel;
    }

    static Guid Uuid(string text, string what) =>
        Guid.TryParse(text, out var id) && id != Guid.Empty ? id : throw new ReplyFormatException($"the duel's \"{what}\" is not a UUID");

    // "ghost" must be there; null means the ride has no ghost file. Only web addresses are fetched.
    static string GhostUrl(Dictionary<string, object?> ride)
    {
        if (!ride.ContainsKey("ghost")) throw new ReplyFormatException("a duel ride lacks \"ghost\"");
        var url = ride.GetString("ghost", null);
        if (url is null) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ReplyFormatException("a duel ride's \"ghost\" is not an http or https address");
        return url;
    }
}
