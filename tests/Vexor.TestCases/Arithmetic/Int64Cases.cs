/*
 * Evaluates signed 64-bit arithmetic, shifts, checked operations, hashing, parsing and formatting,
 * with a separate method for each behaviour. The methods are independent and keep no state in the
 * class. Default unchecked operators discard high bits, while checked overflow and division by
 * zero end in exceptions.
 */
namespace Vexor.TestCases;

public static class Int64Cases
{
    public static long Add() => In.I8(4_000_000_000L) + In.I8(3_000_000_000L);
    public static long AddWraps() => In.I8(long.MaxValue) + In.I8(1);
    public static long Sub() => In.I8(-9_000_000_000L) - In.I8(1);
    public static long Mul() => In.I8(123_456_789L) * In.I8(987_654_321L);
    /// <summary>
    /// Three times 2^63 - 1 is reduced modulo 2^64 to 2^63 - 3, so the wrapped result is positive.
    /// </summary>
    public static long MulWraps() => In.I8(long.MaxValue) * In.I8(3);
    public static long Div() => In.I8(-9_000_000_001L) / In.I8(7);
    public static long Rem() => In.I8(-9_000_000_001L) % In.I8(7);
    public static long DivByZero() => In.I8(5) / In.I8(0);
    public static long DivMinByMinusOne() => In.I8(long.MinValue) / In.I8(-1);
    public static long Neg() => -In.I8(long.MaxValue);
    public static long BitOps() => (In.I8(0x0F0F0F0F0F0F0F0FL) & In.I8(0x00FF00FF00FF00FFL)) ^ (In.I8(1L << 40) | In.I8(3));
    public static long Not() => ~In.I8(0x123456789L);
    public static long Shl() => In.I8(1) << In.I4(62);
    /// <summary>
    /// A long shift masks its count with 63, so 65 shifts by 1.
    /// </summary>
    public static long ShlMasksCount() => In.I8(1) << In.I4(65);
    public static long Shr() => In.I8(long.MinValue) >> In.I4(60);
    public static long ShrUnsigned() => In.I8(long.MinValue) >>> In.I4(60);
    public static long CheckedAddOverflows() => checked(In.I8(long.MaxValue) + In.I8(1));
    public static long CheckedMulOverflows() => checked(In.I8(1L << 40) * In.I8(1L << 30));
    public static long CheckedInRange() => checked(In.I8(1L << 40) * In.I8(100));
    /// <summary>
    /// The product is computed as an int, -3, and then widened for the addition, giving 9999999997.
    /// </summary>
    public static long MixedWithInt() => In.I8(10_000_000_000L) + In.I4(-1) * In.I4(3);
    public static long Factorial20()
    {
        long f = 1;
        // 20! is 2432902008176640000 and fits in a long; 21! would not.
        for (int i = 2; i <= In.I4(20); i++) f *= i;
        return f;
    }
    public static long Fnv1a()
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in In.S("vexor corpus"))
        {
            // The XOR must precede the multiplication, or the hash changes. The multiplication
            // relies on ulong wrapping.
            h ^= c;
            h *= 1099511628211UL;
        }
        return (long)h;
    }
    public static string Formatting() => In.I8(-1234567890123L).ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + In.I8(0xABCDEFL).ToString("x");
    public static long Parse() => long.Parse(In.S("9223372036854775807"), System.Globalization.CultureInfo.InvariantCulture);
}
