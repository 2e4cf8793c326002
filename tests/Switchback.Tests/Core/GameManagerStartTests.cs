/*
 * Checks how the game manager starts and deals with the saved profile, game-services sign-in,
 * achievements, invite links, progress reset and battery saving. Each test has its own host from
 * the base fixture, and the manager is made at the first read of the fixture's game property. A
 * save file must therefore be written before that read to take part in the start. Fake services go
 * in through game.gameServices, and the fake server keeps the last authorization it was sent in
 * lastAuth.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

public class GameManagerStartTests : GameFixture
{
    [Fact]
    public void New_player_gets_a_saved_profile()
    {
        // Taken before the first read of game, so it is a lower bound for the install time stamped
        // while the manager is made. The check below allows five seconds above it.
        long before = DateTime.UtcNow.GetUnixTimestamp();
        var g = game;
        Assert.True(g.newProfile);
        Assert.NotEqual(Guid.Empty, g.playerData.guid);
        Assert.NotEqual(Guid.Empty, g.playerData.deviceUuid);
        Assert.InRange(g.playerData.install, before, before + 5);
        Assert.Equal(new[] { "rusty" }, g.playerData.unlockedVehicles);
        // Nothing in the test asks for a save, so this read shows that the start wrote the file.
        // Both identifiers must match the ones in memory, or the next start would load a different
        // player.
        var saved = PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!;
        Assert.Equal((g.playerData.guid, g.playerData.deviceUuid), (saved.guid, saved.deviceUuid));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.RecoveryProfile));
    }

    [Fact]
    public void Returning_player_keeps_the_profile_and_stores_the_recovery_identifiers()
    {
        var profile = Guid.NewGuid();
        var device = Guid.NewGuid();
        // The test names no vehicle in this state, so the "rusty" entry checked at the end comes
        // from the game's own code and not from the test data.
        new PlayerState { guid = profile, deviceUuid = device, coins = 77 }.Write(DataFile(GameManagerImpl.PlayerDataName));

        Assert.False(game.newProfile);
        Assert.Equal(77, game.playerData.coins);
        Assert.Equal(profile.ToString(), PlayerPrefs.GetString(PreferenceKeys.RecoveryProfile));
        Assert.Equal((profile, device), (game.recoveryProfileUuid, game.recoveryDeviceUuid));
        Assert.Contains("rusty", game.playerData.unlockedVehicles);
    }

    [Fact]
    public void Missing_device_identifier_is_made_and_saved()
    {
        // Only guid is set, so the profile counts as a returning one whose device identifier is
        // still Guid.Empty.
        new PlayerState { guid = Guid.NewGuid() }.Write(DataFile(GameManagerImpl.PlayerDataName));
        var device = game.playerData.deviceUuid;
        Assert.NotEqual(Guid.Empty, device);
        Assert.Equal(device, PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.deviceUuid);
        // The identifier made in this start is saved in the state file but not stored under the
        // recovery key.
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.RecoveryDevice));
    }

    [Fact]
    public void Without_game_services_the_manager_is_ready_at_once()
    {
        // The discarded read makes the manager, so that the step below has one to run.
        _ = game;
        host.Step();
        Assert.True(game.ready);
    }

    [Theory]
    [InlineData(true, "interactive")]
    [InlineData(false, "silent")]
    public void Game_services_are_activated_and_signed_in_when_the_scene_starts(bool fresh, string asked)
    {
        // A state file makes the player a returning one, who is signed in silently. Without the
        // file the profile is new and the sign-in is interactive.
        if (!fresh) new PlayerState { guid = Guid.NewGuid(), deviceUuid = Guid.NewGuid() }.Write(DataFile(GameManagerImpl.PlayerDataName));
        var services = new FakeGameServices { signInSucceeds = true };
        // The services must be in place before the step, because activation and sign-in happen
        // during it. That is why ready is still false on the next line.
        game.gameServices = services;
        Assert.False(game.ready);
        host.Step();
        Assert.Equal(true, services.activatedWithCode);
        Assert.Equal(new[] { asked }, services.signIns);
        Assert.True(game.ready);
        // If nothing was sent, lastAuth is null and the comparison fails with a plain mismatch
        // instead of a null reference exception.
        Assert.Equal("CODE-1", server.lastAuth?["authCode"]);
    }

    [Theory]
    // signed in already, new profile, sign-in works -> what the platform was asked, code sent
    [InlineData(false, true, true, "interactive", true)]
    [InlineData(false, false, true, "silent", true)]
    [InlineData(false, false, false, "silent", false)]
    [InlineData(true, true, true, "refresh", true)]
    [InlineData(true, false, true, "code", true)]
    public void Sign_in_passes_the_authorization_code_to_the_server(bool signedIn, bool newProfile, bool works, string asked, bool sent)
    {
        var services = new FakeGameServices { isActive = true, isAuthenticated = signedIn, signInSucceeds = works };
        game.gameServices = services;
        game.newProfile = newProfile;
        // Cleared by hand so that the check below proves that Authenticate sets it, with no host
        // step in between.
        game.ready = false;
        // Silent is the opposite of newProfile. When signed out, a new profile gives "interactive"
        // and a known one "silent"; when signed in already, the same two cases give "refresh" and
        // "code".
        game.Authenticate(silent: !newProfile);

        Assert.Equal(new[] { asked }, services.signIns);
        // This holds for the failing sign-in row too: a refused sign-in must not keep the game
        // from becoming ready.
        Assert.True(game.ready);
        if (sent) Assert.Equal(new Dictionary<string, object> { ["provider"] = "google", ["authCode"] = "CODE-1" }, server.lastAuth);
        else Assert.Null(server.lastAuth);
    }

    [Fact]
    public void Empty_authorization_code_is_not_sent()
    {
        // One check after both calls is enough, since either call would leave a value in lastAuth.
        game.RemoteAuthenticate("");
        game.RemoteAuthenticate(null);
        Assert.Null(server.lastAuth);
    }

    [Fact]
    public void Achievements_are_reported_only_to_a_signed_in_platform()
    {
        var services = new FakeGameServices { isActive = true, isAuthenticated = false };
        game.gameServices = services;
        game.ReportProgress(100, "ach.x");
        services.isAuthenticated = true;
        game.ReportProgress(0, "ach.x");
        game.ReportProgress(100, "");
        game.ReportProgress(100, "ach.y");
        // Three of the four calls are dropped: the first because the platform is not signed in,
        // the second for zero progress, the third for an empty identifier. The first is not kept
        // for later either, as "ach.x" does not turn up after sign-in.
        Assert.Equal(new[] { "ach.y 100" }, services.reported);
    }

    /// <summary>
    /// The friend code is the single segment after /i/, without the query. In the switchback link
    /// "open" takes the place of the host, so its path is /i/ABC as well. An empty code, another
    /// first segment or an extra segment gives no friend.
    /// </summary>
    [Theory]
    [InlineData("switchback://open/i/ABC", "ABC")]
    [InlineData("https://example.org/i/ABC", "ABC")]
    [InlineData("https://example.org/i/ABC?from=mail", "ABC")]
    [InlineData("https://example.org/i/", null)]
    [InlineData("https://example.org/x/ABC", null)]
    [InlineData("https://example.org/i/ABC/more", null)]
    [InlineData("https://example.org/", null)]
    public void Invite_links_highlight_a_friend(string url, string? friend)
    {
        // A well-formed link is returned unchanged even when it names no friend; null is kept for
        // text that is not a link.
        Assert.Equal(url, game.HandleUrl(url));
        Assert.Equal(friend is not null, game.HasHighlightedFriend);
        // Reading the friend also clears it, so the check above has to come first and the one
        // below must find nothing.
        Assert.Equal(friend, game.HighlightedFriend());
        Assert.False(game.HasHighlightedFriend, "taken once");
    }

    /// <summary>
    /// The last row has the path of an invite but no scheme or host, and must still be refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a link")]
    [InlineData("/i/ABC")]
    public void Text_that_is_not_a_link_gives_null(string? url)
    {
        Assert.Null(game.HandleUrl(url));
        Assert.False(game.HasHighlightedFriend);
    }

    [Fact]
    public void Reset_keeps_only_the_profile_nickname_and_player_id()
    {
        var g = game;
        var profile = g.playerData.guid;
        g.playerData.nick = "Ace";
        g.playerData.playerId = 9;
        g.playerData.coins = 500;
        g.playerData.gems = 5;
        g.playerData.invite = "INV";
        g.playerData.country = "SE";
        g.playerData.unlockedVehicles.Add("bike");
        g.playerData.bestScores["forest01"] = new PlayerState.Score(1, true, 800, 40, true, true, true);
        var device = Guid.NewGuid();

        // The device identifier comes from the caller and replaces the stored one, while the
        // profile's guid stays.
        g.ResetProgress(device);

        // Fetched again after the reset, so the checks hold whether the reset changes the state
        // object or puts in a new one.
        var s = g.playerData;
        Assert.Equal((profile, "Ace", 9L, device), (s.guid, s.nick, s.playerId, s.deviceUuid));
        Assert.Equal((0, 0, (string?)null, "XX"), (s.coins, s.gems, s.invite, s.country));
        Assert.Equal(new[] { "rusty" }, s.unlockedVehicles);
        // The key is there because a score entry is what marks a level as unlocked, and the first
        // level stays open. The entry is a blank one: the completed run of 800 set above is gone.
        Assert.Equal(new[] { "forest01" }, s.bestScores.Keys);
        Assert.False(s.bestScores["forest01"].Completed);
        Assert.Equal(0, PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.coins);
    }

    [Fact]
    public void Battery_saving_lowers_the_frame_rate_and_is_stored()
    {
        _ = game;
        Assert.Equal(60, Application.targetFrameRate);
        GameManager.SaveBattery = true;
        // The manager's own values and the engine's global settings are both checked, so a change
        // that reaches just one of them fails. Shadow quality 0 goes with Disable, and 1 with
        // HardOnly below.
        Assert.Equal((30, 0, 0), (Application.targetFrameRate, game.shadowQuality, game.vSyncCount));
        Assert.Equal((ShadowQuality.Disable, 0), (QualitySettings.shadows, QualitySettings.vSyncCount));
        Assert.True(PreferencesHelper.GetBool(PreferenceKeys.SaveBatteryEnabled));
        GameManager.SaveBattery = false;
        Assert.Equal((60, 1, 1), (Application.targetFrameRate, game.shadowQuality, game.vSyncCount));
        Assert.Equal((ShadowQuality.HardOnly, 1), (QualitySettings.shadows, QualitySettings.vSyncCount));
    }
}
