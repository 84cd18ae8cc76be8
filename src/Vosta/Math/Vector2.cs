namespace Vosta;

/// <summary>A 2D vector of floats. Field order x, y is part of the binary record layout.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>X component.</summary>
    public float x;
    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Creates a vector from two components.</summary>
    public Vector2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>(0, 0).</summary>
    public static Vector2 zero => new(0f, 0f);
    /// <summary>(1, 1).</summary>
    public static Vector2 one => new(1f, 1f);

    /// <summary>Length of the vector.</summary>
    public float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>Squared length of the vector.</summary>
    public float sqrMagnitude => x * x + y * y;
    /// <summary>The vector scaled to length 1, or zero when its length is at most 1e-5.</summary>
    public Vector2 normalized
    {
        get
        {
            float m = magnitude;
            return m > 1e-5f ? this / m : zero;
        }
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Sum.</summary>
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    /// <summary>Difference.</summary>
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    /// <summary>Negation.</summary>
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    /// <summary>Scaling.</summary>
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    /// <summary>Scaling.</summary>
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>Division by a scalar.</summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>Approximate equality: the squared distance is below 9.99999944e-11.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < Vector3.EqualityLimit;
    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    /// <summary>Adds z = 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>Exact component-wise equality.</summary>
    public bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(x, y);
    /// <inheritdoc/>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F2}, {y:F2})");
}
