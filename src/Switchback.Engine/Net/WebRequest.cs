/*
 * Performs an HTTP or HTTPS exchange on a background task and exposes the outcome through
 * properties the game can poll. A factory method sets verb, address and body, headers are added
 * next, and SendWebRequest starts RunAsync once. RunAsync builds the message, picks a client,
 * reads the whole response into memory and turns the expected failures into a result and an error
 * text instead of throwing. The done flag is set last, so the response properties should be read
 * only after isDone is true.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Switchback.Engine;

/// <summary>
/// One HTTP transfer. It runs in the background once sent; the game polls <see cref="isDone"/> (or yields
/// the operation) on the main thread. Requests have no time-out of their own.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    /// <summary>
    /// Shared by requests without a certificate handler so that connections can be reused. The
    /// infinite timeout replaces HttpClient's default of 100 seconds, leaving cancellation as the
    /// way to stop a slow transfer.
    /// </summary>
    static readonly HttpClient sharedClient = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly List<KeyValuePair<string, string>> headers = new();
    /// <summary>
    /// Header names are case-insensitive in HTTP, so lookups ignore case.
    /// </summary>
    readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    CancellationTokenSource? cancel;
    WebRequestAsyncOperation? operation;
    /// <summary>
    /// Written by the background task and read by the polling thread. Being volatile and written
    /// after the other fields, a true value guarantees that the reader also sees result, error and
    /// data.
    /// </summary>
    volatile bool done;

    public string method { get; }
    public string url { get; }
    public byte[]? uploadData { get; set; }
    public string? contentType { get; set; }
    /// <summary>
    /// Read on the background task, as are uploadData and contentType, so set them before sending.
    /// </summary>
    public CertificateHandler? certificateHandler { get; set; }

    public long responseCode { get; private set; }
    public Result result { get; private set; } = Result.InProgress;
    public string? error { get; private set; }
    public byte[] data { get; private set; } = Array.Empty<byte>();
    /// <summary>
    /// Decodes as UTF-8 on each access, whatever charset the response declares; keep the string if
    /// it is needed repeatedly.
    /// </summary>
    public string text => Encoding.UTF8.GetString(data);
    public bool isDone => done;

    WebRequest(string method, string url) { this.method = method; this.url = url; }

    public static WebRequest Get(string url) => new("GET", url);
    public static WebRequest Delete(string url) => new("DELETE", url);
    public static WebRequest Post(string url, byte[]? body, string contentType) => new("POST", url) { uploadData = body, contentType = contentType };
    public static WebRequest Post(string url, string body, string contentType = "application/json") => Post(url, Encoding.UTF8.GetBytes(body), contentType);
    public static WebRequest Patch(string url, byte[]? body, string contentType) => new("PATCH", url) { uploadData = body, contentType = contentType };
    public static WebRequest Patch(string url, string body, string contentType = "application/json") => Patch(url, Encoding.UTF8.GetBytes(body), contentType);

    public void SetRequestHeader(string name, string value)
    {
        if (operation is not null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer; yield the operation or poll <see cref="isDone"/>.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        // A request is sent once; later calls return the same operation.
        if (operation is not null) return operation;
        operation = new WebRequestAsyncOperation(this);
        cancel = new CancellationTokenSource();
        _ = Task.Run(() => RunAsync(cancel.Token));
        return operation;
    }

    async Task RunAsync(CancellationToken token)
    {
        HttpClient? own = null;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new HttpRequestException($"'{url}' is not an http or https address");
            using var msg = new HttpRequestMessage(new HttpMethod(method), uri);
            if (uploadData is not null)
            {
                msg.Content = new ByteArrayContent(uploadData);
                // A malformed content type throws FormatException, which the catch below reports
                // as a connection error.
                if (!string.IsNullOrEmpty(contentType)) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            // .NET keeps content headers such as Content-Language apart from request headers. The
            // first call returns false for those, and they then go on the body, or are dropped
            // when there is none.
            foreach (var (k, v) in headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            var client = sharedClient;
            // The validation callback belongs to the connection handler, not to a single message,
            // so a request with its own check needs its own client, disposed in the finally block.
            if (certificateHandler is { } ch)
            {
                own = new HttpClient(new SocketsHttpHandler
                {
                    SslOptions = { RemoteCertificateValidationCallback = (_, cert, chain, errors) =>
                        cert is not null && ch.ValidateCertificate(cert as System.Security.Cryptography.X509Certificates.X509Certificate2
                                                                    ?? new System.Security.Cryptography.X509Certificates.X509Certificate2(cert), chain, errors) },
                }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
                client = own;
            }
            using var response = await client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            // Response headers also come in two collections, merged here; repeated values are
            // joined with commas.
            foreach (var h in response.Headers) responseHeaders[h.Key] = string.Join(",", h.Value);
            foreach (var h in response.Content.Headers) responseHeaders[h.Key] = string.Join(",", h.Value);
            data = body;
            responseCode = (long)response.StatusCode;
            // An error status still keeps its body and headers: a 404 gives ProtocolError,
            // responseCode 404 and the server's page in data.
            if (response.IsSuccessStatusCode) result = Result.Success;
            else { result = Result.ProtocolError; error = $"HTTP/{(int)response.StatusCode} {response.ReasonPhrase}"; }
        }
        catch (OperationCanceledException)
        {
            result = Result.ConnectionError;
            error = "Request aborted";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Security.Authentication.AuthenticationException or FormatException or InvalidOperationException)
        {
            result = Result.ConnectionError;
            // The inner message is added because the outer one is often generic, with the socket
            // or TLS cause inside.
            error = e.InnerException is null ? e.Message : $"{e.Message} ({e.InnerException.Message})";
        }
        finally
        {
            own?.Dispose();
            done = true;
        }
    }

    /// <summary>Cancels a running transfer; it then ends as a connection error.</summary>
    public void Abort() => cancel?.Cancel();

    /// <summary>
    /// Cancels an unfinished transfer without waiting for it to end. Data already received stays
    /// readable.
    /// </summary>
    public void Dispose()
    {
        if (!done) cancel?.Cancel();
        cancel?.Dispose();
    }
}
