/*
 * Plays the part of the game client for the tests: it builds the JSON bodies, adds the identity
 * headers and turns each response into a Reply. Requests from all the helpers end in the
 * SendUrlAsync overload that takes raw bytes, where headers and content are set. StartAsync comes
 * first in normal use, because it registers the profile and device pair and fills LastStart, from
 * which Invite and PlayerId are read. Tests change Profile, Device or the body between calls to
 * imitate a reinstallation, a stranger or a forged request.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Switchback.Server.Tests;

/// <summary>One game installation talking to the test server with its own profile, device and session.</summary>
public sealed class Player
{
    private readonly TestServer _server;
    private readonly string? _language;

    public Player(TestServer server, string? language)
    {
        _server = server;
        _language = language;
    }

    /// <summary>
    /// The three ids are settable because they are read anew for each request: changing one affects
    /// the next call, with no need to build another player.
    /// </summary>
    public Guid Profile { get; set; } = Guid.NewGuid();
    public Guid Device { get; set; } = Guid.NewGuid();
    public Guid Session { get; set; } = Guid.NewGuid();
    public string Version { get; set; } = "0.1.0";
    /// <summary>
    /// Null until StartAsync has succeeded once, and replaced by each later successful start.
    /// </summary>
    public JsonObject? LastStart { get; private set; }

    public string Master => _server.Server.MasterEndpoint;

    /// <summary>
    /// Builds a new object on each call, since a JsonNode can have only one parent and could not be
    /// shared between bodies.
    /// </summary>
    public static JsonObject EmptyState() => new()
    {
        ["gems"] = 0, ["coins"] = 0, ["vehicles"] = new JsonObject(), ["scores"] = new JsonObject(),
    };

    /// <summary>
    /// Returns the body unsent so that a test can replace or add keys, such as "state" or
    /// "recover", before passing it to SendAsync. The player's own language goes into
    /// "preferredLanguage" while "language" stays "en".
    /// </summary>
    public JsonObject StartBody(string? url = null)
    {
        var body = new JsonObject
        {
            ["tzOffset"] = 0,
            ["language"] = "en",
            ["preferredLanguage"] = _language,
            ["device"] = "test-device",
            ["state"] = EmptyState(),
            ["preferences"] = new JsonObject { ["ghost"] = true, ["saveBattery"] = false, ["limitZoom"] = false, ["extendedControls"] = false },
            ["gms"] = false,
            ["player"] = Profile.ToString("D"),
            ["version"] = Version,
            ["platform"] = "Linux",
        };
        if (url is not null) body["url"] = url;
        return body;
    }

    public async Task<JsonObject> StartAsync(string? url = null)
    {
        // Ok() throws on anything but a 200 with a JSON object, so a refused start leaves the
        // earlier LastStart in place.
        LastStart = (await SendAsync(HttpMethod.Post, "/start", StartBody(url))).Ok();
        return LastStart;
    }

    /// <summary>
    /// Needs a finished StartAsync; before that LastStart is null and the read throws.
    /// </summary>
    public string Invite => LastStart!["profile"]!["invite"]!.GetValue<string>();
    public long PlayerId => LastStart!["profile"]!["playerId"]!.GetValue<long>();

    /// <summary>
    /// A missing body is sent as "{}" and not as an empty request.
    /// </summary>
    public Task<Reply> PostAsync(string path, JsonObject? body = null) => SendAsync(HttpMethod.Post, path, body ?? new JsonObject());
    public Task<Reply> GetAsync(string path) => SendAsync(HttpMethod.Get, path, null);
    /// <summary>
    /// Leaderboards hang off the results endpoint and not off Master, hence the full URL. Without a
    /// ride the query string is left out.
    /// </summary>
    public Task<Reply> LeaderboardAsync(string level, string scope, Guid? ride = null) =>
        SendUrlAsync(HttpMethod.Get, $"{_server.Server.ResultsEndpoint}/leaderboards/{level}/{scope}" + (ride is null ? "" : $"?ride={ride:D}"), null);

    public Task<Reply> SendAsync(HttpMethod method, string path, JsonObject? body) =>
        SendUrlAsync(method, Master + path, body is null ? null : Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");

    public Task<Reply> SendUrlAsync(HttpMethod method, string url, JsonObject? body) =>
        SendUrlAsync(method, url, body is null ? null : Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");

    /// <summary>
    /// With headers set to false the request carries no identity at all, which serves for public
    /// downloads and for refusal tests. When body is null no content is attached and contentType is
    /// not looked at, so callers may then pass an empty string.
    /// </summary>
    public async Task<Reply> SendUrlAsync(HttpMethod method, string url, byte[]? body, string contentType, bool headers = true)
    {
        using var request = new HttpRequestMessage(method, url);
        if (headers)
        {
            request.Headers.Add("ZV-Profile-UUID", Profile.ToString("D"));
            request.Headers.Add("ZV-Device-UUID", Device.ToString("D"));
            request.Headers.Add("ZV-Session-UUID", Session.ToString("D"));
            request.Headers.Add("ZV-Version", Version);
            request.Headers.Add("ZV-Platform", "Linux");
        }
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        }
        using var response = await _server.Http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        JsonObject? json = null;
        // An empty or non-JSON body, such as a ghost download, leaves json null, and so does JSON
        // that is not an object. The raw bytes go into the Reply either way.
        try { json = JsonNode.Parse(bytes) as JsonObject; }
        catch (System.Text.Json.JsonException) { }
        return new Reply(response.StatusCode, json, bytes);
    }

    /// <summary>A ride report as the game sends it.</summary>
    public static JsonObject RideBody(Guid uuid, string level, int distance, float time, bool finished, int coins = 0,
        string vehicle = "rusty", int[]? upgrades = null, Guid? duel = null, bool star1 = false)
    {
        // The finished flag decides cause, progress, completed and the first star together, so a
        // report stays consistent; star1 can grant that star to a crashed ride as well.
        var body = new JsonObject
        {
            ["uuid"] = uuid.ToString("D"),
            ["level"] = level,
            ["vehicle"] = vehicle,
            ["upgrades"] = new JsonArray((upgrades ?? new[] { 1, 1, 1, 1 }).Select(u => (JsonNode)u).ToArray()),
            ["outfit"] = "overalls",
            ["headgear"] = "cap",
            ["livery"] = null,
            ["cause"] = finished ? "finish" : "crash",
            ["progress"] = finished ? 1.0 : 0.5,
            ["completed"] = finished,
            ["distance"] = distance,
            ["time"] = time,
            ["coins"] = coins,
            ["star1"] = finished || star1,
            ["star2"] = false,
            ["star3"] = false,
            ["refueled"] = 0,
            ["coasted"] = 0,
            ["trivial"] = false,
            ["gpuAvgFrameTime"] = null,
            ["gpu90pFrameTime"] = null,
            ["gpuSlowFrameRate"] = null,
            ["gpuAvgLoad"] = null,
            ["timestamp"] = 1_780_000_000L,
            ["state"] = new JsonObject { ["gems"] = 0, ["coins"] = 0 },
            ["player"] = Guid.NewGuid().ToString("D"),
            ["version"] = "0.1.0",
            ["platform"] = "Linux",
        };
        if (duel is not null) body["duel"] = duel.Value.ToString("D");
        return body;
    }

    public async Task<(Guid Ride, bool Upload)> RideAsync(string level, int distance, float time, bool finished, int coins = 0,
        string vehicle = "rusty", int[]? upgrades = null, Guid? duel = null)
    {
        // The id is made here and returned because a later ghost upload or leaderboard query must
        // name the same ride.
        var ride = Guid.NewGuid();
        var reply = (await PostAsync("/ride", RideBody(ride, level, distance, time, finished, coins, vehicle, upgrades, duel))).Ok();
        return (ride, reply["upload"]!.GetValue<bool>());
    }

    /// <summary>A valid ghost file of the given vehicle: header and a few records.</summary>
    public static byte[] GhostFile(string vehicle, int records = 10)
    {
        // The layout is a three-letter mark, a version byte, the name's length, the name, three
        // 4-byte integers and then 4 bytes per record. For "rusty" the header is 5 + 5 + 12 = 22
        // bytes, and ten records bring the file to 62.
        var bytes = new List<byte> { (byte)'G', (byte)'H', (byte)'O', 3, (byte)vehicle.Length };
        bytes.AddRange(Encoding.ASCII.GetBytes(vehicle));
        bytes.AddRange(BitConverter.GetBytes(100));
        bytes.AddRange(BitConverter.GetBytes(200));
        bytes.AddRange(BitConverter.GetBytes(0));
        for (var i = 0; i < records; i++) bytes.AddRange(new byte[] { 4, 10, 1, 0 });
        return bytes.ToArray();
    }

    public Task<Reply> UploadGhostAsync(Guid ride, byte[] file) =>
        SendUrlAsync(HttpMethod.Post, $"{Master}/ride/{ride:D}/ghost", file, "application/binary");

    /// <summary>
    /// Asks the server through /refresh, so the result is what it has stored and not what the
    /// client last claimed.
    /// </summary>
    public async Task<JsonObject> StateAsync() => (await PostAsync("/refresh")).Ok()["state"]!.AsObject();
}
