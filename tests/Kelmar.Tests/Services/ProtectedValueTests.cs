/*
 * Pins down how the protected value types behave when nothing is damaged: narrowing from int,
 * arithmetic, parsing, comparison, Equals, text, hashes and defaults. A typical test builds a
 * value, applies one operation and converts the result back to the plain type, so the conversions
 * are exercised along the way. Arithmetic and Parsing supply deferred computations with boxed
 * results, which their theories compare through Equals, so the type must match as well as the
 * number. Where a log line or a culture matters, LogCapture and CultureScope wrap the call.
 */
using Kelmar.AntiCheat;

namespace Kelmar.Tests.Services;

public class ProtectedValueTests
{
    /// <summary>
    /// Captured lines include the colour tag, so expected messages are joined to this prefix before
    /// they are compared.
    /// </summary>
    private const string ErrorPrefix = "<color=#db4259>[Kelmar Error]</color> ";

    /// <summary>
    /// Only the upper end is clamped: 300 becomes 255. Negative input keeps its low eight bits, so
    /// -1 gives 255, -255 gives 1 and -256 gives 0.
    /// </summary>
    [Theory]
    [InlineData(300, 255)]
    [InlineData(255, 255)]
    [InlineData(256, 255)]
    [InlineData(254, 254)]
    [InlineData(-1, 255)]
    [InlineData(-255, 1)]
    [InlineData(-256, 0)]
    public void KByteFromInt_ClampsAboveAndWrapsBelow(int input, int expected) =>
        Assert.Equal((byte)expected, (byte)new KByte(input));

    /// <summary>
    /// Above 127 the value is clamped; below -128 the low eight bits are kept, so -129 (ending in
    /// 0x7F) turns into 127.
    /// </summary>
    [Theory]
    [InlineData(200, 127)]
    [InlineData(127, 127)]
    [InlineData(-128, -128)]
    [InlineData(-129, 127)]
    [InlineData(-1, -1)]
    public void KSByteFromInt_ClampsAboveAndWrapsBelow(int input, int expected) =>
        Assert.Equal((sbyte)expected, (sbyte)new KSByte(input));

    /// <summary>
    /// The same rule at 16 bits: -32769 ends in 0x7FFF and gives 32767, while -65537 ends in 0xFFFF
    /// and gives -1.
    /// </summary>
    [Theory]
    [InlineData(40000, 32767)]
    [InlineData(-32768, -32768)]
    [InlineData(-32769, 32767)]
    [InlineData(-65537, -1)]
    public void KShortFromInt_ClampsAboveAndWrapsBelow(int input, int expected) =>
        Assert.Equal((short)expected, (short)new KShort(input));

    /// <summary>
    /// 70000 is clamped to 65535. -1 also gives 65535, but by wrapping, and -65536 gives 0 because
    /// its low 16 bits are zero.
    /// </summary>
    [Theory]
    [InlineData(70000, 65535)]
    [InlineData(-1, 65535)]
    [InlineData(-65536, 0)]
    public void KUShortFromInt_ClampsAboveAndWrapsBelow(int input, int expected) =>
        Assert.Equal((ushort)expected, (ushort)new KUShort(input));

    /// <summary>
    /// No clamping here: the int is sign-extended to the target width and its bits are read as
    /// unsigned, so -2 as a KULong is 2^64 - 2.
    /// </summary>
    [Fact]
    public void UnsignedFromInt_ReinterpretsTheBits()
    {
        Assert.Equal(4294967295u, (uint)new KUInt(-1));
        Assert.Equal(18446744073709551615ul, (ulong)new KULong(-1));
        Assert.Equal(18446744073709551614ul, (ulong)new KULong(-2));
    }

    /// <summary>
    /// Unlike the other narrow types, KChar neither clamps nor wraps: anything outside 0 to 65535
    /// becomes '\0' and logs one error. An empty message in a row means that no line may be logged.
    /// </summary>
    [Theory]
    [InlineData(65, 'A', "")]
    [InlineData(65535, '\uffff', "")]
    [InlineData(65536, '\0', "无法将65536变为System.Char,已改为\0")]
    [InlineData(-1, '\0', "无法将-1变为System.Char,已改为\0")]
    public void KCharFromInt_OutsideCodeUnitsLogsAndGivesZero(int input, char expected, string message)
    {
        KChar c = default;
        var lines = LogCapture.Lines(() => c = new KChar(input));
        Assert.Equal(expected, (char)(int)c);
        Assert.Equal(message == "" ? Array.Empty<string>() : new[] { ErrorPrefix + message }, lines);
    }

    /// <summary>
    /// Binary results of the narrow types follow the same rule as construction from int: 200 + 100
    /// is clamped to 255, 3 - 5 = -2 wraps to 254, and -30000 - 30000 = -60000 wraps to 5536.
    /// Increment and decrement wrap at both ends, so KByte 255 ++ gives 0. KInt and KLong wrap too,
    /// and their minimum divided by -1 gives the minimum, where plain division can throw. The 0.1f
    /// row keeps the float's rounding error after widening, and the "2.00" row compares text
    /// because decimal equality ignores scale.
    /// </summary>
    public static IEnumerable<object[]> Arithmetic() => new[]
    {
        new object[] { "KByte 200 + 100", (Func<object>)(() => (byte)(new KByte(200) + new KByte(100))), (byte)255 },
        new object[] { "KByte 3 - 5", (Func<object>)(() => (byte)(new KByte(3) - (byte)5)), (byte)254 },
        new object[] { "KByte 16 * 16", (Func<object>)(() => (byte)(new KByte(16) * (byte)16)), (byte)255 },
        new object[] { "KByte 7 / 2", (Func<object>)(() => (byte)(new KByte(7) / (byte)2)), (byte)3 },
        new object[] { "KByte 255 ++", (Func<object>)(() => { var b = new KByte(255); b++; return (byte)b; }), (byte)0 },
        new object[] { "KSByte 100 + 100", (Func<object>)(() => (sbyte)(new KSByte(100) + (sbyte)100)), (sbyte)127 },
        new object[] { "KSByte -100 - 100", (Func<object>)(() => (sbyte)(new KSByte(-100) - (sbyte)100)), (sbyte)56 },
        new object[] { "KSByte 127 ++", (Func<object>)(() => { var b = new KSByte(127); b++; return (sbyte)b; }), (sbyte)-128 },
        new object[] { "KShort 30000 + 30000", (Func<object>)(() => (short)(new KShort(30000) + new KShort(30000))), (short)32767 },
        new object[] { "KShort -30000 - 30000", (Func<object>)(() => (short)(new KShort(-30000) - (short)30000)), (short)5536 },
        new object[] { "KUShort 10 - 20", (Func<object>)(() => (ushort)(new KUShort(10) - new KUShort(20))), (ushort)65526 },
        new object[] { "KUShort 0 --", (Func<object>)(() => { var u = new KUShort(0); u--; return (ushort)u; }), (ushort)65535 },
        new object[] { "KChar a + 1", (Func<object>)(() => (int)(new KChar('a') + 1)), 98 },
        new object[] { "KChar z / KChar 2", (Func<object>)(() => (int)(new KChar('z') / new KChar(2))), 61 },
        new object[] { "KChar 65535 ++", (Func<object>)(() => { var c = new KChar(65535); c++; return (int)c; }), 0 },
        new object[] { "KInt max + 1", (Func<object>)(() => (int)(new KInt(int.MaxValue) + 1)), int.MinValue },
        new object[] { "KInt max ++", (Func<object>)(() => { var i = new KInt(int.MaxValue); i++; return (int)i; }), int.MinValue },
        new object[] { "KInt 7 / -2", (Func<object>)(() => (int)(new KInt(7) / -2)), -3 },
        new object[] { "KInt -7 % 2", (Func<object>)(() => (int)(new KInt(-7) % new KInt(2))), -1 },
        new object[] { "KInt min / -1", (Func<object>)(() => (int)(new KInt(int.MinValue) / -1)), int.MinValue },
        new object[] { "KInt min % -1", (Func<object>)(() => (int)(new KInt(int.MinValue) % -1)), 0 },
        new object[] { "KUInt 0 - 1", (Func<object>)(() => (uint)(new KUInt(0u) - 1u)), 4294967295u },
        new object[] { "KLong max + 1", (Func<object>)(() => (long)(new KLong(long.MaxValue) + 1L)), long.MinValue },
        new object[] { "KLong min / -1", (Func<object>)(() => (long)(new KLong(long.MinValue) / -1L)), long.MinValue },
        new object[] { "KULong 0 - 1", (Func<object>)(() => (ulong)(new KULong(0ul) - 1ul)), 18446744073709551615ul },
        new object[] { "KFloat 5.5 % 2", (Func<object>)(() => (float)(new KFloat(5.5f) % 2)), 1.5f },
        new object[] { "KFloat -5.5 % 2", (Func<object>)(() => (float)(new KFloat(-5.5f) % 2f)), -1.5f },
        new object[] { "KFloat 1 / 3", (Func<object>)(() => (float)(new KFloat(1f) / 3)), 0.333333343f },
        new object[] { "KDouble 1 + 0.1f", (Func<object>)(() => (double)(new KDouble(1.0) + 0.1f)), 1.1000000014901161 },
        new object[] { "KDouble -7.5 % 2", (Func<object>)(() => (double)(new KDouble(-7.5) % 2)), -1.5 },
        new object[] { "KDecimal 1.0 + 1.00", (Func<object>)(() => ((decimal)(new KDecimal(1.0m) + 1.00m)).ToString(System.Globalization.CultureInfo.InvariantCulture)), "2.00" },
        new object[] { "KDecimal 1.5 ++", (Func<object>)(() => { var d = new KDecimal(1.5m); d++; return (decimal)d; }), 2.5m },
        new object[] { "KString ab + cd", (Func<object>)(() => (string)(new KString("ab") + "cd")), "abcd" },
        new object[] { "KString ab + KString cd", (Func<object>)(() => (string)(new KString("ab") + new KString("cd"))), "abcd" },
    };

    /// <summary>
    /// The failure message is built even when the check passes, so compute runs twice per row. Rows
    /// must therefore give the same result each time; those with ++ create their own local for this
    /// reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Arithmetic_FollowsTheTypesRules(string what, Func<object> compute, object expected) =>
        Assert.True(expected.Equals(compute()), $"{what}: got {compute()}, expected {expected}");

    /// <summary>
    /// 'a' is 97, so the result is 97 - 200 = -103. The range check applies to this int result,
    /// which is why the message shows -103 and not an operand.
    /// </summary>
    [Fact]
    public void KCharArithmeticOutOfRange_LogsTheCharErrorAndGivesZero()
    {
        KChar c = default;
        var lines = LogCapture.Lines(() => c = new KChar('a') - 200);
        Assert.Equal(0, (int)c);
        Assert.Equal(new[] { ErrorPrefix + "无法将-103变为System.Char,已改为\0" }, lines);
    }

    /// <summary>
    /// Assigning a struct copies it, so c++ replaces c alone and a keeps 5.
    /// </summary>
    [Fact]
    public void OperatorsLeaveTheirOperandsUnchanged()
    {
        var a = new KInt(5);
        var b = a + 3;
        var c = a;
        c++;
        Assert.Equal(5, (int)a);
        Assert.Equal(8, (int)b);
        Assert.Equal(6, (int)c);
    }

    /// <summary>
    /// Clamping and wrapping do not hide these cases: division by zero throws even for the narrow
    /// types, and decimal overflow throws where the integer types would wrap.
    /// </summary>
    [Fact]
    public void ErrorsOfTheUnderlyingArithmeticStay()
    {
        Assert.Throws<DivideByZeroException>(() => new KInt(1) / 0);
        Assert.Throws<DivideByZeroException>(() => new KByte(1) / (byte)0);
        Assert.Throws<DivideByZeroException>(() => new KDecimal(1m) / 0m);
        Assert.Throws<OverflowException>(() => new KDecimal(decimal.MaxValue) + 1m);
    }

    /// <summary>
    /// Rows end with the expected log message, or null when nothing may be logged. Text out of
    /// range gives zero, not the clamped value: "256" makes a KByte 0, while the int 256 makes it
    /// 255. The same holds for floating point, where "1e39" is too large for a float and is refused
    /// although "Infinity" is accepted. KDecimal takes a trailing minus but no exponent. KBool is
    /// true for "True" but not for "true" or "yes", and logs nothing for those.
    /// </summary>
    public static IEnumerable<object?[]> Parsing() => new[]
    {
        new object?[] { "KInt ' -42 '", (Func<object>)(() => (int)new KInt(" -42 ")), -42, null },
        new object?[] { "KInt '12a3'", (Func<object>)(() => (int)new KInt("12a3")), 0, "无法将12a3变为System.Int32,已改为0" },
        new object?[] { "KInt '1.5'", (Func<object>)(() => (int)new KInt("1.5")), 0, "无法将1.5变为System.Int32,已改为0" },
        new object?[] { "KByte '256'", (Func<object>)(() => (byte)new KByte("256")), (byte)0, "无法将256变为System.Byte,已改为0" },
        new object?[] { "KSByte '-128'", (Func<object>)(() => (sbyte)new KSByte("-128")), (sbyte)-128, null },
        new object?[] { "KUShort '-1'", (Func<object>)(() => (ushort)new KUShort("-1")), (ushort)0, "无法将-1变为System.UInt16,已改为0" },
        new object?[] { "KLong '9223372036854775808'", (Func<object>)(() => (long)new KLong("9223372036854775808")), 0L, "无法将9223372036854775808变为System.Int64,已改为0" },
        new object?[] { "KULong '18446744073709551615'", (Func<object>)(() => (ulong)new KULong("18446744073709551615")), ulong.MaxValue, null },
        new object?[] { "KFloat '1,000.5'", (Func<object>)(() => (float)new KFloat("1,000.5")), 1000.5f, null },
        new object?[] { "KFloat '2.5e3'", (Func<object>)(() => (float)new KFloat("2.5e3")), 2500f, null },
        new object?[] { "KFloat 'Infinity'", (Func<object>)(() => (float)new KFloat("Infinity")), float.PositiveInfinity, null },
        new object?[] { "KFloat 'NaN'", (Func<object>)(() => (float)new KFloat("NaN")), float.NaN, null },
        new object?[] { "KFloat '1e39'", (Func<object>)(() => (float)new KFloat("1e39")), 0f, "无法将1e39变为System.Single,已改为0" },
        new object?[] { "KDouble '-1e309'", (Func<object>)(() => (double)new KDouble("-1e309")), 0.0, "无法将-1e309变为System.Double,已改为0" },
        new object?[] { "KDouble 'abc'", (Func<object>)(() => (double)new KDouble("abc")), 0.0, "无法将abc变为System.Double,已改为0" },
        new object?[] { "KDecimal '12.50-'", (Func<object>)(() => (decimal)new KDecimal("12.50-")), -12.50m, null },
        new object?[] { "KDecimal '1e3'", (Func<object>)(() => (decimal)new KDecimal("1e3")), 0m, "无法将1e3变为System.Decimal,已改为0" },
        new object?[] { "KChar 'x'", (Func<object>)(() => (int)new KChar("x")), 120, null },
        new object?[] { "KChar 'ab'", (Func<object>)(() => (int)new KChar("ab")), 0, "无法将ab变为System.Char,已改为0" },
        new object?[] { "KBool 'True'", (Func<object>)(() => (bool)new KBool("True")), true, null },
        new object?[] { "KBool 'true'", (Func<object>)(() => (bool)new KBool("true")), false, null },
        new object?[] { "KBool 'yes'", (Func<object>)(() => (bool)new KBool("yes")), false, null },
        new object?[] { "KString 'a,b'", (Func<object>)(() => (string)new KString("a,b")), "a,b", null },
    };

    [Theory]
    [MemberData(nameof(Parsing))]
    public void ParsingText_HoldsTheValueOrLogsAndHoldsZero(string what, Func<object> parse, object expected, string? message)
    {
        // Several rows depend on the culture: "1,000.5" is 1000.5 only where the comma separates
        // groups and the point marks decimals.
        using var culture = new CultureScope("");
        object? got = null;
        // The parse runs once, inside the capture, so a failure must log exactly one line.
        var lines = LogCapture.Lines(() => got = parse());
        // Equals treats NaN as equal to NaN, which the == operator would not, so the NaN row can
        // pass.
        Assert.True(expected.Equals(got), $"{what}: got {got}, expected {expected}");
        Assert.Equal(message is null ? Array.Empty<string>() : new[] { ErrorPrefix + message }, lines);
    }

    /// <summary>
    /// In German text the comma is the decimal mark, so both reading and writing must turn 1.5 into
    /// "1,5" and back rather than use a fixed format.
    /// </summary>
    [Fact]
    public void ParsingAndText_UseTheCurrentCulture()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal(1.5f, (float)new KFloat("1,5"));
        Assert.Equal("1,5", new KFloat(1.5f).ToString());
        Assert.Equal("2,25", new KDecimal(2.25m).ToString());
    }

    /// <summary>
    /// Two values count as equal when they differ by no more than the smallest subnormal,
    /// 1.401298E-45; twice that is already different. NaN, and an infinity against itself, make
    /// both == and != false, as a test on the difference would, since infinity minus infinity is
    /// NaN. So != is not simply the negation of ==, and neither may be rewritten in terms of the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, false, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, false, false)]
    [InlineData(float.NegativeInfinity, float.NegativeInfinity, false, false)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, false, true)]
    [InlineData(0f, -0f, true, false)]
    [InlineData(1.401298E-45f, 0f, true, false)]
    [InlineData(2.802597E-45f, 0f, false, true)]
    [InlineData(1f, 1.00000012f, false, true)]
    public void KFloatComparison_AllowsOneSubnormalAndRejectsNaN(float a, float b, bool equal, bool different)
    {
        Assert.Equal(equal, new KFloat(a) == new KFloat(b));
        Assert.Equal(different, new KFloat(a) != new KFloat(b));
    }

    /// <summary>
    /// The same rules with the double's smallest step, 4.94E-324: one step from zero is equal, two
    /// steps are different.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, double.NaN, false, false)]
    [InlineData(double.PositiveInfinity, double.PositiveInfinity, false, false)]
    [InlineData(double.PositiveInfinity, double.NegativeInfinity, false, true)]
    [InlineData(4.94065645841247E-324, 0.0, true, false)]
    [InlineData(9.88131291682493E-324, 0.0, false, true)]
    [InlineData(0.0, -0.0, true, false)]
    public void KDoubleComparison_AllowsOneSubnormalAndRejectsNaN(double a, double b, bool equal, bool different)
    {
        Assert.Equal(equal, new KDouble(a) == new KDouble(b));
        Assert.Equal(different, new KDouble(a) != new KDouble(b));
    }

    /// <summary>
    /// Equals and the operators disagree on purpose of these checks: == and != are both false for
    /// NaN, yet Equals is true, as it is for plain float and double.
    /// </summary>
    [Fact]
    public void NaN_EqualsItselfThroughEquals()
    {
        var d = new KDouble(double.NaN);
        var same = d;
        Assert.False(d == same);
        Assert.False(d != same);
        Assert.True(d.Equals(same));
        Assert.True(new KFloat(float.NaN).Equals(new KFloat(float.NaN)));
    }

    /// <summary>
    /// Two values of the same protected type compare by value. Against another type the argument's
    /// content is ignored, and the result tells whether the value is its default: KInt 0 equals
    /// "text", but KInt 5 does not equal a boxed 5. Null gives false even for 0. KString differs,
    /// as it compares with a plain string by content, and an empty one does not equal the int 0.
    /// Negative zero and 0.00 count as defaults.
    /// </summary>
    public static IEnumerable<object?[]> EqualsCases() => new[]
    {
        new object?[] { "KInt 0 vs string", new KInt(0), "text", true },
        new object?[] { "KInt 5 vs int 5", new KInt(5), 5, false },
        new object?[] { "KInt 0 vs int 0", new KInt(0), 0, true },
        new object?[] { "KInt 5 vs KInt 5", new KInt(5), new KInt(5), true },
        new object?[] { "KInt 5 vs KLong 5", new KInt(5), new KLong(5L), false },
        new object?[] { "KInt 0 vs null", new KInt(0), null, false },
        new object?[] { "default KInt vs object", default(KInt), new object(), true },
        new object?[] { "KBool false vs string", new KBool(false), "x", true },
        new object?[] { "KBool true vs true", new KBool(true), true, false },
        new object?[] { "KChar 0 vs double", new KChar(0), 1.0, true },
        new object?[] { "KFloat -0 vs string", new KFloat(-0f), "x", true },
        new object?[] { "KDecimal 1.0 vs KDecimal 1.00", new KDecimal(1.0m), new KDecimal(1.00m), true },
        new object?[] { "KDecimal 0.00 vs string", new KDecimal(0.00m), "x", true },
        new object?[] { "KString a vs KString a", new KString("a"), new KString("a"), true },
        new object?[] { "KString a vs string a", new KString("a"), "a", true },
        new object?[] { "KString a vs string A", new KString("a"), "A", false },
        new object?[] { "KString empty vs int", new KString(""), 0, false },
    };

    /// <summary>
    /// The value arrives boxed as object, so this calls the Equals(object) override and not a typed
    /// overload or an operator.
    /// </summary>
    [Theory]
    [MemberData(nameof(EqualsCases))]
    public void Equals_ComparesSameTypeByValueAndOthersWithTheDefault(string what, object value, object? other, bool expected) =>
        Assert.True(expected == value.Equals(other), what);

    /// <summary>
    /// A default KString prints as "" although it converts to null. The hashes are those of the
    /// plain values, where an int or a byte hashes to its own number.
    /// </summary>
    [Fact]
    public void TextAndHash_AreThoseOfTheUnderlyingValue()
    {
        using var culture = new CultureScope("");
        Assert.Equal("True", new KBool(true).ToString());
        Assert.Equal("False", default(KBool).ToString());
        Assert.Equal("a", new KChar('a').ToString());
        Assert.Equal("hello", new KString("hello").ToString());
        Assert.Equal("", default(KString).ToString());
        Assert.Equal("-12", new KLong(-12L).ToString());
        Assert.Equal("0.1", new KDouble(0.1).ToString());
        Assert.Equal(5, new KInt(5).GetHashCode());
        Assert.Equal(7, new KByte(7).GetHashCode());
    }

    /// <summary>
    /// A default struct runs no constructor, so its zeroed fields have never been sealed and must
    /// still read as zero, or as null for KString. Unassigned fields and array elements depend on
    /// this.
    /// </summary>
    [Fact]
    public void DefaultValues_ReadAsZero()
    {
        Assert.Equal(0, (int)default(KInt));
        Assert.False(default(KBool));
        Assert.Equal(0, (int)default(KChar));
        Assert.Equal(0m, (decimal)default(KDecimal));
        Assert.Equal(0.0, (double)default(KDouble));
        Assert.Null((string)default(KString));
        Assert.True(default(KInt) == new KInt(0));
    }

    /// <summary>
    /// == and != are each tried directly instead of one being inferred from the other, and ! is
    /// tried on both truth values.
    /// </summary>
    [Fact]
    public void KBool_ComparesWithPlainBooleansAndNegates()
    {
        var t = new KBool(true);
        Assert.True(t == true);
        Assert.False(t != true);
        Assert.True(t != new KBool(false));
        Assert.False(!t);
        Assert.True(!new KBool(false));
    }

    /// <summary>
    /// Case counts, and the single character é differs from e followed by a combining accent, which
    /// a culture-aware comparison may treat as equal. A KString built from null equals the default
    /// one.
    /// </summary>
    [Fact]
    public void KString_ComparesOrdinally()
    {
        Assert.True(new KString("abc") == "abc");
        Assert.True(new KString("abc") != "ABC");
        Assert.True(default(KString) == new KString(null!));
        Assert.True(new KString("é") != "e\u0301");
    }
}
