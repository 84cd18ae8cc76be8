namespace Vexor.TestCases.Bench;

/// <summary>
/// The workloads of the interpreter benchmark, run natively and interpreted in the same process.
/// Kept apart from the corpus cases: these take a size argument and are measured, not compared.
/// </summary>
public static class BenchCode
{
    public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    public static long ArraySum(int length, int rounds)
    {
        var a = new int[length];
        for (int i = 0; i < a.Length; i++) a[i] = i & 1023;
        long s = 0;
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < a.Length; i++) s += a[i];
        return s;
    }

    public static long VirtualCalls(int count)
    {
        var shapes = new BenchShape[] { new BenchSquare(3), new BenchCircle(2), new BenchTriangle(4, 5), new BenchSquare(1) };
        long total = 0;
        for (int i = 0; i < count; i++) total += shapes[i & 3].Area();
        return total;
    }

    public static int WordCount(string text, int rounds)
    {
        int distinct = 0;
        for (int r = 0; r < rounds; r++)
        {
            var counts = new Dictionary<string, int>();
            foreach (var raw in text.Split(' '))
            {
                var w = raw.ToLowerInvariant();
                counts[w] = counts.TryGetValue(w, out var n) ? n + 1 : 1;
            }
            distinct += counts.Count;
        }
        return distinct;
    }

    public static float VectorMath(int steps)
    {
        var pos = new BenchVec(0, 0, 0);
        var vel = new BenchVec(1, 2, 3);
        var gravity = new BenchVec(0, -0.5f, 0);
        for (int i = 0; i < steps; i++)
        {
            vel = vel + gravity * 0.01f;
            pos = pos + vel * 0.01f;
            if (pos.Y < 0) vel = new BenchVec(vel.X, -vel.Y, vel.Z);
        }
        return pos.X + pos.Y + pos.Z + pos.Dot(vel);
    }
}

public abstract class BenchShape { public abstract int Area(); }
public sealed class BenchSquare : BenchShape { private readonly int _s; public BenchSquare(int s) { _s = s; } public override int Area() => _s * _s; }
public sealed class BenchCircle : BenchShape { private readonly int _r; public BenchCircle(int r) { _r = r; } public override int Area() => 3 * _r * _r; }
public class BenchTriangle : BenchShape { private readonly int _b, _h; public BenchTriangle(int b, int h) { _b = b; _h = h; } public override int Area() => _b * _h / 2; }

public struct BenchVec
{
    public float X, Y, Z;
    public BenchVec(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static BenchVec operator +(BenchVec a, BenchVec b) => new BenchVec(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static BenchVec operator *(BenchVec a, float s) => new BenchVec(a.X * s, a.Y * s, a.Z * s);
    public float Dot(BenchVec o) => X * o.X + Y * o.Y + Z * o.Z;
}
