using System.Text.Json.Nodes;

namespace Switchback.Server.Api;

/// <summary>Turns refusals into 4xx replies and unexpected failures into a bare 500, never leaking details or request data into the log.</summary>
public sealed class ErrorReplies
{
    private readonly RequestDelegate _next;
    private readonly ILogger<ErrorReplies> _logger;

    public ErrorReplies(RequestDelegate next, ILogger<ErrorReplies> logger)
    {
        _next = next;
        _logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await _next(context);
        }
        catch (ClientErrorException e)
        {
            if (context.Response.HasStarted) throw;
            _logger.LogDebug("refused {Method} {Path}: {Status} {Reason}", context.Request.Method, context.Request.Path, e.Status, e.Message);
            await WriteAsync(context, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own limits (for example the body size) end up here.
            if (context.Response.HasStarted) throw;
            await WriteAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "bad request");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            _logger.LogError(e, "failed {Method} {Path}", context.Request.Method, context.Request.Path);
            if (context.Response.HasStarted) throw;
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "server error");
        }
    }

    private static async Task WriteAsync(HttpContext context, int status, string reason)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(new JsonObject { ["error"] = reason }.ToJsonString());
    }
}
