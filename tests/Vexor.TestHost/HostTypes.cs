using System.Globalization;

namespace Vexor.TestHost;

/// <summary>A host abstract class that hot classes derive from.</summary>
public abstract class Shape
{
    /// <summary>Set by host code; read by hot code through its hot <c>this</c>.</summary>
    public string Tag { get; set; } = "host";

    public abstract double Area();

    public virtual string Name => "shape";

    /// <summary>Host implementation that calls the abstract and virtual members (which reach hot overrides).</summary>
    public virtual string Describe() => Name + "=" + Area().ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Non-virtual host member.</summary>
    public string Label(string prefix) => prefix + Tag;
}

/// <summary>Implemented by the test adaptor class, not by the hot classes it stands for.</summary>
public interface IAdaptorProbe
{
    string Probe();
}

/// <summary>Host code that only knows <see cref="Shape"/>.</summary>
public static class ShapeReport
{
    public static string Of(Shape s) => s.Describe() + "/" + s.Name;

    public static double TotalArea(IEnumerable<Shape> shapes)
    {
        double sum = 0;
        foreach (var s in shapes) sum += s.Area();
        return sum;
    }

    /// <summary>Keeps what host code was given, to hand it back later.</summary>
    public static object? Kept { get; private set; }

    public static void Keep(object o) => Kept = o;
    public static bool IsShape(object o) => o is Shape;
}

/// <summary>A host delegate type that is not an Action/Func form.</summary>
public delegate int IntTransform(int value);

/// <summary>Host code taking the custom delegate type.</summary>
public static class Transforms
{
    public static int Apply(IntTransform f, int value) => f(value);
    public static string Twice(Func<int, string> f, int value) => f(value) + f(value + 1);
    public static int Run(Action<int, string> a) { a(1, "x"); return 1; }
}

/// <summary>A host struct whose default instances come from a registered creator in one test.</summary>
public struct Marker
{
    public int Value;
}

/// <summary>Host methods the tests redirect.</summary>
public static class Calc
{
    public static int Twice(int x) => x * 2;

    public static string NameOf<T>() => typeof(T).Name;

    public static string Pair<T>(T value) => typeof(T).Name + ":" + value;

    public static DayOfWeek Next(DayOfWeek d) => (DayOfWeek)(((int)d + 1) % 7);

    public static long Sum(uint a, byte b, short c, char d) => a + b + c + d;

    public static uint Flip(uint v) => ~v;

    public static sbyte Low(int v) => (sbyte)v;

    /// <summary>A ref parameter last, read and written: adds <paramref name="v"/>, tells whether the total is even.</summary>
    public static bool Accumulate(int v, ref long total)
    {
        total += v;
        return (total & 1) == 0;
    }

    /// <summary>Out and ref parameters of several widths.</summary>
    public static void Widths(int v, out byte low, out short mid, out bool odd, out float half, ref long total)
    {
        low = (byte)v;
        mid = (short)v;
        odd = (v & 1) != 0;
        half = v / 2f;
        total += v;
    }
}

/// <summary>A small host value type with operators, bound by the tests' binder.</summary>
public struct Vec2f : IEquatable<Vec2f>
{
    public float X;
    public float Y;

    public Vec2f(float x, float y) { X = x; Y = y; }

    public static Vec2f operator +(Vec2f a, Vec2f b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2f operator -(Vec2f a, Vec2f b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2f operator *(Vec2f a, float k) => new(a.X * k, a.Y * k);
    public static bool operator ==(Vec2f a, Vec2f b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2f a, Vec2f b) => !(a == b);

    public static float Dot(Vec2f a, Vec2f b) => a.X * b.X + a.Y * b.Y;

    /// <summary>Mutates the variable it is called on.</summary>
    public void Scale(float k) { X *= k; Y *= k; }

    public readonly float SqrMagnitude => X * X + Y * Y;

    public static Vec2f Zero => default;

    public readonly bool Equals(Vec2f o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec2f v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => "(" + X.ToString("R", CultureInfo.InvariantCulture) + ", " + Y.ToString("R", CultureInfo.InvariantCulture) + ")";
}
