namespace Switchback.Engine;

/// <summary>The waitable side of a sent <see cref="WebRequest"/>. Done when the transfer has ended.</summary>
public sealed class WebRequestAsyncOperation : CustomYieldInstruction
{
    public WebRequest webRequest { get; }
    internal WebRequestAsyncOperation(WebRequest request) { webRequest = request; }
    public bool isDone => webRequest.isDone;
    public override bool keepWaiting => !webRequest.isDone;
}
