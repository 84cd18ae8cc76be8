using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>
/// Loads and unloads scenes. Asynchronous loads are read in the first main-thread phase after the call and activated in
/// the next; synchronous loads happen at the end of the current frame. Activation: (1) in single mode every loaded scene
/// but the keep scene is destroyed and reported unloaded; (2) the new scene's objects are built, then each component in
/// pre-order gets Awake and OnEnable when live; (3) in single mode the scene becomes active and the level time restarts;
/// (4) SceneLoaded; (5) the operation is done; Start follows in the start phase, so every creation callback of the scene
/// precedes any of its Start callbacks.
/// </summary>
internal sealed class SceneLoader
{
    sealed class Pending
    {
        public required SceneSource Source;
        public required int BuildIndex;
        public required SceneLoadMode Mode;
        public required SceneLoadOperation Operation;
        public JObject? Document;
        public int ReadInFrame = -1;
    }

    readonly Engine _engine;
    readonly List<Pending> _async = new();
    readonly List<Pending> _endOfFrame = new();
    readonly List<(Scene Scene, SceneLoadOperation Operation)> _unloads = new();

    public Action<Scene, SceneLoadMode>? Loaded;
    public Action<Scene>? Unloaded;

    public SceneLoader(Engine engine) => _engine = engine;

    /// <summary>Scene-source hook: finds scenes inside open asset bundles by name.</summary>
    internal static Func<string, SceneSource?>? BundleSceneSource { get; set; }

    public (SceneSource Source, int BuildIndex)? Find(string name)
    {
        var list = _engine.Options.BuiltInScenes;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal)) return (list[i], i);
        var fromBundle = BundleSceneSource?.Invoke(name);
        return fromBundle != null ? (fromBundle, -1) : null;
    }

    public (SceneSource Source, int BuildIndex)? Find(int buildIndex)
    {
        var list = _engine.Options.BuiltInScenes;
        return buildIndex >= 0 && buildIndex < list.Count ? (list[buildIndex], buildIndex) : null;
    }

    static void Unknown(string what) =>
        Debug.LogError($"Scene '{what}' couldn't be loaded because it is not in the built-in scene list or in an open asset bundle.");

    public SceneLoadOperation? LoadAsync((SceneSource Source, int BuildIndex)? found, string what, SceneLoadMode mode)
    {
        if (found == null) { Unknown(what); return null; }
        var op = new SceneLoadOperation(found.Value.Source.Name);
        _async.Add(new Pending { Source = found.Value.Source, BuildIndex = found.Value.BuildIndex, Mode = mode, Operation = op });
        return op;
    }

    public void LoadAtEndOfFrame((SceneSource Source, int BuildIndex)? found, string what, SceneLoadMode mode)
    {
        if (found == null) { Unknown(what); return; }
        var op = new SceneLoadOperation(found.Value.Source.Name);
        _endOfFrame.Add(new Pending { Source = found.Value.Source, BuildIndex = found.Value.BuildIndex, Mode = mode, Operation = op });
    }

    public SceneLoadOperation? UnloadAsync(Scene? scene, string what)
    {
        if (scene == null || !scene.isLoaded || scene.IsKeep)
        {
            Debug.LogError($"Scene '{what}' cannot be unloaded: it is not loaded.");
            return null;
        }
        if (_engine.Scenes.Loaded.Count <= 1)
        {
            Debug.LogError($"Scene '{what}' cannot be unloaded: it is the only loaded scene.");
            return null;
        }
        var op = new SceneLoadOperation(scene.name);
        _unloads.Add((scene, op));
        return op;
    }

    /// <summary>Phase 2: reads newly requested scenes, activates those read in an earlier frame, runs due unloads.</summary>
    public void RunActivations()
    {
        int frame = _engine.Clock.FrameCount;
        if (_async.Count > 0)
        {
            var batch = _async.ToArray();
            foreach (var p in batch)
            {
                if (p.ReadInFrame < 0)
                {
                    p.ReadInFrame = frame;
                    if (Read(p)) p.Operation.SetProgress(0.9f);
                    else _async.Remove(p);
                    continue;
                }
                if (p.ReadInFrame == frame) continue;
                _async.Remove(p);
                Activate(p);
            }
        }
        if (_unloads.Count > 0)
        {
            var unloads = _unloads.ToArray();
            _unloads.Clear();
            foreach (var (scene, op) in unloads)
            {
                if (scene.isLoaded && _engine.Scenes.Loaded.Count > 1) Unload(scene);
                op.Scene = scene;
                op.Complete();
            }
        }
    }

    /// <summary>Phase 10: synchronous loads requested during this frame (or before it).</summary>
    public void RunEndOfFrameLoads()
    {
        while (_endOfFrame.Count > 0)
        {
            var p = _endOfFrame[0];
            _endOfFrame.RemoveAt(0);
            if (Read(p)) Activate(p);
        }
    }

    bool Read(Pending p)
    {
        try
        {
            p.Document = ObjectTreeReader.Parse(p.Source.Read(), p.Source.Path.Length > 0 ? p.Source.Path : p.Source.Name);
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidDataException or ObjectDisposedException)
        {
            p.Operation.Error = e.Message;
            Debug.LogError($"Scene '{p.Source.Name}' could not be read: {e.Message}");
            p.Operation.Complete();
            return false;
        }
    }

    void Activate(Pending p)
    {
        var scenes = _engine.Scenes;
        if (p.Mode == SceneLoadMode.Single)
            foreach (var old in scenes.Loaded.ToArray()) Unload(old);

        var scene = scenes.CreateScene(p.Source.Name, p.Source.Path, p.BuildIndex);
        scenes.AddLoaded(scene);
        if (p.Mode == SceneLoadMode.Single || scenes.Loaded.Count == 1) scenes.ActiveScene = scene;
        var roots = ObjectTreeReader.Build(p.Document!, scene);
        foreach (var root in roots)
            foreach (var go in root.Subtree())
                foreach (var c in go._components.ToArray())
                    if (!c.IsDestroyed) _engine.Lifecycle.Awaken(c);
        if (p.Mode == SceneLoadMode.Single) _engine.Clock.MarkLevelLoaded();
        p.Operation.Scene = scene;
        Raise(Loaded, scene, p.Mode);
        p.Operation.Complete();
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene._roots.ToArray()) _engine.Destroyer.DestroyNow(root);
        _engine.Scenes.RemoveLoaded(scene);
        if (ReferenceEquals(_engine.Scenes.ActiveScene, scene) && _engine.Scenes.Loaded.Count > 0)
            _engine.Scenes.ActiveScene = _engine.Scenes.Loaded[0];
        var handlers = Unloaded;
        if (handlers == null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
        {
            try { h(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void Raise(Action<Scene, SceneLoadMode>? handlers, Scene scene, SceneLoadMode mode)
    {
        if (handlers == null) return;
        foreach (Action<Scene, SceneLoadMode> h in handlers.GetInvocationList())
        {
            try { h(scene, mode); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
