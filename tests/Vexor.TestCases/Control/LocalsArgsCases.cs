/*
 * Covers how arguments and locals are passed, aliased and overwritten: by value, ref, in, out,
 * params, optional and named, plus ref returns, ref locals and local functions. Private helpers do
 * the passing or writing, and the public methods call them and combine the outcomes, often by
 * weighting each with a power of ten so that it keeps its own digits. State lives in locals and
 * arrays created per call, so no call order matters.
 */
namespace Vexor.TestCases;

public static class LocalsArgsCases
{
    private static void Swap(ref int a, ref int b) { int t = a; a = b; b = t; }
    /// <summary>
    /// An out parameter must be set on every path, so half is written for odd values too: 7 returns
    /// false with half = 3.
    /// </summary>
    private static bool TryHalve(int v, out int half) { half = v / 2; return v % 2 == 0; }
    private static int ReadIn(in int v) => v * 2;
    private static int Sum(params int[] values) { int s = 0; foreach (var v in values) s += v; return s; }
    private static string Optional(int a, int b = 5, string c = "c") => a + "," + b + "," + c;
    /// <summary>
    /// Mixes argument widths and kinds in one signature. The casts on c and i drop fractions, and k
    /// needs its cast because C# defines no sum of long and ulong.
    /// </summary>
    private static long Many(int a, long b, double c, string d, bool e, char f, byte g, short h, float i, uint j, ulong k, object l)
        => a + b + (long)c + d.Length + (e ? 1 : 0) + f + g + h + (long)i + j + (long)k + (l == null ? 0 : 1000);
    private static int OverwriteArg(int x) { x = x * 10; x++; return x; }
    /// <summary>
    /// Returns a reference to the element, not its value, so callers can assign through it. Ties
    /// keep the lowest index; an empty array throws at a[best].
    /// </summary>
    private static ref int Largest(int[] a)
    {
        int best = 0;
        for (int i = 1; i < a.Length; i++) if (a[i] > a[best]) best = i;
        return ref a[best];
    }

    public static int RefSwap()
    {
        int a = In.I4(1), b = In.I4(2);
        Swap(ref a, ref b);
        return a * 10 + b;
    }
    public static string OutParameter()
    {
        bool even = TryHalve(In.I4(10), out int h1);
        bool odd = TryHalve(In.I4(7), out int h2);
        return even + ":" + h1 + ":" + odd + ":" + h2;
    }
    public static int InParameter() { int v = In.I4(21); return ReadIn(in v); }
    /// <summary>
    /// Gives 9610 from 0 + 10 + 600 + 9000. The last call hands over an existing array, which is
    /// used directly instead of being wrapped in another.
    /// </summary>
    public static int ParamsArray() => Sum() + Sum(1) * 10 + Sum(1, 2, 3) * 100 + Sum(new[] { 4, 5 }) * 1000;
    public static string OptionalAndNamed() => Optional(1) + "|" + Optional(1, 2) + "|" + Optional(1, c: "z") + "|" + Optional(b: 9, a: 8);
    public static long ManyArguments() => Many(1, 2, 3.9, "four", true, 'A', 7, -8, 9.5f, 10, 11, new object());
    /// <summary>
    /// Returns 4104: the callee turns its own copy into 41 while v stays 4.
    /// </summary>
    public static int StargModifiesCopy() { int v = In.I4(4); int r = OverwriteArg(v); return r * 100 + v; }
    public static string RefReturnWritesThrough()
    {
        var a = new[] { 3, 9, 4 };
        ref int big = ref Largest(a);
        big = 100;
        // The search runs again and finds the 100 just written, so the array ends as 3,101,4.
        Largest(a) += 1;
        return string.Join(",", a);
    }
    public static int RefLocal()
    {
        int x = In.I4(5);
        ref int r = ref x;
        r += 10;
        return x;
    }
    public static int RefToArrayElementLocal()
    {
        var a = new int[3];
        ref int e = ref a[1];
        e = 7;
        e *= 3;
        return a[1];
    }
    /// <summary>
    /// Keeps many locals of different types alive until the final sum: 55 from the ten ints, then
    /// 1000, 1, 1, 1 and 102 for 'f', which makes 1160.
    /// </summary>
    public static int ManyLocals()
    {
        int a = In.I4(1), b = a + 1, c = b + 1, d = c + 1, e = d + 1, f = e + 1, g = f + 1, h = g + 1, i = h + 1, j = i + 1;
        long k = a * 1000L; double l = b * 0.5; string m = c.ToString(); bool n = d > 3; char o = (char)('a' + e);
        return a + b + c + d + e + f + g + h + i + j + (int)k + (int)l + m.Length + (n ? 1 : 0) + o;
    }
    public static int LocalFunctionsCapture()
    {
        int total = 0;
        // Captures the variable itself, not its value, so the additions reach the outer total,
        // which ends at 10.
        void Add(int v) => total += v;
        for (int i = 0; i < 5; i++) Add(i);
        return total;
    }
    public static int StaticLocalFunction()
    {
        static int Sq(int v) => v * v;
        return Sq(In.I4(12));
    }
    public static int RecursiveLocalFunction()
    {
        int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
        return Fib(In.I4(20));
    }
    public static int OutVarInExpression() => int.TryParse(In.S("77"), out var v) ? v : -1;
    public static string RefStructField()
    {
        var p = new MutPoint { X = 1, Y = 2 };
        Bump(ref p);
        Bump(ref p);
        return p.X + "," + p.Y;
    }
    /// <summary>
    /// Works on the caller's struct through the reference; passed by value, both calls would change
    /// copies and the result would stay 1,2 instead of 21,8.
    /// </summary>
    private static void Bump(ref MutPoint p) { p.X += 10; p.Y *= 2; }
    public static int DiscardOut() => int.TryParse(In.S("5"), out _) ? 1 : 0;
}

public struct MutPoint
{
    public int X;
    public int Y;
}
