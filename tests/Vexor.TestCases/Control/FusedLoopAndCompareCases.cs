namespace Vexor.TestCases;

/// <summary>
/// Loop steps run together with their test, compare-and-branch on int32 locals and constants, compound
/// assignments to number locals and int32 operations on a local and a constant, each run as one instruction:
/// they must behave as the instructions they replace, at the edges of int32 too.
/// </summary>
public static class FusedLoopAndCompareCases
{
    private static readonly int[] Edges = { int.MinValue, int.MinValue + 1, -7, -1, 0, 1, 7, 8, int.MaxValue - 1, int.MaxValue };

    // Every compare kind of a local against a constant, as the compiler branches on them (to the else part).
    private static int LocalAgainstConstants(int x)
    {
        int r = 0;
        if (x == 7) r |= 1;
        if (x != -7) r |= 2;
        if (x < 0) r |= 4;
        if (x <= 7) r |= 8;
        if (x > -1) r |= 16;
        if (x >= 8) r |= 32;
        if (x == int.MinValue) r |= 64;
        if (x > int.MaxValue - 1) r |= 128;
        if (x <= int.MinValue) r |= 256;
        return r;
    }

    private static int LocalAgainstLocal(int x, int y)
    {
        int r = 0;
        if (x == y) r |= 1;
        if (x != y) r |= 2;
        if (x < y) r |= 4;
        if (x <= y) r |= 8;
        if (x > y) r |= 16;
        if (x >= y) r |= 32;
        return r;
    }

    // The value tested is a call result, not a local.
    private static int ValueAgainstConstants(int x)
    {
        int r = 0;
        if (In.I4(x) == 8) r |= 1;
        if (In.I4(x) != 3) r |= 2;
        if (In.I4(x) < -1) r |= 4;
        if (In.I4(x) <= 1) r |= 8;
        if (In.I4(x) > 7) r |= 16;
        if (In.I4(x) >= int.MaxValue) r |= 32;
        return r;
    }

    public static string EveryCompareKindAgainstAConstant()
    {
        var parts = new List<string>();
        foreach (var x in Edges) parts.Add(LocalAgainstConstants(In.I4(x)) + "/" + ValueAgainstConstants(x));
        return string.Join(",", parts);
    }

    public static string EveryCompareKindBetweenLocals()
    {
        var parts = new List<string>();
        foreach (var x in Edges)
            foreach (var y in Edges) parts.Add(LocalAgainstLocal(In.I4(x), In.I4(y)).ToString());
        return string.Join(",", parts);
    }

    public static string StepsWrapAtTheEndsOfInt32()
    {
        // i goes past int.MaxValue and wraps to a negative number, which ends the loop
        int up = 0, last = 0;
        for (int i = In.I4(int.MaxValue - 3); i > 100; i += 2) { up++; last = i; }
        // the same downwards past int.MinValue
        int down = 0;
        for (int i = In.I4(int.MinValue + 2); i < -100; i -= 2) { down++; last ^= i; }
        return up + "," + down + "," + last;
    }

    public static string LoopBoundsAtInt32MaxValue()
    {
        int lo = In.I4(int.MaxValue - 3), hi = In.I4(int.MaxValue - 1), a = 0, b = 0, c = 0;
        for (int i = lo; i <= hi; i++) a++;        // the last step would wrap: the test stops before it
        for (int i = lo; i < int.MaxValue; i++) b++;
        for (int i = lo; i <= int.MaxValue - 1; i++) c++;
        return a + "," + b + "," + c;
    }

    public static string CountingDown()
    {
        int n = In.I4(10), sum = 0, steps = 0;
        for (int i = n; i > 0; i--) sum += i;
        for (int i = n - 1; i >= 0; i -= 3) steps = steps * 10 + i;
        int never = 0;
        for (int i = In.I4(-1); i >= 0; i--) never++;
        return sum + "," + steps + "," + never;
    }

    public static string StepAndTestOfDifferentLocals()
    {
        // n changes right before the test of i: the step of n is not the loop's step
        int i = 0, n = In.I4(20), rounds = 0;
        while (i < n) { i += 3; n--; rounds++; }
        // a step of a local other than the one tested: the test reads i as it is
        int k = 0, j = 0;
        do { k++; j += 2; } while (k < 5);
        return i + "," + n + "," + rounds + "," + j;
    }

    public static string CompoundSumsOverArraysAndLocals()
    {
        int[] a = { int.MaxValue, 1, -3, int.MinValue, 5 };
        int wrapped = 0;
        long wide = long.MaxValue - 10;
        for (int i = 0; i < a.Length; i++) { wrapped += a[i]; wide += a[i]; }
        int x = In.I4(int.MaxValue), s = 10;
        s += x;
        long t = In.I8(long.MinValue);
        long y = In.I8(-1);
        t += y;
        long u = 5;
        u += x;                                    // int32 widened into an int64 sum
        return wrapped + "," + wide + "," + s + "," + t + "," + u;
    }

    public static string SumWhereTheIndexWritesTheSum()
    {
        int[] a = { 10, 20, 30, 40 };
        int s = 1;
        s = s + a[s++];       // the sum read first is the old s
        int t = 0;
        for (int i = 0; i < 3; i++) t = t + a[t > 100 ? 0 : i];
        return s + "," + t;
    }

    public static string SumOfOutOfRangeOrNullArrayThrows()
    {
        int[] a = { 1, 2 };
        int s = 0, i = In.I4(2);
        string first;
        try { s += a[i]; first = "no exception"; }
        catch (IndexOutOfRangeException) { first = "IndexOutOfRangeException " + s; }
        int[] none = (int[])In.O(null);
        long t = 3;
        try { t += none[0]; return first + ", no exception"; }
        catch (NullReferenceException) { return first + ", NullReferenceException " + t; }
    }

    public static string LocalAndConstantOperations()
    {
        var parts = new List<string>();
        foreach (var x in Edges)
        {
            int v = In.I4(x);
            parts.Add((v & 3) + ":" + (v * 7) + ":" + (v % 13) + ":" + (v % -5) + ":" + (v & int.MinValue) + ":" + (v * -1));
        }
        return string.Join(",", parts);
    }

    public static string RemainderOfInt32MinValueByMinusOneThrows()
    {
        int m = In.I4(int.MinValue);
        try { return "no exception " + (m % -1); }
        catch (OverflowException) { return "OverflowException"; }
    }

    // The sum's first operand comes from two branches that meet right before the array load.
    private static int SumOfPicked(bool flag, int s, int[] a, int i)
    {
        s = (flag ? s : 100) + a[i];
        return s;
    }

    // The tested value comes from two branches that meet at the constant.
    private static int PickedBelowFive(bool flag, int x, int y)
    {
        if ((flag ? x : y) < 5) return 1;
        return 0;
    }

    public static string OperandsFromTwoBranches()
    {
        int[] a = { 5, 6 };
        return SumOfPicked(In.I4(1) == 1, 1, a, 0) + "," + SumOfPicked(In.I4(0) == 1, 1, a, 1) + ","
            + PickedBelowFive(true, 3, 9) + PickedBelowFive(false, 3, 9) + PickedBelowFive(false, 9, 3) + PickedBelowFive(true, 9, 3);
    }

    private struct Point { public int X; public float Y; public long Z; }
    private struct Pair { public Point A; public Point B; }
    private sealed class Body
    {
        public Point Position;
        public Pair Both;
        public int Sum() => Position.X + (int)Position.Y + (int)Position.Z;
    }

    public static string NumberFieldsOfStructFieldsOfObjects()
    {
        var b = new Body { Position = new Point { X = int.MaxValue, Y = 0.5f, Z = long.MinValue } };
        b.Both.B.X = 7;
        b.Both.A = new Point { X = 2 };
        string first = b.Position.X + "," + b.Position.Y.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + b.Position.Z;
        var saved = b.Position;
        b.Position.X = -3;                          // the field is read where it is, after the change
        b.Position.Y = -b.Position.Y;
        int nested = b.Both.B.X + b.Both.A.X;
        Body none = (Body)In.O(null);
        string tail;
        try { tail = none.Position.X.ToString(); }
        catch (NullReferenceException) { tail = "NullReferenceException"; }
        return first + "," + saved.X + "," + b.Position.X + "," + b.Position.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "," + b.Sum() + "," + nested + "," + tail;
    }

    private sealed class Tally
    {
        public int Hits;
        public uint Flags;
        public byte Small;
        public void Hit() { Hits++; }
        public void Miss() { Hits -= 2; }
    }

    // The incremented value comes from two branches that meet at the constant.
    private static void BumpPicked(Tally t, bool flag) => t.Hits = (flag ? t.Hits : 5) + 1;

    public static string FieldIncrementsWrapAndThrowOnNull()
    {
        var t = new Tally { Hits = int.MaxValue - 1, Flags = uint.MaxValue, Small = 255 };
        t.Hit(); t.Hit();                          // past int.MaxValue
        string wrapped = t.Hits.ToString();
        t.Miss();
        var u = t;
        u.Hits += 7;                               // through a local: ldloc, dup, ldfld
        u.Flags++;
        u.Small++;                                 // a byte field wraps at its own width
        BumpPicked(t, true);
        int picked = t.Hits;
        BumpPicked(t, false);
        Tally none = (Tally)In.O(null);
        string tail;
        try { none.Hits++; tail = "no exception"; }
        catch (NullReferenceException) { tail = "NullReferenceException"; }
        return wrapped + "," + picked + "," + t.Hits + "," + t.Flags + "," + t.Small + "," + tail;
    }

    private struct Quad
    {
        public float A, B, C, D;
        public Quad(float a, float b, float c, float d) { A = a; B = b; C = c; D = d; }
        public static Quad operator +(Quad x, Quad y) => new Quad(x.A + y.A, x.B + y.B, x.C + y.C, x.D + y.D);
        public static Quad operator -(Quad x, Quad y) => new Quad(x.A - y.A, x.B - y.B, x.C - y.C, x.D - y.D);
        public static Quad operator *(Quad x, Quad y) => new Quad(x.A * y.A, x.B * y.B, x.C * y.C, x.D * y.D);
        public static Quad Scale(Quad x, float k) => new Quad(x.A * k, x.B * k, x.C * k, x.D * k);
        public static Quad Shift(Quad x, float k) => new Quad(x.A + k, x.B + k, x.C, x.D + k);
        public static Quad Swapped(Quad x, Quad y) => new Quad(x.B + y.B, x.A + y.A, x.C + y.D, x.D + y.C);
        public override string ToString() => string.Join(";", new[] { A, B, C, D }.Select(v => BitConverter.SingleToInt32Bits(v).ToString()));
    }

    public static string VectorOperatorsRoundEachComponent()
    {
        var p = new Quad(16777216f, 0.1f, float.NaN, float.MaxValue);
        var q = new Quad(1f, 0.2f, 3f, float.MaxValue);
        var r = new Quad(1e-30f, -0f, float.PositiveInfinity, 1f / 3f);
        return (p + q) + "|" + (p - q) + "|" + (q * r) + "|" + Quad.Scale(r, 3f) + "|" + Quad.Shift(p, 1f) + "|" + Quad.Swapped(p, r);
    }

    private static int Bump(ref int i) => i++;

    // The index is a call that writes the index local, or comes from two branches.
    private static string IndexNotPure(string[] a, int i, bool flag) => a[Bump(ref i)] + a[flag ? i : 0];

    public static string ElementsOfReferenceArraysByComputedIndex()
    {
        string[] words = { "a", "b", "c", "d", "e" };
        object[] covariant = words;
        var tallies = new[] { new Tally { Hits = 1 }, new Tally { Hits = 2 }, new Tally { Hits = 3 } };
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 8; i++) sb.Append(words[i & 3]).Append(covariant[i % 5]);
        int k = In.I4(1);
        sb.Append(words[k + 2]).Append(words[k * 4]).Append(words[0]).Append(tallies[k].Hits).Append(tallies[k + 1].Hits);
        sb.Append(',').Append(IndexNotPure(words, 1, false));
        string[] none = (string[])In.O(null);
        try { sb.Append(none[k]); }
        catch (NullReferenceException) { sb.Append(",NullReferenceException"); }
        try { sb.Append(words[k + 4]); }
        catch (IndexOutOfRangeException) { sb.Append(",IndexOutOfRangeException"); }
        return sb.ToString();
    }
}
