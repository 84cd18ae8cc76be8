namespace Vosta;

/// <summary>
/// Scene loading. Scenes are found by name (file name without extension) in the built-in list
/// (<see cref="EngineOptions.BuiltInScenes"/>) and then in open asset bundles, or by build index.
/// </summary>
public static class SceneManager
{
    static Engine E => Engine.Require();

    /// <summary>Raised after a scene's objects got their creation callbacks, before its load operation is done.
    /// A plain multicast event: a handler added twice runs twice; handler exceptions are logged.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded
    {
        add => E.SceneLoader.Loaded += value;
        remove => E.SceneLoader.Loaded -= value;
    }

    /// <summary>Raised after a scene's objects were destroyed when it is unloaded (never for the keep scene).</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => E.SceneLoader.Unloaded += value;
        remove => E.SceneLoader.Unloaded -= value;
    }

    /// <summary>The active scene: new objects go there; it is the last scene loaded in single mode.</summary>
    public static Scene GetActiveScene() => E.Scenes.ActiveScene;

    /// <summary>Makes a loaded scene active; false for a scene that is not loaded or is the keep scene.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.isLoaded || scene.IsKeep) return false;
        E.Scenes.ActiveScene = scene;
        return true;
    }

    /// <summary>The first loaded scene of that name (ordinal), or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in E.Scenes.Loaded)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Number of loaded scenes (the keep scene not counted).</summary>
    public static int sceneCount => E.Scenes.Loaded.Count;

    /// <summary>The loaded scene at <paramref name="index"/> in load order.</summary>
    public static Scene GetSceneAt(int index) => E.Scenes.Loaded[index];

    /// <summary>Number of scenes in the built-in list.</summary>
    public static int sceneCountInBuiltInList => E.Options.BuiltInScenes.Count;

    /// <summary>Loads a scene at the end of the current frame (of the next frame when called between frames).
    /// An unknown name logs an error.</summary>
    public static void LoadScene(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        E.SceneLoader.LoadAtEndOfFrame(E.SceneLoader.Find(sceneName), sceneName, mode);
    }

    /// <summary>Loads the built-in scene at <paramref name="buildIndex"/> at the end of the current frame.</summary>
    public static void LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        E.SceneLoader.LoadAtEndOfFrame(E.SceneLoader.Find(buildIndex), $"#{buildIndex}", mode);

    /// <summary>Starts loading a scene; it is read and activated in the main-thread phase of later frames, never inside
    /// this call. Returns null (with an error log) for an unknown name.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return E.SceneLoader.LoadAsync(E.SceneLoader.Find(sceneName), sceneName, mode);
    }

    /// <summary>Starts loading the built-in scene at <paramref name="buildIndex"/> (see <see cref="LoadSceneAsync(string, SceneLoadMode)"/>).</summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        E.SceneLoader.LoadAsync(E.SceneLoader.Find(buildIndex), $"#{buildIndex}", mode);

    /// <summary>Unloads the loaded scene of that name in the next main-thread phase; null (with an error log) when it is
    /// not loaded or is the only loaded scene.</summary>
    public static SceneLoadOperation? UnloadSceneAsync(string sceneName) => E.SceneLoader.UnloadAsync(GetSceneByName(sceneName), sceneName);

    /// <summary>Unloads <paramref name="scene"/> (see <see cref="UnloadSceneAsync(string)"/>).</summary>
    public static SceneLoadOperation? UnloadSceneAsync(Scene scene) => E.SceneLoader.UnloadAsync(scene, scene?.name ?? "null");
}
