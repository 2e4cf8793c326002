/*
 * Runs the client's session with the game server: start, privacy notice, sign-in, refresh, profile
 * edits and flag removal. An operation builds its body, starts a coroutine that sends it, and most
 * replies end up in ParseResponse. That method first turns the reply into a list of delayed
 * changes and then runs them against GameManager and the client's own fields.
 * LoadRemoteConfiguration must come before any of this, since it fills remoteConfiguration and
 * gives the clock its first value. The started flag links start and sign-in: it decides whether
 * sign-in data waits for the start body or travels alone.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Switchback.Engine;

namespace Switchback;

// Session start, the privacy notice, sign-in, refresh, profile changes, flags, the server clock, the remote
// configuration and its cache, and the common reply handler.
public partial class ServerManager
{
    /// <summary>Set once the privacy request has completed, whatever its outcome.</summary>
    public static Privacy? Privacy => instance?.privacy;

    /// <summary>True once the session-start request has completed (false without a client).</summary>
    public static bool Initialized => instance?._initialized ?? false;

    /// <summary>The live remote configuration; without a client, a record with the defaults.</summary>
    public static RemoteConfiguration RemoteConfiguration => instance?.remoteConfiguration ?? new RemoteConfiguration();

    /// <summary>
    /// Explicit because the static property above already takes the name on the class. Callers
    /// through the interface hold a client, so the field is read without a fallback.
    /// </summary>
    RemoteConfiguration IServerClient.RemoteConfiguration => remoteConfiguration;

    // ------------------------------------------------------------------ the server clock

    /// <summary>Unix seconds on the server's clock, from the last reply that carried it.</summary>
    public long serverTime => time + (long)(Time.realtimeSinceStartupAsDouble - realtimeSinceStartupOffset);

    long IServerClient.ServerTime => serverTime;

    /// <summary>
    /// Without a client the device's UTC clock is used, so callers get Unix seconds either way.
    /// </summary>
    public static long ServerTime => instance?.serverTime ?? DateTime.UtcNow.GetUnixTimestamp();

    /// <summary>
    /// Stores the two values serverTime is computed from, and they must change together. With 1000
    /// stored at 50 s of running time, a read at 62.5 s gives 1000 + (long)12.5 = 1012. A new time
    /// with the old offset would count seconds twice that had passed before the reply.
    /// </summary>
    void SetTime(long serverSeconds)
    {
        time = serverSeconds;
        realtimeSinceStartupOffset = (float)Time.realtimeSinceStartupAsDouble;
    }

    // ------------------------------------------------------------------ remote configuration

    /// <summary>The cached record when it was written by this version of the game; otherwise the defaults.</summary>
    void LoadRemoteConfiguration()
    {
        var cached = Utility.ReadData<RemoteConfiguration>(RemoteConfigurationName);
        // The version must match exactly, so after a change of game version the cached record is
        // ignored until a reply with a "configuration" section writes a new one.
        if (cached is not null && cached.version == Application.version)
        {
            remoteConfiguration = cached;
            PreferencesHelper.SetDefaults(cached.defaults);
        }
        else remoteConfiguration = new RemoteConfiguration();
        // Before any reply the server's clock is taken to be the device's.
        SetTime(DateTime.UtcNow.GetUnixTimestamp());
    }

    void SaveRemoteConfiguration()
    {
        // The stamp must be set before the write, because LoadRemoteConfiguration compares it on
        // the next load and would otherwise turn the cache down.
        remoteConfiguration.version = Application.version;
        Utility.WriteData(RemoteConfigurationName, remoteConfiguration);
        PreferencesHelper.SetDefaults(remoteConfiguration.defaults);
    }

    // ------------------------------------------------------------------ privacy

    public static void LoadPrivacy() => instance?.DoLoadPrivacy();

    void DoLoadPrivacy() => StartCoroutine(PrivacyRoutine());

    IEnumerator PrivacyRoutine()
    {
        // The cast picks the byte array overload; a bare null would be ambiguous between it and
        // the dictionary one. The version is escaped because it stands in a query string.
        var request = Request("GET", "/privacy?version=" + Uri.EscapeDataString(Application.version), (byte[]?)null);
        yield return Send(request);
        request.Dispose();
        privacy = new Privacy();
    }

    // ------------------------------------------------------------------ session start

    public static void SendStart(string? url) => instance?.DoSendStart(url);

    void DoSendStart(string? url)
    {
        // Set before any reply arrives, so a DoAuth call made while the start is still under way
        // sends its own request. Data that came earlier is still in auth and is picked up by
        // StartBody on the next line.
        started = true;
        StartCoroutine(StartRoutine(StartBody(url)));
    }

    /// <summary>
    /// Gathers the device, preference and progress values as they are at the call. It is more than
    /// a builder: it empties the auth field, so a second call gives a body without the sign-in
    /// data.
    /// </summary>
    Dictionary<string, object?> StartBody(string? url)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["tzOffset"] = (int)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalSeconds,
            ["language"] = Localization.CurrentCulture.Name,
            ["preferredLanguage"] = CultureInfo.CurrentUICulture.Name,
            // The game's own device UUID: no hardware identifier leaves the machine.
            ["device"] = GameManager.deviceUuid.ToString("D"),
            ["deviceModel"] = "desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(),
            ["gpuVendor"] = "",
            ["gpuVendorId"] = 0,
            ["gpuName"] = "",
            ["gpuId"] = 0,
            ["gpuType"] = "OpenGL",
            ["osVersion"] = RuntimeInformation.OSDescription,
            ["identifier"] = Application.productName.ToLowerInvariant(),
            ["state"] = GetState(),
            ["preferences"] = new Dictionary<string, object?>
            {
                ["ghost"] = PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled),
                ["saveBattery"] = PreferencesHelper.GetBool(PreferenceKeys.SaveBatteryEnabled),
                ["limitZoom"] = PreferencesHelper.GetBool(PreferenceKeys.LimitZoomEnabled),
                ["extendedControls"] = PreferencesHelper.GetBool(PreferenceKeys.ExtendedControlsEnabled),
            },
        };
        if (!string.IsNullOrEmpty(url)) body["url"] = url;
        body["gms"] = false;
        SetDeviceInfo(body);
        var service = PlayerPrefs.GetString(PreferenceKeys.NotificationsService, "");
        // The token is sent only together with a service name; without one both keys are left out.
        if (!string.IsNullOrEmpty(service))
        {
            body["msgService"] = service;
            body["msgToken"] = PlayerPrefs.GetString(PreferenceKeys.NotificationsToken, "");
        }
        // Waiting sign-in data goes ahead of recovery: the body carries "auth" or "recover", never
        // both.
        if (auth is not null)
        {
            body["auth"] = auth;
            auth = null;
        }
        else if (GameManager.newProfile && GameManager.recoveryProfileUuid != Guid.Empty && GameManager.recoveryDeviceUuid != Guid.Empty)
        {
            // Reached only for a new profile with both recovery UUIDs set. One empty UUID is
            // enough to leave the key out.
            body["recover"] = new Dictionary<string, object?>
            {
                ["profile"] = GameManager.recoveryProfileUuid.ToString("D"),
                ["device"] = GameManager.recoveryDeviceUuid.ToString("D"),
            };
        }
        return body;
    }

    IEnumerator StartRoutine(Dictionary<string, object?> body)
    {
        var request = Request("POST", "/start", body);
        yield return Send(request);
        var reply = ReplyOf(request);
        if (reply is not null)
        {
            Gift? gift = null;
            // The gift is read first and inside Apply, because GiftOf can throw. A malformed gift
            // therefore stops ParseResponse from running, and none of the reply's other sections
            // are applied. The gift is kept only when both steps succeed.
            if (Apply(request, () => gift = GiftOf(reply)) && ParseResponse(reply))
            {
                _gift = gift;
                // Raised after the changes have run, so listeners see the new record. It is also
                // raised when the reply had no "configuration" section and the record is the old
                // one.
                remoteConfigurationLoaded?.Invoke();
            }
        }
        request.Dispose();
        // Set on the failure paths too, so a missing or unreadable reply still ends the start.
        // StateChanged comes after it, so code that reacts to the call already sees Initialized as
        // true.
        _initialized = true;
        GameManager.StateChanged();
    }

    /// <summary>
    /// A missing key is normal and gives a default Gift, while a present key must hold an object.
    /// The gift property below filters the result: a gift with a message and 0 gems is stored but
    /// reads as null there.
    /// </summary>
    static Gift GiftOf(Dictionary<string, object?> reply)
    {
        if (!reply.ContainsKey("gift")) return new Gift();
        var o = reply.GetObject("gift") ?? throw new ReplyFormatException("\"gift\" is not an object");
        return new Gift { message = o.GetString("message", "") ?? "", gems = o.GetInt("gems", 0) };
    }

    /// <summary>The developer gift of this session, when it gives gems.</summary>
    public static Gift? gift => instance?._gift is { gems: > 0 } g ? g : null;

    // ------------------------------------------------------------------ sign-in

    public static void Auth(Dictionary<string, object?> auth) => instance?.DoAuth(auth);

    /// <summary>
    /// The pairs are copied into a new dictionary, so later edits to the caller's one do not reach
    /// data that waits in auth.
    /// </summary>
    void IServerClient.Auth(Dictionary<string, object> data) => DoAuth(data.ToDictionary(p => p.Key, p => (object?)p.Value));

    /// <summary>
    /// Before the start the data is only parked in auth, where a later call replaces an earlier
    /// one, and StartBody sends what is there. After the start it goes out at once as a request of
    /// its own.
    /// </summary>
    void DoAuth(Dictionary<string, object?> data)
    {
        if (data is null) return;
        if (!started)
        {
            auth = data;
            return;
        }
        StartCoroutine(ReplyRoutine(Request("POST", "/auth", new Dictionary<string, object?> { ["auth"] = data }), applied =>
        {
            // Boards are emptied only when a reply was applied, so a failed sign-in leaves them as
            // they are. ToArray takes a copy first, because a board added to the dictionary during
            // the loop would break a direct enumeration.
            if (applied)
                foreach (var board in leaderboards.Values.ToArray()) SetStatus(board, Leaderboard.Status.Empty, notify: true);
            GameManager.StateChanged();
        }));
    }

    /// <summary>
    /// Compares with the map from the last applied "accounts" section, so the answer is false
    /// before one has come and for a provider it did not list. Both provider and id are matched
    /// with case.
    /// </summary>
    public static bool CheckAccount(string provider, string id) =>
        instance is { } i && provider is not null && i._accounts.TryGetValue(provider, out var known) && known == id;

    // ------------------------------------------------------------------ refresh, profile, flags

    public static void Refresh(string? url) => instance?.DoRefresh(url);

    /// <summary>
    /// The request may have an empty body; what matters is the reply, whose sections ReplyRoutine
    /// applies. StateChanged follows even when nothing was applied.
    /// </summary>
    void DoRefresh(string? url)
    {
        var body = new Dictionary<string, object?>();
        if (!string.IsNullOrEmpty(url)) body["url"] = url;
        StartCoroutine(ReplyRoutine(Request("POST", "/refresh", body), _ => GameManager.StateChanged()));
    }

    public static void UpdateProfile(string? name, string? avatar, Action<bool>? callback) => instance?.DoUpdateProfile(name, avatar, callback);

    void DoUpdateProfile(string? name, string? avatar, Action<bool>? callback)
    {
        var body = new Dictionary<string, object?>();
        // Null or empty means no change, so the key is left out: a call with only a name sends
        // only "name". Nothing is set locally here; new values arrive through the reply's
        // "profile" section.
        if (!string.IsNullOrEmpty(name)) body["name"] = name;
        if (!string.IsNullOrEmpty(avatar)) body["avatar"] = avatar;
        StartCoroutine(ReplyRoutine(Request("POST", "/profile", body), applied =>
        {
            GameManager.StateChanged();
            // Runs after the reply's changes and StateChanged, so the callback already sees the
            // updated profile. It gets false when there was no reply or it could not be read.
            callback?.Invoke(applied);
        }));
    }

    public static void DeleteFlag(string level) => instance?.DoDeleteFlag(level);

    void DoDeleteFlag(string level)
    {
        // An empty level would make the path "/flags/" with no level in it, so nothing is sent.
        // Escaping below keeps the name in one path segment: "a/b" becomes "a%2Fb".
        if (string.IsNullOrEmpty(level)) return;
        StartCoroutine(ReplyRoutine(Request("DELETE", "/flags/" + Uri.EscapeDataString(level), (byte[]?)null), _ => GameManager.StateChanged()));
    }

    /// <summary>Sends, applies the reply through <see cref="ParseResponse"/>, then tells whether a reply was applied.</summary>
    IEnumerator ReplyRoutine(WebRequest request, Action<bool>? then)
    {
        yield return Send(request);
        var reply = ReplyOf(request);
        // The request is passed on only so that a warning can name it. Reply reading and changes
        // both come before Dispose, and the callback last, so it must rely on the flag and not on
        // the request.
        bool applied = reply is not null && ParseResponse(reply, request);
        request.Dispose();
        then?.Invoke(applied);
    }

    // ------------------------------------------------------------------ notices

    public static bool HasUpdate => instance?.update is not null;

    /// <summary>
    /// Hands the notice over and clears it, so it is returned once and HasUpdate is false
    /// afterwards.
    /// </summary>
    public static Update? GetUpdate()
    {
        var i = instance;
        if (i is null) return null;
        var u = i.update;
        i.update = null;
        return u;
    }

    public static bool HasMessage => instance?.message is not null;

    /// <summary>
    /// One slot, not a queue: when two replies bring a message before this is called, only the
    /// second is returned.
    /// </summary>
    public static Message? NextMessage()
    {
        var i = instance;
        if (i is null) return null;
        var m = i.message;
        i.message = null;
        return m;
    }

    // ------------------------------------------------------------------ the common reply handler

    /// <summary>
    /// Applies a reply's sections in order. The whole reply is read before anything is applied, so a reply
    /// with a section that does not read (a wrong type, a missing required key) changes nothing and counts
    /// as no reply; returns whether it was applied.
    /// </summary>
    public bool ParseResponse(Dictionary<string, object?>? response) => ParseResponse(response, null);

    bool ParseResponse(Dictionary<string, object?>? response, WebRequest? request)
    {
        if (response is null) return false;
        List<Action> changes;
        try
        {
            changes = ReadResponse(response);
        }
        catch (ReplyFormatException e)
        {
            Debug.LogWarning($"{(request is null ? "reply" : request.method + " " + PathOf(request.url))}: unreadable reply ({e.Message}).");
            return false;
        }
        // These run outside the try, so a change must not be able to fail on the reply's content.
        // One that threw here would leave the changes before it in place; checks belong in the
        // reading step.
        foreach (var change in changes) change();
        return true;
    }

    /// <summary>
    /// A missing key gives null and means "leave as it is". A present key must hold an object, so
    /// an explicit JSON null is refused like any other wrong type.
    /// </summary>
    static Dictionary<string, object?>? Section(Dictionary<string, object?> response, string key)
    {
        if (!response.TryGetValue(key, out var value)) return null;
        return value as Dictionary<string, object?> ?? throw new ReplyFormatException($"\"{key}\" is not an object");
    }

    /// <summary>
    /// Same rule as Section, for arrays. An empty array is not a missing one: it is returned and
    /// applied, so "friends": [] clears the list.
    /// </summary>
    static List<object?>? ArraySection(Dictionary<string, object?> response, string key)
    {
        if (!response.TryGetValue(key, out var value)) return null;
        return value as List<object?> ?? throw new ReplyFormatException($"\"{key}\" is not an array");
    }

    /// <summary>
    /// The second argument only names the list in the error text. A null element is refused too.
    /// </summary>
    static Dictionary<string, object?> Element(object? value, string what) =>
        value as Dictionary<string, object?> ?? throw new ReplyFormatException($"an element of \"{what}\" is not an object");

    /// <summary>
    /// Each branch parses first and adds a closure that only stores the result. Parsing inside a
    /// closure would let a bad section surface after others had been applied. The order of the list
    /// is the order in which the changes run.
    /// </summary>
    List<Action> ReadResponse(Dictionary<string, object?> response)
    {
        var changes = new List<Action>();

        if (Section(response, "profile") is { } profile) changes.Add(ReadProfile(profile));

        if (Section(response, "configuration") is { } configuration)
        {
            // The new record is worked out now, from the current one and the section; swapping it
            // in and writing the cache wait until the whole reply has been read.
            var next = remoteConfiguration.WithSection(configuration);
            changes.Add(() =>
            {
                remoteConfiguration = next;
                SaveRemoteConfiguration();
            });
        }

        if (ArraySection(response, "accounts") is { } accounts)
        {
            // Replaces the old map whole, so a provider missing from the list is dropped. An id
            // that is not a string is kept as null, and a repeated provider keeps its last id.
            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var item in accounts)
            {
                var a = Element(item, "accounts");
                map[a.RequireString("provider")] = a.GetValue("id", null) as string;
            }
            changes.Add(() => _accounts = map);
        }

        if (Section(response, "styles") is { } styles) changes.Add(ReadStyles(styles));

        var state = Section(response, "state");
        if (state is not null) changes.Add(ReadState(state));

        if (Section(response, "dailyReward") is { } daily)
        {
            var reward = DailyReward.FromReply(daily);
            changes.Add(() => dailyReward = reward);
        }

        // When the same reply carries "state", the best scores are replaced by that section, so
        // ReadLevels is told to leave ranks and flags alone.
        if (Section(response, "levels") is { } levels) changes.Add(ReadLevels(levels, stateRestored: state is not null));

        if (ArraySection(response, "friends") is { } friendList)
        {
            // ToList makes the elements be read here. A lazy Select would read them only later,
            // when a bad friend could no longer reject the reply.
            var list = friendList.Select(f => Friend.FromReply(Element(f, "friends"))).ToList();
            changes.Add(() => friends = list);
        }

        // Unlike the sections, a null "time" counts as absent; otherwise the default of 0 could
        // set the clock to 1970.
        if (response.ContainsKey("time") && response["time"] is not null)
        {
            var t = response.GetLong("time", 0);
            changes.Add(() => SetTime(t));
        }

        // A reply without this key leaves a notice that is still waiting in place; one with it
        // overwrites that notice.
        if (Section(response, "update") is { } u)
        {
            var notice = EntityParser.ToUpdate(u);
            changes.Add(() => update = notice);
        }

        if (Section(response, "message") is { } m)
        {
            var notice = EntityParser.ToMessage(m);
            changes.Add(() => message = notice);
        }
        return changes;
    }

    /// <summary>
    /// Collects one setter per key that is present, so a partial profile changes only what it
    /// names. Each value is read now and kept in its own variable for its closure.
    /// </summary>
    static Action ReadProfile(Dictionary<string, object?> p)
    {
        var sets = new List<Action>();
        if (p.ContainsKey("uuid"))
        {
            var text = p.GetString("uuid", "");
            // Rejects the whole reply and not just this key, because playerUuid goes into the
            // identity headers and bodies of later requests.
            if (!Guid.TryParse(text, out var uuid)) throw new ReplyFormatException("\"uuid\" is not a UUID");
            sets.Add(() => GameManager.playerUuid = uuid);
        }
        if (p.ContainsKey("playerId")) { var v = p.GetLong("playerId", 0); sets.Add(() => GameManager.playerId = v); }
        if (p.ContainsKey("invite")) { var v = p.GetString("invite", null); sets.Add(() => GameManager.invite = v); }
        if (p.ContainsKey("nick")) { var v = p.GetString("nick", null); sets.Add(() => GameManager.nick = v); }
        if (p.ContainsKey("avatar")) { var v = p.GetString("avatar", null); sets.Add(() => GameManager.avatar = v); }
        if (p.ContainsKey("country")) { var v = p.GetString("country", null); sets.Add(() => GameManager.playerCountry = v); }
        if (p.ContainsKey("coinDoublerValid")) { var v = p.GetLong("coinDoublerValid", 0); sets.Add(() => GameManager.SetCoinDoublerValidTimestamp(v)); }
        if (p.ContainsKey("freeGift")) { var v = p.GetLong("freeGift", 0); sets.Add(() => GameManager.lastFreeGiftTimestamp = v); }
        if (p.ContainsKey("adGems")) { var v = p.GetLong("adGems", 0); sets.Add(() => GameManager.lastAdGemsTimestamp = v); }
        if (p.ContainsKey("outfit")) { var v = p.GetString("outfit", null); sets.Add(() => GameManager.outfit = v); }
        if (p.ContainsKey("headgear")) { var v = p.GetString("headgear", null); sets.Add(() => GameManager.headgear = v); }
        return () =>
        {
            // Saving waits until all the setters have run, so one write covers the whole section.
            foreach (var set in sets) set();
            GameManager.Save();
        };
    }

    /// <summary>
    /// Converts the elements at once, so the result no longer depends on the reply. The key is used
    /// only for the error text.
    /// </summary>
    static List<string> Texts(object? value, string key) =>
        value is List<object?> list ? list.Select(DictionaryExtension.ToText).ToList() : throw new ReplyFormatException($"\"{key}\" is not an array");

    static Action ReadStyles(Dictionary<string, object?> styles)
    {
        var sets = new List<Action>();
        if (styles.TryGetValue("outfits", out var outfits)) { var v = Texts(outfits, "outfits"); sets.Add(() => GameManager.outfits = v); }
        if (styles.TryGetValue("headgears", out var headgears)) { var v = Texts(headgears, "headgears"); sets.Add(() => GameManager.headgears = v); }
        if (styles.TryGetValue("liveries", out var liveriesValue))
        {
            var map = liveriesValue as Dictionary<string, object?> ?? throw new ReplyFormatException("\"liveries\" is not an object");
            // Each entry must be an array; one that is not rejects the reply. The finished map
            // replaces the old one whole.
            var v = map.ToDictionary(e => e.Key, e => Texts(e.Value, "liveries"), StringComparer.Ordinal);
            sets.Add(() => GameManager.liveries = v);
        }
        return () => { foreach (var set in sets) set(); };
    }

    /// <summary>
    /// Sorts the entries into two kinds: one with a non-null price is a level's price, any other is
    /// the player's rank and flag. The second kind is skipped when the server's state came along.
    /// </summary>
    static Action ReadLevels(Dictionary<string, object?> levels, bool stateRestored)
    {
        var prices = new Dictionary<string, Price>(StringComparer.Ordinal);
        var ranks = new List<(string level, int rank, bool flag)>();
        foreach (var (level, value) in levels)
        {
            var o = value as Dictionary<string, object?> ?? throw new ReplyFormatException($"level \"{level}\" is not an object");
            if (o.TryGetValue("price", out var priceValue) && priceValue is not null)
            {
                var p = priceValue as Dictionary<string, object?> ?? throw new ReplyFormatException($"the price of \"{level}\" is not an object");
                // "jams" is read only when "gems" is absent: {"jams": 5, "coins": 100} gives
                // Price(5, 0, 100), and if both are there "gems" wins.
                int gems = p.ContainsKey("gems") ? p.GetInt("gems", 0) : p.GetInt("jams", 0);
                prices[level] = new Price(gems, 0, p.GetInt("coins", 0));
            }
            else if (!stateRestored) ranks.Add((level, o.GetInt("rank", 0), o.GetBoolean("flag", false)));
        }
        return () =>
        {
            if (!stateRestored)
            {
                // Ranks go only to levels that already have a local best score; the others are
                // dropped and no score is made up for them.
                var scores = GameManager.bestScores;
                foreach (var (level, rank, flag) in ranks)
                    if (scores.TryGetValue(level, out var score))
                    {
                        score.Rank = rank;
                        score.Flag = flag;
                    }
                GameManager.bestScores = scores;
            }
            GameManager.SetLevelPrices(prices);
        };
    }
}
