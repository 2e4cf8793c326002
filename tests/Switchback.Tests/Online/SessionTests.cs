/*
 * Exercises the start of an online session and the calls that depend on it, from the client's
 * side. Each test gets a client through the fixture or ServerManager.Create, issues a request
 * through a static ServerManager or GameManager call, then pumps until a flag or callback shows
 * that the reply was handled. Assertions after the pump read static game state, because replies
 * are applied there and not returned. Cached configuration must be written before the client is
 * created, since creating it is what reads the cache.
 */
using Switchback.Engine;

namespace Switchback.Tests.Online;

public class SessionTests : OnlineFixture
{
    [Fact]
    public void New_profile_starts_a_session_and_receives_its_profile_configuration_and_state()
    {
        // The profile's guid is taken before the session starts, so the later comparison shows
        // that the server kept the local identity and did not issue another.
        var game = GameManager.instance!;
        Assert.True(game.newProfile);
        var uuid = game.playerData.guid;
        bool loaded = false;
        var client = Client();
        client.remoteConfigurationLoaded += () => loaded = true;
        Assert.Same(client, GameManager.server);

        ServerManager.SendStart(null);
        Assert.True(Pump(() => ServerManager.Initialized));

        Assert.True(loaded);
        Assert.Equal(uuid, GameManager.playerUuid);
        Assert.True(GameManager.playerId > 0);
        Assert.StartsWith("Driver ", GameManager.nick);
        Assert.False(string.IsNullOrEmpty(GameManager.invite));
        // The server's starting balances replace the local ones, and are saved.
        Assert.Equal((20_000, 100), (GameManager.coins, GameManager.gems));
        // Read back from disk, not from memory, so this fails if the server's balances were
        // applied without being saved.
        var saved = PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!;
        Assert.Equal((20_000, saved.playerId), (saved.coins, GameManager.playerId));
        // Level prices: every locked level of the server's catalog is for sale.
        Assert.Equal(10, GameManager.GetLevelPrice(LevelById("forest03"))?.Gems);
        Assert.Null(GameManager.GetLevelPrice(LevelById("forest01")));
        // The configuration came and was cached for this version.
        var cached = Utility.ReadData<RemoteConfiguration>(ServerManager.RemoteConfigurationName)!;
        Assert.Equal(Application.version, cached.version);
        Assert.Equal(14400, client.remoteConfiguration.freeGiftInterval);
        // The server's clock, and the welcome gift of the default campaign.
        Assert.InRange(ServerManager.ServerTime, DateTime.UtcNow.GetUnixTimestamp() - 60, DateTime.UtcNow.GetUnixTimestamp() + 60);
        Assert.Equal(5, ServerManager.gift?.gems);
    }

    [Fact]
    public void Unreachable_server_leaves_the_game_offline_on_its_cached_configuration_and_state()
    {
        // The version must equal Application.version or the cache would be ignored. The values 9
        // and 0 differ from what a client has without a cache (5 and true), so they can only come
        // from this file.
        var cachedConfiguration = new RemoteConfiguration { version = Application.version, freeGift = 9, defaults = new() { ["GhostEnabled"] = 0 } };
        Utility.WriteData(ServerManager.RemoteConfigurationName, cachedConfiguration);
        var game = GameManager.instance!;
        game.playerData.coins = 123;
        // Nothing listens on this port.
        var client = ServerManager.Create("http://127.0.0.1:9/api/simple", "http://127.0.0.1:9")!;
        // No request has been made yet: creating the client alone applies the cached
        // configuration, including its preference defaults.
        Assert.Equal(9, client.remoteConfiguration.freeGift);
        Assert.False(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));
        bool loaded = false;
        client.remoteConfigurationLoaded += () => loaded = true;

        ServerManager.SendStart(null);
        // Initialized also becomes true when the start request fails, so the game can go on
        // offline. It doesn't mean that a server answered; remoteConfigurationLoaded, checked
        // next, stays silent in that case.
        Assert.True(Pump(() => ServerManager.Initialized));

        Assert.False(loaded);
        Assert.Equal(123, GameManager.coins);
        Assert.Equal(9, ServerManager.RemoteConfiguration.freeGift);
        Assert.Null(ServerManager.gift);
    }

    [Fact]
    public void Cached_configuration_of_another_version_is_ignored()
    {
        Utility.WriteData(ServerManager.RemoteConfigurationName,
            new RemoteConfiguration { version = "0.0.0-other", freeGift = 9, defaults = new() { ["GhostEnabled"] = 0 } });
        var client = Client();
        // The cached 9 and the cached GhostEnabled of 0 are both dropped, so neither half of a
        // foreign configuration is applied.
        Assert.Equal(5, client.remoteConfiguration.freeGift);
        Assert.True(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));
    }

    [Fact]
    public void Sign_in_before_the_session_travels_with_it_and_after_it_goes_alone()
    {
        var client = Client();
        GameManager.RemoteAuthenticate("one-time-code");
        // Without a session the code is only held in client.auth. StartSession sends it along and
        // clears the field, which the null check after it relies on.
        Assert.Equal("one-time-code", client.auth?["authCode"]);
        client.leaderboards["forest01-global"] = new Leaderboard("forest01", "global", Leaderboard.Status.Ready) { rows = Array.Empty<Leaderboard.Row>() };
        StartSession();
        Assert.Null(client.auth);
        // A code that travels with the session start leaves ready leaderboards alone, unlike the
        // separate sign-in below.
        Assert.Equal(Leaderboard.Status.Ready, client.leaderboards["forest01-global"].status);

        var changed = new List<Leaderboard>();
        client.leaderboardStatusChanged += changed.Add;
        GameManager.RemoteAuthenticate("second-code");
        // With a session running the code goes out at once and is not held in auth, so the field
        // is null even before the reply.
        Assert.Null(client.auth);
        Assert.True(Pump(() => changed.Count > 0));
        // A sign-in makes every cached leaderboard out of date.
        Assert.Equal(Leaderboard.Status.Empty, client.leaderboards["forest01-global"].status);
        Assert.Null(client.leaderboards["forest01-global"].rows);
    }

    [Fact]
    public void Profile_change_is_applied_and_a_refused_one_reports_false()
    {
        StartSession();
        bool? result = null;
        ServerManager.UpdateProfile("Speedy", "03", ok => result = ok);
        Assert.True(Pump(() => result is not null));
        Assert.True(result);
        Assert.Equal(("Speedy", "03"), (GameManager.nick, GameManager.avatar));

        result = null;
        // The refusal must leave the earlier nick in place. The result is reset to null first, or
        // the pump would end at once on the previous answer.
        ServerManager.UpdateProfile("x", null, ok => result = ok);
        Assert.True(Pump(() => result is not null));
        Assert.False(result);
        Assert.Equal("Speedy", GameManager.nick);
    }

    [Fact]
    public void Privacy_is_marked_when_its_request_completed()
    {
        Client();
        Assert.Null(ServerManager.Privacy);
        ServerManager.LoadPrivacy();
        Assert.True(Pump(() => ServerManager.Privacy is not null));
    }
}
