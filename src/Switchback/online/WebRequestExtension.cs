using Switchback.Engine;

namespace Switchback;

/// <summary>How a finished request is judged: only status 200 with a body counts as a reply.</summary>
public static class WebRequestExtension
{
    public static bool isValid(this WebRequest request) =>
        request is not null && request.isDone && request.result == WebRequest.Result.Success
        && request.responseCode == 200 && request.data.Length > 0;

    /// <summary>The reply as a JSON object; null for no reply, a body that is not JSON, or JSON that is not an object.</summary>
    public static Dictionary<string, object?>? response(this WebRequest request) =>
        request.isValid() ? MiniJson.DeserializeObject(request.data) : null;
}
