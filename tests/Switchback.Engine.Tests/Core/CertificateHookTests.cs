/*
 * Sends a real HTTPS request over loopback and checks that the handler attached to it decides
 * whether the server's certificate is accepted. SelfSigned makes the certificate, ServeOnce
 * answers a single connection with it, and Pin accepts only the thumbprint it was given. The
 * server runs as an async task while the test thread steps the host until the request is done or a
 * deadline passes.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

/// <summary>A one-request TLS server with a self-signed certificate, to exercise the validation hook.</summary>
public class CertificateHookTests
{
    sealed class Pin : CertificateHandler
    {
        readonly string? thumbprint;
        public int calls;
        public Pin(string? thumbprint) { this.thumbprint = thumbprint; }
        public override bool ValidateCertificate(X509Certificate2 c, X509Chain? chain, SslPolicyErrors e)
        {
            // Interlocked keeps the count right even if validation runs on another thread. The
            // policy errors are ignored and the thumbprint alone decides, since a self-signed
            // certificate would not pass the usual chain check.
            Interlocked.Increment(ref calls);
            return c.Thumbprint == thumbprint;
        }
    }

    static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its private key, which the
        // server needs, and that outlives the key and cert disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    static async Task ServeOnce(TcpListener l, X509Certificate2 cert)
    {
        using var client = await l.AcceptTcpClientAsync();
        using var ssl = new SslStream(client.GetStream());
        // A client that refuses the certificate breaks the handshake. That is the expected outcome
        // of one case, so these exceptions end the task quietly; otherwise the Wait at the end of
        // the test would rethrow them.
        try
        {
            await ssl.AuthenticateAsServerAsync(cert);
            var buf = new byte[4096];
            // Waits for the start of a request without parsing it. A client that closes early
            // gives zero bytes here, not an exception.
            await ssl.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false);
            await ssl.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
    }

    [Theory]
    [InlineData(true, WebRequest.Result.Success)]
    [InlineData(false, WebRequest.Result.ConnectionError)]
    public void The_hook_decides_whether_the_server_certificate_is_accepted(bool pinMatches, WebRequest.Result expected)
    {
        using var cert = SelfSigned();
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // URL.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var server = ServeOnce(l, cert);
        using var host = HeadlessHost.CreateTemporary();
        var pin = new Pin(pinMatches ? cert.Thumbprint : "00");
        var r = WebRequest.Get($"https://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
        r.certificateHandler = pin;
        r.SendWebRequest();
        var until = DateTime.UtcNow.AddSeconds(20);
        // The short sleep gives the network time between frames, and the deadline turns a stuck
        // request into a failed assertion.
        while (!r.isDone && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(2); }
        l.Stop();
        Assert.True(r.isDone);
        Assert.Equal(expected, r.result);
        // Shows that the handler was really asked, so a connection that failed for some other
        // reason does not pass as a refusal.
        Assert.True(pin.calls >= 1);
        if (pinMatches) Assert.Equal("ok", r.text);
#pragma warning disable xUnit1031 // the host runs on this thread; the server task only needs to be drained
        server.Wait(5000);
#pragma warning restore xUnit1031
    }
}
