namespace Vosta.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. Every call comes on the main thread, in phase 2 of a frame,
/// in arrival order: <see cref="ReceiveContentLength"/> first when the length is known, <see cref="ReceiveData"/>
/// once per chunk, and <see cref="CompleteContent"/> exactly once after the last chunk when the request ends
/// without an error. A failed connection, an abort or a dispose ends the calls without <see cref="CompleteContent"/>.
/// Subclass it for a custom receiver; the stock ones are <see cref="DownloadHandlerBuffer"/>,
/// <see cref="DownloadHandlerFile"/>, <see cref="DownloadHandlerTexture"/>, <see cref="DownloadHandlerAudioClip"/>
/// and <see cref="DownloadHandlerAssetBundle"/>.
/// </summary>
public class DownloadHandler : IDisposable
{
    /// <summary>True once <see cref="Dispose"/> has run; a disposed receiver gets no more calls.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The body bytes this receiver kept (<see cref="GetData"/>), or null.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as text (<see cref="GetText"/>), or null.</summary>
    public string? text => GetText();

    /// <summary>Called per body chunk: the first <paramref name="dataLength"/> bytes of <paramref name="data"/> are
    /// valid, and the array may be reused after the call. Return false to abort the request. The base keeps nothing.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Called once after the last chunk of a successful request.</summary>
    protected virtual void CompleteContent() { }

    /// <summary>Called before the first chunk when the response states its length.</summary>
    protected virtual void ReceiveContentLength(ulong contentLength) { }

    /// <summary>The kept body bytes; the base keeps none and returns null.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The kept body as UTF-8 text (a leading byte-order mark dropped); null when <see cref="GetData"/> is null.</summary>
    protected virtual string? GetText()
    {
        var bytes = GetData();
        return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
    }

    /// <summary>Releases what the receiver holds (for example an open file). Safe to call more than once, also from inside <see cref="ReceiveData"/>.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        try { DisposeCore(); }
        finally { GC.SuppressFinalize(this); }
    }

    /// <summary>Releases the receiver's own resources; called once by <see cref="Dispose"/>.</summary>
    protected virtual void DisposeCore() { }

    /// <summary>Called once by the request when its transfer ends, before <see cref="WebRequest.IsDone"/> turns true
    /// (after <see cref="CompleteContent"/> on success). Stock receivers finish their work here.</summary>
    private protected virtual void OnTransferEnded(bool success) { }

    /// <summary>Set by a stock receiver whose own work failed (a body that does not decode, a file that cannot be
    /// written); the request then reports it as its <see cref="WebRequest.Error"/> instead of succeeding.</summary>
    private protected string? Failure { get; set; }

    internal string? ReportedFailure => Failure;

    internal bool DeliverData(byte[] data, int length) => ReceiveData(data, length);
    internal void DeliverComplete() => CompleteContent();
    internal void DeliverContentLength(ulong length) => ReceiveContentLength(length);
    internal void DeliverEnded(bool success) => OnTransferEnded(success);
}
