namespace Kelmar.Core;

/// <summary>The kind of a declared value, and so how its text is turned into the value written.</summary>
public enum FieldType
{
    /// <summary>The text parsed as the member's numeric type.</summary>
    Number = 0,
    /// <summary>The text unchanged.</summary>
    String = 1,
    /// <summary>True exactly when the text, lower-cased, is "true".</summary>
    Bool = 2,
    /// <summary>A scene object: chosen directly, "${this}", or found by path.</summary>
    SceneObject = 3,
    /// <summary>A component, or a hot object, found on a scene object.</summary>
    EngineComponent = 4,
    /// <summary>An asset loaded by content path.</summary>
    HotUpdateResource = 5,
    /// <summary>Nothing: the field is skipped.</summary>
    NotSupported = 6,
}
