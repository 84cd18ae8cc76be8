using Vosta;

namespace Kelmar.Core;

/// <summary>One declared value of a bound hot class: which member, which kind, which text or scene object.</summary>
[Serializable]
public sealed class ClassField
{
    /// <summary>Kind of value.</summary>
    public FieldType fieldType;
    /// <summary>Name of the field or property of the hot class to set.</summary>
    public string fieldName = "";
    /// <summary>The value as text, or a scene-object path.</summary>
    public string value = "";
    /// <summary>A scene object chosen directly (kinds <see cref="FieldType.SceneObject"/> and <see cref="FieldType.EngineComponent"/>).</summary>
    public SceneObject? sceneObject;
}
