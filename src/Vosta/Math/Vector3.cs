namespace Vosta;

/// <summary>A 3D vector of floats. Field order x, y, z is part of the binary record layout.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Squared distance below which two vectors compare equal with <c>==</c> (bits 0x2EDBE6FE).</summary>
    internal const float EqualityLimit = 9.99999944e-11f;

    /// <summary>X component.</summary>
    public float x;
    /// <summary>Y component.</summary>
    public float y;
    /// <summary>Z component.</summary>
    public float z;

    /// <summary>Creates a vector from three components.</summary>
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>Creates a vector with z = 0.</summary>
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    /// <summary>(0, 0, 0).</summary>
    public static Vector3 zero => new(0f, 0f, 0f);
    /// <summary>(1, 1, 1).</summary>
    public static Vector3 one => new(1f, 1f, 1f);

    /// <summary>Length of the vector.</summary>
    public float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>Squared length of the vector.</summary>
    public float sqrMagnitude => x * x + y * y + z * z;
    /// <summary>The vector scaled to length 1, or zero when its length is at most 1e-5.</summary>
    public Vector3 normalized
    {
        get
        {
            float m = magnitude;
            return m > 1e-5f ? this / m : zero;
        }
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>Cross product.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Sum.</summary>
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    /// <summary>Difference.</summary>
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    /// <summary>Negation.</summary>
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    /// <summary>Scaling.</summary>
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>Scaling.</summary>
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>Division by a scalar.</summary>
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>Approximate equality: the squared distance is below 9.99999944e-11.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqualityLimit;
    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>Exact component-wise equality.</summary>
    public bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    /// <inheritdoc/>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2})");
}
