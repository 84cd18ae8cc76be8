/*
 * Checks that the protected number types return exactly what was stored and calculate as expected
 * at the limits of their width. Two row lists, StoredValues and Edges, supply a label, a
 * calculation and an expected value, and two theories run them with the same comparison. Each
 * calculation wraps a plain value, may apply operators, and converts the result back to the plain
 * type. The rules differ by width: 8 and 16 bit results clamp at the top, while 32 and 64 bit
 * results wrap.
 */
using Kelmar.AntiCheat;

namespace Kelmar.Tests.Services;

/// <summary>The edges of each protected integer and float type, one row per type and edge: the types share one
/// template, so a change made for one type must not move another's width, sign or clamping.</summary>
public class ProtectedNumberEdgeTests
{
    /// <summary>
    /// The calculation is passed as a function so that it runs inside the test, where an exception
    /// fails its own row instead of the building of the list. The expected value is boxed, so its
    /// type matters as well: a byte 255 does not equal an int 255, hence the casts in the rows.
    /// </summary>
    private static object[] Row(string what, Func<object> compute, object expected) => [what, compute, expected];

    /// <summary>
    /// The rows for KLong and KULong with only high bits set would fail if the upper 32 bits were
    /// lost. Negative zero equals zero in a normal comparison, and a NaN compares equal to any
    /// other NaN through Equals, so those rows compare raw bits instead of values.
    /// </summary>
    public static IEnumerable<object[]> StoredValues() =>
    [
        Row("KByte max", () => (byte)new KByte(byte.MaxValue), byte.MaxValue),
        Row("KSByte min", () => (sbyte)new KSByte(sbyte.MinValue), sbyte.MinValue),
        Row("KSByte -1", () => (sbyte)new KSByte((sbyte)-1), (sbyte)-1),
        Row("KShort min", () => (short)new KShort(short.MinValue), short.MinValue),
        Row("KUShort max", () => (ushort)new KUShort(ushort.MaxValue), ushort.MaxValue),
        Row("KInt min", () => (int)new KInt(int.MinValue), int.MinValue),
        Row("KUInt max", () => (uint)new KUInt(uint.MaxValue), uint.MaxValue),
        Row("KLong min", () => (long)new KLong(long.MinValue), long.MinValue),
        Row("KLong high word only", () => (long)new KLong(1L << 32), 1L << 32),
        Row("KULong max", () => (ulong)new KULong(ulong.MaxValue), ulong.MaxValue),
        Row("KULong high bits only", () => (ulong)new KULong(0xFFFFFFFF00000000ul), 0xFFFFFFFF00000000ul),
        Row("KFloat -0 keeps its sign", () => BitConverter.SingleToUInt32Bits(new KFloat(-0f)), 0x80000000u),
        Row("KFloat NaN payload", () => BitConverter.SingleToUInt32Bits(new KFloat(BitConverter.UInt32BitsToSingle(0x7FC00123u))), 0x7FC00123u),
        Row("KDouble -0 keeps its sign", () => BitConverter.DoubleToUInt64Bits(new KDouble(-0.0)), 0x8000000000000000ul),
        Row("KDouble smallest subnormal", () => (double)new KDouble(double.Epsilon), double.Epsilon),
        Row("KDouble max", () => (double)new KDouble(double.MaxValue), double.MaxValue),
    ];

    /// <summary>
    /// The message is built even when the row passes, so each calculation runs twice. Rows must
    /// therefore create their own values and keep no state between runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void ExtremeValues_ReadBackExactly(string what, Func<object> compute, object expected) =>
        Assert.True(expected.Equals(compute()), $"{what}: got {compute()}, expected {expected}");

    /// <summary>
    /// For sbyte, -128 / -1 gives 128 and is clamped to 127, but -100 * 2 gives -200, which wraps
    /// by 256 to 56. For ushort, 256 * 256 gives 65536 and is clamped to 65535, where wrapping
    /// would give 0. For uint, the maximum times 2 wraps to 4294967294, and the maximum divided by
    /// 2 is 2147483647, where signed division of the same bits would give 0. Signed division and
    /// remainder truncate toward zero: 7 / -2 is -3 and -7 % 2 is -1.
    /// </summary>
    public static IEnumerable<object[]> Edges() =>
    [
        // 8 and 16 bits: results are clamped at the top and wrapped below, while ++ and -- wrap in the type.
        Row("KByte 0 --", () => { var b = new KByte(0); b--; return (byte)b; }, (byte)255),
        Row("KByte 255 + 1", () => (byte)(new KByte(255) + (byte)1), (byte)255),
        Row("KSByte -128 --", () => { var b = new KSByte(sbyte.MinValue); b--; return (sbyte)b; }, (sbyte)127),
        Row("KSByte -128 / -1", () => (sbyte)(new KSByte(sbyte.MinValue) / (sbyte)-1), (sbyte)127),
        Row("KSByte -128 * -1", () => (sbyte)(new KSByte(sbyte.MinValue) * new KSByte((sbyte)-1)), (sbyte)127),
        Row("KSByte -100 * 2", () => (sbyte)(new KSByte((sbyte)-100) * (sbyte)2), (sbyte)56),
        Row("KSByte -7 % 2", () => (sbyte)(new KSByte((sbyte)-7) % (sbyte)2), (sbyte)-1),
        Row("KShort 32767 ++", () => { var s = new KShort(short.MaxValue); s++; return (short)s; }, short.MinValue),
        Row("KShort -32768 --", () => { var s = new KShort(short.MinValue); s--; return (short)s; }, short.MaxValue),
        Row("KShort -32768 / -1", () => (short)(new KShort(short.MinValue) / (short)-1), short.MaxValue),
        Row("KShort 200 * 200", () => (short)(new KShort((short)200) * new KShort((short)200)), short.MaxValue),
        Row("KUShort 65535 ++", () => { var u = new KUShort(ushort.MaxValue); u++; return (ushort)u; }, (ushort)0),
        Row("KUShort 65535 + 1", () => (ushort)(new KUShort(ushort.MaxValue) + (ushort)1), ushort.MaxValue),
        Row("KUShort 256 * 256", () => (ushort)(new KUShort((ushort)256) * (ushort)256), ushort.MaxValue),
        // 32 and 64 bits wrap; unsigned division is unsigned.
        Row("KInt min --", () => { var i = new KInt(int.MinValue); i--; return (int)i; }, int.MaxValue),
        Row("KUInt max ++", () => { var u = new KUInt(uint.MaxValue); u++; return (uint)u; }, 0u),
        Row("KUInt max * 2", () => (uint)(new KUInt(uint.MaxValue) * 2u), 4294967294u),
        Row("KUInt max / 2", () => (uint)(new KUInt(uint.MaxValue) / new KUInt(2u)), 2147483647u),
        Row("KLong min --", () => { var l = new KLong(long.MinValue); l--; return (long)l; }, long.MaxValue),
        Row("KLong min % -1", () => (long)(new KLong(long.MinValue) % new KLong(-1L)), 0L),
        Row("KLong 7 / -2", () => (long)(new KLong(7L) / -2L), -3L),
        Row("KULong max ++", () => { var u = new KULong(ulong.MaxValue); u++; return (ulong)u; }, 0ul),
        Row("KULong max / 2", () => (ulong)(new KULong(ulong.MaxValue) / 2ul), 9223372036854775807ul),
        Row("KULong max % 10", () => (ulong)(new KULong(ulong.MaxValue) % new KULong(10ul)), 5ul),
        // Floats: IEEE results, ints and (for doubles) floats on the right.
        Row("KFloat max * 2", () => (float)(new KFloat(float.MaxValue) * 2), float.PositiveInfinity),
        Row("KFloat 1 + int 2", () => (float)(new KFloat(1f) + 2), 3f),
        Row("KFloat 0.1 ++", () => { var f = new KFloat(0.1f); f++; return (float)f; }, 1.1f),
        Row("KDouble 1 / 0", () => (double)(new KDouble(1.0) / 0), double.PositiveInfinity),
        Row("KDouble 2 * 0.5f", () => (double)(new KDouble(2.0) * 0.5f), 1.0),
        Row("KDouble -1 --", () => { var d = new KDouble(-1.0); d--; return (double)d; }, -2.0),
    ];

    /// <summary>
    /// Equality is exact for floats too, with no tolerance, so a row such as 0.1 ++ needs the very
    /// float that 1.1f denotes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Arithmetic_AtEachTypesEdges(string what, Func<object> compute, object expected) =>
        Assert.True(expected.Equals(compute()), $"{what}: got {compute()}, expected {expected}");
}
