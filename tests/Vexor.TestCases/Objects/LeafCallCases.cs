using System.Runtime.CompilerServices;
using System.Text;

namespace Vexor.TestCases;

/// <summary>
/// Calls of small methods that cannot fail (they run without a frame of their own) and the arithmetic that keeps
/// them such: division and remainder by constants, results returned into the middle of expressions, and
/// exceptions thrown right after such a call returns.
/// </summary>
public static class LeafCallCases
{
    private static readonly int[] Dividends = [int.MinValue, int.MinValue + 1, -1000, -7, -3, -2, -1, 0, 1, 2, 3, 7, 1000, int.MaxValue - 1, int.MaxValue];

    public static string DivisionByConstantsAtTheEdges()
    {
        var sb = new StringBuilder();
        foreach (var v in Dividends)
        {
            int x = In.I4(v);
            sb.Append(x / 2).Append(' ').Append(x / -2).Append(' ').Append(x / 3).Append(' ').Append(x / -3).Append(' ')
              .Append(x / 7).Append(' ').Append(x / 1).Append(' ').Append(x / int.MaxValue).Append(' ').Append(x / int.MinValue).Append(' ')
              .Append(x / -2147483647).Append(';');
        }
        return sb.ToString();
    }

    public static string RemainderByConstantsAtTheEdges()
    {
        var sb = new StringBuilder();
        foreach (var v in Dividends)
        {
            int x = In.I4(v);
            sb.Append(x % 2).Append(' ').Append(x % -2).Append(' ').Append(x % 3).Append(' ').Append(x % -3).Append(' ')
              .Append(x % 7).Append(' ').Append(x % 1).Append(' ').Append(x % int.MaxValue).Append(' ').Append(x % int.MinValue).Append(';');
        }
        return sb.ToString();
    }

    /// <summary>Division by -1 still fails for the one value whose quotient does not fit.</summary>
    public static string DivisionByMinusOneStillOverflows()
    {
        var sb = new StringBuilder();
        foreach (var v in (int[])[5, -5, int.MaxValue, int.MinValue])
        {
            int x = In.I4(v);
            try { sb.Append(x / -1).Append(' '); }
            catch (OverflowException) { sb.Append("overflow "); }
            try { sb.Append(x % -1).Append(';'); }
            catch (OverflowException) { sb.Append("overflow;"); }
        }
        return sb.ToString();
    }

    public abstract class Part
    {
        public abstract int Weight();
        public virtual int Half() => 0;
    }

    public sealed class Plate : Part
    {
        private readonly int _w, _h;
        public Plate(int w, int h) { _w = w; _h = h; }
        public override int Weight() => _w * _h / 3;
        public override int Half() => _w % 4 + _h / -2;
        public int Span() => _w - _h;
    }

    public sealed class Rod : Part
    {
        private readonly int _len;
        public Rod(int len) { _len = len; }
        public override int Weight() => _len / 2;
        public int Length => _len;
    }

    public class Spring : Part
    {
        private readonly int _k;
        public Spring(int k) { _k = k; }
        public override int Weight() => 100 / _k; // a division by a field may fail: a call with a frame of its own
    }

    private static Part[] Parts() => [new Plate(In.I4(7), In.I4(-9)), new Rod(In.I4(-11)), new Spring(In.I4(3)), new Plate(In.I4(int.MinValue), In.I4(1))];

    /// <summary>Results of leaves land in the middle of expressions, with values of the caller below them on the stack.</summary>
    public static string LeafResultsInsideExpressions()
    {
        var parts = Parts();
        var sb = new StringBuilder();
        long total = 0;
        for (int i = 0; i < 12; i++)
        {
            var p = parts[i & 3];
            var q = parts[(i + 1) & 3];
            int mixed = i * 1000 + p.Weight() * 10 - q.Weight() / 3 + (p.Half() ^ q.Half());
            total += mixed + (long)p.Weight() * q.Weight();
            sb.Append(mixed).Append(',');
        }
        return sb.Append(total).ToString();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Mix(int a, int b) => (a * 31 + b) / 4 - a % 5;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long Widen(int a) => a * 3L + 1;

    /// <summary>Static and instance leaves called directly, their results used as arguments of further calls.</summary>
    public static string DirectLeafCallsNestInArguments()
    {
        var plate = new Plate(In.I4(12), In.I4(5));
        var rod = new Rod(In.I4(9));
        int acc = 0;
        long wide = 0;
        for (int i = -3; i < 4; i++)
        {
            acc = Mix(acc, Mix(i, plate.Span()) + rod.Length) + plate.Span() * Mix(rod.Length, i);
            wide += Widen(Mix(acc, i)) - Widen(i);
        }
        return acc + " " + wide;
    }

    /// <summary>An exception right after a leaf returned belongs to the caller, at the instruction that threw.</summary>
    public static string ExceptionRightAfterALeafReturns()
    {
        var parts = Parts();
        var sb = new StringBuilder();
        for (int i = 0; i < 4; i++)
        {
            try
            {
                int w = parts[i].Weight();
                sb.Append(w).Append('/');
                sb.Append(1000 / (w - w)).Append(';'); // always divides by zero
            }
            catch (DivideByZeroException) { sb.Append("zero;"); }
        }
        try
        {
            Part missing = In.O(null) as Part;
            sb.Append(parts[0].Weight() + missing.Weight());
        }
        catch (NullReferenceException) { sb.Append("null receiver;"); }
        try { sb.Append(new Spring(In.I4(0)).Weight()); }
        catch (DivideByZeroException) { sb.Append("spring;"); }
        return sb.ToString();
    }

    /// <summary>A leaf called from a handler, a finally and a filter runs on the frame that called it.</summary>
    public static string LeavesCalledFromHandlers()
    {
        var parts = Parts();
        var sb = new StringBuilder();
        int seen = 0;
        try
        {
            try { throw new InvalidOperationException("x" + parts[1].Weight()); }
            catch (InvalidOperationException e) when (parts[0].Weight() + e.Message.Length < 100) { sb.Append(e.Message).Append(parts[3].Weight()).Append(' '); }
            finally { seen = parts[0].Half() + Mix(parts[1].Weight(), 3); }
        }
        finally { sb.Append(seen).Append(' ').Append(parts[2].Weight()); }
        return sb.ToString();
    }

    /// <summary>
    /// Recursion <paramref name="depth"/> deep calling leaves at every depth, before and after the recursive call:
    /// deep enough to cross from one slot chunk to the next, so some leaves run in the last frame of a chunk.
    /// </summary>
    public static long DeepCallsReachingLeaves(int depth)
    {
        if (depth == 0) return Widen(Mix(7, 3));
        var plate = new Plate(depth, 3);
        int before = Mix(depth, plate.Span()) + plate.Weight();
        long below = DeepCallsReachingLeaves(depth - 1);
        return below * 3 % 1000003 + before - Widen(plate.Half()) + Mix(before, depth);
    }

    public sealed class Scale
    {
        public int K;
        public float S;
        public int Times(int a) => a * K;
        public float Blend(float x) => x * S + S - x * x * S;
    }

    /// <summary>Arithmetic whose right operand is a field: int32 wrapping, float32 rounding, a join before the field, a null object.</summary>
    public static string ArithmeticWithAFieldLast()
    {
        var sc = new Scale { K = In.I4(-7), S = In.R4(1.0000001f) };
        var big = new Scale { K = In.I4(int.MaxValue), S = In.R4(16777216f) };
        var sb = new StringBuilder();
        foreach (var v in (int[])[0, 1, -3, 1000, int.MinValue, int.MaxValue])
        {
            int a = In.I4(v);
            sb.Append(a * sc.K).Append(' ').Append(a - sc.K).Append(' ').Append(a + big.K).Append(' ').Append(sc.Times(a)).Append(' ');
            sb.Append((In.B(v > 0) ? a : -a) * sc.K).Append(';');
        }
        foreach (var v in (float[])[0f, 1f, 3.3f, -16777215f, 1e30f])
        {
            float x = In.R4(v);
            float r = x * sc.S, d = x - big.S, u = x + big.S;
            sb.Append(r.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
              .Append(d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
              .Append(u.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ')
              .Append(sc.Blend(x).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
        }
        Scale none = In.O(null) as Scale;
        try { sb.Append(In.I4(3) * none.K); }
        catch (NullReferenceException) { sb.Append("null int;"); }
        try { sb.Append(In.R4(2f) + none.S); }
        catch (NullReferenceException) { sb.Append("null float;"); }
        return sb.ToString();
    }
}
