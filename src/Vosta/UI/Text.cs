namespace Vosta.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top centre.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Middle centre.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom centre.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>What happens to lines wider than the rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at the rectangle's width (between words, or between characters for CJK).</summary>
    Wrap,
    /// <summary>Let lines run past the rectangle.</summary>
    Overflow,
}

/// <summary>Text drawn in its rectangle with a font, size, colour, alignment and wrapping. Rich-text colour tags are drawn as written.</summary>
public class Text : Graphic
{
    [Stored] string _text = "";
    [Stored] int _fontSize = 14;
    [Stored] TextAnchor _alignment = TextAnchor.UpperLeft;
    [Stored] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Stored] float _lineSpacing = 1f;
    [Stored] Font? _font;

    /// <summary>Created by the engine; black by default.</summary>
    protected Text() { color = Color.black; }

    /// <summary>The text shown (null is stored as "").</summary>
    public string text { get { ThrowIfDestroyed(); return _text; } set { ThrowIfDestroyed(); _text = value ?? ""; } }

    /// <summary>Font size in canvas units (at least 1; default 14).</summary>
    public int fontSize { get { ThrowIfDestroyed(); return _fontSize; } set { ThrowIfDestroyed(); _fontSize = Math.Max(1, value); } }

    /// <summary>Alignment inside the rectangle (default upper left).</summary>
    public TextAnchor alignment { get { ThrowIfDestroyed(); return _alignment; } set { ThrowIfDestroyed(); _alignment = value; } }

    /// <summary>Wrapping of long lines (default wrap).</summary>
    public HorizontalWrapMode horizontalOverflow { get { ThrowIfDestroyed(); return _horizontalOverflow; } set { ThrowIfDestroyed(); _horizontalOverflow = value; } }

    /// <summary>Line height as a multiple of the font size (default 1).</summary>
    public float lineSpacing { get { ThrowIfDestroyed(); return _lineSpacing; } set { ThrowIfDestroyed(); _lineSpacing = Math.Max(0.1f, value); } }

    /// <summary>The font; null means <see cref="Font.Default"/>.</summary>
    public Font font { get { ThrowIfDestroyed(); return _font ?? Font.Default; } set { ThrowIfDestroyed(); _font = value; } }
}
