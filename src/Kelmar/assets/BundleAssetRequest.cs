using Vosta;

namespace tulka;

/// <summary>A synchronous load of one asset from the bundle that the manifest names for it.
/// Holds one reference of that bundle while loaded.</summary>
public class BundleAssetRequest : AssetRequest
{
    /// <summary>The bundle that holds the asset.</summary>
    public string assetBundleName;
    /// <summary>That bundle's request, referenced while this request is loaded.</summary>
    public BundleRequest? bundle;

    /// <summary>Makes a request for an asset of the bundle <paramref name="bundle"/>.</summary>
    public BundleAssetRequest(string bundle)
    {
        assetBundleName = bundle;
    }

    /// <inheritdoc/>
    public override void Load()
    {
        bundle = Assets.LoadBundle(assetBundleName);
        var opened = bundle?.assetBundle;
        if (opened == null)
        {
            error = "assetBundle == null";
            return;
        }
        asset = opened.LoadAsset(url, assetType);
        if (asset == null)
            error = NotInBundle();
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        if (bundle != null)
        {
            bundle.Release();
            bundle = null;
        }
        asset = null;
        unloaded = true;
    }

    /// <summary>Error text of an asset that its bundle does not hold (or not of the wanted type).</summary>
    internal string NotInBundle() =>
        string.Format("{0} of type {1} not found in {2}", url, assetType.Name, assetBundleName);
}

/// <summary>An asynchronous load of one asset from its bundle; the poll drives the state machine.</summary>
public class BundleAssetAsyncRequest : BundleAssetRequest
{
    private AssetBundleRequest? _request;

    /// <summary>Makes a request for an asset of the bundle <paramref name="bundle"/>.</summary>
    public BundleAssetAsyncRequest(string bundle) : base(bundle) { }

    /// <inheritdoc/>
    public override bool isDone
    {
        get
        {
            if (error != null || bundle?.error != null || DependencyFailed(bundle))
                return true;
            switch (loadState)
            {
                case LoadState.Init:
                case LoadState.Unload:
                    return false;
                case LoadState.Loaded:
                    return true;
                case LoadState.LoadAssetBundle:
                    if (bundle != null && !BundleAndDependenciesDone(bundle)) return false;
                    // Polling them just now may have recorded their failure.
                    if (bundle?.error != null || DependencyFailed(bundle)) return true;
                    var opened = bundle?.assetBundle;
                    if (opened == null)
                    {
                        error = "assetBundle == null";
                        return true;
                    }
                    _request = opened.LoadAssetAsync(url, assetType);
                    loadState = LoadState.LoadAsset;
                    goto case LoadState.LoadAsset;
                case LoadState.LoadAsset:
                    if (_request == null || !_request.IsDone) return false;
                    asset = _request.asset;
                    if (asset == null) error = NotInBundle();
                    loadState = LoadState.Loaded;
                    return true;
                default:
                    throw new ArgumentOutOfRangeException(nameof(loadState), loadState, "unknown load state");
            }
        }
    }

    /// <inheritdoc/>
    public override float progress =>
        0.3f * BundleProgress(bundle) + 0.7f * (_request?.Progress ?? 0);

    /// <inheritdoc/>
    public override void Load()
    {
        bundle = Assets.LoadBundleAsync(assetBundleName);
        loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>Opens the bundle (and what it needs) now and loads the asset synchronously; the object is the
    /// one a pending asynchronous load of the bundle gives as well.</summary>
    internal override void FinishNow()
    {
        if (loadState is not (LoadState.LoadAssetBundle or LoadState.LoadAsset) || error != null) return;
        if (bundle != null) Assets.FinishOpening(bundle);
        if (bundle?.error != null || DependencyFailed(bundle)) return; // the next poll reports it
        var opened = bundle?.assetBundle;
        if (opened == null)
        {
            error = "assetBundle == null";
            return;
        }
        _request = null;
        asset = opened.LoadAsset(url, assetType);
        if (asset == null) error = NotInBundle();
        loadState = LoadState.Loaded;
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        loadState = LoadState.Unload;
        _request = null;
        base.Unload();
    }

    /// <summary>Whether a bundle request or any of its dependencies ended with an error.</summary>
    internal static bool DependencyFailed(BundleRequest? bundle)
    {
        if (bundle == null) return false;
        var deps = bundle.dependencies;
        for (int i = 0; i < deps.Count; i++)
            if (deps[i].error != null) return true;
        return false;
    }

    /// <summary>Polls the bundle and then its dependencies in order; false at the first not done.</summary>
    internal static bool BundleAndDependenciesDone(BundleRequest? bundle)
    {
        if (bundle == null || !bundle.isDone) return false;
        var deps = bundle.dependencies;
        for (int i = 0; i < deps.Count; i++)
            if (!deps[i].isDone) return false;
        return true;
    }

    /// <summary>Mean progress of a bundle and its dependencies.</summary>
    internal static float BundleProgress(BundleRequest? bundle)
    {
        if (bundle == null) return 0;
        float sum = bundle.progress;
        var deps = bundle.dependencies;
        for (int i = 0; i < deps.Count; i++) sum += deps[i].progress;
        return sum / (deps.Count + 1);
    }
}
