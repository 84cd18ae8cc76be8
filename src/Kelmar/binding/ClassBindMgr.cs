using Vosta;

namespace Kelmar.Core;

/// <summary>
/// Runs every <see cref="ClassBind"/> declaration of the loaded scenes in three passes — attach all,
/// inject all, activate all — so a declared value can point at a hot object declared later or on
/// another object. Binds again whenever the engine loads a further scene.
/// </summary>
public sealed class ClassBindMgr : Corvane
{
    /// <summary>The engine's manager, scenes and last scan: a new engine binds afresh.</summary>
    sealed class Binding
    {
        public ClassBindMgr? Instance;
        public List<Scene> LoadedScenes = new();
        public List<ClassBind>? Cbs;
    }

    static Binding State => Engine.CurrentState<Binding>();
    static ClassBindMgr? _instance { get => State.Instance; set => State.Instance = value; }
    static List<ClassBind>? _cbs { get => State.Cbs; set => State.Cbs = value; }

    /// <summary>The scenes binding scans, in the order they became known.</summary>
    public static List<Scene> LoadedScenes { get => State.LoadedScenes; set => State.LoadedScenes = value; }

    // Created once per process and shared by every manager, as the scene events hold them.
    static readonly Action<Scene, SceneLoadMode> OnSceneLoaded = (scene, _) =>
    {
        LoadedScenes.Add(scene);
        DoBind();
    };
    static readonly Action<Scene> OnSceneUnloaded = scene => LoadedScenes.Remove(scene);

    /// <summary>Creates the manager, surviving scene loads, unless an active one exists.</summary>
    public static void Instantiate()
    {
        if (FindFirstOfType<ClassBindMgr>() != null) return;
        var holder = new SceneObject("ClassBindMgr");
        _instance = holder.AddComponent<ClassBindMgr>();
        KeepAcrossLoads(holder);
    }

    void Awake()
    {
        if (_instance != null && Exists(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(this); // a second manager would listen to every scene load twice
            return;
        }
        _instance = this;
        LoadedScenes = new List<Scene> { SceneManager.GetActiveScene() };
        _cbs = new List<ClassBind>();
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        DoBind();
    }

    // A destroyed manager binds no more: a later one (a new start-up road, with its new domain) takes over.
    void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        _instance = null;
    }

    /// <summary>
    /// Ends binding for the running domain: every manager is destroyed at once, so it stops listening to
    /// scene loads and no scene loaded from now on binds into that domain. The next
    /// <see cref="Instantiate"/> (after a new assembly is loaded) starts afresh.
    /// </summary>
    public static void EndBinding()
    {
        foreach (var manager in FindAllOfType<ClassBindMgr>()) DestroyImmediate(manager.gameObject);
        _instance = null;
        _cbs = null;
        LoadedScenes = new List<Scene>();
    }

    /// <summary>Rescans the loaded scenes and binds every declaration found.</summary>
    public static void DoBind()
    {
        _cbs = Tools.CollectAllOfType<ClassBind>();
        DoBind(_cbs);
    }

    /// <summary>Binds one declaration unless the last scan already holds it.</summary>
    public static void DoBind(ClassBind cb)
    {
        if (_cbs != null && _cbs.Contains(cb)) return;
        DoBind(new List<ClassBind> { cb });
    }

    /// <summary>Binds a list of declarations in three complete passes: attach, inject, activate.</summary>
    public static void DoBind(List<ClassBind> cbs)
    {
        foreach (var cb in cbs)
            foreach (var data in cb.scriptsToBind)
                if (data != null && !data.Added) cb.AddClass(data);

        foreach (var cb in cbs)
            foreach (var data in cb.scriptsToBind)
                if (data != null && data.Added && !data.BoundData) cb.SetVal(data);

        foreach (var cb in cbs)
            foreach (var data in cb.scriptsToBind)
                if (data != null && !data.Activated) cb.Active(data);
    }
}
