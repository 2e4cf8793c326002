namespace Switchback;

/// <summary>A friend in the player's list, with the duel tally and what is waiting in the entry.</summary>
public sealed class Friend
{
    public const string RandomInvite = "random";

    public string invite = "";
    public string nick = "";
    public string? avatar;
    public bool random;
    public int wins;
    public int losses;
    public bool deleted;
    public bool badge;
    public int reward;
    /// <summary>"play", "ping", "wait", or null when there is no duel.</summary>
    public string? duel;

    /// <summary>A friend from a reply; the pending random duel has only its invite.</summary>
    public static Friend FromReply(Dictionary<string, object?> o)
    {
        var invite = o.RequireString("invite");
        if (invite == RandomInvite) return new Friend { invite = invite, nick = Localization.GetText("duel.waiting"), random = true };
        return new Friend
        {
            invite = invite,
            nick = o.RequireString("nick"),
            avatar = o.RequireString("avatar"),
            random = o.RequireBoolean("random"),
            wins = o.RequireInt("wins"),
            losses = o.RequireInt("losses"),
            badge = o.RequireBoolean("badge"),
            reward = o.RequireInt("reward"),
            duel = o.GetString("duel", null),
            deleted = o.GetBoolean("deleted", false),
        };
    }
}
