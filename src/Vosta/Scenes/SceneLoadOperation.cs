namespace Vosta;

/// <summary>A scene load or unload in progress. Done once the scene is active (after SceneLoaded) or unloaded.</summary>
public sealed class SceneLoadOperation : EngineOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The name of the scene being loaded or unloaded.</summary>
    public string SceneName { get; }

    /// <summary>The scene, once activated (null before, or when reading it failed).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The error when the scene file could not be read, else null.</summary>
    public string? Error { get; internal set; }

    internal new void SetProgress(float p) => base.SetProgress(p);
    internal new void Complete() => base.Complete();
}
