/*
 * Runs WebRequest against a real HTTP listener on the loopback address, opened by the constructor
 * and closed by Dispose. The Serve loop answers in the background by echoing what it received, so
 * r.text shows what was sent. Meanwhile the test thread steps a headless host until the transfer
 * is done. xUnit creates a new instance for each test case, so each has its own listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class WebRequestTests : IDisposable
{
    readonly HttpListener listener = new();
    readonly string baseUrl;
    readonly CancellationTokenSource stop = new();

    public WebRequestTests()
    {
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        // Not awaited: the loop runs beside the test and ends when Dispose closes the listener.
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// HttpListener needs an explicit port in its prefix. Binding to port 0 makes the system choose
    /// one, which is read back before the probe socket is stopped so that the listener can take it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            // Closing the listener makes the pending call throw, and that is how the loop normally
            // ends.
            try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
            using var body = new StreamReader(c.Request.InputStream);
            string text = await body.ReadToEndAsync();
            // A missing header, content type or body becomes an empty string but keeps its space,
            // so a GET with only the test header gives "GET /hello v1" and two trailing spaces.
            string reply = $"{c.Request.HttpMethod} {c.Request.Url!.AbsolutePath} {c.Request.Headers["ZV-Test"]} {c.Request.ContentType} {text}";
            // The echo is sent with the 404 too, so the failing case also checks that an error
            // reply's body can be read.
            c.Response.StatusCode = c.Request.Url.AbsolutePath == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(reply);
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
    }

    // Transfers take real time while headless frames take none: pace the frames by the wall clock.
    static bool RunUntilReal(HeadlessHost host, Func<bool> done)
    {
        // The limit turns a hung transfer into a failed assertion. The condition is asked once
        // more after the loop, so finishing during the last step still counts.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(2); }
        return done();
    }

    public void Dispose()
    {
        // Cancelled first, so the loop condition is already false when Close interrupts the wait.
        stop.Cancel();
        listener.Close();
    }

    /// <summary>
    /// Waits for the end of the transfer, not for success: failed requests must reach isDone too,
    /// and the callers check the outcome.
    /// </summary>
    static WebRequest Send(HeadlessHost host, WebRequest r)
    {
        var op = r.SendWebRequest();
        Assert.True(RunUntilReal(host, () => op.isDone), "the transfer never finished");
        return r;
    }

    public static TheoryData<string, string, string?, WebRequest.Result, long, string> Cases => new()
    {
        { "GET", "hello", null, WebRequest.Result.Success, 200, "GET /hello v1  " },
        { "POST", "ride", "{\"a\":1}", WebRequest.Result.Success, 200, "POST /ride v1 application/json {\"a\":1}" },
        { "PATCH", "state", "{}", WebRequest.Result.Success, 200, "PATCH /state v1 application/json {}" },
        { "DELETE", "x", null, WebRequest.Result.Success, 200, "DELETE /x v1  " },
        { "GET", "missing", null, WebRequest.Result.ProtocolError, 404, "GET /missing v1  " },
    };

    /// <summary>
    /// The test sets no content type itself, so the application/json in the expected echo has to
    /// come from Post and Patch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Requests_carry_method_headers_and_body_and_report_the_outcome(string method, string path, string? body, WebRequest.Result result, long code, string echo)
    {
        using var host = HeadlessHost.CreateTemporary();
        string url = baseUrl + path;
        var r = method switch
        {
            "POST" => WebRequest.Post(url, body!),
            "PATCH" => WebRequest.Patch(url, body!),
            "DELETE" => WebRequest.Delete(url),
            _ => WebRequest.Get(url),
        };
        r.SetRequestHeader("ZV-Test", "v1");
        Send(host, r);
        Assert.Equal(result, r.result);
        Assert.Equal(code, r.responseCode);
        Assert.Equal(echo, r.text);
    }

    /// <summary>
    /// A port without a listener, a scheme other than HTTP and a string that is no URL. No HTTP
    /// reply exists in these cases, so the code stays 0 and the failure must show in result and
    /// error, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/nothing-listens-here")]
    [InlineData("ftp://example.invalid/file")]
    [InlineData("not a url")]
    public void Unreachable_or_invalid_addresses_end_as_connection_errors(string url)
    {
        using var host = HeadlessHost.CreateTemporary();
        var r = Send(host, WebRequest.Get(url));
        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Equal(0, r.responseCode);
    }

    sealed class RejectAll : CertificateHandler
    {
        public override bool ValidateCertificate(System.Security.Cryptography.X509Certificates.X509Certificate2 c,
            System.Security.Cryptography.X509Certificates.X509Chain? chain, System.Net.Security.SslPolicyErrors e) => false;
    }

    [Fact]
    public void Coroutines_can_wait_for_a_transfer()
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = new GameObject("net").AddComponent<NetRunner>();
        // Setting this after AddComponent is early enough, because Start reads it only once the
        // host steps.
        runner.url = baseUrl + "co";
        Assert.True(RunUntilReal(host, () => runner.reply is not null));
        // Without the test header, three spaces follow the path, one each before the empty header,
        // content type and body.
        Assert.Equal("GET /co   ", runner.reply);
    }

    sealed class NetRunner : Behaviour
    {
        public string url = "";
        public string? reply;
        protected internal override void Start() => StartCoroutine(Fetch());
        System.Collections.IEnumerator Fetch()
        {
            // The request is disposed when the iterator ends, so its text is taken before that; a
            // non-null reply also tells the test that the transfer is over.
            using var r = WebRequest.Get(url);
            yield return r.SendWebRequest();
            reply = r.text;
        }
    }
}
