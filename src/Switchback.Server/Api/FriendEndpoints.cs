/*
 * Pays out the gems waiting on a friendship and flips a friendship's deleted flag. Both handlers
 * open a PlayerRequest, resolve the invite code through FriendOfAsync to the player's own row,
 * change that row and reply with the refreshed friends list. The payout runs between
 * BeginWriteAsync and CommitAsync, so that the gems, the emptied reward and the event belong to
 * one write.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Api;

/// <summary>Collecting friend rewards and removing or restoring friends. Only the player's own side of a friendship changes.</summary>
public static class FriendEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapDelete("/friend/{invite}/reward", CollectReward);
        api.MapPatch("/friend/{invite}", ChangeFriendship);
    }

    /// <summary>The player's friendship row with the owner of an invite code; 404 when there is none.</summary>
    public static async Task<(ProfileRecord Friend, FriendRecord Record)> FriendOfAsync(PlayerRequest request, string invite)
    {
        // Codes are looked up in upper case, so the invite may arrive in either case. A malformed
        // code, an unknown owner and a missing row end in the same 404.
        var code = invite.ToUpperInvariant();
        if (!InviteCodes.IsWellFormed(code)) throw ClientErrorException.NotFound("unknown friend");
        var friend = await request.Store.FindProfileByInviteAsync(code);
        var record = friend is null ? null : await request.Store.GetFriendAsync(request.Profile.Id, friend.Id);
        if (friend is null || record is null) throw ClientErrorException.NotFound("unknown friend");
        return (friend, record);
    }

    private static async Task<IResult> CollectReward(HttpContext http, ServerContext server, string invite)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var (_, record) = await FriendOfAsync(request, invite);
        var store = request.Store;
        var success = false;
        // Checked first outside a write, so a request with nothing to collect never starts one and
        // replies with success false. A deleted friendship is not paid, and its reward stays in
        // the row.
        if (record.Reward > 0 && !record.Deleted)
        {
            await store.BeginWriteAsync();
            // Re-read inside the write so that two collections at once pay out once.
            var fresh = await store.GetFriendAsync(record.ProfileId, record.FriendId);
            if (fresh is { Reward: > 0 })
            {
                var gems = fresh.Reward;
                await request.UpdateProfileAsync(server, p =>
                {
                    // The sum is taken as a long and capped: 2147483600 gems plus 100 gives
                    // 2147483647 instead of wrapping to a negative number.
                    p.Doc.Gems = (int)Math.Min(int.MaxValue, (long)p.Doc.Gems + gems);
                    return true;
                });
                fresh.Reward = 0;
                await store.UpsertFriendAsync(fresh);
                await store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "friend.reward", Value = gems, Created = server.Now });
                success = true;
            }
            await store.CommitAsync();
        }
        return Replies.Json(new JsonObject { ["success"] = success, ["friends"] = await Social.FriendsAsync(store, request.Profile) }, server.Now);
    }

    private static async Task<IResult> ChangeFriendship(HttpContext http, ServerContext server, string invite)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var deleted = (await JsonBody.ReadAsync(http.Request)).Bool("deleted");
        var (_, record) = await FriendOfAsync(request, invite);
        // Nothing is written when the flag already has the requested value, so a repeated request
        // just returns the list.
        if (record.Deleted != deleted)
        {
            record.Deleted = deleted;
            await request.Store.UpsertFriendAsync(record);
        }
        return Replies.Json(new JsonObject { ["friends"] = await Social.FriendsAsync(request.Store, request.Profile) }, server.Now);
    }
}
