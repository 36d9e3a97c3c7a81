namespace Vireline.Engine.Net;

/// <summary>A sent web request; done (on the main thread) when the request has its result.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation belongs to.</summary>
    public WebRequest webRequest { get; }

    internal void Done() => Finish();
}
