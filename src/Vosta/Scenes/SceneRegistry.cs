namespace Vosta;

/// <summary>The engine's loaded scenes (in load order), the keep scene and the active scene.</summary>
internal sealed class SceneRegistry
{
    readonly List<Scene> _loaded = new();
    int _nextHandle;

    public SceneRegistry()
    {
        KeepScene = new Scene(++_nextHandle, "KeepAcrossLoads", "", -1, isKeep: true) { isLoaded = true };
        var start = new Scene(++_nextHandle, "Untitled", "", -1) { isLoaded = true };
        _loaded.Add(start);
        ActiveScene = start;
    }

    public Scene KeepScene { get; }
    public Scene ActiveScene { get; set; }
    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene CreateScene(string name, string path, int buildIndex) => new(++_nextHandle, name, path, buildIndex);

    public void AddLoaded(Scene scene)
    {
        scene.isLoaded = true;
        _loaded.Add(scene);
    }

    public void RemoveLoaded(Scene scene)
    {
        scene.isLoaded = false;
        _loaded.Remove(scene);
    }

    /// <summary>Loaded scenes in load order, then the keep scene.</summary>
    public IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in _loaded.ToArray()) yield return s;
        yield return KeepScene;
    }

    public void MoveToKeepScene(SceneObject root)
    {
        if (root._scene == null || root._scene.IsKeep) return;
        root._scene._roots.Remove(root);
        root._scene = KeepScene;
        KeepScene._roots.Add(root);
    }

    /// <summary>Every component of objects active in the hierarchy, in search order and pre-order.</summary>
    public void ForEachActiveComponent(Action<Component> visit)
    {
        foreach (var scene in SearchOrder())
            foreach (var root in scene._roots.ToArray())
                VisitActive(root, visit);
    }

    static void VisitActive(SceneObject go, Action<Component> visit)
    {
        if (!go._activeInHierarchy) return;
        foreach (var c in go._components) visit(c);
        foreach (var child in go._transform._children) VisitActive(child._go!, visit);
    }

    /// <summary>A snapshot of every component of every object in every scene (inactive included), in search and pre-order.</summary>
    public List<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var scene in SearchOrder())
            foreach (var root in scene._roots.ToArray())
                foreach (var go in root.Subtree())
                    list.AddRange(go._components);
        return list;
    }

    /// <summary>A snapshot of every root object of every scene.</summary>
    public List<SceneObject> AllRoots()
    {
        var list = new List<SceneObject>();
        foreach (var scene in SearchOrder()) list.AddRange(scene._roots);
        return list;
    }
}
