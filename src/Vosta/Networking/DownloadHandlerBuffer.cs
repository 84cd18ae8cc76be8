namespace Vosta.Networking;

/// <summary>Keeps the whole body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    MemoryStream? _body = new();
    byte[]? _bytes;

    /// <inheritdoc/>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _body?.Write(data, 0, dataLength);
        _bytes = null;
        return true;
    }

    /// <inheritdoc/>
    protected override void ReceiveContentLength(ulong contentLength)
    {
        // a hint only, capped: a server's stated length is not trusted for a large allocation; the buffer grows as data really arrives
        if (_body != null && _body.Length == 0) _body.Capacity = (int)Math.Min(contentLength, 4 * 1024 * 1024);
    }

    /// <summary>The body received so far (a copy kept until more arrives); null once disposed.</summary>
    protected override byte[]? GetData() => _body == null ? null : _bytes ??= _body.ToArray();

    /// <inheritdoc/>
    protected override void DisposeCore()
    {
        _body = null;
        _bytes = null;
    }
}
