/*
 * Grants developer gifts and records what the client reports: events, attribution data, push
 * tokens and deferred links. Each handler opens a PlayerRequest before reading the body, so a
 * request without a known profile and device is refused first. Gifts and push tokens change the
 * profile through UpdateProfileAsync, whose callback may run again on a reloaded profile.
 * PendingGift goes by configuration order; From is inclusive, Until exclusive, and 0 leaves that
 * side open, so 100 to 200 covers 100 and 199 but not 200.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Config;
using Switchback.Server.Model;

namespace Switchback.Server.Api;

/// <summary>The developer gift, the event log, attribution, push tokens and deferred links.</summary>
public static class RewardEndpoints
{
    private const int MaxEventData = 8 * 1024;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/gift", TakeGift);
        api.MapPost("/event", LogEvent);
        api.MapPost("/attribution", Attribution);
        api.MapPost("/register_device", RegisterDevice);
        api.MapPost("/deferred_app_link", DeferredAppLink);
    }

    /// <summary>The first running gift campaign the player has not taken.</summary>
    public static GiftCampaign? PendingGift(ServerContext server, PlayerDocument doc, long now) =>
        server.Config.Gifts.FirstOrDefault(g =>
            g.Gems > 0 && g.Id.Length > 0 && !doc.ClaimedGifts.Contains(g.Id) &&
            (g.From == 0 || g.From <= now) && (g.Until == 0 || now < g.Until));

    private static async Task<IResult> TakeGift(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        if (body.String("action", 16) != "delete") throw ClientErrorException.BadRequest("unknown gift action");
        var now = server.Now;
        // The gift is chosen inside the callback so that a retry checks the reloaded ClaimedGifts
        // and does not grant a gift another request has just taken. One call takes one gift; a
        // second pending one needs another call.
        var taken = await request.UpdateProfileAsync(server, p =>
        {
            var gift = PendingGift(server, p.Doc, now);
            if (gift is null) return null;
            // The claim and the gems go into the same profile update, so neither is saved without
            // the other.
            p.Doc.ClaimedGifts.Add(gift.Id);
            p.Doc.Gems += gift.Gems;
            return gift;
        });
        if (taken is not null)
            await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "gift", Value = taken.Gems, Data = taken.Id, Created = now });
        return Replies.Json(new JsonObject { ["success"] = taken is not null }, now);
    }

    private static async Task<IResult> LogEvent(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        // The raw body may take 32768 bytes; the tighter limit below applies to the characters of
        // the data that is kept.
        var body = await JsonBody.ReadAsync(http.Request, MaxEventData * 4);
        var uuid = body.Guid("uuid");
        var name = body.String("event", 64);
        var value = body.OptLong("value") ?? 0;
        var data = new JsonObject();
        // The known fields are dropped and the rest is kept as free data. A node already has a
        // parent in the body, and adding it to a second object would throw, so it is cloned.
        foreach (var (key, node) in body.Root)
            if (key is not ("uuid" or "event" or "value" or "player" or "version" or "platform")) data[key] = node?.DeepClone();
        var text = data.ToJsonString();
        if (text.Length > MaxEventData) throw ClientErrorException.BadRequest("event data too large");
        // The prefix keeps client events apart from the server's own: a client event named gift is
        // stored as event.gift, while TakeGift logs gift.
        await request.Store.LogEventAsync(new EventRecord
        {
            Uuid = uuid, ProfileId = request.Profile.Id, Name = "event." + name, Value = value, Data = data.Count > 0 ? text : null, Created = server.Now,
        });
        return Replies.Json(new JsonObject(), server.Now);
    }

    private static async Task<IResult> Attribution(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        var data = new JsonObject();
        if (body.OptString("idfa", 64) is { } idfa) data["idfa"] = idfa;
        // Tested for null rather than for truth, so an explicit false is recorded. With no field
        // sent, the event data is {}.
        if (body.OptBool("lat") is { } lat) data["lat"] = lat;
        if (body.OptString("data", MaxEventData) is { } text) data["data"] = text;
        await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "attribution", Data = data.ToJsonString(), Created = server.Now });
        return Replies.Json(new JsonObject(), server.Now);
    }

    private static async Task<IResult> RegisterDevice(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        var service = body.String("msgService", 64);
        var token = body.String("msgToken", 4096);
        // Each registration replaces the previous service and token, so a profile holds one push
        // target.
        await request.UpdateProfileAsync(server, p =>
        {
            p.Doc.MsgService = service;
            p.Doc.MsgToken = token;
            return true;
        });
        // The token itself is a credential for pushing to the device: stored, never logged.
        await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "register_device", Data = service, Created = server.Now });
        return Replies.Json(new JsonObject(), server.Now);
    }

    private static async Task<IResult> DeferredAppLink(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        var link = body.String("appLink", 2048);
        // Logged before the link is acted on, so the event does not depend on a friendship coming
        // of it, and the reply does not tell whether one did.
        await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "deferred_app_link", Data = link, Created = server.Now });
        // A deferred invite link makes the friendship just as an opening link does.
        await Social.BefriendByLinkAsync(server, request.Store, request.Profile, link);
        return Replies.Json(new JsonObject(), server.Now);
    }
}
