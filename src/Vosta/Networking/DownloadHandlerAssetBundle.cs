namespace Vosta.Networking;

/// <summary>Keeps the body and opens it as an asset bundle (<see cref="AssetBundle.LoadFromMemory"/>) when the request succeeds.</summary>
public class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    readonly uint _crc;
    AssetBundle? _bundle;

    /// <summary>Prepares a receiver; a non-zero <paramref name="crc"/> is checked against the whole bundle.</summary>
    public DownloadHandlerAssetBundle(uint crc = 0) { _crc = crc; }

    /// <summary>The opened bundle; null until a successful request completes, or when the body is not a valid bundle.</summary>
    public AssetBundle? assetBundle => _bundle;

    /// <inheritdoc/>
    protected override void CompleteContent()
    {
        var bytes = GetData();
        if (bytes == null) return;
        _bundle = AssetBundle.LoadFromMemory(bytes, _crc);
        if (_bundle == null) Failure = "Cannot open the asset bundle (the log says why)";
    }
}
