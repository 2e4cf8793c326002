/*
 * Checks the order in which a setting gets its value: what the player stored comes first, then the
 * default, which the server may replace. It also covers the once-per-version messages and the
 * reading of stored uuids. Stored values go through PlayerPrefs and defaults through
 * PreferencesHelper, both static, so GameFixture has to give each test a clean start.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

public class PreferencesTests : GameFixture
{
    [Fact]
    public void Defaults_apply_until_the_player_stores_a_value()
    {
        Assert.True(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));
        Assert.False(PreferencesHelper.GetBool(PreferenceKeys.SaveBatteryEnabled));
        Assert.Equal(0, PreferencesHelper.GetInt("no such key"));

        // The server's defaults replace ours for players who never touched a setting.
        PreferencesHelper.SetDefaults(new Dictionary<string, object?> { ["GhostEnabled"] = false, ["LimitZoomEnabled"] = 1L, ["ignored"] = null });
        // The new defaults may come in other types: the 1L for LimitZoomEnabled reads as true, and
        // a null entry is skipped rather than stored.
        Assert.False(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));
        Assert.True(PreferencesHelper.GetBool(PreferenceKeys.LimitZoomEnabled));
        Assert.False(PreferencesHelper.defaults.ContainsKey("ignored"));

        PreferencesHelper.SetBool(PreferenceKeys.GhostEnabled, true);
        Assert.True(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));

        // Removes the stored value but keeps the server's default, so GhostEnabled goes back to
        // false and not to the true it began with.
        PreferencesHelper.RestoreDefaults();
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.GhostEnabled));
        Assert.False(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));
    }

    [Fact]
    public void Defaults_do_not_leak_into_the_next_game()
    {
        PreferencesHelper.SetDefault(PreferenceKeys.GhostEnabled, false);
        // Setting up a second fixture stands for the next game and must bring the built-in default
        // back.
        using var other = new GameFixture();
        Assert.True(PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled));
    }

    [Fact]
    public void Message_shown_in_an_older_version_shows_again()
    {
        Assert.False(PreferencesHelper.IsMessageShown(PreferenceKeys.RatePromptTag, false));
        // The stored text is the version that showed the message. With false as the second
        // argument it has to match the running version; with true, a showing in any version
        // counts.
        PlayerPrefs.SetString(PreferencesHelper.MessageKey(PreferenceKeys.RatePromptTag), "0.0.1-old");
        Assert.False(PreferencesHelper.IsMessageShown(PreferenceKeys.RatePromptTag, false));
        Assert.True(PreferencesHelper.IsMessageShown(PreferenceKeys.RatePromptTag, true));

        PreferencesHelper.SetMessageShown(PreferenceKeys.RatePromptTag);
        Assert.True(PreferencesHelper.IsMessageShown(PreferenceKeys.RatePromptTag, false));
        Assert.Equal("Message-RatePrompt", PreferencesHelper.MessageKey(PreferenceKeys.RatePromptTag));
    }

    [Theory]
    [InlineData(null, "00000000-0000-0000-0000-000000000000")]
    [InlineData("", "00000000-0000-0000-0000-000000000000")]
    [InlineData("not a uuid", "00000000-0000-0000-0000-000000000000")]
    [InlineData("0f0e0d0c-0b0a-0908-0706-050403020100", "0f0e0d0c-0b0a-0908-0706-050403020100")]
    public void Stored_uuid_reads_back_or_is_empty(string? stored, string expected)
    {
        // The null case leaves the key unset, so a missing entry is tested along with an empty and
        // a malformed one.
        if (stored is not null) PlayerPrefs.SetString(PreferenceKeys.RecoveryProfile, stored);
        Assert.Equal(Guid.Parse(expected), PreferencesHelper.GetGuid(PreferenceKeys.RecoveryProfile));
    }
}
