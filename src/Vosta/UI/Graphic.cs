namespace Vosta.UI;

/// <summary>A UI component that draws into its rectangle: a colour, and whether it takes the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    [Stored] Color _color = Color.white;
    [Stored] bool _raycastTarget = true;

    /// <summary>Colour (tint for images with a texture; text colour for texts).</summary>
    public Color color { get { ThrowIfDestroyed(); return _color; } set { ThrowIfDestroyed(); _color = value; } }

    /// <summary>Whether the pointer can hit this graphic (default true).</summary>
    public bool raycastTarget { get { ThrowIfDestroyed(); return _raycastTarget; } set { ThrowIfDestroyed(); _raycastTarget = value; } }
}
