/*
 * Feeds malformed or oversized data to the online client and checks what it leaves behind. The
 * first test hands parsed replies straight to ParseResponse, while the others let a StubHttp
 * answer with one fixed body and go through the static ServerManager calls. Transfers move on only
 * while frames are stepped, so those tests wait with the fixture's Pump before they read the
 * client's leaderboards or the values their callbacks captured.
 */
namespace Switchback.Tests.Online;

public class BadInputTests : OnlineFixture
{
    /// <summary>
    /// Valid JSON with a wrong shape somewhere inside, so parsing the text succeeds and only the
    /// reading of the fields can refuse it. Several replies put good values beside the bad one: the
    /// last has usable gems and coins but an object inside the "rusty" array, so applying fields
    /// while still reading would leave coins at 2.
    /// </summary>
    public static TheoryData<string> Replies() => new()
    {
        """{"profile": {"playerId": "not a number", "nick": "Changed"}}""",
        """{"profile": {"uuid": 5}}""",
        """{"state": {"gems": 1, "coins": 2, "vehicles": {}}}""",
        """{"state": {"gems": [1], "coins": 2, "vehicles": {}, "scores": {}}}""",
        """{"state": {"gems": 1e30, "coins": 2, "vehicles": {}, "scores": {}}}""",
        """{"levels": {"forest03": {"price": "cheap"}}}""",
        """{"configuration": {"freeGift": {"x": 1}}}""",
        """{"friends": [{"invite": "ABC"}]}""",
        """{"accounts": "none"}""",
        """{"message": {"title": "t", "messages": 5}, "state": {"gems": 1, "coins": 2, "vehicles": {"rusty": [1, {"x": 2}]}, "scores": {}}}""",
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_malformed_reply_changes_nothing(string json)
    {
        var client = Client();
        var game = GameManager.instance!;
        // 77 and "Kept" occur in none of the replies, so a partly applied reply shows up in the
        // comparison below.
        game.playerData.coins = 77;
        game.playerData.nick = "Kept";
        var reply = (Dictionary<string, object?>)MiniJson.Deserialize(json, out var ok)!;
        Assert.True(ok);
        Assert.False(client.ParseResponse(reply));
        Assert.Equal((77, "Kept"), (GameManager.coins, GameManager.nick));
        Assert.Equal(5, client.remoteConfiguration.freeGift);
    }

    [Theory]
    [InlineData("""{"level": "forest01", "scope": "global"}""")]
    [InlineData("""{"level": "forest01", "scope": "global", "rows": [{"rank": 1}]}""")]
    [InlineData("""{"level": "forest01", "scope": "global", "rows": [], "ghost": {"level": "forest01", "ride": "00000000-0000-0000-0000-000000000001", "url": "file:///etc/passwd", "distance": 1, "time": 1}}""")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("""{"level": "forest01", "scope": "glo""")]
    public void A_malformed_leaderboard_fails_and_fetches_nothing(string json)
    {
        using var stub = new StubHttp(200, json);
        var client = ServerManager.Create(stub.url + "api/simple", stub.url.TrimEnd('/'))!;
        var board = ServerManager.GetLeaderboard("forest01", "global", Guid.Empty)!;
        Assert.True(Pump(() => client.leaderboards["forest01-global"].status == Leaderboard.Status.Failed));
        Assert.Equal(Guid.Empty, client.leaderboards["forest01-global"].ghost);
        // One request is the leaderboard itself. A second would mean that the ghost url of the
        // third case was followed or that the failed load was tried again.
        Assert.Equal(1, stub.requests);
    }

    [Fact]
    public void Huge_arrays_are_read_and_bounded()
    {
        // 20,000 rows exceed the row limit, and the board must still become Ready with the surplus
        // cut off instead of failing.
        var rows = string.Join(",", Enumerable.Repeat("""{"rank": 1, "nick": "n", "distance": 1, "time": 1.0, "highlighted": false}""", 20_000));
        using var stub = new StubHttp(200, $$"""{"level": "forest01", "scope": "global", "rows": [{{rows}}]}""");
        var client = ServerManager.Create(stub.url + "api/simple", stub.url.TrimEnd('/'))!;
        ServerManager.GetLeaderboard("forest01", "global", Guid.Empty);
        Assert.True(Pump(() => client.leaderboards["forest01-global"].status == Leaderboard.Status.Ready));
        Assert.Equal(ServerManager.MaxLeaderboardRows, client.leaderboards["forest01-global"].rows!.Length);
    }

    [Fact]
    public void A_picture_that_is_not_an_image_calls_nothing_back_and_downloads_of_other_schemes_are_refused()
    {
        using var stub = new StubHttp(200, "not a png");
        Client();
        int pictures = 0;
        ServerManager.LoadPicture(stub.url + "avatar.png", _ => pictures++);
        // Waiting for the request first matters: a count of zero pictures proves something only
        // once the reply is on its way, and the extra 0.3 seconds give a wrong callback time to
        // arrive.
        Assert.True(Pump(() => stub.requests == 1));
        PumpFor(0.3);
        Assert.Equal(0, pictures);
        // Another host: the file downloads without the identity headers.
        string? path = "unset";
        // The "unset" start value tells a callback that has not come yet from one that came with
        // null.
        ServerManager.DownloadFile(stub.url + "ghost", p => path = p);
        Assert.True(Pump(() => path != "unset"));
        Assert.Equal("not a png", File.ReadAllText(path!));
        Assert.Null(stub.profileHeaders[^1]);
        path = "unset";
        // Nothing is pumped after this call, so the refusal has to reach the callback with null
        // before DownloadFile returns.
        ServerManager.DownloadFile("file:///etc/passwd", p => path = p);
        Assert.Null(path);
    }
}
