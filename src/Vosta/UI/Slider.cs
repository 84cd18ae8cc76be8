namespace Vosta.UI;

/// <summary>
/// A horizontal slider with a value from 0 to 1. The layout pass stretches <see cref="fillRect"/> from the left of
/// its parent (the track) to the value (its anchors become 0..value), and places <see cref="handleRect"/> at the value.
/// Pressing or dragging over the track sets the value from the pointer.
/// </summary>
public class Slider : Selectable
{
    [Stored] float _value;
    [Stored] RectTransform? _fillRect;
    [Stored] RectTransform? _handleRect;
    readonly UIEvent<float> _onValueChanged = new();

    /// <summary>The value, clamped to 0..1. Setting a different value raises <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get { ThrowIfDestroyed(); return _value; }
        set
        {
            ThrowIfDestroyed();
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            _onValueChanged.Invoke(v);
        }
    }

    /// <summary>The value as a fraction (the same as <see cref="value"/>, which is already 0..1).</summary>
    public float normalizedValue { get => value; set => this.value = value; }

    /// <summary>Raised with the new value when it changes.</summary>
    public UIEvent<float> onValueChanged { get { ThrowIfDestroyed(); return _onValueChanged; } }

    /// <summary>The fill, stretched from its parent's left edge to the value.</summary>
    public RectTransform? fillRect { get { ThrowIfDestroyed(); return _fillRect; } set { ThrowIfDestroyed(); _fillRect = value; UpdateVisuals(); } }

    /// <summary>The handle, placed at the value along its parent.</summary>
    public RectTransform? handleRect { get { ThrowIfDestroyed(); return _handleRect; } set { ThrowIfDestroyed(); _handleRect = value; UpdateVisuals(); } }

    /// <summary>Sets the anchors of the fill and the handle from the value (the layout pass also calls this).</summary>
    internal void UpdateVisuals()
    {
        if (Exists(_fillRect))
        {
            _fillRect!.anchorMin = new Vector2(0f, _fillRect.anchorMin.y);
            _fillRect.anchorMax = new Vector2(_value, _fillRect.anchorMax.y);
        }
        if (Exists(_handleRect))
        {
            _handleRect!.anchorMin = new Vector2(_value, _handleRect.anchorMin.y);
            _handleRect.anchorMax = new Vector2(_value, _handleRect.anchorMax.y);
        }
    }

    internal override void PointerDown(Vector2 screen) => SetFromPointer(screen);
    internal override void PointerDrag(Vector2 screen) => SetFromPointer(screen);

    void SetFromPointer(Vector2 screen)
    {
        if (!interactable) return;
        // the track is the fill's parent when there is a fill, else the slider itself
        var track = Exists(_fillRect) && _fillRect!.parent is RectTransform p ? p : rectTransform;
        if (track == null) return;
        var r = UILayout.GetScreenRect(track);
        if (r.width > 0f) value = (screen.x - r.x) / r.width;
    }
}
