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
        // a hint only: the capacity never exceeds what the stream could hold, and grows as data really arrives
        if (_body != null && _body.Length == 0 && contentLength <= 64 * 1024 * 1024) _body.Capacity = (int)contentLength;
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
