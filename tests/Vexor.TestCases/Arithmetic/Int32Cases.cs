/*
 * Evaluates signed 32-bit arithmetic, bitwise, shift, Math, parsing and formatting operations
 * through parameterless static methods. The methods don't call one another and the class holds no
 * fields, so no call order is needed here. Wrapping results depend on the unchecked context that
 * C# uses by default; the checked expressions raise OverflowException instead. Some methods finish
 * by throwing, so a caller must treat an exception as a possible outcome. Where a method has
 * several results, it packs them into separate decimal positions or one string.
 */
namespace Vexor.TestCases;

public static class Int32Cases
{
    public static int Add() => In.I4(40) + In.I4(2);
    public static int AddWraps() => In.I4(int.MaxValue) + In.I4(1);
    public static int Sub() => In.I4(5) - In.I4(12);
    public static int SubWraps() => In.I4(int.MinValue) - In.I4(1);
    public static int Mul() => In.I4(-7) * In.I4(6);
    /// <summary>
    /// The full product is 2^32 + 3 * 65536, and dropping the bits above 32 leaves 196608.
    /// </summary>
    public static int MulWraps() => In.I4(65536) * In.I4(65536 + 3);
    /// <summary>
    /// Division truncates toward zero, so -17 / 5 is -3, and the matching remainder is -2 with the
    /// dividend's sign.
    /// </summary>
    public static int Div() => In.I4(-17) / In.I4(5);
    public static int Rem() => In.I4(-17) % In.I4(5);
    public static int DivByZero() => In.I4(1) / In.I4(0);
    public static int RemByZero() => In.I4(1) % In.I4(0);
    /// <summary>
    /// The quotient 2147483648 doesn't fit in an int, and .NET raises OverflowException here even
    /// without checked.
    /// </summary>
    public static int DivMinByMinusOne() => In.I4(int.MinValue) / In.I4(-1);
    public static int Neg() => -In.I4(123);
    public static int NegMin() => -In.I4(int.MinValue);
    public static int And() => In.I4(0x0FF0) & In.I4(0x3C3C);
    public static int Or() => In.I4(0x0FF0) | In.I4(0x3C3C);
    public static int Xor() => In.I4(0x0FF0) ^ In.I4(0x3C3C);
    public static int Not() => ~In.I4(0x1234);
    public static int Shl() => In.I4(3) << In.I4(29);
    /// <summary>
    /// An int shift uses the low five bits of its count: 33 &amp; 31 is 1, giving 2.
    /// </summary>
    public static int ShlMasksCount() => In.I4(1) << In.I4(33);
    public static int Shr() => In.I4(-256) >> In.I4(4);
    public static int ShrUnsigned() => In.I4(-256) >>> In.I4(4);
    public static int PreAndPostIncrement()
    {
        int i = In.I4(5);
        int a = i++;
        int b = ++i;
        int c = i--;
        // Gives 6050707: a is 5, b is 7, c is 7 and i ends at 6.
        return a * 10000 + b * 100 + c + i * 1000000;
    }
    public static int CompoundAssignments()
    {
        int x = In.I4(100);
        // From 100 the values run 105, 102, 714, 357, 66, 528, 264, 0x15D, 0x15D and finally
        // 0x155, which is 341.
        x += 5; x -= 3; x *= 7; x /= 2; x %= 97; x <<= 3; x >>= 1; x ^= 0x55; x |= 0x100; x &= 0x1F7;
        return x;
    }
    public static int CheckedAddOverflows() => checked(In.I4(int.MaxValue) + In.I4(1));
    public static int CheckedSubOverflows() => checked(In.I4(int.MinValue) - In.I4(1));
    public static int CheckedMulOverflows() => checked(In.I4(1 << 20) * In.I4(1 << 12));
    public static int CheckedInRange() => checked(In.I4(1000) * In.I4(1000) + In.I4(-5) - In.I4(7));
    public static string CheckedOverflowCaught()
    {
        // The exception's message becomes part of the result, so it varies with the runtime's
        // message text.
        try { return checked(In.I4(int.MaxValue) * In.I4(2)).ToString(); }
        catch (OverflowException e) { return "caught:" + e.Message; }
    }
    public static int MathFunctions() => Math.Abs(In.I4(-9)) + Math.Max(In.I4(3), In.I4(8)) * 100 + Math.Min(In.I4(3), In.I4(8)) * 10000 + Math.Sign(In.I4(-4)) * 1000000;
    public static int MathAbsMinOverflows() => Math.Abs(In.I4(int.MinValue));
    public static int Clamp() => Math.Clamp(In.I4(150), 0, 100) + Math.Clamp(In.I4(-3), 0, 100);
    public static long BigMul() => Math.BigMul(In.I4(int.MaxValue), In.I4(int.MaxValue));
    public static int DivRem()
    {
        int q = Math.DivRem(In.I4(47), In.I4(6), out int r);
        return q * 100 + r;
    }
    public static int Parse() => int.Parse(In.S("-12345"), System.Globalization.CultureInfo.InvariantCulture);
    public static string ParseInvalid()
    {
        bool ok = int.TryParse(In.S("12x"), out int v);
        // TryParse sets v to 0 on failure, giving "False:0".
        return ok + ":" + v;
    }
    public static int ParseThrows() => int.Parse(In.S("abc"), System.Globalization.CultureInfo.InvariantCulture);
    public static string Formatting() => In.I4(255).ToString("X4") + "," + In.I4(-42).ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + In.I4(7).ToString("D3");
    public static int MinMaxConstants() => int.MaxValue / 2 + int.MinValue / 3;
    public static int BitOperations() => System.Numerics.BitOperations.PopCount(In.U4(0xF0F0u)) * 100 + System.Numerics.BitOperations.TrailingZeroCount(In.I4(64));
    public static int SumOfSquares()
    {
        int s = 0;
        for (int i = 1; i <= In.I4(100); i++) s += i * i;
        return s;
    }
    public static int Gcd()
    {
        int a = In.I4(1071), b = In.I4(462);
        // The pair goes (1071, 462), (462, 147), (147, 21), (21, 0), so 21 is returned.
        while (b != 0) { int t = a % b; a = b; b = t; }
        return a;
    }
}
