using System.Text.Json.Nodes;

namespace Switchback.Server.Api;

/// <summary>The test-build update check: this server never offers a newer build.</summary>
public static class BuildCheckEndpoints
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet("/rabbithole/cloudbuild/check/android", (ServerContext server) =>
            Replies.Json(new JsonObject { ["build"] = 0, ["link"] = "" }, server.Now));
}
