namespace Vosta;

/// <summary>
/// The app's built-in resources: files in the "Resources" folder beside the app (<see cref="Folder"/>), loaded by
/// their path relative to that folder, with "/" separators and without extension ("MessageBox" for
/// "Resources/MessageBox.prefab"), ignoring case. The file extension decides the kind as in bundles
/// (<see cref="AssetKinds.FromPath"/>). A prefab loads as a template: it belongs to no scene and gets no callbacks
/// until it is instantiated. Loading again gives the same object while it exists. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>The engine's folder, index and loaded objects; its teardown forgets the index and the objects.</summary>
    sealed class Cache : IDisposable
    {
        public string? Folder;
        public Dictionary<string, List<string>>? Index;
        public readonly Dictionary<string, EngineObject> Loaded = new(StringComparer.Ordinal);

        public void Dispose()
        {
            Index = null;
            Loaded.Clear();
        }
    }

    static Cache State => Engine.CurrentState<Cache>();
    static Dictionary<string, EngineObject> Loaded => State.Loaded;

    /// <summary>Content paths of built-in resources begin with this ("Resources/MessageBox.prefab").</summary>
    public const string ContentPrefix = "Resources/";

    /// <summary>The folder searched; by default "Resources" in the app's own folder. Setting it forgets what was loaded.
    /// A new engine starts with the default.</summary>
    public static string Folder
    {
        get { var state = State; return state.Folder ??= Path.Combine(AppContext.BaseDirectory, "Resources"); }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            var state = State;
            state.Folder = Path.GetFullPath(value);
            state.Dispose();
        }
    }

    /// <summary>The resource <paramref name="name"/> of type <paramref name="type"/> (a component type finds it on a prefab), or null when there is none.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        string key = name.Replace('\\', '/').TrimStart('/');
        if (!Index().TryGetValue(key, out var files) && !Index().TryGetValue(Path.ChangeExtension(key, null) ?? key, out files))
            return null;
        foreach (var relative in files)
        {
            var kind = AssetKinds.FromPath(relative);
            if (!AssetDecoder.CanBe(kind, type)) continue;
            var match = AssetDecoder.As(LoadFile(relative, kind), type);
            if (match != null) return match;
        }
        return null;
    }

    /// <summary>The resource <paramref name="name"/> as a <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The resource <paramref name="name"/> of any type, or null.</summary>
    public static EngineObject? Load(string name) => Load(name, typeof(EngineObject));

    /// <summary>Destroys a loaded resource asset so that the next <see cref="Load(string, Type)"/> reads it again. Scene objects
    /// and components (prefab templates included) are refused with an error in the log.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (!EngineObject.Exists(asset)) return;
        if (asset is SceneObject or Component)
        {
            Debug.LogError("Resources.UnloadAsset can only unload assets, not scene objects or components; destroy those instead.");
            return;
        }
        foreach (var (key, value) in Loaded.ToArray())
            if (ReferenceEquals(value, asset)) Loaded.Remove(key);
        if (Engine.Current != null) EngineObject.DestroyImmediate(asset);
        else asset!.MarkDestroyed();
    }

    /// <summary>A resource by its content path ("Resources/…" with extension), for asset references in files.</summary>
    internal static EngineObject? LoadByContentPath(string contentPath, Type type)
    {
        if (!contentPath.StartsWith(ContentPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        return Load(contentPath[ContentPrefix.Length..], type);
    }

    /// <summary>Relative path with and without extension → files (relative, "/" separators), ignoring case, sorted.</summary>
    static Dictionary<string, List<string>> Index()
    {
        var state = State;
        if (state.Index != null) return state.Index;
        var index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (Directory.Exists(Folder))
        {
            var files = Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Folder, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var relative in files)
            {
                Add(index, relative, relative);
                string dir = Path.GetDirectoryName(relative)?.Replace(Path.DirectorySeparatorChar, '/') ?? "";
                string bare = Path.GetFileNameWithoutExtension(relative);
                Add(index, dir.Length > 0 ? dir + "/" + bare : bare, relative);
            }
        }
        return state.Index = index;
    }

    static void Add(Dictionary<string, List<string>> index, string key, string file)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<string>(1);
        if (!list.Contains(file)) list.Add(file);
    }

    static EngineObject? LoadFile(string relative, AssetKind kind)
    {
        if (Loaded.TryGetValue(relative, out var cached) && EngineObject.Exists(cached)) return cached;
        string path = Path.Combine(Folder, relative.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            var bytes = File.ReadAllBytes(path);
            var made = AssetDecoder.Create(kind, Path.GetFileNameWithoutExtension(relative), ContentPrefix + relative, AssetDecoder.Decode(kind, bytes));
            AssetResolver.Install();
            Loaded[relative] = made;
            AssetPaths.Remember(made, ContentPrefix + relative);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException)
        {
            Debug.LogError($"Resource '{relative}' could not be loaded: {e.Message}");
            return null;
        }
    }
}
