/*
 * Sends malformed, out-of-range and oversized requests to a test server and checks that they are
 * refused without side effects. Each test starts its own server and player. The table-driven test
 * compares state and profile from /refresh before and after the bad request, so a partly applied
 * change shows up as a difference. The other two cover the body size limit and a first /start that
 * must not leave a profile behind.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Switchback.Server.Tests;

public class BadInputTests
{
    /// <summary>
    /// Starts from a ride body that is complete and applies a single change, so that a refusal can
    /// be put down to that change. A new uuid per call keeps a ride from being taken for a repeat.
    /// </summary>
    private static string Ride(Action<JsonObject> change)
    {
        var body = Player.RideBody(Guid.NewGuid(), "forest01", 300, 20f, false, coins: 10);
        change(body);
        return body.ToJsonString();
    }

    /// <summary>
    /// Holds path, raw body and expected status. Bodies are strings because some are not JSON
    /// objects, such as the one cut off after "uuid". Each read of the property builds the set
    /// anew, so the ride uuids differ between reads.
    /// </summary>
    public static TheoryData<string, string, int> Cases => new()
    {
        { "/ride", "{\"uuid\":", 400 },
        { "/ride", "[1,2,3]", 400 },
        { "/ride", "\"text\"", 400 },
        { "/ride", Ride(b => b["level"] = "nosuchlevel"), 400 },
        { "/ride", Ride(b => b["vehicle"] = "rocket"), 400 },
        { "/ride", Ride(b => b["distance"] = "far"), 400 },
        { "/ride", Ride(b => b["distance"] = -5), 400 },
        { "/ride", Ride(b => b["distance"] = 12.5), 400 },
        { "/ride", Ride(b => b["coins"] = -100), 400 },
        { "/ride", Ride(b => b["progress"] = 2.5), 400 },
        { "/ride", Ride(b => b["time"] = 1e12), 400 },
        { "/ride", Ride(b => b["completed"] = "true"), 400 },
        { "/ride", Ride(b => b["upgrades"] = new JsonArray(1, 1)), 400 },
        { "/ride", Ride(b => b["upgrades"] = new JsonArray(1, 1, 1, 99)), 400 },
        { "/ride", Ride(b => b["uuid"] = "not-a-uuid"), 400 },
        { "/ride", Ride(b => b.Remove("level")), 400 },
        { "/ride", Ride(b => b["duel"] = Guid.NewGuid().ToString("D")), 400 },
        { "/ride", Ride(b => b["level"] = "forest01'; DROP TABLE profiles; --"), 400 },
        { "/buy", """{"type":"level","level":"forest02","price":{"gems":"ten"}}""", 400 },
        { "/buy", """{"type":"vehicle","vehicle":"rocket","gems":0,"coins":0}""", 400 },
        { "/buy", """{"type":"gold","level":"forest02"}""", 400 },
        { "/buy", """{"type":"upgrade","vehicle":"rusty","upgrade":7,"level":2,"gems":0,"coins":0}""", 400 },
        { "/state", """{"context":"free-gift","gems":"5"}""", 400 },
        { "/state", """{"gems":5}""", 400 },
        { "/state", """{"context":"daily-reward","day":99}""", 400 },
        { "/profile", """{"name":null,"avatar":7}""", 400 },
        { "/event", """{"event":"pause","value":0}""", 400 },
        { "/gift", """{"action":"take"}""", 400 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BadRequestsAreRefusedAndChangeNothing(string path, string body, int status)
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        // The player must be known to the server first. Otherwise the request would be turned away
        // with 401 before its body mattered.
        await player.StartAsync();
        var before = (await player.PostAsync("/refresh")).Ok();

        // The text goes out as bytes, exactly as written, since a JSON helper could not send the
        // broken bodies.
        var reply = await player.SendUrlAsync(HttpMethod.Post, player.Master + path, Encoding.UTF8.GetBytes(body), "application/json");
        Assert.Equal(status, (int)reply.Status);
        Assert.NotNull(reply.Json?["error"]);

        var after = (await player.PostAsync("/refresh")).Ok();
        // Comparing serialised text catches a change in any member, and also in member order, so
        // both replies must be written the same way.
        Assert.Equal(before["state"]!.ToJsonString(), after["state"]!.ToJsonString());
        Assert.Equal(before["profile"]!.ToJsonString(), after["profile"]!.ToJsonString());
        // This player has finished no ride, so a single row would mean that the refused one had
        // been recorded.
        Assert.Empty((await player.LeaderboardAsync("forest01", "global")).Ok()["rows"]!.AsArray());
    }

    [Fact]
    public async Task OversizedBodiesAreRefusedWith413()
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        await player.StartAsync();
        // The padding alone is 1,100,000 bytes, more than one mebibyte (1,048,576). The context is
        // a valid one, so size is the only reason to refuse.
        var huge = new JsonObject { ["context"] = "free-gift", ["padding"] = new string('x', 1_100_000) };
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await player.PostAsync("/state", huge)).Status);
        var start = player.StartBody();
        start["deviceModel"] = new string('x', 1_100_000);
        // Checked on /start too, because that request creates players and does not go through the
        // same helper as /state.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await player.SendAsync(HttpMethod.Post, "/start", start)).Status);
        // The server is still there for the next request.
        Assert.Equal(HttpStatusCode.OK, (await player.PostAsync("/refresh")).Status);
    }

    [Fact]
    public async Task ANewPairWithABadBodyCreatesNoProfile()
    {
        await using var server = await TestServer.StartAsync();
        var player = server.NewPlayer();
        var body = player.StartBody();
        body["tzOffset"] = "UTC+2";
        Assert.Equal(HttpStatusCode.BadRequest, (await player.SendAsync(HttpMethod.Post, "/start", body)).Status);
        // A 401 shows that the pair is still unknown. Had /start stored the profile before
        // checking the body, this refresh would succeed.
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.PostAsync("/refresh")).Status);
    }
}
