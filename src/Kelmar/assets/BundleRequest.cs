using Vosta;
using Vosta.Networking;

namespace tulka;

/// <summary>A synchronous open of one bundle file (loose, or packed inside the virtual disk).
/// Holds one reference of each bundle it depends on in <see cref="dependencies"/>.</summary>
public class BundleRequest : AssetRequest
{
    /// <summary>Dependency requests referenced by this bundle.</summary>
    public readonly List<BundleRequest> dependencies = new();

    /// <summary><see cref="AssetRequest.asset"/> seen as an asset bundle.</summary>
    public AssetBundle? assetBundle
    {
        get => asset as AssetBundle;
        set => asset = value;
    }

    /// <inheritdoc/>
    public override void Load()
    {
        asset = BundleOpener.Open(url);
        if (assetBundle == null)
            error = url + " LoadFromFile failed.";
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        CloseBundle();
        unloaded = true;
    }

    /// <summary>Closes the open bundle together with every object loaded from it.</summary>
    internal void CloseBundle()
    {
        if (assetBundle != null)
            assetBundle.Unload(true);
        asset = null;
        // A closed bundle must be opened again when the manager hands this request out again.
        unloaded = true;
    }
}

/// <summary>An asynchronous open of one bundle file.</summary>
public class BundleAsyncRequest : BundleRequest
{
    private AssetBundleCreateRequest? _request;

    /// <inheritdoc/>
    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState == LoadState.Loaded) return true;
            if (loadState == LoadState.LoadAssetBundle && _request != null && _request.IsDone)
            {
                asset = _request.assetBundle;
                if (asset == null)
                    error = string.Format("unable to load assetBundle:{0}", url);
                loadState = LoadState.Loaded;
            }
            return _request == null || _request.IsDone;
        }
    }

    /// <inheritdoc/>
    public override float progress => _request?.Progress ?? 0;

    /// <summary>Waits for the open under way and takes its bundle now.</summary>
    internal override void FinishNow()
    {
        if (loadState != LoadState.LoadAssetBundle || _request == null) return;
        _request.WaitForCompletion();
        _ = isDone; // takes the bundle (or records the failure) and moves to Loaded
    }

    /// <inheritdoc/>
    public override void Load()
    {
        _request = BundleOpener.OpenAsync(url);
        if (_request != null)
            loadState = LoadState.LoadAssetBundle;
        else
            error = url + " LoadFromFile failed.";
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        loadState = LoadState.Unload;
        _request = null;
        base.Unload();
    }
}

/// <summary>A bundle fetched over the network (http, https, file or ftp address).</summary>
public class WebBundleRequest : BundleRequest
{
    private WebRequest? _request;

    /// <inheritdoc/>
    public override string? error
    {
        get => _request?.Error;
        set { }
    }

    /// <inheritdoc/>
    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState == LoadState.Loaded) return true;
            if (_request == null) return true;
            if (!_request.IsDone) return false;
            asset = (_request.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;
            loadState = LoadState.Loaded;
            return true;
        }
    }

    /// <inheritdoc/>
    public override float progress => _request?.DownloadProgress ?? 0;

    /// <inheritdoc/>
    public override void Load()
    {
        _request = WebRequest.GetBundle(url);
        _request.Send();
        loadState = LoadState.LoadAssetBundle;
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        if (_request != null)
        {
            _request.Dispose();
            _request = null;
        }
        loadState = LoadState.Unload;
        base.Unload();
    }
}
