namespace Vosta.Networking;

/// <summary>The operation <see cref="WebRequest.Send"/> returns: done when the request is done, progress = download progress.</summary>
public sealed class WebRequestOperation : EngineOperation
{
    internal WebRequestOperation(WebRequest request) { webRequest = request; }

    /// <summary>The request this operation follows.</summary>
    public WebRequest webRequest { get; }

    internal void Report(float progress) => SetProgress(progress);
    internal void Finish() => Complete();
}
