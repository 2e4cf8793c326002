/*
 * Pins down when the client sends a request and what it puts in it. Each networked test starts a
 * StubHttp with a fixed reply, points a new client at it with ClientOf and pumps until the reply
 * has been handled or enough time has passed. The stub's counter then shows whether a call reached
 * the network or was answered from the client's own cache.
 */
using Switchback.Engine;

namespace Switchback.Tests.Online;

/// <summary>The client against a stub that answers everything alike, to count requests and see their headers.</summary>
public class StubServerTests : OnlineFixture
{
    ServerManager ClientOf(StubHttp stub)
    {
        _ = GameManager.instance;
        // The stub's url ends in a slash: the endpoint path is appended to it directly, while the
        // second argument is passed without the slash.
        return ServerManager.Create(stub.url + "api/simple", stub.url.TrimEnd('/'))!;
    }

    [Fact]
    public void Endpoint_requests_carry_the_identity_and_reports_without_amounts_send_nothing()
    {
        using var stub = new StubHttp(200, "{}");
        var client = ClientOf(stub);
        ServerManager.UpdateState(StateChangeContext.FreeGift, 0, 0);
        // Time for a wrongly sent report to arrive; without it the count of 0 would hold simply
        // because nothing had been delivered yet.
        PumpFor(0.3);
        Assert.Equal(0, stub.requests);
        ServerManager.UpdateState(StateChangeContext.Refuel, -5, 0);
        Assert.True(Pump(() => stub.requests == 1));
        Assert.Equal(GameManager.playerUuid.ToString("D"), stub.profileHeaders[0]);
    }

    [Fact]
    public void A_ready_leaderboard_starts_no_request_even_for_a_ride()
    {
        using var stub = new StubHttp(200, "{}");
        var client = ClientOf(stub);
        var ready = new Leaderboard("forest01", "global", Leaderboard.Status.Ready) { rows = Array.Empty<Leaderboard.Row>() };
        client.leaderboards[ready.key] = ready;
        // The ride's Guid does not force a reload: a ready board is returned as the same object.
        Assert.Same(ready, ServerManager.GetLeaderboard("forest01", "global", Guid.NewGuid()));
        // Two gets while loading start one request.
        ServerManager.GetLeaderboard("forest02", "global", Guid.Empty);
        ServerManager.GetLeaderboard("forest02", "global", Guid.Empty);
        PumpFor(0.3);
        // forest01 was ready and sent nothing, the first get of forest02 sent one request, and the
        // second found it loading.
        Assert.Equal(1, stub.requests);
    }

    [Fact]
    public void A_rank_for_a_level_never_played_changes_nothing_and_one_played_updates_its_score()
    {
        using var stub = new StubHttp(200, """{"level": "forest02", "scope": "friends", "rows": [], "rank": {"rank": 7, "flag": true}}""");
        var client = ClientOf(stub);
        var game = GameManager.instance!;
        game.playerData.bestScores.Remove("forest02");
        ServerManager.GetLeaderboard("forest02", "friends", Guid.Empty);
        Assert.True(Pump(() => client.leaderboards["forest02-friends"].status == Leaderboard.Status.Ready));
        // The reply was handled, as the board is ready, yet its rank of 7 had no score to go to
        // and created none.
        Assert.Null(GameManager.GetBestScore("forest02"));

        game.playerData.bestScores["forest02"] = new PlayerState.Score();
        // Back to Empty so that the next get asks again. A board left Ready would be returned
        // without a request, and the rank would not reach the new score.
        client.leaderboards["forest02-friends"].status = Leaderboard.Status.Empty;
        ServerManager.GetLeaderboard("forest02", "friends", Guid.Empty);
        Assert.True(Pump(() => client.leaderboards["forest02-friends"].status == Leaderboard.Status.Ready));
        Assert.Equal((7, true), (GameManager.GetBestScore("forest02")!.Rank, GameManager.GetBestScore("forest02")!.Flag));
    }

    [Fact]
    public void A_loaded_picture_is_cached_and_comes_back_on_the_same_frame_without_headers()
    {
        // Width and height differ, so a mix-up of the two would show in the sprite's rect.
        var texture = new Texture2D(3, 2);
        using var stub = new StubHttp(200, texture.EncodeToPNG());
        ClientOf(stub);
        Sprite? first = null;
        ServerManager.LoadPicture(stub.url + "avatar.png", s => first = s);
        Assert.True(Pump(() => first is not null));
        Assert.Equal((3f, 2f, 0f, 0f), (first!.rect.width, first.rect.height, first.pivot.X, first.pivot.Y));
        Sprite? second = null;
        ServerManager.LoadPicture(stub.url + "avatar.png", s => second = s);
        // Nothing is pumped between the call and this check, so the callback must have run inside
        // LoadPicture.
        Assert.Same(first, second);
        Assert.Equal(1, stub.requests);
        // The picture lies on the client's own server, and still its request carries no profile
        // header.
        Assert.Null(stub.profileHeaders[0]);
    }

    [Fact]
    public void Partial_state_names_the_vehicle_only_when_it_is_unlocked()
    {
        // The "vehicles" key is left out altogether for no vehicle and for a locked one. The free
        // vehicle, rusty, is unlocked from the start and reports its four slots at level 1.
        Assert.False(ServerManager.GetPartialState(null).ContainsKey("vehicles"));
        Assert.False(ServerManager.GetPartialState("bike").ContainsKey("vehicles"));
        var state = ServerManager.GetPartialState("rusty");
        Assert.Equal(new[] { 1, 1, 1, 1 }, ((Dictionary<string, object?>)state["vehicles"]!)["rusty"]);
    }

    [Fact]
    public void On_old_trust_stores_every_request_gets_the_certificate_check_and_exceptions_go_to_the_event_log()
    {
        using var stub = new StubHttp(200, "{}");
        var client = ClientOf(stub);
        Assert.Null(client.RequestAny("GET", stub.url + "api/simple/x", null).certificateHandler);
        client.oldAndroid = true;
        Assert.IsType<LetsEncryptCertificateHandler>(client.RequestAny("GET", stub.url + "api/simple/x", null).certificateHandler);
        // The check applies to other hosts as well, not only to the game's server.
        Assert.IsType<LetsEncryptCertificateHandler>(client.RequestAny("GET", "https://storage.example.com/ghost", null).certificateHandler);
        client.oldAndroid = false;

        ServerManager.LogException("tag", new InvalidOperationException("broken"));
        // Exactly one request arrives, the logged exception: the RequestAny calls above only built
        // theirs and did not send them.
        Assert.True(Pump(() => stub.requests == 1));
    }
}
