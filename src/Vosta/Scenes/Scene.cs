namespace Vosta;

/// <summary>A loaded (or once loaded) scene: its root objects in order. Scenes compare by identity.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    internal Scene(int handle, string name, string path, int buildIndex, bool isKeep = false)
    {
        handle_ = handle;
        this.name = name;
        this.path = path;
        this.buildIndex = buildIndex;
        IsKeep = isKeep;
    }

    readonly int handle_;

    /// <summary>A number unique among the scenes of this engine.</summary>
    public int handle => handle_;
    /// <summary>The scene's name: its file name without extension ("Game" for "Game.vosta").</summary>
    public string name { get; }
    /// <summary>Where the scene came from (a file path or a content path; empty for the start-up scene).</summary>
    public string path { get; }
    /// <summary>Index in the built-in scene list, or -1.</summary>
    public int buildIndex { get; }
    /// <summary>True from activation until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }
    /// <summary>Number of root objects.</summary>
    public int rootCount => _roots.Count;
    /// <summary>True for the scene that holds objects kept across loads.</summary>
    internal bool IsKeep { get; }

    /// <summary>The root objects in order.</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    /// <inheritdoc/>
    public override string ToString() => $"Scene '{name}' ({handle})";
}
