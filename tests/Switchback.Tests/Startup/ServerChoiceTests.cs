/*
 * Checks how command-line options and the stored address decide which server a run gets.
 * GameOptions.Parse turns the arguments into options, and GameProgram.ServerFor picks from them a
 * named server, an embedded one or none. The preference is global state, so the cases that must
 * not see it come before it is set.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Startup;

public class ServerChoiceTests
{
    [Fact]
    public void The_run_uses_the_named_server_the_preference_or_else_the_embedded_one_and_none_offline()
    {
        using var host = HeadlessHost.CreateTemporary();
        GameOptions Opts(params string[] args) => GameOptions.Parse(args, out _)!;

        Assert.Null(GameProgram.ServerFor(Opts("--offline")));
        var named = GameProgram.ServerFor(Opts("--server", "http://10.0.0.5:7000"));
        // The given address serves as the results endpoint unchanged, and with /api/simple
        // appended as the master endpoint.
        Assert.Equal(("http://10.0.0.5:7000/api/simple", "http://10.0.0.5:7000"), (named!.masterEndpoint, named.resultsEndpoint));

        PlayerPrefs.SetString(PreferenceKeys.ServerAddress, "http://10.0.0.6:7001");
        var fromSetting = GameProgram.ServerFor(Opts());
        Assert.IsType<NamedServer>(fromSetting);
        Assert.Equal("http://10.0.0.6:7001", fromSetting!.resultsEndpoint);

        // An unusable address in the preferences is reported and the embedded server is used.
        PlayerPrefs.SetString(PreferenceKeys.ServerAddress, "not an address");
        var embedded = Assert.IsType<EmbeddedGameServer>(GameProgram.ServerFor(Opts()));
        Assert.True(host.log.Contains(PreferenceKeys.ServerAddress, LogLevel.Warning));
        // The embedded server starts in the background. Its endpoint is read after finished turns
        // true, with 20 s allowed for that.
        Assert.True(SpinWait.SpinUntil(() => embedded.finished, 20_000));
        Assert.StartsWith("http://127.0.0.1:", embedded.masterEndpoint);
        embedded.Stop();
        Assert.False(embedded.isRunning);
    }

    [Fact]
    public void Offline_and_a_named_server_cannot_be_combined()
    {
        // Contradictory options give null instead of a partial result, and the error names the
        // option concerned.
        Assert.Null(GameOptions.Parse(new[] { "--offline", "--server", "http://h:1" }, out var error));
        Assert.Contains("--offline", error);
        Assert.True(GameOptions.Parse(new[] { "--offline", "--quit-at-first-scene" }, out _) is { offline: true, quitAtFirstScene: true });
    }
}
