/*
 * Gives client tests a local server whose replies they choose and whose traffic they can inspect.
 * The constructor finds a port, starts the listener and leaves a background loop answering
 * requests one at a time until Dispose closes it. That loop runs beside the test, so it raises the
 * counter atomically and adds headers under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Switchback.Tests.Online;

/// <summary>A loopback HTTP listener that answers every request with one status and body.</summary>
public sealed class StubHttp : IDisposable
{
    readonly HttpListener listener = new();
    public readonly string url;
    public int requests;
    public readonly List<string?> profileHeaders = new();

    public StubHttp(int status, string body) : this(status, Encoding.UTF8.GetBytes(body)) { }

    public StubHttp(int status, byte[] body)
    {
        // Port 0 makes the system pick a free port. The listener's prefix needs a definite number,
        // so the port is read here and released before the listener takes it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(url);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                // Closing the listener makes the pending wait throw, and that ends the loop.
                try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
                Interlocked.Increment(ref requests);
                // A request without the header adds null, so the list keeps one entry per request.
                lock (profileHeaders) profileHeaders.Add(c.Request.Headers["ZV-Profile-UUID"]);
                c.Response.StatusCode = status;
                if (body.Length > 0) await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        });
    }

    public void Dispose()
    {
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
