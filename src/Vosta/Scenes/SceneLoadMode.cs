namespace Vosta;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unload every loaded scene (except the keep scene) and make the new one active.</summary>
    Single,
    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive,
}
