/*
 * Exercises double and float behaviour where an evaluator easily goes wrong: rounding to the right
 * width, NaN, infinities, signed zero, conversions and culture-independent text. The methods are
 * independent, take no arguments and return their result, so each can be run alone and in any
 * order.
 */
using System.Globalization;

namespace Vexor.TestCases;

public static class FloatCases
{
    public static double Add() => In.R8(0.1) + In.R8(0.2);
    /// <summary>
    /// Doubles near 1e16 are 2 apart, so the exact 9999999999999998.5 rounds to 9999999999999998.
    /// </summary>
    public static double Sub() => In.R8(1e16) - In.R8(1.5);
    public static double Mul() => In.R8(1.1) * In.R8(1.1);
    public static double Div() => In.R8(1) / In.R8(3);
    /// <summary>
    /// The remainder takes the dividend's sign, giving -1.5.
    /// </summary>
    public static double Rem() => In.R8(-7.5) % In.R8(2);
    public static double DivByZeroIsInfinity() => In.R8(-1) / In.R8(0);
    public static bool ZeroDivZeroIsNaN() => double.IsNaN(In.R8(0) / In.R8(0));
    public static double Neg() => -In.R8(0.0);
    /// <summary>
    /// Dividing 1 by the zero exposes its sign as negative infinity, even where the zero's own text
    /// might not.
    /// </summary>
    public static string NegativeZeroFormats() => (-In.R8(0.0)).ToString(CultureInfo.InvariantCulture) + "," + (1 / -In.R8(0.0)).ToString(CultureInfo.InvariantCulture);
    public static int NaNComparisons()
    {
        double n = In.R8(double.NaN), one = In.R8(1);
        // Only !=, and the negated < and >=, hold for NaN, giving 8 + 16 + 32 = 56. Rewriting !(n
        // < one) as n >= one would change the result.
        return (n < one ? 1 : 0) | (n > one ? 2 : 0) | (n == n ? 4 : 0) | (n != n ? 8 : 0) | (!(n < one) ? 16 : 0) | (!(n >= one) ? 32 : 0) | (n <= one ? 64 : 0);
    }
    public static int NaNBranches()
    {
        double n = In.R8(double.NaN);
        int r = 0;
        // The same rule through branches: both else arms and both negated tests run, giving 2 + 8
        // + 16 + 32 = 58. Inverting a comparison to jump the other way must keep the NaN case.
        if (n < 1) r |= 1; else r |= 2;
        if (n >= 1) r |= 4; else r |= 8;
        if (!(n > 1)) r |= 16;
        if (!(n <= 1)) r |= 32;
        return r;
    }
    public static float SingleAdd() => In.R4(0.1f) + In.R4(0.2f);
    /// <summary>
    /// Despite the name this adds: 16777217 does not fit a float, so the sum rounds back to
    /// 16777216, whereas double precision would keep the 1.
    /// </summary>
    public static float SingleMul() => In.R4(16777216f) + In.R4(1f);
    public static double SingleWidens() => In.R4(0.1f);
    public static float DoubleNarrows() => (float)In.R8(0.1);
    public static float SingleDiv() => In.R4(1f) / In.R4(3f);
    /// <summary>
    /// Math.Round goes to even at midpoints, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static double MathFunctions() => Math.Sqrt(In.R8(2)) + Math.Floor(In.R8(-2.5)) + Math.Ceiling(In.R8(2.1)) + Math.Round(In.R8(2.5)) + Math.Round(In.R8(3.5)) + Math.Abs(In.R8(-0.25));
    public static double Trig() => Math.Sin(In.R8(0.5)) + Math.Cos(In.R8(0.5)) * 2 + Math.Atan2(In.R8(1), In.R8(2)) * 4;
    public static double PowLogExp() => Math.Pow(In.R8(2), In.R8(10)) + Math.Log(In.R8(Math.E)) + Math.Exp(In.R8(0)) + Math.Log10(In.R8(1000));
    public static float MathF() => System.MathF.Sqrt(In.R4(9f)) + System.MathF.Max(In.R4(1f), In.R4(-1f));
    public static double MinMaxNaN() => Math.Max(In.R8(double.NaN), In.R8(1));
    public static string Formatting() => In.R8(1234.5678).ToString("F2", CultureInfo.InvariantCulture) + ";" + In.R8(0.000012).ToString("E3", CultureInfo.InvariantCulture) + ";" + In.R4(1.5f).ToString(CultureInfo.InvariantCulture) + ";" + In.R8(double.PositiveInfinity).ToString(CultureInfo.InvariantCulture);
    public static double Parse() => double.Parse(In.S("-1.25e3"), CultureInfo.InvariantCulture);
    public static double Accumulate()
    {
        double s = 0;
        // Floating-point addition is not associative, so summing from the small terms up could
        // change the last bits.
        for (int i = 1; i <= In.I4(1000); i++) s += 1.0 / i;
        return s;
    }
    public static float AccumulateSingle()
    {
        float s = 0;
        for (int i = 1; i <= In.I4(1000); i++) s += 1.0f / i;
        return s;
    }
    public static double Lerp()
    {
        double a = In.R8(10), b = In.R8(20), t = In.R8(0.25);
        return a + (b - a) * t;
    }
    public static bool IsFinite() => double.IsFinite(In.R8(1)) && !double.IsFinite(In.R8(double.NegativeInfinity)) && float.IsNaN(In.R4(float.NaN));
    public static long BitPattern() => BitConverter.DoubleToInt64Bits(In.R8(-2.5));
    public static double FromBits() => BitConverter.Int64BitsToDouble(In.I8(0x400921FB54442D18L));
    public static double CompoundAssignment()
    {
        double d = In.R8(3);
        // The steps give 4.5, 9, 8.5, 2.125 and finally 0.625, all exact in binary.
        d += 1.5; d *= 2; d -= 0.5; d /= 4; d %= 1.5;
        return d;
    }
}
