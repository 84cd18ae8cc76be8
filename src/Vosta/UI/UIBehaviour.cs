namespace Vosta.UI;

/// <summary>
/// Base of every UI component. It declares no lifecycle callbacks: layout, drawing and pointer handling run in
/// the UI pass of each frame (phase 5 for input; the window backend draws in phase 9), not through callbacks.
/// A UI component is laid out by the <see cref="RectTransform"/> of its object (add that first); an object with a plain
/// transform takes its parent's rectangle.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Created by the engine.</summary>
    protected UIBehaviour()
    {
        UISystem.Attach(Engine.Current);
    }

    /// <summary>The object's rectangle transform, or null when it has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;
}
