/*
 * Checks how GameOptions.Parse derives the two server endpoints from one --server address and
 * which values it refuses.
 */
namespace Switchback.Tests.Online;

public class GameOptionsServerTests
{
    [Fact]
    public void Server_option_sets_both_endpoints_and_refuses_what_is_not_an_address()
    {
        // The trailing slash is dropped before "/api/simple" is appended, so no double slash
        // appears.
        var o = GameOptions.Parse(new[] { "--server", "http://127.0.0.1:5055/" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("http://127.0.0.1:5055/api/simple", "http://127.0.0.1:5055"), (o.masterEndpoint, o.resultsEndpoint));
        Assert.Null(GameOptions.Parse(Array.Empty<string>(), out _)!.masterEndpoint);
        // In order: no scheme, a scheme other than http, a path after the host, and nothing.
        foreach (var bad in new[] { "127.0.0.1:5055", "ftp://host", "http://host/path", "" })
        {
            Assert.Null(GameOptions.Parse(new[] { "--server", bad }, out error));
            Assert.Contains("--server", error);
        }
        Assert.True(GameOptions.Parse(new[] { "--server", "http://h:1", "--help" }, out _)!.help);
        Assert.Contains("--server", GameOptions.Usage);
    }
}
