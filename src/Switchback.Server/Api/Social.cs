using System.Text.Json.Nodes;
using Switchback.Server.Model;
using Switchback.Server.Rules;
using Switchback.Server.Storage;

namespace Switchback.Server.Api;

/// <summary>Friendships and the friends list as a player sees it.</summary>
public static class Social
{
    public const long DayLength = 86400;

    /// <summary>
    /// The friends list: a pending random duel first (as the "random" entry), then every friend with the duel
    /// state between the two. A duel is always on offer ("play") unless one side is waiting for the other.
    /// </summary>
    public static async Task<JsonArray> FriendsAsync(IStoreSession store, ProfileRecord me)
    {
        var friends = await store.GetFriendsAsync(me.Id);
        var duels = await store.OpenDuelsOfAsync(me.Id);
        var list = new JsonArray();
        if (duels.Any(d => d.Random && d.BId is null)) list.Add(new JsonObject { ["invite"] = "random" });
        foreach (var f in friends)
        {
            var duel = duels.FirstOrDefault(d => d.OpponentOf(me.Id) == f.Record.FriendId);
            var (state, fresh) = DuelState(duel, me.Id);
            var entry = new JsonObject
            {
                ["invite"] = f.Invite,
                ["nick"] = f.Nick,
                ["avatar"] = f.Avatar,
                ["random"] = f.Record.Random,
                ["wins"] = f.Record.Wins,
                ["losses"] = f.Record.Losses,
                ["badge"] = !f.Record.Deleted && (f.Record.Reward > 0 || fresh),
                ["reward"] = f.Record.Reward,
                ["deleted"] = f.Record.Deleted,
            };
            if (state is not null) entry["duel"] = state;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>The duel state for <paramref name="me"/>, and whether the opponent did something the player has not answered yet.</summary>
    public static (string? State, bool Fresh) DuelState(DuelRecord? duel, long me)
    {
        if (duel is null) return ("play", false);
        if (duel.RideOf(me) is null) return ("play", duel.OpponentRideOf(me) is not null || duel.OpponentPingOf(me) > 0);
        if (duel.OpponentRideOf(me) is null) return (duel.PingOf(me) > 0 ? "wait" : "ping", false);
        return (null, false);
    }

    /// <summary>
    /// Makes the player and the owner of an invite link friends (both ways), restoring a removed friendship.
    /// The link's owner earns a reward when the link brought a new player, a limited number of times a day.
    /// </summary>
    public static async Task<bool> BefriendByLinkAsync(ServerContext server, IStoreSession store, ProfileRecord me, string? link)
    {
        var code = InviteCodes.FromLink(link);
        if (code is null || code == me.Invite) return false;
        var inviter = await store.FindProfileByInviteAsync(code);
        if (inviter is null) return false;
        var now = server.Now;
        // Both sides of the friendship, or neither.
        return await store.WriteAsync(async write => await BefriendAsync(server, write, me, inviter, now));
    }

    private static async Task<bool> BefriendAsync(ServerContext server, IStoreSession store, ProfileRecord me, ProfileRecord inviter, long now)
    {
        var mine = await store.GetFriendAsync(me.Id, inviter.Id);
        var theirs = await store.GetFriendAsync(inviter.Id, me.Id);
        if (mine is { Deleted: false } && theirs is not null) return false;

        var reward = 0;
        if (theirs is null && now - me.Created < DayLength &&
            await store.CountInvitesSinceAsync(inviter.Id, now - DayLength) < server.Config.FriendInviteRewardsPerDay)
            reward = server.Config.FriendInviteReward;

        mine ??= new FriendRecord { ProfileId = me.Id, FriendId = inviter.Id, Created = now };
        mine.Deleted = false;
        await store.UpsertFriendAsync(mine);
        if (theirs is null)
        {
            theirs = new FriendRecord { ProfileId = inviter.Id, FriendId = me.Id, Created = now, Invited = true, Reward = reward };
            await store.UpsertFriendAsync(theirs);
        }
        await store.LogEventAsync(new EventRecord { ProfileId = me.Id, Name = "friend.link", Value = inviter.Id, Created = now });
        return true;
    }

    /// <summary>Friends (both ways) after a random duel, unless they are already.</summary>
    public static async Task BefriendRandomAsync(IStoreSession store, long a, long b, long now)
    {
        foreach (var (p, f) in new[] { (a, b), (b, a) })
            if (await store.GetFriendAsync(p, f) is null)
                await store.UpsertFriendAsync(new FriendRecord { ProfileId = p, FriendId = f, Random = true, Created = now });
    }
}
