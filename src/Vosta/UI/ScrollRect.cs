namespace Vosta.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (which clips what is drawn and hit), by
/// the pointer's wheel over the view or by <see cref="verticalNormalizedPosition"/>. Scrolling is vertical and
/// keeps the content covering the viewport when it is taller.
/// </summary>
public class ScrollRect : UIBehaviour
{
    [Stored] RectTransform? _content;
    [Stored] RectTransform? _viewport;
    [Stored] bool _vertical = true;
    [Stored] float _scrollSensitivity = 20f;
    readonly UIEvent<Vector2> _onValueChanged = new();

    /// <summary>The moving content.</summary>
    public RectTransform? content { get { ThrowIfDestroyed(); return _content; } set { ThrowIfDestroyed(); _content = value; } }

    /// <summary>The visible window; null means the scroll view's own rectangle.</summary>
    public RectTransform? viewport { get { ThrowIfDestroyed(); return Exists(_viewport) ? _viewport : rectTransform; } set { ThrowIfDestroyed(); _viewport = value; } }

    /// <summary>Whether the wheel scrolls vertically (default true).</summary>
    public bool vertical { get { ThrowIfDestroyed(); return _vertical; } set { ThrowIfDestroyed(); _vertical = value; } }

    /// <summary>Canvas units per wheel step (default 20).</summary>
    public float scrollSensitivity { get { ThrowIfDestroyed(); return _scrollSensitivity; } set { ThrowIfDestroyed(); _scrollSensitivity = value; } }

    /// <summary>Raised with the normalised position (x, y) when scrolling moved the content.</summary>
    public UIEvent<Vector2> onValueChanged { get { ThrowIfDestroyed(); return _onValueChanged; } }

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom; 0 when the content fits.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            ThrowIfDestroyed();
            var (overflow, offset) = Measure();
            return overflow <= 0f ? 0f : 1f - Math.Clamp(offset / overflow, 0f, 1f);
        }
        set
        {
            ThrowIfDestroyed();
            var (overflow, offset) = Measure();
            if (overflow <= 0f || !Exists(_content)) return;
            float wanted = (1f - Math.Clamp(value, 0f, 1f)) * overflow;
            MoveContent(wanted - offset);
        }
    }

    /// <summary>Scrolls by <paramref name="wheelSteps"/> (positive moves the content down, showing what is above).</summary>
    internal void Scroll(float wheelSteps)
    {
        if (!_vertical || !Exists(_content)) return;
        var (overflow, offset) = Measure();
        if (overflow <= 0f) return;
        float target = Math.Clamp(offset - wheelSteps * _scrollSensitivity, 0f, overflow);
        MoveContent(target - offset);
    }

    void MoveContent(float dy)
    {
        if (dy == 0f) return;
        var p = _content!.anchoredPosition;
        _content.anchoredPosition = new Vector2(p.x, p.y + dy);
        _onValueChanged.Invoke(new Vector2(0f, verticalNormalizedPosition));
    }

    /// <summary>(content height − viewport height, how far the content's top is above the viewport's top), in canvas units.</summary>
    (float Overflow, float Offset) Measure()
    {
        var view = viewport;
        if (!Exists(_content) || view == null) return (0f, 0f);
        var c = UILayout.GetScreenRect(_content!);
        var v = UILayout.GetScreenRect(view);
        float scale = UILayout.ScaleOf(view);
        if (scale <= 0f) return (0f, 0f);
        return ((c.height - v.height) / scale, ((c.y + c.height) - (v.y + v.height)) / scale);
    }
}
