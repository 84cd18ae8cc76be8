using Vosta;

namespace tulka;

/// <summary>A synchronous scene load, from the scene's bundle when the manifest names one,
/// else from the app's built-in scenes. (The asset manager itself only creates the asynchronous form.)</summary>
public class SceneAssetRequest : AssetRequest
{
    /// <summary>How the scene is added.</summary>
    public readonly SceneLoadMode loadSceneMode;
    /// <summary>File name of <see cref="AssetRequest.url"/> without its extension.</summary>
    public readonly string sceneName;
    /// <summary>Bundle of the scene from the manifest; nothing in development mode or when unmapped.</summary>
    public string? assetBundleName;
    /// <summary>That bundle's request.</summary>
    public BundleRequest? bundle;

    /// <summary>Makes a request for the scene at content path <paramref name="path"/>.</summary>
    public SceneAssetRequest(string path, bool additive)
    {
        url = path;
        Assets.GetAssetBundleName(path, out assetBundleName);
        sceneName = FileNameWithoutExtension(path);
        loadSceneMode = additive ? SceneLoadMode.Additive : SceneLoadMode.Single;
    }

    /// <inheritdoc/>
    public override void Load()
    {
        try
        {
            if (string.IsNullOrEmpty(assetBundleName))
            {
                SceneManager.LoadScene(sceneName, loadSceneMode);
                loadState = LoadState.LoadAsset;
            }
            else
            {
                bundle = Assets.LoadBundle(assetBundleName);
                if (bundle != null)
                    SceneManager.LoadScene(sceneName, loadSceneMode);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            error = e.ToString();
            loadState = LoadState.Loaded;
        }
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        if (bundle != null)
        {
            bundle.Release();
            bundle = null;
        }
        if (loadSceneMode == SceneLoadMode.Additive)
        {
            var scene = SceneManager.GetSceneByName(sceneName);
            if (scene != null && scene.isLoaded)
                SceneManager.UnloadSceneAsync(sceneName);
        }
        unloaded = true;
    }
}

/// <summary>An asynchronous scene load; the poll drives the state machine.</summary>
public class SceneAssetAsyncRequest : SceneAssetRequest
{
    private EngineOperation? _request;

    /// <summary>Makes a request for the scene at content path <paramref name="path"/>.</summary>
    public SceneAssetAsyncRequest(string path, bool additive) : base(path, additive) { }

    /// <inheritdoc/>
    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.LoadAssetBundle:
                    if (bundle == null || bundle.error != null || BundleAssetAsyncRequest.DependencyFailed(bundle))
                        return true;
                    if (!BundleAssetAsyncRequest.BundleAndDependenciesDone(bundle)) return false;
                    // Polling them just now may have recorded their failure.
                    if (bundle.error != null || BundleAssetAsyncRequest.DependencyFailed(bundle)) return true;
                    StartSceneLoad();
                    goto case LoadState.LoadAsset;
                case LoadState.LoadAsset:
                    if (_request != null && !_request.IsDone) return false;
                    loadState = LoadState.Loaded;
                    return true;
                case LoadState.Loaded:
                    return true;
                case LoadState.Unload:
                    return false;
                default:
                    throw new ArgumentOutOfRangeException(nameof(loadState), loadState, "a started scene request is never in this state");
            }
        }
    }

    /// <inheritdoc/>
    public override float progress
    {
        get
        {
            float scene = _request?.Progress ?? 0;
            if (bundle == null) return scene;
            return 0.3f * BundleAssetAsyncRequest.BundleProgress(bundle) + 0.7f * scene;
        }
    }

    /// <inheritdoc/>
    public override void Load()
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            StartSceneLoad();
        }
        else
        {
            bundle = Assets.LoadBundleAsync(assetBundleName);
            loadState = LoadState.LoadAssetBundle;
        }
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        base.Unload();
        _request = null;
        loadState = LoadState.Unload;
    }

    private void StartSceneLoad()
    {
        _request = SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
        // The scene manager answers nothing for a scene it cannot find; without this the request
        // would report a missing scene as loaded.
        if (_request == null)
            error = "unable to load scene:" + sceneName;
        loadState = LoadState.LoadAsset;
    }
}
