namespace Vosta.UI;

/// <summary>A button: clicking it (pointer down and up over it while interactable) raises <see cref="onClick"/> in phase 5.</summary>
public class Button : Selectable
{
    readonly UIEvent _onClick = new();

    /// <summary>Raised once per click.</summary>
    public UIEvent onClick { get { ThrowIfDestroyed(); return _onClick; } }

    internal override void PointerUp(Vector2 screen, bool inside)
    {
        if (inside && interactable) _onClick.Invoke();
    }
}
