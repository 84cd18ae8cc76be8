namespace Vosta.UI;

/// <summary>How a <see cref="Selectable"/> looks at the moment.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    /// <summary>Pressed and the pointer still over it.</summary>
    Pressed,
    /// <summary>Not interactable.</summary>
    Disabled,
}

/// <summary>The tints of a <see cref="Selectable"/>'s target graphic per state.</summary>
public struct ColorBlock
{
    /// <summary>Tint at rest.</summary>
    public Color normalColor;
    /// <summary>Tint while the pointer is over it.</summary>
    public Color highlightedColor;
    /// <summary>Tint while pressed.</summary>
    public Color pressedColor;
    /// <summary>Tint when not interactable.</summary>
    public Color disabledColor;

    /// <summary>White at rest, light grey on hover, darker grey when pressed, faded when disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    /// <summary>The tint for <paramref name="state"/>.</summary>
    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>A UI component the pointer can hover and press. Its <see cref="targetGraphic"/> is tinted by state.</summary>
public abstract class Selectable : UIBehaviour
{
    [Stored] bool _interactable = true;
    [Stored] Graphic? _targetGraphic;
    [Stored] ColorBlock _colors = ColorBlock.defaultColorBlock;

    /// <summary>Whether the pointer can use it (default true).</summary>
    public bool interactable { get { ThrowIfDestroyed(); return _interactable; } set { ThrowIfDestroyed(); _interactable = value; } }

    /// <summary>The graphic tinted by state; null means the first graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get { ThrowIfDestroyed(); return Exists(_targetGraphic) ? _targetGraphic : gameObject.GetComponent<Graphic>(); }
        set { ThrowIfDestroyed(); _targetGraphic = value; }
    }

    /// <summary>Tints per state.</summary>
    public ColorBlock colors { get { ThrowIfDestroyed(); return _colors; } set { ThrowIfDestroyed(); _colors = value; } }

    /// <summary>The current state (set by the pointer pass each frame).</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            ThrowIfDestroyed();
            if (!_interactable) return SelectionState.Disabled;
            if (Pressed && Hovered) return SelectionState.Pressed;
            return Hovered ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    internal bool Hovered { get; set; }
    internal bool Pressed { get; set; }

    /// <summary>The pointer went down on it (it is interactable).</summary>
    internal virtual void PointerDown(Vector2 screen) { }
    /// <summary>The pointer moved while it stayed pressed.</summary>
    internal virtual void PointerDrag(Vector2 screen) { }
    /// <summary>The pointer went up after going down on it; <paramref name="inside"/> tells whether it is still over it.</summary>
    internal virtual void PointerUp(Vector2 screen, bool inside) { }
}
