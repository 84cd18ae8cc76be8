namespace Vosta;

/// <summary>
/// An open bundle of assets and scenes (the format: see the bundle writer). A bundle opens from a file at a byte
/// offset, so a bundle packed inside a larger file opens in place; the file stays open until <see cref="Unload"/>.
/// Assets are found by content path, by file name or by file name without extension, ignoring case, and must
/// be of the asked type. Scenes inside an open bundle load by name through <see cref="SceneManager"/>.
/// A missing, truncated or corrupt bundle gives null and an error in the log, never an exception.
/// Main thread only, except where a member says otherwise.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The engine's open bundles. Its teardown closes them without destroying what was loaded, so no file
    /// stays open into the next engine.</summary>
    sealed class OpenBundles : IDisposable
    {
        public readonly List<AssetBundle> List = new();

        public void Dispose()
        {
            foreach (var bundle in List.ToArray()) bundle.MarkDestroyed();
            List.Clear();
        }
    }

    static List<AssetBundle> Open => Engine.CurrentState<OpenBundles>().List;

    BundleSource? _source;
    readonly BundleIndex _index;
    readonly EngineObject?[] _loaded;
    readonly List<EngineObject> _loadedInOrder = new();

    AssetBundle(BundleSource source, BundleIndex index, string name)
    {
        _source = source;
        _index = index;
        _loaded = new EngineObject?[index.Entries.Length];
        this.name = name;
    }

    /// <summary>Opens the bundle whose first byte is at <paramref name="offset"/> in the file at <paramref name="path"/>;
    /// its length comes from its own header. A non-zero <paramref name="crc"/> is compared with the CRC-32 of the whole
    /// bundle. Null, with an error in the log, when the file is missing or the bundle is not valid.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        var (bundle, error) = OpenFile(path, crc, offset);
        return Register(bundle, error);
    }

    /// <summary>Opens a bundle on a worker; always returns an operation, which completes in phase 2 of a later frame
    /// with the bundle, or with null and an error in the log (sooner when <see cref="AssetBundleCreateRequest.WaitForCompletion"/>
    /// is called).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("LoadFromFileAsync needs a running engine: call Engine.Create first.");
        var opening = Task.Run(() => OpenFile(path, crc, offset));
        var request = new AssetBundleCreateRequest(() =>
        {
            var (bundle, error) = opening.GetAwaiter().GetResult();
            return Register(bundle, error);
        });
        opening.ContinueWith(_ => engine.Post(() =>
        {
            if (request.IsDone) return; // finished early by WaitForCompletion
            if (!engine.IsPlaying) { opening.Result.Bundle?.CloseSource(); return; }
            request.WaitForCompletion();
        }), TaskScheduler.Default);
        return request;
    }

    /// <summary>Opens a bundle held in memory (the array is kept, not copied). Null, with an error in the log, when it is not valid.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var source = BundleSource.FromMemory(binary);
        var (bundle, error) = OpenSource(source, crc, "memory bundle");
        return Register(bundle, error);
    }

    static (AssetBundle? Bundle, string? Error) OpenFile(string path, uint crc, ulong offset)
    {
        if (string.IsNullOrEmpty(path)) return (null, "Unable to open asset bundle: no path given");
        if (offset > long.MaxValue) return (null, $"Unable to open asset bundle {path}: offset {offset} is too large");
        BundleSource source;
        try
        {
            source = BundleSource.OpenFile(path, (long)offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, e is FileNotFoundException or DirectoryNotFoundException
                ? $"Unable to open asset bundle {path}: the file does not exist"
                : $"Unable to open asset bundle {path}: {e.Message}");
        }
        return OpenSource(source, crc, Path.GetFileName(path));
    }

    static (AssetBundle? Bundle, string? Error) OpenSource(BundleSource source, uint crc, string name)
    {
        try
        {
            var index = BundleIndex.Read(source, crc);
            return (new AssetBundle(source, index, name), null);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            source.Dispose();
            return (null, $"Unable to open asset bundle {source.Describe()}: {e.Message}");
        }
    }

    static AssetBundle? Register(AssetBundle? bundle, string? error)
    {
        if (bundle == null)
        {
            Debug.LogError(error ?? "Unable to open asset bundle");
            return null;
        }
        AssetResolver.Install();
        Open.Add(bundle);
        return bundle;
    }

    /// <summary>Every bundle that is open now, in opening order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => Open.ToArray();

    /// <summary>Total length of the bundle in bytes, as its header states.</summary>
    public long length { get { ThrowIfDestroyed(); return _index.Length; } }

    /// <summary>True when the bundle holds scenes and no other assets.</summary>
    public bool isStreamedSceneAssetBundle
    {
        get
        {
            ThrowIfDestroyed();
            return _index.Entries.Length > 0 && Array.TrueForAll(_index.Entries, e => e.Kind == AssetKind.Scene);
        }
    }

    /// <summary>Content paths of every asset that is not a scene, in table order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDestroyed();
        return _index.Entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Path).ToArray();
    }

    /// <summary>Content paths of every scene, in table order.</summary>
    public string[] GetAllScenePaths()
    {
        ThrowIfDestroyed();
        return _index.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Path).ToArray();
    }

    /// <summary>True when <paramref name="name"/> (content path, file name, or file name without extension; ignoring case) names an entry.</summary>
    public bool Contains(string name)
    {
        ThrowIfDestroyed();
        return name != null && _index.Find(name).Count > 0;
    }

    /// <summary>The asset <paramref name="name"/> of any type (see <see cref="LoadAsset(string, Type)"/>).</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The asset <paramref name="name"/> as a <typeparamref name="T"/> (see <see cref="LoadAsset(string, Type)"/>).</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads the asset that <paramref name="name"/> names — its content path, its file name, or its file name without
    /// extension, ignoring case — and that is a <paramref name="type"/> (<see cref="EngineObject"/> matches every asset;
    /// a component type matches a prefab holding one, and gives that component). Loading it again gives the same object
    /// while it exists. Null when nothing matches; an entry whose bytes do not decode is logged and skipped.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var found = _index.Find(name);
        for (int i = 0; i < found.Count; i++)
        {
            var entry = found[i];
            if (!AssetDecoder.CanBe(entry.Kind, type)) continue;
            var loaded = Cached(entry) ?? Store(entry, Decode(entry));
            var match = AssetDecoder.As(loaded, type);
            if (match != null) return match;
        }
        return null;
    }

    /// <summary>Starts <see cref="LoadAsset(string, Type)"/> on a worker (reading and decoding); the operation completes in
    /// phase 2 of a later frame, never inside this call.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var engine = Engine.Current ?? throw new InvalidOperationException("LoadAssetAsync needs a running engine: call Engine.Create first.");
        var request = new AssetBundleRequest();
        var candidates = _index.Find(name).Where(e => AssetDecoder.CanBe(e.Kind, type)).ToArray();
        var source = _source!;
        Task.Run(() =>
        {
            // read and decode off the main thread everything not loaded yet; objects are made on the main thread
            var decoded = new object?[candidates.Length];
            for (int i = 0; i < candidates.Length; i++)
                if (_loaded[candidates[i].Index] == null) decoded[i] = ReadAndDecode(source, candidates[i]);
            engine.Post(() =>
            {
                EngineObject? result = null;
                if (Exists(this))
                    for (int i = 0; i < candidates.Length && result == null; i++)
                    {
                        var loaded = Cached(candidates[i]) ?? Store(candidates[i], decoded[i]);
                        result = AssetDecoder.As(loaded, type);
                    }
                request.Finish(result);
            });
        });
        return request;
    }

    /// <summary>Generic form of <see cref="LoadAssetAsync(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed
    /// too; without, those objects stay usable. The bundle itself is destroyed; its scenes can no longer be loaded.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var o in _loadedInOrder)
                if (Exists(o)) DestroyAsset(o);
        _loadedInOrder.Clear();
        Array.Clear(_loaded);
        CloseSource();
        Open.Remove(this);
        if (Engine.Current != null) DestroyImmediate(this);
        else MarkDestroyed();
    }

    static void DestroyAsset(EngineObject o)
    {
        if (Engine.Current != null) DestroyImmediate(o);
        else o.MarkDestroyed();
    }

    internal override void DestroyCore()
    {
        CloseSource();
        Open.Remove(this);
    }

    void CloseSource()
    {
        _source?.Dispose();
        _source = null;
    }

    EngineObject? Cached(BundleEntry entry) => _loaded[entry.Index] is { } o && Exists(o) ? o : null;

    object? Decode(BundleEntry entry) => ReadAndDecode(_source!, entry);

    /// <summary>Reads and decodes an entry (any thread); null (logged) when it cannot be read or decoded.</summary>
    static object? ReadAndDecode(BundleSource source, BundleEntry entry)
    {
        try
        {
            var bytes = new byte[entry.Length];
            if (!source.TryReadExactly(entry.Offset, bytes))
                throw new InvalidDataException("the bundle file ends before the entry does");
            return AssetDecoder.Decode(entry.Kind, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
        {
            Debug.LogError($"Asset '{entry.Path}' could not be loaded from {source.Describe()}: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes the object of a decoded entry (main thread) and remembers it.</summary>
    EngineObject? Store(BundleEntry entry, object? decoded)
    {
        if (decoded == null) return null;
        EngineObject? made;
        try
        {
            made = AssetDecoder.Create(entry.Kind, entry.Name, entry.Path, decoded);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            Debug.LogError($"Asset '{entry.Path}' could not be loaded from {name}: {e.Message}");
            return null;
        }
        _loaded[entry.Index] = made;
        _loadedInOrder.Add(made);
        AssetPaths.Remember(made, entry.Path);
        return made;
    }

    /// <summary>The scene entry named <paramref name="sceneName"/> (file name without extension or content path) in any open bundle, as a scene source.</summary>
    internal static SceneSource? FindScene(string sceneName)
    {
        foreach (var bundle in Open.ToArray())
        {
            if (!Exists(bundle) || bundle._source == null) continue;
            foreach (var entry in bundle._index.Find(sceneName))
            {
                if (entry.Kind != AssetKind.Scene) continue;
                var source = bundle._source;
                return SceneSource.FromReader(entry.Name, entry.Path, () =>
                {
                    var bytes = new byte[entry.Length];
                    if (!source.TryReadExactly(entry.Offset, bytes))
                        throw new InvalidDataException($"scene '{entry.Path}' could not be read from {source.Describe()}");
                    return TextAsset.DecodeUtf8(bytes);
                });
            }
        }
        return null;
    }

    /// <summary>The asset at exactly <paramref name="contentPath"/> (ignoring case) of <paramref name="type"/> in any open bundle.</summary>
    internal static EngineObject? FindByContentPath(string contentPath, Type type)
    {
        foreach (var bundle in Open.ToArray())
        {
            if (!Exists(bundle)) continue;
            var found = bundle._index.Find(contentPath);
            if (found.Count == 1 && string.Equals(found[0].Path, contentPath, StringComparison.OrdinalIgnoreCase))
                return bundle.LoadAsset(contentPath, type);
        }
        return null;
    }

}
