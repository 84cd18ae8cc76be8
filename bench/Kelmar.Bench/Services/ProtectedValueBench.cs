/*
 * Times loops over KInt, KFloat and KString against the same loops over int, float and string.
 * Each workload is a pair of static methods, one protected and one plain, whose results feed sinks
 * that are kept alive at the end. Run first warms up the conversions and operators, then the
 * protected loops, and only then takes timings, so the order of those phases matters.
 */
using System.Runtime.CompilerServices;
using Kelmar.AntiCheat;

namespace Kelmar.Bench.Services;

/// <summary>Cost of keeping game state in protected values: arithmetic and reads against the plain types.</summary>
public sealed class ProtectedValueBench : IBenchmark
{
    private const int N = 10_000_000;

    public string Name => "protected-values";
    public string Description => "KInt / KFloat / KString arithmetic and reads vs int / float / string";

    public void Run()
    {
        // Let the small accessors reach their optimised tier before timing (they are called from loops
        // that would otherwise run on-stack-replaced code against unoptimised callees).
        for (int round = 0; round < 40; round++)
        {
            KInt k = round;
            k += round;
            KFloat f = round;
            f *= 2f;
            KString s = "x";
            GC.KeepAlive((int)k + (float)f + ((string)s).Length);
        }
        // Tiered compilation works in the background, so the pause gives it time to install
        // optimised accessors before the loops that call them are warmed up; the second pause does
        // the same for the loops.
        Thread.Sleep(300);
        for (int round = 0; round < 3; round++) GC.KeepAlive(SumK() + ScaleK() + ReadK() + ConcatK());
        Thread.Sleep(300);

        int sink = 0;
        // The sink only consumes results. Best calls the body six times (one warm-up and five
        // rounds), so six equal sums cancel to 0 under xor.
        double kint = Measure.Best(() => sink ^= SumK());
        double plain = Measure.Best(() => sink ^= SumPlain());
        Measure.Row($"KInt: {N:N0} additions + reads", kint, plain);

        float fsink = 0;
        double kfloat = Measure.Best(() => fsink += ScaleK());
        double pfloat = Measure.Best(() => fsink += ScalePlain());
        Measure.Row($"KFloat: {N:N0} multiplications", kfloat, pfloat);

        double kread = Measure.Best(() => sink ^= ReadK());
        double pread = Measure.Best(() => sink ^= ReadPlain());
        Measure.Row($"KInt: {N:N0} reads of one value", kread, pread);

        int len = 0;
        // Three rounds plus the warm-up make four runs of 100,000 reads of 16 characters, which
        // adds 6,400,000 to len per side, well within int.
        double kstr = Measure.Best(() => len += ConcatK(), 3);
        double pstr = Measure.Best(() => len += ConcatPlain(), 3);
        Measure.Row("KString: 100,000 reads of a 16-char text", kstr, pstr);
        GC.KeepAlive(sink + fsink + len);
    }

    /// <summary>
    /// NoInlining, here and on the other workloads, keeps each loop a method of its own, so the
    /// code warmed up is the code timed.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int SumK()
    {
        KInt total = 0;
        for (int i = 0; i < N; i++) total += i;
        return total;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int SumPlain()
    {
        int total = 0;
        // The true sum, 49,999,995,000,000, is far beyond int and wraps in C#'s default unchecked
        // arithmetic; only the cost matters, not the value.
        for (int i = 0; i < N; i++) total += i;
        return total;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float ScaleK()
    {
        KFloat x = 1f;
        for (int i = 0; i < N; i++) x *= 1.0000001f;
        return x;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float ScalePlain()
    {
        float x = 1f;
        // The factor rounds to the float just above 1, so ten million multiplications take x only
        // to about 3, far from overflow.
        for (int i = 0; i < N; i++) x *= 1.0000001f;
        return x;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ReadK()
    {
        KInt v = 12345;
        int acc = 0;
        for (int i = 0; i < N; i++) acc += (int)v;
        return acc;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ReadPlain()
    {
        // Adding a value known only at run time keeps v from being a compile-time constant. The
        // result therefore differs from ReadK's, and nothing compares the two.
        int v = Environment.ProcessorCount + 12345;
        int acc = 0;
        for (int i = 0; i < N; i++) acc += (int)v;
        return acc;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ConcatK()
    {
        KString s = "0123456789abcdef";
        int acc = 0;
        for (int i = 0; i < 100_000; i++) acc += ((string)s).Length;
        return acc;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ConcatPlain()
    {
        // Built at run time with the same length as ConcatK's text, so the loop doesn't read the
        // length of a literal.
        string s = new('x', 16);
        int acc = 0;
        for (int i = 0; i < 100_000; i++) acc += s.Length;
        return acc;
    }
}
