using System.Net;
using System.Text.Json.Nodes;

namespace Switchback.Server.Tests;

/// <summary>A reply: its status and, when it is a JSON object, the object.</summary>
public sealed record Reply(HttpStatusCode Status, JsonObject? Json, byte[] Body)
{
    public JsonObject Ok()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected 200, got {(int)Status}: {System.Text.Encoding.UTF8.GetString(Body)}");
        return Json ?? throw new Xunit.Sdk.XunitException("reply is not a JSON object");
    }
}
