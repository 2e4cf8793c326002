/*
 * Pins down the layer between raw HTTP replies and the game: how dictionary values convert, which
 * urls count as endpoints, what device info overwrites and when a reply counts as usable. The
 * conversion tests work on plain dictionaries, while the last test sends a WebRequest to a
 * StubHttp and steps frames until it is done.
 */
using Switchback.Engine;

namespace Switchback.Tests.Online;

public class RequestLayerTests : OnlineFixture
{
    /// <summary>
    /// Each row names the getter to use, the stored value and the result as text, where "error"
    /// stands for a ReplyFormatException. 3,000,000,000 fails because it is above the int maximum
    /// of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, object?, string> Conversions() => new()
    {
        { "int", 2.5, "2" },            // halves to even
        { "int", 3.5, "4" },
        { "int", -1.4, "-1" },
        { "int", true, "1" },
        { "int", "42", "42" },
        { "int", "true", "1" },
        { "int", 3_000_000_000L, "error" },
        { "int", "abc", "error" },
        { "bool", 0.0, "False" },
        { "bool", 2L, "True" },
        { "bool", "false", "False" },
        { "decimal", "1.25", "1.25" },
        { "text", 3L, "3" },
        { "text", 1.5, "1.5" },
        { "text", "x", "x" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_like_a_general_conversion(string type, object? value, string expected)
    {
        // The int default of -99 is expected by no row, so a getter that hid a failed conversion
        // behind its default would be noticed.
        var d = new Dictionary<string, object?> { ["k"] = value };
        string Read() => type switch
        {
            "int" => d.GetInt("k", -99).ToString(),
            "bool" => d.GetBoolean("k", false).ToString(),
            "decimal" => d.GetDecimal("k", 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => d.GetString("k", null)!,
        };
        if (expected == "error") Assert.Throws<ReplyFormatException>(() => Read());
        else Assert.Equal(expected, Read());
    }

    [Fact]
    public void Defaults_absent_keys_nulls_and_arrays()
    {
        var d = (Dictionary<string, object?>)MiniJson.Deserialize("""{"n": null, "a": ["a", null, 3], "o": {"x": 1}, "i": [1, 2.5]}""", out _)!;
        // A null under an existing key gives the default from GetInt, but GetValue returns the
        // null itself and uses its default only when the key is absent.
        Assert.Equal(7, d.GetInt("n", 7));
        Assert.Null(d.GetValue("n", "def"));
        Assert.Equal("def", d.GetValue("missing", "def"));
        // A null inside a string array turns into the text "null" and the number 3 into "3"; the
        // array keeps its length.
        Assert.Equal(new[] { "a", "null", "3" }, d.GetStringArray("a"));
        Assert.Null(d.GetStringArray("o"));
        Assert.Null(d.GetIntArray("n"));
        // 2.5 becomes 2 by the same rounding to even as for single values.
        Assert.Equal(new[] { 1, 2 }, d.GetIntArray("i"));
        Assert.Equal("fallback", d.GetString("missing", "fallback"));
    }

    [Theory]
    [InlineData("/start", true)]
    [InlineData("RESULTS/leaderboards/forest01/global", true)]
    [InlineData("http://storage.example.com/ghosts/1", false)]
    [InlineData("SAMEHOST-OTHER-PORT/ghosts/1", false)]
    public void Only_endpoint_urls_carry_the_identity_headers(string path, bool expected)
    {
        var client = Client();
        // Appending "1" to the results endpoint lengthens the port, for example 5055 to 50551. The
        // url then still starts with the endpoint's text, so a bare prefix comparison would
        // wrongly accept it.
        var url = path.StartsWith("RESULTS", StringComparison.Ordinal) ? gameServer.ResultsEndpoint + path["RESULTS".Length..]
                : path.StartsWith("SAMEHOST-OTHER-PORT", StringComparison.Ordinal) ? gameServer.ResultsEndpoint + "1" + path["SAMEHOST-OTHER-PORT".Length..]
                : path.StartsWith("/", StringComparison.Ordinal) ? gameServer.MasterEndpoint + path : path;
        Assert.Equal(expected, client.IsEndpointUrl(url));
    }

    [Fact]
    public void Device_info_replaces_what_the_caller_set()
    {
        var body = new Dictionary<string, object?> { ["version"] = "mine", ["x"] = 1 };
        ServerManager.SetDeviceInfo(body);
        Assert.Equal(Application.version, body["version"]);
        Assert.Equal(1, body["x"]);
    }

    /// <summary>
    /// The two flags differ on purpose: valid needs status 200 and a non-empty body, while parsed
    /// also needs that body to be a JSON object. "[]" and the cut-off text are therefore valid but
    /// give a null response.
    /// </summary>
    [Theory]
    [InlineData("/ok", 200, "{\"a\":1}", true, true)]
    [InlineData("/empty", 200, "", false, false)]
    [InlineData("/created", 201, "{\"a\":1}", false, false)]
    [InlineData("/nocontent", 204, "", false, false)]
    [InlineData("/array", 200, "[]", true, false)]
    [InlineData("/broken", 200, "{\"a\":", true, false)]
    [InlineData("/bad", 400, "{\"error\":\"x\"}", false, false)]
    public void A_reply_is_status_200_with_a_body_and_a_json_object(string path, int status, string body, bool valid, bool parsed)
    {
        using var listener = new StubHttp(status, body);
        var request = WebRequest.Get(listener.url + path.TrimStart('/'));
        request.SendWebRequest();
        Assert.True(Pump(() => request.isDone));
        Assert.Equal(valid, request.isValid());
        Assert.Equal(parsed, request.response() is not null);
    }
}
