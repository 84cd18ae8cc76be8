/*
 * Evaluates byte, sbyte, short, ushort and char operations, whose operands C# promotes to int
 * before arithmetic. Narrowing casts and compound assignments then keep the low bits, unless
 * checked makes an unrepresentable value throw. The array methods show the same narrowing and
 * widening on element stores and loads. No fields are shared between methods.
 */
namespace Vexor.TestCases;

public static class SmallIntCases
{
    /// <summary>
    /// The int sum 260 keeps its low eight bits and becomes 4, whereas BytePromotes returns 260.
    /// </summary>
    public static byte ByteWraps() => (byte)(In.U1(250) + In.U1(10));
    public static int BytePromotes() => In.U1(250) + In.U1(10);
    public static sbyte SByteWraps() => (sbyte)(In.I1(120) + In.I1(10));
    public static short ShortWraps() => (short)(In.I2(short.MaxValue) + 1);
    public static ushort UShortWraps() => (ushort)(In.U2(0) - 1);
    public static int ShortSignExtends() => In.I2(-2) * In.I4(3);
    public static int UShortZeroExtends() => In.U2(0xFFFE) + In.I4(1);
    public static int SByteSignExtends() => In.I1(-100) - In.I4(100);
    public static byte ByteCompound()
    {
        byte b = In.U1(200);
        b += 100;
        // Each compound assignment narrows back to byte: 200 + 100 becomes 44, and 44 * 3 gives
        // 132.
        b *= 3;
        return b;
    }
    public static short ShortIncrementWraps()
    {
        short s = In.I2(short.MaxValue);
        s++;
        return s;
    }
    public static char CharArithmetic() => (char)(In.Ch('a') + 2);
    public static int CharToInt() => In.Ch('Z') - In.Ch('A');
    public static string CharMethods() => char.ToUpperInvariant(In.Ch('q')).ToString() + char.IsDigit(In.Ch('7')) + char.IsLetter(In.Ch('_')) + char.IsWhiteSpace(In.Ch(' '));
    /// <summary>
    /// The int addition yields 300 without trouble; it is the conversion to byte that throws.
    /// </summary>
    public static byte CheckedByteOverflow() => checked((byte)(In.U1(200) + In.U1(100)));
    public static sbyte CheckedSByteOverflow() => checked((sbyte)(In.I4(-129)));
    public static int ByteArraySum()
    {
        byte[] data = { 1, 2, 250, 255, 128 };
        int sum = 0;
        foreach (byte b in data) sum += b;
        return sum;
    }
    public static int SByteArraySum()
    {
        sbyte[] data = { -1, -128, 127, 5 };
        int sum = 0;
        for (int i = 0; i < data.Length; i++) sum += data[i];
        return sum;
    }
    public static int ShortArrayStores()
    {
        var a = new short[3];
        a[0] = In.I2(-1);
        a[1] = (short)In.I4(70000);
        a[2] = (short)(a[0] + a[1]);
        // The stored values are -1, 4464 (70000 - 65536) and 4463, giving -950897.
        return a[0] * 1000000 + a[1] * 10 + a[2];
    }
    public static int UShortArray()
    {
        var a = new ushort[] { 65535, 1 };
        // 1 + 65535 wraps to 0 when stored, so the returned sum is 65535.
        a[1] += a[0];
        return a[1] + a[0];
    }
    public static string CharArray()
    {
        var a = new char[] { 'h', 'e', 'l', 'l', 'o' };
        a[0] = char.ToUpperInvariant(a[0]);
        Array.Reverse(a);
        return new string(a);
    }
}
