/*
 * Starts and maintains a player's session and answers with the state the client should show. Start
 * finds, recovers or creates the profile, applies the reported facts in a retried update, follows
 * an invite link and then builds the full reply. The other player routes open the caller through
 * PlayerRequest instead and create no profile. Refresh is a smaller form of Start: it updates the
 * profile, follows the link and sends the same full reply without the session extras. Profile
 * changes are saved before a reply is built, so replies show the stored result.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Model;
using Switchback.Server.Rules;
using Switchback.Server.Storage;

namespace Switchback.Server.Api;

/// <summary>Session start, sign-in, refresh, profile changes, flag deletion and the privacy notice.</summary>
public static class SessionEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/privacy", Privacy);
        api.MapPost("/start", Start);
        api.MapPost("/auth", Auth);
        api.MapPost("/refresh", Refresh);
        api.MapPost("/profile", UpdateProfile);
        api.MapDelete("/flags/{level}", DeleteFlag);
    }

    private static IResult Privacy(HttpContext http, ServerContext server) =>
        Replies.Json(new JsonObject { ["url"] = server.Config.PrivacyUrl }, server.Now);

    /// <summary>
    /// The parsed body of a start request, read once so that retries apply the same facts again.
    /// Null mostly means "not sent" and leaves the stored value alone, but a missing time zone
    /// becomes 0 and missing scores an empty set.
    /// </summary>
    private sealed record SessionFacts(
        int TzOffset, string? PreferredLanguage, string? Url, Dictionary<string, ScoreRecord> Scores,
        Dictionary<string, bool>? Preferences, string? MsgService, string? MsgToken, (Guid Profile, Guid Device)? Recover, string? AuthProvider);

    private static SessionFacts ReadFacts(JsonBody body, ServerContext server)
    {
        // Keeps only these four names, and of them only those the client sent; other keys are
        // ignored.
        var preferences = body.OptObject("preferences") is { } prefs
            ? new[] { "ghost", "saveBattery", "limitZoom", "extendedControls" }
                .Where(prefs.Has).ToDictionary(k => k, k => prefs.Bool(k))
            : null;
        (Guid, Guid)? recover = body.OptObject("recover") is { } r ? (r.Guid("profile"), r.Guid("device")) : null;
        var auth = body.OptObject("auth");
        // The offset is limited to 14 hours either way, that is -50400 to 50400 seconds.
        return new SessionFacts(
            body.OptInt("tzOffset", -14 * 3600, 14 * 3600) ?? 0,
            body.OptString("preferredLanguage", 32),
            body.OptString("url", 2048),
            body.OptObject("state") is { } state ? StateReader.ReportedScores(state, server.Config) : new(),
            preferences,
            body.OptString("msgService", 64),
            body.OptString("msgToken", 4096),
            recover,
            auth?.String("provider", 32));
    }

    private static async Task<IResult> Start(HttpContext http, ServerContext server)
    {
        // PlayerRequest is not used here because the profile may not exist yet; the identity comes
        // straight from the headers.
        var identity = ClientIdentity.FromHeaders(http.Request);
        var facts = ReadFacts(await JsonBody.ReadAsync(http.Request), server);
        await using var store = await server.Store.OpenAsync(http.RequestAborted);
        var now = server.Now;

        var profile = await store.FindProfileAsync(identity.Profile);
        var recovered = false;
        if (profile is not null)
        {
            // A known profile opens only from the device stored with it; the recovery data in the
            // body is not consulted in this case.
            if (profile.Device != identity.Device) throw ClientErrorException.Unauthorized();
        }
        else
        {
            // Recovery is tried only when the presented profile is unknown, and needs both the old
            // profile id and its device id. If they do not match, no error is raised and a new
            // profile is created.
            if (facts.Recover is { } r && await store.FindProfileAsync(r.Profile) is { } old && old.Device == r.Device)
            {
                profile = old;
                recovered = true;
            }
            // Creates only if recovery found nothing. The result can also be an existing profile,
            // when the same client started twice at once.
            profile ??= await CreateProfileAsync(server, store, identity, facts, now);
        }

        // The first attempt uses the profile loaded above. Later ones load it again, because a
        // conflict means that copy is out of date, and its unsaved changes go with it.
        var first = true;
        (JsonObject? Message, GiftCampaignView? Gift) notices = default;
        await server.RetryAsync(async () =>
        {
            if (!first) profile = await store.FindProfileByIdAsync(profile.Id) ?? throw ClientErrorException.Unauthorized();
            first = false;
            // Set inside the retried block, since a reload brings the old device id back.
            if (recovered) profile.Device = identity.Device;
            // Leaderboard entries carry their own copy of the country, so they must follow when
            // ApplySession changes it.
            var countryBefore = profile.Country;
            ApplySession(server, profile, identity, facts, now);
            // Assigned anew on each attempt: a reload forgets that the message was marked as seen,
            // so the notices must come from the attempt that is saved.
            notices = TakeNotices(server, profile, now);
            await store.UpdateProfileAsync(profile);
            if (profile.Country != countryBefore) await store.UpdateBestCountryAsync(profile.Id, profile.Country);
            return true;
        });
        // Events are logged after the retried block, so that a repeated attempt does not log them
        // twice.
        if (recovered) await store.LogEventAsync(new EventRecord { ProfileId = profile.Id, Name = "profile.recovered", Created = now });
        if (facts.AuthProvider is not null)
            await store.LogEventAsync(new EventRecord { ProfileId = profile.Id, Name = "auth", Data = facts.AuthProvider, Created = now });
        // Runs before the reply is built, so that a new friend is already in its friends list.
        await Social.BefriendByLinkAsync(server, store, profile, facts.Url);

        var reply = await FullReplyAsync(server, store, profile, now);
        reply["configuration"] = server.Config.Configuration.ToJson();
        reply["accounts"] = new JsonArray();
        if (notices.Gift is { } gift) reply["gift"] = new JsonObject { ["message"] = gift.Message, ["gems"] = gift.Gems };
        if (notices.Message is { } message) reply["message"] = message;
        if (UpdateFor(server, identity.Version) is { } update) reply["update"] = update;
        return Replies.Json(reply, now);
    }

    private sealed record GiftCampaignView(string Message, int Gems);

    private static (JsonObject? Message, GiftCampaignView? Gift) TakeNotices(ServerContext server, ProfileRecord profile, long now)
    {
        JsonObject? message = null;
        // A message is shown once per id, and an empty id means there is none. Giving it a new id
        // shows it again to everyone.
        if (server.Config.Message is { Id.Length: > 0 } m && !profile.Doc.SeenMessages.Contains(m.Id))
        {
            // Saved with the profile before the reply goes out, so a client that loses the reply
            // is not sent the message again.
            profile.Doc.SeenMessages.Add(m.Id);
            message = new JsonObject { ["title"] = m.Title, ["messages"] = Replies.Texts(m.Messages) };
            if (m.Url is not null) message["url"] = m.Url;
        }
        // Unlike the message, this method records nothing for the gift; it only passes on what is
        // pending.
        var gift = RewardEndpoints.PendingGift(server, profile.Doc, now);
        return (message, gift is null ? null : new GiftCampaignView(gift.Message, gift.Gems));
    }

    private static JsonObject? UpdateFor(ServerContext server, string clientVersion)
    {
        if (server.Config.Update is not { Version.Length: > 0 } u) return null;
        // A configured version that does not parse, such as "12" without a minor part, switches
        // the update notice off.
        if (!Version.TryParse(u.Version, out var latest)) return null;
        // A client version that does not parse is offered the update. Missing parts count as
        // lower, so a client at "1.2" is still offered "1.2.0".
        if (Version.TryParse(clientVersion, out var current) && current >= latest) return null;
        return new JsonObject { ["changelog"] = Replies.Texts(u.Changelog), ["bonus"] = u.Bonus };
    }

    private static async Task<ProfileRecord> CreateProfileAsync(ServerContext server, IStoreSession store, ClientIdentity identity, SessionFacts facts, long now)
    {
        var config = server.Config;
        // Each attempt draws a new invite code, so a clash on the code is likely gone the next
        // time round.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var doc = new PlayerDocument
            {
                Coins = config.StartCoins,
                Gems = config.StartGems,
                Vehicles = { new VehicleEntry { Id = config.FreeVehicle } },
                Outfits = new List<string>(config.StartOutfits),
                Headgears = new List<string>(config.StartHeadgears),
            };
            // The nickname gets a number from 1000 to 9999 and need not be unique. "XX" stands for
            // an unknown country, which ApplySession may fill in later.
            var profile = new ProfileRecord
            {
                Uuid = identity.Profile,
                Device = identity.Device,
                Invite = InviteCodes.New(),
                Nick = $"Driver {Random.Shared.Next(1000, 10000)}",
                Avatar = "00",
                Country = CountryOf(facts.PreferredLanguage) ?? "XX",
                Created = now,
                Doc = doc,
            };
            // A clash comes back as false, not as an exception. The id is used only after the
            // insert has succeeded.
            if (await store.InsertProfileAsync(profile))
            {
                await store.LogEventAsync(new EventRecord { ProfileId = profile.Id, Name = "profile.created", Created = now });
                return profile;
            }
            // Either the invite code was taken (try another) or the same new pair started twice at once.
            if (await store.FindProfileAsync(identity.Profile) is { } existing)
                return existing.Device == identity.Device ? existing : throw ClientErrorException.Unauthorized();
        }
        // Reached only after eight failed inserts with no profile found under the client's id.
        throw new InvalidOperationException("could not create a profile");
    }

    /// <summary>
    /// Changes the profile in memory only; Start saves it, and calls this again on a reloaded
    /// profile after a conflict.
    /// </summary>
    private static void ApplySession(ServerContext server, ProfileRecord profile, ClientIdentity identity, SessionFacts facts, long now)
    {
        var doc = profile.Doc;
        doc.TzOffset = facts.TzOffset;
        doc.Version = identity.Version;
        doc.Platform = identity.Platform;
        doc.Session = identity.Session.ToString("D");
        doc.LastSeen = now;
        // Replaces the whole set: a report that names only "ghost" drops the other stored
        // preferences.
        if (facts.Preferences is not null) doc.Preferences = facts.Preferences;
        // Service and token change together, so a token is never kept for a service it was not
        // sent with. Without a service both stay as they were.
        if (!string.IsNullOrEmpty(facts.MsgService))
        {
            doc.MsgService = facts.MsgService;
            doc.MsgToken = facts.MsgToken;
        }
        // Only an unknown country is filled in; a later change of language does not move a player
        // to another country.
        if (profile.Country == "XX" && CountryOf(facts.PreferredLanguage) is { } country) profile.Country = country;
        // Offline progress counts for unlocking (never for leaderboards, which only take reported rides).
        foreach (var (level, reported) in facts.Scores)
        {
            if (doc.Scores.TryGetValue(level, out var best)) ScoreRules.Merge(best, reported);
            else doc.Scores[level] = reported;
        }
        // Comes after the scores are merged, so that it works on the offline progress too.
        StateReader.Normalise(server.Config, doc);
    }

    /// <summary>The region of a language tag such as "en-GB" or "pt_BR", as a country code.</summary>
    public static string? CountryOf(string? language)
    {
        if (string.IsNullOrEmpty(language)) return null;
        var parts = language.Split('-', '_');
        // A bare language such as "en" names no region and gives null.
        if (parts.Length < 2) return null;
        // Takes the last part, so "zh-Hant-TW" gives TW, and raises the case, so "pt_br" gives BR.
        var region = parts[^1].ToUpperInvariant();
        return Nicknames.IsCountry(region) ? region : null;
    }

    /// <summary>Everything a client needs to put itself right: profile, styles, state, levels, friends and a pending daily reward.</summary>
    public static async Task<JsonObject> FullReplyAsync(ServerContext server, IStoreSession store, ProfileRecord profile, long now)
    {
        // Read once and used for both the state and the levels, so the two parts of the reply
        // agree.
        var standings = await StandingsAsync(store, profile.Id);
        var reply = new JsonObject
        {
            ["profile"] = Replies.Profile(profile),
            ["styles"] = Replies.Styles(profile.Doc),
            ["state"] = Replies.State(profile.Doc, standings),
        };
        // The key is present only when a reward is pending; its absence tells the client there is
        // none.
        if (DailyCalendar.PendingDay(server.Config, profile.Doc, now) is { } day) reply["dailyReward"] = Replies.DailyReward(server.Config, day);
        reply["levels"] = Replies.Levels(server.Config, profile.Doc, standings);
        reply["friends"] = await Social.FriendsAsync(store, profile);
        return reply;
    }

    /// <summary>
    /// Keyed by exact level name. The store must return each level once, as a duplicate would make
    /// ToDictionary throw.
    /// </summary>
    public static async Task<Dictionary<string, LevelStanding>> StandingsAsync(IStoreSession store, long profile) =>
        (await store.StandingsOfProfileAsync(profile)).ToDictionary(s => s.Level, StringComparer.Ordinal);

    private static async Task<IResult> Auth(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        // Only the provider's name goes into the event log; the profile is returned unchanged,
        // with an empty list of accounts.
        var auth = body.OptObject("auth") ?? throw ClientErrorException.BadRequest("\"auth\" is missing");
        var provider = auth.String("provider", 32);
        auth.String("authCode", 4096);
        // The code is a one-time secret: it is neither logged nor stored. Without an identity provider to redeem
        // it the server links no account, so no account can be taken over through a claimed code.
        await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "auth", Data = provider, Created = server.Now });
        return Replies.Json(new JsonObject { ["profile"] = Replies.Profile(request.Profile), ["accounts"] = new JsonArray() }, server.Now);
    }

    private static async Task<IResult> Refresh(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        var url = body.OptString("url", 2048);
        var now = server.Now;
        // Changes go to p, the profile handed in, and not to a captured one, so the callback works
        // on whichever record is being saved.
        await request.UpdateProfileAsync(server, p =>
        {
            p.Doc.LastSeen = now;
            StateReader.Normalise(server.Config, p.Doc);
            return true;
        });
        // Follows the link after the update and before the full reply, so that the new friend
        // shows at once.
        await Social.BefriendByLinkAsync(server, request.Store, request.Profile, url);
        return Replies.Json(await FullReplyAsync(server, request.Store, request.Profile, now), now);
    }

    private static async Task<IResult> UpdateProfile(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        var name = body.OptString("name", 256);
        var avatar = body.OptString("avatar", 16);
        // Stays null when no name or an empty one was sent, which leaves the stored nickname as it
        // is.
        string? nick = null;
        if (!string.IsNullOrEmpty(name))
            nick = Nicknames.Clean(name) ?? throw ClientErrorException.BadRequest($"the name must have {Nicknames.MinLength} to {Nicknames.MaxLength} characters");
        // Name and avatar are both checked before the update, so a bad avatar does not let a good
        // name through alone.
        if (!string.IsNullOrEmpty(avatar) && !Nicknames.IsAvatar(avatar)) throw ClientErrorException.BadRequest("unknown avatar");
        await request.UpdateProfileAsync(server, p =>
        {
            if (nick is not null) p.Nick = nick;
            if (!string.IsNullOrEmpty(avatar)) p.Avatar = avatar;
            return true;
        });
        return Replies.Json(new JsonObject { ["profile"] = Replies.Profile(request.Profile) }, server.Now);
    }

    private static async Task<IResult> DeleteFlag(HttpContext http, ServerContext server, string level)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        if (!server.Config.IsLevel(level)) throw ClientErrorException.NotFound("unknown level");
        var now = server.Now;
        // Clears the flag by storing the current rank as seen: with 4 players ahead, that is 5.
        // Without a best ride on the level there is nothing to mark, and the reply is sent all the
        // same.
        if (await request.Store.GetBestAsync(request.Profile.Id, level) is { } best)
            await request.Store.SetSeenRankAsync(request.Profile.Id, level, await request.Store.CountAheadAsync(level, best.SortKey, null) + 1);
        // Read after the rank is stored, so that the reply already shows the flag's new state.
        var standings = await StandingsAsync(request.Store, request.Profile.Id);
        return Replies.Json(new JsonObject { ["levels"] = Replies.Levels(server.Config, request.Profile.Doc, standings) }, now);
    }
}
