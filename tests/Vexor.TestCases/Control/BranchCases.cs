/*
 * Covers comparisons, conditional operators, loops and jumps, with most outcomes packed into one
 * number. Conditions add distinct bits or decimal digits, so a wrong result tells which branch
 * went astray. Inputs mostly pass through the In helpers, and the worked results take these to
 * return their argument. The methods share no state here.
 */
namespace Vexor.TestCases;

public static class BranchCases
{
    public static int SignedCompareAll()
    {
        int a = In.I4(-1), b = In.I4(1);
        // Only <, <= and != hold, so the result is 4 + 8 + 32 = 44. Comparing as unsigned would
        // turn -1 into the largest value and give 35.
        return (a > b ? 1 : 0) + (a >= b ? 2 : 0) + (a < b ? 4 : 0) + (a <= b ? 8 : 0) + (a == b ? 16 : 0) + (a != b ? 32 : 0);
    }
    public static int LongCompareAll()
    {
        // The low 32 bits of long.MinValue are zero, so a comparison cut to 32 bits would see
        // equality; the full one gives 44.
        long a = In.I8(long.MinValue), b = In.I8(0);
        return (a > b ? 1 : 0) + (a >= b ? 2 : 0) + (a < b ? 4 : 0) + (a <= b ? 8 : 0) + (a == b ? 16 : 0) + (a != b ? 32 : 0);
    }
    public static int DoubleCompareAll()
    {
        double a = In.R8(-0.5), b = In.R8(0.5);
        return (a > b ? 1 : 0) + (a >= b ? 2 : 0) + (a < b ? 4 : 0) + (a <= b ? 8 : 0) + (a == b ? 16 : 0) + (a != b ? 32 : 0);
    }
    public static int IfElseChain()
    {
        int r = 0;
        for (int i = -2; i <= 2; i++)
        {
            if (i < -1) r += 1;
            else if (i == -1) r += 10;
            else if (i == 0) r += 100;
            else if (i > 1) r += 1000;
            else r += 10000;
        }
        return r;
    }
    public static int ShortCircuit()
    {
        int calls = 0;
        bool T() { calls++; return true; }
        bool F() { calls += 10; return false; }
        bool x = F() && T();
        bool y = T() || F();
        // && binds tighter than ||, so this runs F, T, F. Skipped operands leave calls at 32, and
        // only y is true: 322.
        bool z = F() || T() && F();
        return calls * 10 + (x ? 1 : 0) + (y ? 2 : 0) + (z ? 4 : 0);
    }
    public static int NonShortCircuitOperators()
    {
        int calls = 0;
        bool T() { calls++; return true; }
        bool F() { calls += 10; return false; }
        // These operators evaluate both operands, so each line adds 11 to calls; y and z are true,
        // giving 330 + 2 + 4 = 336.
        bool x = F() & T();
        bool y = T() | F();
        bool z = T() ^ F();
        return calls * 10 + (x ? 1 : 0) + (y ? 2 : 0) + (z ? 4 : 0);
    }
    public static int WhileLoop()
    {
        int n = In.I4(27), steps = 0;
        // Halves even values and maps odd ones to 3n + 1 until 1 is reached; 27 takes 111 steps.
        while (n != 1) { n = (n & 1) == 0 ? n / 2 : 3 * n + 1; steps++; }
        return steps;
    }
    public static int DoWhileRunsOnce()
    {
        int i = In.I4(100), runs = 0;
        do { runs++; i++; } while (i < 10);
        return runs;
    }
    public static int BreakAndContinue()
    {
        int s = 0;
        for (int i = 0; i < 100; i++)
        {
            if (i % 3 == 0) continue;
            // Multiples of 3 skip this test, so the loop ends at 22, not 21. The sum is 210 - 63 =
            // 147.
            if (i > 20) break;
            s += i;
        }
        return s;
    }
    public static int NestedLoopsWithLabelledExit()
    {
        int found = -1;
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
                if (i * j == In.I4(42)) { found = i * 10 + j; goto done; }
        done:
        return found;
    }
    public static int GotoLoop()
    {
        int i = 0, s = 0;
    again:
        s += i;
        if (++i < In.I4(10)) goto again;
        return s;
    }
    public static string Conditional() => In.I4(3) > 2 ? "big" : "small";
    public static int NestedConditional()
    {
        int v = In.I4(5);
        return v < 0 ? -1 : v == 0 ? 0 : v < 10 ? 1 : 2;
    }
    /// <summary>
    /// Both sides of || come out false, so the right side is evaluated too and the result is false.
    /// </summary>
    public static bool BoolLogic() => !(In.B(true) && !In.B(false)) || (In.B(true) ^ In.B(true));
    public static int NullConditionalAndCoalesce()
    {
        string s = In.S(null);
        string t = In.S("abc");
        // The null string counts as -1 and "abc" as 3, giving -10 + 3 = -7.
        return (s?.Length ?? -1) * 10 + (t?.Length ?? -1);
    }
    public static string CoalesceAssignment()
    {
        string a = In.S(null);
        a ??= "set";
        // Has no effect, because a is already non-null.
        a ??= "ignored";
        return a;
    }
    public static int BoolEqualityCompare() => (In.B(true) == In.B(true) ? 1 : 0) + (In.B(true) != In.B(false) ? 2 : 0);
    public static int ObjectNullBranches()
    {
        object o = In.O(null);
        object p = In.O("x");
        int r = 0;
        if (o == null) r |= 1;
        if (p != null) r |= 2;
        if (o is null) r |= 4;
        if (p is not null) r |= 8;
        return r;
    }
    public static int LongLoopCounter()
    {
        long i = 0; int n = 0;
        // The limit lies beyond int32, so counter and comparison must stay 64-bit; the loop runs 5
        // times.
        while (i < In.I8(5_000_000_000L)) { i += 1_000_000_000L; n++; }
        return n;
    }
    public static int UnsignedCompareBranches()
    {
        int r = 0;
        // 3000000000 has the top bit set and would be negative as a signed int. Unsigned
        // comparison sets bits 1, 4 and 16, for 21.
        uint a = In.U4(3000000000u), b = In.U4(5);
        if (a > b) r |= 1;
        if (a < b) r |= 2;
        if (a >= b) r |= 4;
        if (a <= b) r |= 8;
        ulong c = In.U8(ulong.MaxValue), d = In.U8(1);
        if (c > d) r |= 16;
        if (c <= d) r |= 32;
        return r;
    }
}
