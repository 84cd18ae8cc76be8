namespace Vosta;

/// <summary>A rotation as a unit quaternion. Field order x, y, z, w is part of the binary record layout.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    /// <summary>X component.</summary>
    public float x;
    /// <summary>Y component.</summary>
    public float y;
    /// <summary>Z component.</summary>
    public float z;
    /// <summary>W (scalar) component.</summary>
    public float w;

    /// <summary>Creates a quaternion from its four components.</summary>
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>No rotation.</summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Dot product of two quaternions.</summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Rotation by Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AxisAngle(1, x);
        var qy = AxisAngle(2, y);
        var qz = AxisAngle(3, z);
        return qy * qx * qz;
    }

    /// <summary>Rotation by Euler angles in degrees (see <see cref="Euler(float, float, float)"/>).</summary>
    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    static Quaternion AxisAngle(int axis, float degrees)
    {
        float half = degrees * Deg2Rad * 0.5f;
        float s = MathF.Sin(half), c = MathF.Cos(half);
        return axis switch
        {
            1 => new Quaternion(s, 0f, 0f, c),
            2 => new Quaternion(0f, s, 0f, c),
            _ => new Quaternion(0f, 0f, s, c),
        };
    }

    /// <summary>The inverse rotation (the conjugate of a unit quaternion).</summary>
    public static Quaternion Inverse(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);

    /// <summary>Euler angles in degrees, each in [0, 360), matching <see cref="Euler(float, float, float)"/>.</summary>
    public Vector3 eulerAngles
    {
        get
        {
            // q = qy * qx * qz; the x angle comes from the rotated forward axis' vertical part.
            float sinX = 2f * (w * x - y * z);
            float ex, ey, ez;
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                ez = 0f;
            }
            else
            {
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
                ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
            }
            return new Vector3(Wrap(ex * Rad2Deg), Wrap(ey * Rad2Deg), Wrap(ez * Rad2Deg));
        }
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Composition: rotate by <paramref name="rhs"/>, then by <paramref name="lhs"/>.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates a point.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 p)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * p.x + (xy - wz) * p.y + (xz + wy) * p.z,
            (xy + wz) * p.x + (1f - (xx + zz)) * p.y + (yz - wx) * p.z,
            (xz - wy) * p.x + (yz + wx) * p.y + (1f - (xx + yy)) * p.z);
    }

    /// <summary>Same rotation: the dot product exceeds 1 − 1e-6.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - 1e-6f;
    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>Exact component-wise equality.</summary>
    public bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <inheritdoc/>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
