namespace Vosta;

/// <summary>An axis-aligned rectangle.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Left edge.</summary>
    public float x;
    /// <summary>Bottom edge.</summary>
    public float y;
    /// <summary>Width.</summary>
    public float width;
    /// <summary>Height.</summary>
    public float height;

    /// <summary>Creates a rectangle.</summary>
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>(width, height).</summary>
    public Vector2 size => new(width, height);
    /// <summary>(x, y).</summary>
    public Vector2 position => new(x, y);

    /// <inheritdoc/>
    public bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <summary>Exact equality.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Exact inequality.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
}
