using Vosta;

namespace tulka;

/// <summary>Reads the asset manifest from its bundle and hands it to <see cref="Assets.OnLoadManifest"/>.
/// In development mode there is no manifest and the request is done at once.</summary>
public class ManifestRequest : AssetRequest
{
    private string _assetName = "";
    private BundleRequest? _request;

    /// <summary>The manifest's bundle request while this request holds it.</summary>
    internal BundleRequest? Bundle => _request;

    /// <inheritdoc/>
    public override bool isDone => !string.IsNullOrEmpty(error) || loadState == LoadState.Loaded;

    /// <inheritdoc/>
    public override float progress
    {
        get
        {
            if (loadState == LoadState.Loaded) return 1;
            if (loadState == LoadState.LoadAssetBundle) return _request?.progress ?? 0;
            return string.IsNullOrEmpty(error) ? 1 : 0;
        }
    }

    /// <inheritdoc/>
    public override void Load()
    {
        _assetName = FileName(url);
        if (!Assets.runtimeMode)
        {
            loadState = LoadState.Loaded;
            return;
        }
        string bundleName = _assetName.Replace(".asset", Assets.Extension).ToLowerInvariant();
        _request = Assets.LoadBundleAsync(bundleName);
        if (_request != null)
            _request.completed = OnBundleLoaded;
        else
            error = "assetBundle == null";
        loadState = LoadState.LoadAssetBundle;
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        if (_request != null)
        {
            _request.Release();
            _request = null;
        }
        unloaded = true;
    }

    private void OnBundleLoaded(AssetRequest request)
    {
        request.completed = null;
        var bundleRequest = (BundleRequest)request;
        var opened = bundleRequest.assetBundle;
        if (opened == null)
        {
            error = "assetBundle == null";
        }
        else
        {
            var manifest = opened.LoadAsset(_assetName, typeof(Manifest)) as Manifest;
            if (manifest == null)
            {
                error = "manifest == null";
            }
            else
            {
                Assets.OnLoadManifest(manifest);
                // The maps hold what is needed; the bundle and the manifest object are not kept.
                bundleRequest.CloseBundle();
            }
        }
        loadState = LoadState.Loaded;
    }
}
