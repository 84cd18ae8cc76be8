/*
 * Evaluates uint and ulong operations whose results differ from signed arithmetic: wrapping,
 * division, right shifts, comparisons and checked overflow. Most methods compute a single
 * expression, while the table method runs three checked operators over pairs of boundary values
 * and records failures as text. Methods share no fields. Outside checked expressions, the wrapping
 * cases need an unchecked context.
 */
namespace Vexor.TestCases;

public static class UnsignedCases
{
    public static uint AddWraps() => In.U4(uint.MaxValue) + In.U4(2);
    public static uint SubWraps() => In.U4(1) - In.U4(2);
    /// <summary>
    /// The product is 0x100020001; the bit above position 31 is lost, leaving 0x20001.
    /// </summary>
    public static uint Mul() => In.U4(0x10001) * In.U4(0x10001);
    public static uint Div() => In.U4(0xFFFFFFF0u) / In.U4(3);
    public static uint Rem() => In.U4(0xFFFFFFF0u) % In.U4(7);
    public static uint DivByZero() => In.U4(3) / In.U4(0);
    public static uint Shr() => In.U4(0x80000000u) >> In.I4(31);
    public static bool CompareUnsigned() => In.U4(0x80000000u) > In.U4(1);
    public static int CompareAll()
    {
        uint a = In.U4(0xFFFFFFFFu), b = In.U4(1);
        // Each comparison owns one bit, so a wrong one can be identified from the sum. Unsigned
        // operands give 1 + 2 + 32 = 35; a signed comparison would give 44.
        return (a > b ? 1 : 0) + (a >= b ? 2 : 0) + (a < b ? 4 : 0) + (a <= b ? 8 : 0) + (a == b ? 16 : 0) + (a != b ? 32 : 0);
    }
    public static ulong U8Ops() => (In.U8(ulong.MaxValue) / In.U8(10)) + (In.U8(ulong.MaxValue) % In.U8(1000)) + (In.U8(1UL << 63) >> In.I4(3));
    public static bool CompareU8() => In.U8(ulong.MaxValue) > In.U8(5);
    public static ulong U8MulWraps() => In.U8(0xFFFFFFFFFFUL) * In.U8(0xFFFFFFFFFFUL);
    public static uint CheckedAddOverflows() => checked(In.U4(uint.MaxValue) + In.U4(1));
    public static uint CheckedSubOverflows() => checked(In.U4(0) - In.U4(1));
    public static ulong CheckedMulOverflowsU8() => checked(In.U8(1UL << 40) * In.U8(1UL << 30));
    public static ulong CheckedU8InRange() => checked(In.U8(1UL << 40) * In.U8(1000));
    // Operands with the top bit set are ordinary unsigned values, not overflows.
    public static uint CheckedAddTopBit() => checked(In.U4(0x80000000u) + In.U4(0x7FFFFFFFu));
    public static uint CheckedSubTopBit() => checked(In.U4(0xFFFFFFFFu) - In.U4(0x80000000u));
    public static uint CheckedMulTopBit() => checked(In.U4(0x80000000u) * In.U4(1));
    public static uint CheckedAddTopBitOverflows() => checked(In.U4(0x80000000u) + In.U4(0x80000000u));
    /// <summary>
    /// The difference is one below zero, so it overflows although both operands have the top bit
    /// set.
    /// </summary>
    public static uint CheckedSubBelowZeroFromTopBit() => checked(In.U4(0x80000000u) - In.U4(0x80000001u));
    public static uint CheckedMulTopBitOverflows() => checked(In.U4(0x80000000u) * In.U4(2));
    public static ulong CheckedAddTopBitU8() => checked(In.U8(1UL << 63) + In.U8((1UL << 63) - 1));
    public static ulong CheckedSubTopBitU8() => checked(In.U8(ulong.MaxValue) - In.U8(1UL << 63));
    public static ulong CheckedMulTopBitU8() => checked(In.U8(1UL << 63) * In.U8(1));
    public static ulong CheckedAddTopBitOverflowsU8() => checked(In.U8(1UL << 63) + In.U8(1UL << 63));
    public static ulong CheckedMulTopBitOverflowsU8() => checked(In.U8(1UL << 63) * In.U8(2));
    public static string CheckedUnsignedTable()
    {
        var t = new Trace();
        // The values sit around zero, the signed limit and the unsigned limit. Six by six pairs
        // with three operators make 108 entries.
        uint[] u = { 0, 1, 0x7FFFFFFFu, 0x80000000u, 0xFFFFFFFEu, 0xFFFFFFFFu };
        foreach (var a in u)
            foreach (var b in u)
            {
                // Separate try blocks let the remaining operators run after one overflows. For a =
                // 0 and b = 1 the entries are "1", "o" and "0".
                try { t.Add(checked(In.U4(a) + In.U4(b)).ToString()); } catch (System.OverflowException) { t.Add("o"); }
                try { t.Add(checked(In.U4(a) - In.U4(b)).ToString()); } catch (System.OverflowException) { t.Add("o"); }
                try { t.Add(checked(In.U4(a) * In.U4(b)).ToString()); } catch (System.OverflowException) { t.Add("o"); }
            }
        return t.ToString();
    }
    public static int BranchUnsigned()
    {
        int n = 0;
        // Ends by wrapping: 0xFFFFFFF0 takes 16 increments to reach 0. In a checked context the
        // last increment would throw.
        for (uint i = In.U4(0xFFFFFFF0u); i != 0; i++) n++;
        return n;
    }
    public static string Formatting() => In.U4(uint.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + In.U8(ulong.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static int UintLoopIndex()
    {
        var a = new int[] { 5, 6, 7, 8 };
        int s = 0;
        // Casting Length keeps the comparison in uint; comparing uint with int would widen both to
        // long. The weighted sum is 70.
        for (uint i = 0; i < (uint)a.Length; i++) s += a[i] * (int)(i + 1);
        return s;
    }
}
