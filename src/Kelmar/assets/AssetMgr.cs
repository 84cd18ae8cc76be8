using tulka;
using Vosta;

namespace Kelmar.Core;

/// <summary>The framework's small façade over the asset manager: loads by content path, returns the
/// asset itself, remembers the request of every path it loaded, reports load errors through the
/// framework log, and loads scenes with progress and finish callbacks. Main thread only.</summary>
public static class AssetMgr
{
    /// <summary>The engine's caches: a new engine starts with none loaded.</summary>
    private sealed class Caches
    {
        public readonly Dictionary<string, AssetRequest> Assets = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BundleRequest> Bundles = new(StringComparer.Ordinal);
        public readonly HeldRequests<AssetRequest, EngineObject> AssetRequests;
        public readonly HeldRequests<BundleRequest, AssetBundle> BundleRequests;

        public Caches()
        {
            AssetRequests = new(Assets, req => req.asset);
            BundleRequests = new(Bundles, req => req.assetBundle);
        }
    }

    private static Caches State => Engine.CurrentState<Caches>();

    /// <summary>Request of every asset loaded through the façade, keyed by the path exactly as the
    /// caller gave it. Entries are never removed while the engine runs.</summary>
    public static Dictionary<string, AssetRequest> AssetCache => State.Assets;

    /// <summary>Request of every bundle loaded through the façade, keyed the same way.</summary>
    public static Dictionary<string, BundleRequest> BundleCache => State.Bundles;

    private static HeldRequests<AssetRequest, EngineObject> _assetRequests => State.AssetRequests;
    private static HeldRequests<BundleRequest, AssetBundle> _bundleRequests => State.BundleRequests;

    /// <summary>Whether the asset manager loads from bundles (false: development mode).</summary>
    public static bool RuntimeMode => Assets.runtimeMode;

    /// <summary>The asset manager's logging switch.</summary>
    public static bool Loggable
    {
        get => Assets.loggable;
        set => Assets.loggable = value;
    }

    /// <summary>Loads an asset synchronously; nothing after a failure (which is logged). A path
    /// already loaded through the façade costs one map lookup.</summary>
    public static EngineObject? Load(string path, Type? type = null) =>
        _assetRequests.Load(path, () => Assets.LoadAsset(path, CheckType(type)));

    /// <summary>Loads an asset asynchronously. The result completes on the main thread, inside the
    /// asset manager's per-frame step, or at once when the path is already cached. Calls for a path whose
    /// load is under way share its result.</summary>
    public static Task<EngineObject?> LoadAsync(string path, Type? type = null) =>
        _assetRequests.LoadAsync(path, () => Assets.LoadAssetAsync(path, CheckType(type)));

    /// <summary>Loads a scene and reports progress every 10 ms and the outcome at the end
    /// (true when the scene request's own error is empty). Returns at the first wait.</summary>
    public static async void LoadSceneAsync(string path, bool additive,
        Action<float>? loadingCallback = null, Action<bool>? finishedCallback = null)
    {
        var req = Assets.LoadSceneAsync(path, additive);
        if (req == null)
        {
            // An empty path: the asset manager has logged "invalid path"; report the failure.
            finishedCallback?.Invoke(false);
            return;
        }
        while (!req.isDone)
        {
            loadingCallback?.Invoke(req.progress);
            await Task.Delay(10);
        }
        CheckError(path, req);
        // A scene whose bundle (or a bundle it needs) failed never appears: report that as a failure too.
        finishedCallback?.Invoke(string.IsNullOrEmpty(req.error) && BundleError(req) == null);
    }

    /// <summary>Loads a bundle synchronously; nothing after a failure (which is logged).</summary>
    public static AssetBundle? LoadBundle(string path) =>
        _bundleRequests.Load(path, () => Assets.LoadBundle(path));

    /// <summary>Loads a bundle asynchronously; the result completes on the main thread.</summary>
    public static Task<AssetBundle?> LoadBundleAsync(string path) =>
        _bundleRequests.LoadAsync(path, () => Assets.LoadBundleAsync(path));

    /// <summary>Gives back the façade's reference of an asset and unloads the request at once; the
    /// request stays with the asset manager until unused assets are removed. A path unloaded already
    /// gives back nothing more.</summary>
    public static void Unload(string path, bool ignore = false)
    {
        if (!_assetRequests.Unload(path) && !ignore)
            Log.PrintError("Resource '" + path + "' has not loaded yet");
    }

    /// <summary>The same as <see cref="Unload"/> for a bundle.</summary>
    public static void UnloadBundle(string path, bool ignore = false)
    {
        if (!_bundleRequests.Unload(path) && !ignore)
            Log.PrintError("Bundle '" + path + "' has not loaded yet");
    }

    /// <summary>Releases one reference of the request, then unloads it.</summary>
    public static void ReleaseAsset(AssetRequest req)
    {
        req.Release();
        req.Unload();
    }

    /// <summary>Has the asset manager unload every request nobody references.</summary>
    public static void RemoveUnusedAssets() => Assets.RemoveUnusedAssets();

    /// <summary>The asset of the cached request of <paramref name="path"/>; nothing when not cached.</summary>
    public static EngineObject? GetAssetFromCache(string path) =>
        AssetCache.TryGetValue(path, out var req) ? req.asset : null;

    /// <summary>The bundle of the cached bundle request of <paramref name="path"/>; nothing when not cached.</summary>
    public static AssetBundle? GetBundleFromCache(string path) =>
        BundleCache.TryGetValue(path, out var req) ? req.assetBundle : null;

    /// <summary><paramref name="t"/>, or the engine's base object type when it is nothing, so a load
    /// without a type matches any asset of that name.</summary>
    public static Type CheckType(Type? t) => t ?? typeof(EngineObject);

    /// <summary>Logs the request's error (framework log, error level) once it is done and failed. For a
    /// request that loads from a bundle, a failure of that bundle or of a bundle it needs is logged
    /// the same way, since it leaves the request without its asset or scene.</summary>
    public static void CheckError(string path, AssetRequest req)
    {
        if (!req.isDone) return;
        string? error = string.IsNullOrEmpty(req.error) ? BundleError(req) : req.error;
        if (!string.IsNullOrEmpty(error))
            Log.PrintError("Error when loading '" + path + "': " + error);
    }

    /// <summary>The error of the bundle behind a request, or of the first of its dependencies that failed.</summary>
    internal static string? BundleError(AssetRequest req)
    {
        var bundle = req switch
        {
            BundleAssetRequest b => b.bundle,
            SceneAssetRequest s => s.bundle,
            _ => null,
        };
        if (bundle == null) return null;
        if (!string.IsNullOrEmpty(bundle.error)) return bundle.error;
        foreach (var dependency in bundle.dependencies)
            if (!string.IsNullOrEmpty(dependency.error)) return dependency.error;
        return null;
    }

    /// <summary>
    /// The façade's side of one cache: the request of each path, whether the façade still holds the one
    /// reference it keeps per path, and the asynchronous loads under way. However often a path is loaded,
    /// the façade holds at most one reference of it, so one <see cref="Unload"/> balances any number of loads
    /// (a failed load, or a load of a path whose request lost its asset, adds none that nobody returns).
    /// </summary>
    private sealed class HeldRequests<TRequest, TAsset> where TRequest : AssetRequest where TAsset : EngineObject
    {
        private readonly Func<TRequest, TAsset?> _assetOf;
        private readonly HashSet<string> _held = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Task<TAsset?>> _pending = new(StringComparer.Ordinal);

        private readonly Dictionary<string, TRequest> _cache;

        public HeldRequests(Dictionary<string, TRequest> cache, Func<TRequest, TAsset?> assetOf)
        {
            _cache = cache;
            _assetOf = assetOf;
        }

        public TAsset? Load(string path, Func<TRequest?> load)
        {
            if (Cached(path) is { } cached) return cached;
            var req = load();
            if (req == null) return null;
            Hold(path, req);
            CheckError(path, req);
            return _assetOf(req);
        }

        public Task<TAsset?> LoadAsync(string path, Func<TRequest?> load)
        {
            if (Cached(path) is { } cached) return Task.FromResult<TAsset?>(cached);
            if (_pending.TryGetValue(path, out var running)) return running;
            var req = load();
            if (req == null) return Task.FromResult<TAsset?>(null);
            Hold(path, req); // held from the start, so an Unload while it loads gives the reference back
            var result = new TaskCompletionSource<TAsset?>();
            _pending[path] = result.Task;
            req.completed += finished =>
            {
                if (_pending.TryGetValue(path, out var current) && current == result.Task) _pending.Remove(path);
                CheckError(path, finished);
                result.TrySetResult(_assetOf((TRequest)finished));
            };
            return result.Task;
        }

        /// <summary>Gives back the held reference and unloads the request; false when the path was never loaded.</summary>
        public bool Unload(string path)
        {
            if (!_cache.TryGetValue(path, out var req)) return false;
            _pending.Remove(path);
            if (_held.Remove(path)) ReleaseAsset(req);
            else req.Unload();
            return true;
        }

        private TAsset? Cached(string path) =>
            _cache.TryGetValue(path, out var req) && _assetOf(req) is { } asset && EngineObject.Exists(asset) ? asset : null;

        // The manager added a reference for this load; the façade keeps one per path.
        private void Hold(string path, TRequest req)
        {
            if (_held.Contains(path) && _cache.TryGetValue(path, out var previous)) previous.Release();
            _cache[path] = req;
            _held.Add(path);
        }
    }
}

/// <summary>Loads a scene that is built into the app by its build index, replacing the current
/// scene. Meant to be bound to a UI event.</summary>
public class BuildinSceneLoader : Corvane
{
    /// <summary>Starts an asynchronous single-mode load of built-in scene <paramref name="sceneIndex"/>.</summary>
    public void Load(int sceneIndex) => SceneManager.LoadSceneAsync(sceneIndex, SceneLoadMode.Single);
}
