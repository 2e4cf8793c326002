namespace Switchback.Server.Api;

/// <summary>Reads a whole request body, refusing with 413 once it passes the limit.</summary>
public static class BodyReader
{
    /// <summary>Kestrel's own cap; bodies up to it are read to the end before a 413, so the client sees the reply instead of a reset connection.</summary>
    public const int DrainLimit = 8 * 1024 * 1024;

    public static async Task<byte[]> ReadAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes)
        {
            await DrainAsync(request);
            throw ClientErrorException.TooLarge(maxBytes);
        }
        using var buffer = new MemoryStream(request.ContentLength is > 0 and <= int.MaxValue ? (int)request.ContentLength : 1024);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            if (read == 0) break;
            if (buffer.Length + read > maxBytes)
            {
                await DrainAsync(request);
                throw ClientErrorException.TooLarge(maxBytes);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static async Task DrainAsync(HttpRequest request)
    {
        if (request.ContentLength > DrainLimit) return;
        var chunk = new byte[16 * 1024];
        try
        {
            while (await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted) > 0) { }
        }
        catch (BadHttpRequestException)
        {
            // Past Kestrel's cap: the connection is closed after the reply.
        }
        catch (IOException)
        {
        }
    }
}
