using Vosta;

namespace tulka;

/// <summary>The asset manager of the running engine (a new engine starts it afresh). Maps content
/// paths to the bundles that hold them (from the manifest), keeps one reference-counted request per
/// asset path, scene load and bundle file, loads bundle dependencies, picks bundle variants, and unloads what nobody uses
/// any more, spread over the frames after <see cref="RemoveUnusedAssets"/>.
/// Main thread only; its per-frame step runs on the "Assets" scene object's driver.</summary>
public static class Assets
{
    /// <summary>The engine's asset manager: its settings and every request. A new engine starts with the defaults and no request.</summary>
    private sealed class Manager
    {
        public string ManifestAsset = "Assets/Manifest.asset";
        public string Extension = ".bundle";
        public bool runtimeMode = true;
        public bool loggable = true;
        public Func<string, Type, EngineObject?>? loadDelegate;
        public int MAX_BUNDLES_PERFRAME = 0;
        public SceneAssetRequest? RunningScene;
        public readonly Dictionary<string, AssetRequest> Assets = new(StringComparer.Ordinal);
        public readonly List<AssetRequest> LoadingAssets = new();
        public readonly List<SceneAssetRequest> Scenes = new();
        public readonly List<AssetRequest> UnusedAssets = new();
        public readonly List<string> SearchPaths = new();
        public readonly Dictionary<string, BundleRequest> Bundles = new(StringComparer.Ordinal);
        public readonly List<BundleRequest> LoadingBundles = new();
        public readonly List<BundleRequest> UnusedBundles = new();
        public readonly List<BundleRequest> ToloadBundles = new();
        public readonly List<string> ActiveVariants = new();
        public readonly Dictionary<string, string> AssetToBundles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string[]> BundleToDependencies = new(StringComparer.Ordinal);
        public readonly List<BundleRequest> Released = new();
        public AssetsDriver? Driver;
        public string basePath = "";
        public string updatePath = "";
    }

    private static Manager ManagerState => Engine.CurrentState<Manager>();

    /// <summary>Content path of the manifest asset.</summary>
    public static string ManifestAsset { get => ManagerState.ManifestAsset; set => ManagerState.ManifestAsset = value; }
    /// <summary>The bundle file extension.</summary>
    public static string Extension { get => ManagerState.Extension; set => ManagerState.Extension = value; }
    /// <summary>True: assets come from bundles; false: development mode (<see cref="loadDelegate"/>).</summary>
    public static bool runtimeMode { get => ManagerState.runtimeMode; set => ManagerState.runtimeMode = value; }
    /// <summary>Whether the manager writes its debug lines.</summary>
    public static bool loggable { get => ManagerState.loggable; set => ManagerState.loggable = value; }
    /// <summary>Development-mode loader: (content path, type) → asset or nothing.</summary>
    public static Func<string, Type, EngineObject?>? loadDelegate { get => ManagerState.loadDelegate; set => ManagerState.loadDelegate = value; }
    /// <summary>Prefix of every debug line.</summary>
    public const string TAG = "[Assets]";

    /// <summary>When above 0, the number of queued asynchronous bundle loads allowed to run at once;
    /// 0 starts every load immediately.</summary>
    public static int MAX_BUNDLES_PERFRAME { get => ManagerState.MAX_BUNDLES_PERFRAME; set => ManagerState.MAX_BUNDLES_PERFRAME = value; }

    private static SceneAssetRequest? _runningScene { get => ManagerState.RunningScene; set => ManagerState.RunningScene = value; }
    private static Dictionary<string, AssetRequest> _assets => ManagerState.Assets;
    private static List<AssetRequest> _loadingAssets => ManagerState.LoadingAssets;
    private static List<SceneAssetRequest> _scenes => ManagerState.Scenes;
    private static List<AssetRequest> _unusedAssets => ManagerState.UnusedAssets;
    private static List<string> _searchPaths => ManagerState.SearchPaths;
    private static Dictionary<string, BundleRequest> _bundles => ManagerState.Bundles;
    private static List<BundleRequest> _loadingBundles => ManagerState.LoadingBundles;
    private static List<BundleRequest> _unusedBundles => ManagerState.UnusedBundles;
    private static List<BundleRequest> _toloadBundles => ManagerState.ToloadBundles;
    private static List<string> _activeVariants => ManagerState.ActiveVariants;
    private static Dictionary<string, string> _assetToBundles => ManagerState.AssetToBundles;
    private static Dictionary<string, string[]> _bundleToDependencies => ManagerState.BundleToDependencies;

    private static List<BundleRequest> _released => ManagerState.Released;

    private static AssetsDriver? _driver { get => ManagerState.Driver; set => ManagerState.Driver = value; }

    /// <summary>Folder of the content shipped with the app (ends with a separator once set).</summary>
    public static string basePath { get => ManagerState.basePath; set => ManagerState.basePath = value; }

    /// <summary>Folder of downloaded content (ends with a separator once set).</summary>
    public static string updatePath { get => ManagerState.updatePath; set => ManagerState.updatePath = value; }

    /// <summary>Prepares the manager and starts reading the manifest. The caller waits for the
    /// returned request, checks its error and releases it.</summary>
    public static ManifestRequest Initialize()
    {
        if (!EngineObject.Exists(_driver))
        {
            var go = new SceneObject("Assets");
            _driver = go.AddComponent<AssetsDriver>();
            EngineObject.KeepAcrossLoads(go);
        }
        if (string.IsNullOrEmpty(basePath))
            basePath = App.ShippedContentPath + Path.DirectorySeparatorChar;
        if (string.IsNullOrEmpty(updatePath))
            updatePath = App.PersistentDataPath + Path.DirectorySeparatorChar;

        Clear();

        Log(string.Format("Initialize with: runtimeMode={0}\nbasePath：{1}\nupdatePath={2}",
            runtimeMode, basePath, updatePath));

        var request = new ManifestRequest { url = ManifestAsset };
        AddAssetRequest(request);
        return request;
    }

    /// <summary>Appends a folder prefix tried when a path is not found as given
    /// (a folder added twice is tried twice).</summary>
    public static void AddSearchPath(string path) => _searchPaths.Add(path);

    /// <summary>Loads one asset synchronously; nothing for an empty path.</summary>
    public static AssetRequest? LoadAsset(string path, Type type) => LoadAsset(path, type, false);

    /// <summary>Loads one asset asynchronously; nothing for an empty path.</summary>
    public static AssetRequest? LoadAssetAsync(string path, Type type) => LoadAsset(path, type, true);

    /// <summary>Releases one reference of an asset request.</summary>
    public static void UnloadAsset(AssetRequest asset) => asset.Release();

    /// <summary>Loads a scene, always asynchronously. A single-mode load releases the scene loaded
    /// in single mode before it.</summary>
    public static SceneAssetRequest? LoadSceneAsync(string path, bool additive)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("invalid path");
            return null;
        }
        path = GetExistPath(path);
        var request = new SceneAssetAsyncRequest(path, additive);
        if (!additive)
        {
            _runningScene?.Release();
            _runningScene = request;
        }
        request.Load();
        request.Retain();
        _scenes.Add(request);
        Log(string.Format("LoadScene:{0}", path));
        return request;
    }

    /// <summary>Releases one reference of a scene request.</summary>
    public static void UnloadScene(SceneAssetRequest scene) => scene.Release();

    /// <summary>Every content path known from the manifest.</summary>
    public static string[] GetAllAssetPaths() => _assetToBundles.Keys.ToArray();

    /// <summary>Loads a bundle and its dependencies synchronously.</summary>
    public static BundleRequest? LoadBundle(string assetBundleName) => LoadBundle(assetBundleName, false);

    /// <summary>Loads a bundle and its dependencies asynchronously.</summary>
    public static BundleRequest? LoadBundleAsync(string assetBundleName) => LoadBundle(assetBundleName, true);

    /// <summary>Releases one reference of a bundle request.</summary>
    public static void UnloadBundle(BundleRequest bundle) => bundle.Release();

    /// <summary>Moves every request without references to the unload lists; they are unloaded in
    /// the following per-frame steps once they are done.</summary>
    public static void RemoveUnusedAssets()
    {
        int first = _unusedAssets.Count;
        foreach (var request in _assets.Values)
            if (request.IsUnused()) _unusedAssets.Add(request);
        // Only the requests found now leave the map: an older unused request still waiting to be
        // unloaded may share its url with a newer, live request registered since.
        for (int i = first; i < _unusedAssets.Count; i++)
            _assets.Remove(_unusedAssets[i].url);

        CollectUnusedBundles(null);
    }

    /// <summary>
    /// Moves the bundles nobody uses to the unload list. Bundles hold references of the bundles they
    /// depend on, so a cycle (A needs B, B needs A; the content build can make such pairs) would keep
    /// itself alive by counts alone. A bundle is therefore in use when a reference from outside the
    /// bundles (an asset or scene request, the façade, a caller) reaches it, directly or through
    /// dependencies. With <paramref name="released"/> only the unused bundles reachable from those are moved.
    /// </summary>
    private static void CollectUnusedBundles(List<BundleRequest>? released)
    {
        if (_bundles.Count == 0) return;
        var heldByBundles = new Dictionary<BundleRequest, int>();
        foreach (var holder in _bundles.Values.Concat(_unusedBundles))
            foreach (var dependency in holder.dependencies)
                heldByBundles[dependency] = heldByBundles.GetValueOrDefault(dependency) + 1;

        var used = new HashSet<BundleRequest>();
        var walk = new Stack<BundleRequest>();
        foreach (var request in _bundles.Values)
        {
            request.IsUnused(); // drops destroyed owners and their references
            if (request.refCount - heldByBundles.GetValueOrDefault(request) > 0 && used.Add(request)) walk.Push(request);
        }
        while (walk.Count > 0)
            foreach (var dependency in walk.Pop().dependencies)
                if (used.Add(dependency)) walk.Push(dependency);

        var unused = new List<BundleRequest>();
        if (released == null)
        {
            foreach (var request in _bundles.Values)
                if (!used.Contains(request)) unused.Add(request);
        }
        else
        {
            var seen = new HashSet<BundleRequest>();
            var from = new Stack<BundleRequest>(released);
            while (from.Count > 0)
            {
                var request = from.Pop();
                if (used.Contains(request) || !seen.Add(request)) continue;
                unused.Add(request);
                foreach (var dependency in request.dependencies) from.Push(dependency);
            }
        }
        foreach (var request in unused)
        {
            // only the registered request of its url leaves: an older one may already be on its way out
            if (!_bundles.TryGetValue(request.url, out var registered) || registered != request) continue;
            _bundles.Remove(request.url);
            _unusedBundles.Add(request);
        }
    }

    /// <summary>Releases the running scene, unloads everything unused, and forgets search paths,
    /// variants and the manifest's maps. Requests that still have references stay loaded.</summary>
    public static void Clear()
    {
        _runningScene?.Release();
        _runningScene = null;
        RemoveUnusedAssets();
        UpdateAssets();
        UpdateBundles();
        _searchPaths.Clear();
        _activeVariants.Clear();
        _assetToBundles.Clear();
        _bundleToDependencies.Clear();
    }

    /// <summary>In runtime mode, whether the manifest maps <paramref name="path"/>, and the bundle
    /// that holds it. In development mode always false with no name.</summary>
    public static bool GetAssetBundleName(string path, out string? assetBundleName)
    {
        if (!runtimeMode)
        {
            assetBundleName = null;
            return false;
        }
        return _assetToBundles.TryGetValue(path, out assetBundleName);
    }

    /// <summary>The dependencies of a bundle, or an empty array.</summary>
    public static string[] GetAllDependencies(string bundle) =>
        _bundleToDependencies.TryGetValue(bundle, out var deps) ? deps : Array.Empty<string>();

    /// <summary>Fills the maps from the manifest (called by the manifest request).</summary>
    public static void OnLoadManifest(Manifest manifest)
    {
        _activeVariants.AddRange(manifest.activeVariants);
        var bundles = manifest.bundles;
        for (int i = 0; i < bundles.Length; i++)
        {
            var bundle = bundles[i];
            var names = new List<string>(bundle.deps.Length);
            foreach (int dep in bundle.deps)
            {
                if (dep >= 0 && dep < bundles.Length)
                    names.Add(bundles[dep].name);
                else
                    Debug.LogError(string.Format("{0} dependency {1} not exist.", bundle.name, dep));
            }
            _bundleToDependencies[bundle.name] = names.ToArray();
        }
        var dirs = manifest.dirs;
        foreach (var item in manifest.assets)
        {
            if (item.dir < 0 || item.dir >= dirs.Length)
            {
                Debug.LogError(string.Format("{0} dir {1} not exist.", item.name, item.dir));
                continue;
            }
            string path = string.Format("{0}/{1}", dirs[item.dir], item.name);
            if (item.bundle >= 0 && item.bundle < bundles.Length)
            {
                string bundleName = bundles[item.bundle].name;
                if (IsSafeRelativePath(bundleName))
                    _assetToBundles[path] = bundleName;
                else
                    Debug.LogError(string.Format("{0} bundle {1} refused: the name leaves the content folder.", path, bundleName));
            }
            else
            {
                Debug.LogError(string.Format("{0} bundle {1} not exist.", path, item.bundle));
            }
        }
    }

    /// <summary>When <see cref="loggable"/>, writes <see cref="TAG"/> followed by s to the debug log.</summary>
    public static void Log(string s)
    {
        if (loggable)
            Debug.Log(string.Format("{0}{1}", TAG, s));
    }

    // ---- internals -------------------------------------------------------------------------

    private static void AddAssetRequest(AssetRequest request)
    {
        _assets.Add(request.url, request);
        _loadingAssets.Add(request);
        request.Load();
    }

    private static string GetExistPath(string path)
    {
        if (_assetToBundles.ContainsKey(path))
            return path;
        foreach (var folder in _searchPaths)
        {
            string candidate = string.Format("{0}/{1}", folder, path);
            if (_assetToBundles.ContainsKey(candidate))
                return candidate;
        }
        Debug.LogError("资源没有收集打包" + path);
        return path;
    }

    private static AssetRequest? LoadAsset(string path, Type type, bool async)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("invalid path");
            return null;
        }
        path = GetExistPath(path);
        if (_assets.TryGetValue(path, out var existing))
        {
            existing.Retain();
            if (existing.unloaded && existing.error == null)
            {
                // The façade's Unload dropped the asset while the request stayed registered:
                // open it again rather than hand out a request without its asset.
                existing.Rewind();
                existing.Load();
            }
            // A synchronous load must hand out a loaded asset, even while an earlier asynchronous load of
            // the same path is still under way.
            if (!async) existing.FinishNow();
            _loadingAssets.Add(existing);
            return existing;
        }

        AssetRequest request;
        if (GetAssetBundleName(path, out var bundleName))
            request = async ? new BundleAssetAsyncRequest(bundleName!) : new BundleAssetRequest(bundleName!);
        else if (IsWebAsset(path))
            request = new WebAssetRequest();
        else
            request = new AssetRequest();
        request.url = path;
        request.assetType = type;
        AddAssetRequest(request);
        request.Retain();
        Log(string.Format("LoadAsset:{0}", path));
        return request;
    }

    private static BundleRequest? LoadBundle(string assetBundleName, bool asyncMode)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            Debug.LogError("assetBundleName == null");
            return null;
        }
        string name = RemapVariantName(assetBundleName);
        string url = GetDataPath(name) + name;
        if (_bundles.TryGetValue(url, out var existing))
        {
            existing.Retain();
            if (existing.unloaded && existing.error == null)
            {
                // Closed while still registered (the façade's UnloadBundle, the manifest's own
                // bundle): open it again instead of handing out a closed bundle.
                existing.Rewind();
                StartOrQueue(existing, url);
            }
            else
            {
                _loadingBundles.Add(existing);
            }
            if (!asyncMode) FinishOpening(existing);
            return existing;
        }

        BundleRequest request;
        if (IsWebBundle(url))
            request = new WebBundleRequest();
        else if (asyncMode)
            request = new BundleAsyncRequest();
        else
            request = new BundleRequest();
        request.url = url;
        // Registered before its dependencies are visited, so a cycle ends at the second visit.
        _bundles.Add(url, request);
        StartOrQueue(request, url);
        LoadDependencies(request, name, asyncMode);
        request.Retain();
        return request;
    }

    /// <summary>
    /// A synchronous load needs its bundle, and the bundles that one needs, open now: an asynchronous open
    /// of them still under way is finished at once, one still queued is started first, and one closed by
    /// the façade is opened again. Without this the synchronous load would find no bundle and fail for good.
    /// </summary>
    internal static void FinishOpening(BundleRequest bundle) => FinishOpening(bundle, new HashSet<BundleRequest>());

    private static void FinishOpening(BundleRequest bundle, HashSet<BundleRequest> seen)
    {
        if (!seen.Add(bundle)) return; // dependencies may form cycles
        bool closed = bundle.unloaded && bundle.error == null; // by the façade, while still in use
        if (closed) bundle.Rewind();
        bool queued = _toloadBundles.Remove(bundle);
        if (closed || queued)
        {
            bundle.Load();
            if (!_loadingBundles.Contains(bundle)) _loadingBundles.Add(bundle);
            Log("LoadBundle: " + bundle.url);
        }
        bundle.FinishNow();
        foreach (var dependency in bundle.dependencies)
            FinishOpening(dependency, seen);
    }

    private static void StartOrQueue(BundleRequest request, string url)
    {
        if (MAX_BUNDLES_PERFRAME > 0 && request is BundleAsyncRequest or WebBundleRequest)
        {
            _toloadBundles.Add(request);
            return;
        }
        request.Load();
        _loadingBundles.Add(request);
        Log("LoadBundle: " + url);
    }

    private static void LoadDependencies(BundleRequest bundle, string assetBundleName, bool asyncMode)
    {
        foreach (var dependency in GetAllDependencies(assetBundleName))
        {
            var request = LoadBundle(dependency, asyncMode);
            if (request != null)
                bundle.dependencies.Add(request);
        }
    }

    private static void UnloadDependencies(BundleRequest bundle)
    {
        foreach (var dependency in bundle.dependencies)
        {
            dependency.Release();
            FollowIfUnused(dependency);
        }
        bundle.dependencies.Clear();
    }

    /// <summary>A bundle whose last use was held by a request being unloaded goes with it (at the end of
    /// the step), instead of staying open until some later <see cref="RemoveUnusedAssets"/>.</summary>
    private static void FollowIfUnused(BundleRequest? bundle)
    {
        if (bundle != null) _released.Add(bundle);
    }

    private static void CollectReleasedBundles()
    {
        if (_released.Count == 0) return;
        var released = new List<BundleRequest>(_released);
        _released.Clear();
        CollectUnusedBundles(released);
    }

    /// <summary>The bundle request that an asset, scene or manifest request holds a reference of.</summary>
    private static BundleRequest? HeldBundle(AssetRequest request) => request switch
    {
        BundleAssetRequest asset => asset.bundle,
        SceneAssetRequest scene => scene.bundle,
        ManifestRequest manifest => manifest.Bundle,
        _ => null,
    };

    private static string GetDataPath(string bundleName)
    {
        if (!string.IsNullOrEmpty(updatePath) && File.Exists(updatePath + bundleName))
            return updatePath;
        return basePath;
    }

    private static string RemapVariantName(string assetBundleName)
    {
        int dot = assetBundleName.IndexOf('.');
        string baseName = dot < 0 ? assetBundleName : assetBundleName.Substring(0, dot);
        int best = int.MaxValue;
        int bestIndex = -1;
        for (int i = 0; i < _activeVariants.Count; i++)
        {
            string entry = _activeVariants[i];
            int split = entry.IndexOf('.');
            if (split < 0) continue; // not a variant entry; nothing to match
            string entryBase = entry.Substring(0, split);
            if (entryBase != baseName) continue;
            int end = entry.IndexOf('.', split + 1);
            string entryVariant = end < 0 ? entry.Substring(split + 1) : entry.Substring(split + 1, end - split - 1);
            int found = _activeVariants.IndexOf(entryVariant);
            if (found < 0) found = int.MaxValue - 1;
            if (found < best)
            {
                best = found;
                bestIndex = i;
            }
        }
        if (best == int.MaxValue - 1)
            Debug.LogWarning("Ambiguous asset bundle variant chosen because there was no matching active variant: "
                             + _activeVariants[bestIndex]);
        return bestIndex != -1 ? _activeVariants[bestIndex] : assetBundleName;
    }

    private static bool IsWebAsset(string path) =>
        path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal)
        || path.StartsWith("file://", StringComparison.Ordinal) || path.StartsWith("ftp://", StringComparison.Ordinal)
        || path.StartsWith("jar:file://", StringComparison.Ordinal);

    private static bool IsWebBundle(string url) =>
        url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal)
        || url.StartsWith("file://", StringComparison.Ordinal) || url.StartsWith("ftp://", StringComparison.Ordinal);

    /// <summary>A bundle name from the manifest is a file name below the content folders: no rooted
    /// path and no ".." step, so downloaded content cannot make the manager open files elsewhere.</summary>
    internal static bool IsSafeRelativePath(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains(':')) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    // ---- per-frame step ---------------------------------------------------------------------

    /// <summary>One frame of the manager: first assets, then bundles.</summary>
    internal static void Update()
    {
        UpdateAssets();
        UpdateBundles();
    }

    private static void UpdateAssets()
    {
        // A request leaves its list before its callback runs, so a callback that loads, unloads
        // or clears cannot make the walk remove the wrong entry.
        for (int i = 0; i < _loadingAssets.Count; i++)
        {
            var request = _loadingAssets[i];
            if (!request.isDone && !Settled(request)) continue;
            _loadingAssets.RemoveAt(i--);
            request.FireCompleted();
        }

        for (int i = 0; i < _unusedAssets.Count; i++)
        {
            var request = _unusedAssets[i];
            if (!request.isDone && !Settled(request)) continue;
            Log(string.Format("UnloadAsset:{0}", request.url));
            var held = HeldBundle(request);
            request.Unload();
            FollowIfUnused(held);
            _unusedAssets.RemoveAt(i);
            i--;
        }

        for (int i = 0; i < _scenes.Count; i++)
        {
            var request = _scenes[i];
            if (request.Update() || !request.IsUnused()) continue;
            int at = _scenes.IndexOf(request); // the callback may have changed the list
            if (at < 0) continue;
            _scenes.RemoveAt(at);
            if (at <= i) i--;
            Log(string.Format("UnloadScene:{0}", request.url));
            request.Unload();
            RemoveUnusedAssets();
        }
        CollectReleasedBundles();
    }

    private static void UpdateBundles()
    {
        int max = MAX_BUNDLES_PERFRAME;
        if (max > 0 && _toloadBundles.Count > 0 && _loadingBundles.Count < max)
        {
            for (int i = 0; i < Math.Min(max - _loadingBundles.Count, _toloadBundles.Count);)
            {
                var request = _toloadBundles[i];
                if (request.loadState == LoadState.Init)
                {
                    request.Load();
                    _loadingBundles.Add(request);
                    _toloadBundles.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }

        for (int i = 0; i < _loadingBundles.Count; i++)
        {
            var request = _loadingBundles[i];
            if (!request.isDone) continue;
            _loadingBundles.RemoveAt(i--);
            request.FireCompleted();
        }

        for (int i = 0; i < _unusedBundles.Count; i++)
        {
            var request = _unusedBundles[i];
            if (!request.isDone) continue;
            UnloadDependencies(request);
            request.Unload();
            Log("UnloadBundle: " + request.url);
            _unusedBundles.RemoveAt(i);
            i--;
        }
        CollectReleasedBundles();
    }

    /// <summary>An asynchronous request unloaded before it finished never reports done; the
    /// manager treats it as finished so that it leaves the polling and unload lists.</summary>
    private static bool Settled(AssetRequest request) => request.loadState == LoadState.Unload;

    // ---- inspection for the façade's users and tests -----------------------------------------

    /// <summary>Number of live asset, scene and bundle requests the manager holds (registered,
    /// polled or waiting to be unloaded).</summary>
    internal static int RequestCount =>
        _assets.Count + _scenes.Count + _unusedAssets.Count + _bundles.Count + _unusedBundles.Count
        + _loadingAssets.Count + _loadingBundles.Count + _toloadBundles.Count;

    internal static IReadOnlyDictionary<string, AssetRequest> AssetRequests => _assets;
    internal static IReadOnlyDictionary<string, BundleRequest> BundleRequests => _bundles;
    internal static IReadOnlyList<BundleRequest> LoadingBundles => _loadingBundles;
    internal static IReadOnlyList<SceneAssetRequest> Scenes => _scenes;
    internal static IReadOnlyList<string> SearchPaths => _searchPaths;
    internal static IReadOnlyList<BundleRequest> QueuedBundles => _toloadBundles;
    internal static IReadOnlyList<string> ActiveVariants => _activeVariants;
    internal static string RemapVariantNameForTest(string name) => RemapVariantName(name);
}

/// <summary>Runs the asset manager's per-frame step; lives on the "Assets" scene object, which
/// survives scene loads.</summary>
public sealed class AssetsDriver : Corvane
{
    private void Update() => Assets.Update();
}
