/*
 * Each public method runs one small computation without parameters and folds its intermediate
 * values into the number or string it returns, so a single wrong step shows in the result. The
 * loops, field accesses and arithmetic are written as plain statements on locals, since their
 * shape is what is being exercised. Exceptions provoked here are caught in the same method and
 * turned into text. No mutable static state is shared, so the methods can run in any order.
 */
namespace Vexor.TestCases;

/// <summary>
/// Shapes the interpreter runs as one instruction (loop tests over locals and array lengths, number fields of
/// local structs and objects, float32 arithmetic, number returns): the fused forms must behave as the
/// instructions they replace, edges included.
/// </summary>
public static class FusedSequenceCases
{
    /// <summary>
    /// Returns 1240: the digits 1, 2, 3 give 123, then the four-element array is swapped in and
    /// a[3] = 10 gives 123 * 10 + 10. A length remembered from the first array would let i reach 4
    /// and index past the end.
    /// </summary>
    public static long LoopOverArrayThatShrinks()
    {
        var a = new int[] { 1, 2, 3, 4, 5, 6 };
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum = sum * 10 + a[i];
            if (i == 2) a = new int[] { 7, 8, 9, 10 }; // the length is read again on every test
        }
        return sum;
    }

    public static string LoopOverNullArrayThrows()
    {
        int[] a = (int[])In.O(null);
        try
        {
            int n = 0;
            // The null array fails on the first length test, before the body runs, so n is still 0
            // when control leaves.
            for (int i = 0; i < a.Length; i++) n++;
            return "no exception " + n;
        }
        catch (NullReferenceException) { return "NullReferenceException"; }
    }

    public static string ArrayIndexPastTheEndThrows()
    {
        var a = new int[3];
        int i = In.I4(3);
        try { return a[i].ToString(); }
        catch (IndexOutOfRangeException) { return "IndexOutOfRangeException"; }
    }

    /// <summary>
    /// Returns 606: n drops from 10 to 6 while i is 3, so the loop makes six steps.
    /// </summary>
    public static int LoopBoundChangesInTheLoop()
    {
        int n = In.I4(10), steps = 0;
        for (int i = 0; i < n; i++) { steps++; if (i == 3) n = 6; }
        return steps * 100 + n;
    }

    public static int LoopBoundsAtTheEdges()
    {
        int count = 0, lo = In.I4(int.MaxValue - 2), hi = In.I4(int.MaxValue);
        // Runs for MaxValue - 2 and MaxValue - 1 only. The strict comparison stops at i ==
        // MaxValue, before another increment could wrap; the negative loop then adds 5 * 10,
        // giving 52.
        for (int i = lo; i < hi; i++) count++;
        int neg = In.I4(-5);
        for (int i = neg; i < 0; i++) count += 10;
        return count;
    }

    /// <summary>
    /// Hides the namespace-level Counter class inside this type. Being a struct, it is copied whole
    /// on assignment, which the copy check below depends on.
    /// </summary>
    private struct Counter { public int Hits; public float Weight; public long Total; }
    private sealed class Holder { public int Value; public double Ratio; public Holder Next; }

    public static string StructLocalFieldsAreReadAfterEachChange()
    {
        var c = new Counter { Weight = 0.5f };
        // Hits runs 0, 1, 3, 6, 10, and Total adds each new value times int.MaxValue, so it must
        // see the Hits just stored. The cast makes the product 64-bit; the sum of 20 products is
        // 42949672940.
        for (int i = 0; i < 5; i++) { c.Hits += i; c.Weight *= 3; c.Total += c.Hits * (long)int.MaxValue; }
        var copy = c;
        c.Hits = -1;
        return c.Hits + "," + copy.Hits + "," + copy.Weight.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "," + copy.Total;
    }

    public static string ObjectNumberFieldsAndNull()
    {
        var h = new Holder { Value = 7, Ratio = 0.25, Next = new Holder { Value = 9 } };
        int v = h.Value + h.Next.Value;
        double r = h.Ratio * v;
        Holder none = (Holder)In.O(null);
        // Built before the try, so the catch can still report the 16 and 4 computed from the live
        // objects.
        string head = v + "," + r.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        try { return head + "," + none.Value; }
        catch (NullReferenceException) { return head + ",NullReferenceException"; }
    }

    public static string Float32ArithmeticRoundsEveryStep()
    {
        float big = In.R4(16777216f), one = In.R4(1f), third = In.R4(1f) / In.R4(3f);
        float sum = big + one;          // 16777217 is not a float32: rounds back to 16777216
        float prod = third * 3f;        // 1 after float32 rounding
        float diff = In.R4(0.1f) - In.R4(0.3f);
        float quot = In.R4(2f) / In.R4(0f);
        // Raw bits are compared rather than text, so a difference in the last place of a float
        // stays visible.
        return string.Join(",", BitConverter.SingleToInt32Bits(sum), BitConverter.SingleToInt32Bits(prod), BitConverter.SingleToInt32Bits(diff),
            BitConverter.SingleToInt32Bits(third), float.IsPositiveInfinity(quot));
    }

    private static int FieldOf(Holder h) => h.Value;
    /// <summary>
    /// The long constant widens x before multiplying, so int.MaxValue gives 6442450941 instead of
    /// wrapping.
    /// </summary>
    private static long Widen(int x) => x * 3L;
    private static float Half(float x) => x / 2;

    public static string NumberReturnsFromObjectsAndArithmetic()
    {
        var h = new Holder { Value = int.MinValue };
        return FieldOf(h) + "," + Widen(int.MaxValue) + "," + Half(In.R4(3f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
    private static int Down(int n) => n <= 0 ? 0 : 1 + Down(n - 1);

    /// <summary>
    /// Expects unchecked arithmetic: MaxValue + 1 is MinValue, MinValue - 1 is MaxValue and
    /// MaxValue + 2 is -2147483647. The loop sums 10 + 11 + 12 = 33, and Down(7) counts its calls
    /// back up to 7.
    /// </summary>
    public static string LocalPlusConstantWrapsAndFeedsCalls()
    {
        int big = int.MaxValue, small = int.MinValue, other = 5;
        int wrapped = big + 1, under = small - 1;
        other = big + 2;
        int sum = 0;
        for (int i = 0; i < 3; i++) { int j = i + 10; sum += j; }
        return wrapped + "," + under + "," + other + "," + sum + "," + Down(7);
    }

    public static string SumsStoredIntoLocalsWrapAndWiden()
    {
        int a = int.MaxValue, b = 1;
        int c = a + b;
        long s = long.MaxValue - 1;
        int[] xs = { 1, -2, 3 };
        // Starting at long.MaxValue - 1, s goes to MaxValue, then MaxValue - 2, and the final 3
        // wraps it to long.MinValue.
        for (int i = 0; i < xs.Length; i++) s += xs[i];
        long t = 0;
        t = t + c;
        return c + "," + s + "," + t;
    }

    /// <summary>
    /// Float addition is not associative, so the order and grouping of these terms are part of the
    /// result; rearranging them can change the rounding.
    /// </summary>
    private static float FieldMath(Tri x, Tri y, float k) => x.A + y.A - (x.B - y.B) * (x.C * y.C) + x.A * k + (y.B + k);

    public static string Float32FieldArithmeticRoundsLikeCompiledCode()
    {
        var x = new Tri(16777216f, 0.1f, 1e-20f);
        var y = new Tri(1f, float.NaN, 3e30f);
        var z = new Tri(0.3f, 0.7f, -0f);
        return FieldMath(x, z, 1.5f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + FieldMath(x, y, 2f) + ","
            + FieldMath(z, z, float.PositiveInfinity).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// MaxValue * 3 keeps only the low 32 bits, which gives the positive 2147483645, while MaxValue
    /// + 3 wraps to -2147483646.
    /// </summary>
    public static string IntFieldArithmeticWraps()
    {
        var h = new Holder { Value = int.MaxValue };
        var g = new Holder { Value = 3 };
        return (h.Value + g.Value) + "," + (h.Value * g.Value) + "," + (g.Value - h.Value) + "," + (g.Value * g.Value);
    }

    public static string FieldArithmeticOnANullObjectThrows()
    {
        Holder h = null;
        try { return (h.Value + h.Value).ToString(); }
        catch (NullReferenceException) { return "null"; }
    }
}
