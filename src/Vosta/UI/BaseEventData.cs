namespace Vosta.UI;

/// <summary>Data of a UI event.</summary>
public class BaseEventData
{
    /// <summary>The object the event concerns, if any.</summary>
    public SceneObject? selectedObject { get; set; }
}

/// <summary>Data of a pointer event: where the pointer is, in screen pixels (origin at the bottom left).</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 position { get; set; }

    /// <summary>The object under the pointer when it was pressed.</summary>
    public SceneObject? pointerPress { get; set; }
}
