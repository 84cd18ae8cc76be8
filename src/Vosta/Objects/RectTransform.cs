namespace Vosta;

/// <summary>
/// The transform of a UI object: anchors, pivot, size and anchored position. There is no layout engine here:
/// <see cref="rect"/>'s size is <see cref="sizeDelta"/>, offset by the pivot. Added with
/// <c>AddComponent&lt;RectTransform&gt;()</c>, which replaces the object's plain transform in place.
/// </summary>
public class RectTransform : Transform
{
    [Stored] Vector2 _anchorMin = new(0.5f, 0.5f);
    [Stored] Vector2 _anchorMax = new(0.5f, 0.5f);
    [Stored] Vector2 _pivot = new(0.5f, 0.5f);
    [Stored] Vector2 _sizeDelta = new(100f, 100f);
    [Stored] Vector2 _anchoredPosition;

    /// <summary>Created by the engine.</summary>
    protected internal RectTransform() { }

    /// <summary>Lower-left anchor, in parent-relative 0..1 units.</summary>
    public Vector2 anchorMin { get { ThrowIfDestroyed(); return _anchorMin; } set { ThrowIfDestroyed(); _anchorMin = value; } }
    /// <summary>Upper-right anchor, in parent-relative 0..1 units.</summary>
    public Vector2 anchorMax { get { ThrowIfDestroyed(); return _anchorMax; } set { ThrowIfDestroyed(); _anchorMax = value; } }
    /// <summary>Pivot in own 0..1 units.</summary>
    public Vector2 pivot { get { ThrowIfDestroyed(); return _pivot; } set { ThrowIfDestroyed(); _pivot = value; } }
    /// <summary>Size of the rectangle (there is no anchor stretching).</summary>
    public Vector2 sizeDelta { get { ThrowIfDestroyed(); return _sizeDelta; } set { ThrowIfDestroyed(); _sizeDelta = value; } }
    /// <summary>Position of the pivot relative to the anchors.</summary>
    public Vector2 anchoredPosition { get { ThrowIfDestroyed(); return _anchoredPosition; } set { ThrowIfDestroyed(); _anchoredPosition = value; } }

    /// <summary>The rectangle in local space: size = <see cref="sizeDelta"/>, origin at minus pivot × size.</summary>
    public Rect rect
    {
        get
        {
            ThrowIfDestroyed();
            return new Rect(-_pivot.x * _sizeDelta.x, -_pivot.y * _sizeDelta.y, _sizeDelta.x, _sizeDelta.y);
        }
    }
}
