/*
 * Builds the C# source text of a family of structs that keep a number sealed in memory, one struct
 * per row of a table. Render walks through a row in file order: storage, constructors,
 * conversions, equality, arithmetic and the object overrides, all appended to one StringBuilder.
 * The generated members reach the stored words through the generated Value property, so the
 * sealing code sits in AppendStorage alone. AppendArithmetic pairs the documentation from
 * OperatorSummary with the expression from Operation, and those two must change together. Nothing
 * here touches the disk or keeps state between calls.
 */
using System.Text;

namespace Kelmar.Tools.Generation;

/// <summary>
/// The one template of the protected number types (KByte … KULong, KFloat, KDouble, KChar, KDecimal): each type is
/// a row of <see cref="Rows"/> and its source file is <see cref="Render"/> of that row. The files are checked in
/// under src/Kelmar/services/AntiCheat; "generate-protected-types" writes them again and a test fails when they
/// differ from what this template gives. KBool and KString (no arithmetic; a string kept sealed as one string) are
/// written by hand beside them.
/// </summary>
public static class ProtectedNumberTemplate
{
    /// <summary>How a type's arithmetic behaves.</summary>
    public enum Arithmetic
    {
        /// <summary>8 and 16 bits: computed in int and narrowed by the int constructor (clamped at the top,
        /// wrapped below); ++ and -- wrap in the type itself.</summary>
        Narrowed,
        /// <summary>32 and 64 bits, signed: wraps on overflow; MinValue / -1 wraps instead of trapping.</summary>
        WrappingSigned,
        /// <summary>32 and 64 bits, unsigned: wraps on overflow.</summary>
        WrappingUnsigned,
        /// <summary>IEEE arithmetic; == and != allow a difference of the type's Epsilon.</summary>
        Float,
        /// <summary>UTF-16 code units, converted from and to int: computed in int and range-checked by the int
        /// constructor (outside 0 to 65535 logs an error and gives code unit 0); ++ and -- wrap.</summary>
        CodeUnit,
        /// <summary>Decimal arithmetic, four sealed words; overflow and division by zero throw as decimal does.</summary>
        Decimal,
    }

    /// <summary>One protected type.</summary>
    /// <param name="Name">The type's name, e.g. "KByte".</param>
    /// <param name="Plain">The C# keyword of the value it protects, e.g. "byte".</param>
    /// <param name="What">The value in words, e.g. "8-bit unsigned integer".</param>
    /// <param name="Kind">Its arithmetic.</param>
    /// <param name="Open">The plain value of the opened bits "bits" (uint for one word, ulong for two); unused for
    /// decimals.</param>
    /// <param name="Seal">The bits to seal of the plain value "v"; unused for decimals.</param>
    /// <param name="FromInt">For types narrower or unsigned: the int constructor's summary and expression of
    /// "value"; null when the type has none.</param>
    /// <param name="RightOperands">Further plain types accepted on the right of + - * / % (floats take ints).</param>
    public sealed record Row(string Name, string Plain, string What, Arithmetic Kind, string Open, string Seal,
        (string Summary, string Expression)? FromInt = null, string[]? RightOperands = null)
    {
        /// <summary>Whether the value takes two sealed words (64 bits).</summary>
        public bool TwoWords => Plain is "long" or "ulong" or "double";

        /// <summary>The plain type the type converts from and to, and takes on the right of an operator: int for
        /// code units (a char converts to int, so character literals work too), else the value's own type.</summary>
        public string Converts => Kind == Arithmetic.CodeUnit ? "int" : Plain;

        /// <summary>The value 0 of the plain type, as C# source.</summary>
        public string Zero => Kind switch { Arithmetic.CodeUnit => "'\\0'", Arithmetic.Decimal => "0m", _ => "0" };
    }

    /// <summary>Every generated type, in file-name order.</summary>
    public static IReadOnlyList<Row> Rows { get; } =
    [
        new("KByte", "byte", "8-bit unsigned integer", Arithmetic.Narrowed, "(byte)bits", "(uint)v",
            ("values of 255 or more give 255; other values keep their low 8 bits (-1 gives 255)", "value >= 255 ? (byte)255 : unchecked((byte)value)")),
        new("KChar", "char", "UTF-16 code unit", Arithmetic.CodeUnit, "(char)bits", "(uint)v",
            ("0 to 65535 give that code unit; anything else logs an error and gives code unit 0", "")),
        new("KDecimal", "decimal", "decimal number", Arithmetic.Decimal, "", ""),
        new("KDouble", "double", "64-bit IEEE 754 float", Arithmetic.Float, "BitConverter.UInt64BitsToDouble(bits)", "BitConverter.DoubleToUInt64Bits(v)",
            RightOperands: ["float", "int"]),
        new("KFloat", "float", "32-bit IEEE 754 float", Arithmetic.Float, "BitConverter.UInt32BitsToSingle(bits)", "BitConverter.SingleToUInt32Bits(v)",
            RightOperands: ["int"]),
        new("KInt", "int", "32-bit signed integer", Arithmetic.WrappingSigned, "(int)bits", "(uint)v"),
        new("KLong", "long", "64-bit signed integer", Arithmetic.WrappingSigned, "(long)bits", "(ulong)v"),
        new("KSByte", "sbyte", "8-bit signed integer", Arithmetic.Narrowed, "(sbyte)(byte)bits", "(uint)(byte)v",
            ("values of 127 or more give 127; other values keep their low 8 bits read as signed (-129 gives 127)", "value >= 127 ? (sbyte)127 : unchecked((sbyte)value)")),
        new("KShort", "short", "16-bit signed integer", Arithmetic.Narrowed, "(short)(ushort)bits", "(uint)(ushort)v",
            ("values of 32767 or more give 32767; other values keep their low 16 bits read as signed (-32769 gives 32767)", "value >= 32767 ? (short)32767 : unchecked((short)value)")),
        new("KUInt", "uint", "32-bit unsigned integer", Arithmetic.WrappingUnsigned, "bits", "v",
            ("the same 32 bits read as unsigned (-1 gives 4294967295)", "unchecked((uint)value)")),
        new("KULong", "ulong", "64-bit unsigned integer", Arithmetic.WrappingUnsigned, "bits", "v",
            ("sign-extended to 64 bits and read as unsigned (-1 gives 18446744073709551615)", "unchecked((ulong)(long)value)")),
        new("KUShort", "ushort", "16-bit unsigned integer", Arithmetic.Narrowed, "(ushort)bits", "(uint)v",
            ("values of 65535 or more give 65535; other values keep their low 16 bits (-1 gives 65535)", "value >= 65535 ? (ushort)65535 : unchecked((ushort)value)")),
    ];

    /// <summary>The first line of every generated file.</summary>
    public const string Banner = "// Generated by \"Kelmar.Tools generate-protected-types\" from src/Kelmar.Tools/Generation/ProtectedNumberTemplate.cs: change the template and regenerate.";

    /// <summary>The source file of <paramref name="row"/>'s type ("\n" line ends).</summary>
    public static string Render(Row row)
    {
        // c differs from t only for KChar, where t is char and c is int.
        string k = row.Name, t = row.Plain, c = row.Converts;
        var s = new StringBuilder();
        // In these raw strings double braces insert a value and single braces are literal C#. The
        // indentation of the closing quotes is stripped, and the blank line before them gives the
        // final line break. The files are compared as whole text, so even a changed space makes
        // them stale.
        s.Append($$"""
            {{Banner}}
            namespace Kelmar.AntiCheat;

            /// <summary>A protected {{row.What}} (<c>{{t}}</c>) for game state: kept sealed in memory, checked on every read.</summary>
            {{Remarks(row)}}
            public struct {{k}}
            {

            """);
        AppendStorage(s, row);
        // KChar gets no constructor for its plain type: a char argument converts implicitly to int
        // and so takes the range-checked constructor below, where it always fits.
        if (row.Kind != Arithmetic.CodeUnit)
            s.Append($$"""

                    /// <summary>Holds <paramref name="value"/>.</summary>
                    public {{k}}({{t}} value) { Value = value; }

                """);
        // KChar is handled first because its FromInt carries an empty expression; the general
        // branch would generate an assignment without a value. The pattern in that branch fails on
        // null, so KInt, KLong, KFloat, KDouble and KDecimal get no separate int constructor, and
        // an int reaches their value constructor directly or by implicit conversion. For KByte,
        // 300 gives 255, while -300 keeps its low 8 bits and gives 212.
        if (row.Kind == Arithmetic.CodeUnit)
            s.Append($$"""

                    /// <summary>From an int: {{row.FromInt!.Value.Summary}}.</summary>
                    public {{k}}(int value)
                    {
                        if (value is >= char.MinValue and <= char.MaxValue) Value = (char)value;
                        else
                        {
                            Value = {{row.Zero}};
                            ProtectedMessages.ReportCharOutOfRange(value);
                        }
                    }

                """);
        else if (row.FromInt is var (summary, expression))
            s.Append($$"""

                    /// <summary>From an int: {{summary}}.</summary>
                    public {{k}}(int value) { Value = {{expression}}; }

                """);
        // For floats, TryParse succeeds with an infinity when the number is too large, as with
        // 1e999. An infinite result from text that has a digit is therefore handled as a failure,
        // while an infinity symbol without digits is accepted. Null text makes TryParse return
        // false, so HasDigit is not reached.
        string parsed = row.Kind == Arithmetic.Float
            ? $"{t}.TryParse(text, out {t} v) && !({t}.IsInfinity(v) && ProtectedParse.HasDigit(text))"
            : $"{t}.TryParse(text, out {t} v)";
        // The failure branch stores a zero through Value, so the new struct holds a properly
        // sealed number after the error. The conversion from the plain side goes through the
        // constructors, so 70000 assigned to a KChar is range-checked, logged and stored as code
        // unit 0.
        s.Append($$"""

                {{ParseSummary(row)}}
                public {{k}}(string text)
                {
                    if ({{parsed}}) Value = v;
                    else
                    {
                        Value = {{row.Zero}};
                        ProtectedMessages.ReportParseFailed(text, typeof({{t}}));
                    }
                }

                /// <summary>Seals <paramref name="value"/> into a new protected value{{(c == t ? "" : " (range-checked as the int constructor does)")}}.</summary>
                public static implicit operator {{k}}({{c}} value) => new(value);
                /// <summary>Opens the value, checking its seal{{(row.TwoWords || row.Kind == Arithmetic.Decimal ? "s" : "")}}, and returns it as a plain <c>{{c}}</c>.</summary>
                public static implicit operator {{c}}({{k}} value) => value.Value;


            """);
        AppendEquality(s, row);
        s.Append('\n');
        AppendArithmetic(s, row);
        // The cast keeps the zero in the plain type, because a number type's Equals(object)
        // returns false for a boxed value of another type. The KChar and KDecimal literals already
        // have the right type.
        string otherZero = row.Kind switch { Arithmetic.CodeUnit => "'\\0'", Arithmetic.Decimal => "0m", _ => $"({t})0" };
        // Null gives false even when the value is 0. For KFloat and KDouble, Equals is exact and
        // treats NaN as equal to itself, unlike the == from AppendEquality; GetHashCode follows
        // Equals, so dictionaries and sets go by Equals and not by ==.
        s.Append($$"""

                /// <summary>{{EqualsSummary(row)}}</summary>
                public override readonly bool Equals(object? obj) => obj is {{k}} other ? Value.Equals(other.Value) : obj is not null && Value.Equals({{otherZero}});
                /// <summary>The hash code of the plain value, so equal values hash alike.</summary>
                public override readonly int GetHashCode() => Value.GetHashCode();
                /// <summary>{{(row.Kind == Arithmetic.CodeUnit ? "The one character." : "The plain value as text, formatted as the plain type formats it in the current culture.")}}</summary>
                public override readonly string ToString() => Value.ToString();
            }

            """);
        // Raw strings carry the line ends of this source file as checked out, while other pieces
        // append \n themselves. Evening them out here gives the same text on every checkout, which
        // the comparison in GenerateProtectedTypesCommand relies on.
        return s.ToString().ReplaceLineEndings("\n");
    }

    static string Remarks(Row row) => row.Kind switch
    {
        Arithmetic.CodeUnit => """
            /// <remarks>
            /// Converts from and to int; an int outside 0 to 65535 (also an arithmetic result) logs an error and
            /// gives code unit 0. Tampering found on a read goes to <see cref="TamperDetector"/>.
            /// </remarks>
            """,
        Arithmetic.Decimal => """
            /// <remarks>
            /// Each of the four 32-bit words of the decimal (low, middle and high digits, sign and scale) is sealed in
            /// its own word (see <see cref="ValueMask"/>). Scale is kept: 1.0 stays 1.0. Tampering found on a read goes to
            /// <see cref="TamperDetector"/> and the value reads as 0.
            /// </remarks>
            """,
        _ => "/// <remarks>Tampering found on a read goes to <see cref=\"TamperDetector\"/>; see <see cref=\"ValueMask\"/> for the layout.</remarks>",
    };

    /// <summary>
    /// Render inserts this after four spaces, which indent the first line only. The later lines of
    /// the decimal text therefore carry four spaces of their own, and a new multi-line case needs
    /// the same.
    /// </summary>
    static string ParseSummary(Row row) => row.Kind switch
    {
        Arithmetic.CodeUnit => "/// <summary>Holds the one character of <paramref name=\"text\"/>; any other text logs the error and holds code unit 0.</summary>",
        Arithmetic.Decimal => """
            /// <summary>
                /// Parses <paramref name="text"/> with the current culture's decimal syntax (white space, leading or
                /// trailing sign, digits, decimal point, group separators; no exponent); on failure logs the error and holds 0.
                /// </summary>
            """,
        _ => "/// <summary>Parses <paramref name=\"text\"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>",
    };

    /// <summary>
    /// Must stay in step with the Equals body in Render, where a non-null object of another type is
    /// compared as if it were 0.
    /// </summary>
    static string EqualsSummary(Row row) => row.Kind switch
    {
        Arithmetic.CodeUnit => "Same type: equal code units. Any other object: true when this is code unit 0.",
        Arithmetic.Decimal => "Same type: equal numeric values (1.0 equals 1.00). Any other object: true when this value is 0.",
        Arithmetic.Float => "Same type: the values' own equality (NaN equals NaN). Any other object: true when this value is 0.",
        _ => "Same type: the values' own equality. Any other object: true when this value is 0.",
    };

    /// <summary>
    /// Generates the private words and the Value property over them. Open and Seal are pasted in as
    /// source and refer to locals named bits and v, so those names in the templates must match the
    /// table. For KSByte, -1 is cut to the byte 255 before sealing; opening casts 255 back through
    /// byte to sbyte and gives -1.
    /// </summary>
    static void AppendStorage(StringBuilder s, Row row)
    {
        string k = row.Name, t = row.Plain;
        // Decimal must be asked first: its TwoWords is false and its Open and Seal are empty, so
        // the one-word branch would generate code that does not compile. The TryOpen calls are
        // joined with & and not &&, so that all four run and every out variable is assigned. For
        // -1.5 the flags are 0x80010000, giving scale 1 and a set sign bit. The scale test also
        // keeps the decimal constructor from throwing, as it does above 28.
        if (row.Kind == Arithmetic.Decimal)
            s.Append($$"""
                    // Stored fields, in this order: the sealed low, middle and high digit words and the sign-and-scale word.
                    private ulong _lo, _mid, _hi, _flags;

                    /// <summary>The plain value; reading it checks the seals, writing it seals anew.</summary>
                    internal decimal Value
                    {
                        readonly get
                        {
                            bool sealedOk = ValueMask.TryOpen(_lo, out uint lo) & ValueMask.TryOpen(_mid, out uint mid)
                                            & ValueMask.TryOpen(_hi, out uint hi) & ValueMask.TryOpen(_flags, out uint flags);
                            int scale = (int)((flags >> 16) & 0xFF);
                            if (!sealedOk || scale > 28 || (flags & 0x7F00FFFF) != 0)
                            {
                                ValueMask.Tampered(nameof({{k}}));
                                return 0m;
                            }
                            return new decimal((int)lo, (int)mid, (int)hi, (flags & 0x80000000) != 0, (byte)scale);
                        }
                        set
                        {
                            Span<int> bits = stackalloc int[4];
                            decimal.GetBits(value, bits);
                            _lo = ValueMask.Seal((uint)bits[0]);
                            _mid = ValueMask.Seal((uint)bits[1]);
                            _hi = ValueMask.Seal((uint)bits[2]);
                            _flags = ValueMask.Seal((uint)bits[3]);
                        }
                    }

                """);
        else if (row.TwoWords)
            s.Append($$"""
                    // Stored fields, in this order: the low and the high 32 bits, each sealed in one word (see ValueMask).
                    private ulong _low;
                    private ulong _high;

                    /// <summary>The plain value; reading it checks the seals, writing it seals anew.</summary>
                    internal {{t}} Value
                    {
                        readonly get { ulong bits = ValueMask.Open(_low, _high, nameof({{k}})); return {{row.Open}}; }
                        set { {{t}} v = value; ValueMask.Seal({{row.Seal}}, out _low, out _high); }
                    }

                """);
        else
            s.Append($$"""
                    // The one stored field: the value sealed in one word (see ValueMask).
                    private ulong _sealed;

                    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
                    internal {{t}} Value
                    {
                        readonly get { uint bits = ValueMask.Open(_sealed, nameof({{k}})); return {{row.Open}}; }
                        set { {{t}} v = value; _sealed = ValueMask.Seal({{row.Seal}}); }
                    }

                """);
    }

    static void AppendEquality(StringBuilder s, Row row)
    {
        string k = row.Name, t = row.Plain;
        // The other kinds compare exactly with the plain operator and leave here; only floats go
        // on to the tolerance below.
        if (row.Kind != Arithmetic.Float)
        {
            string same = row.Kind switch
            {
                Arithmetic.CodeUnit => "the same code unit",
                Arithmetic.Decimal => "the same numeric value (1.0 equals 1.00)",
                _ => "the same value",
            };
            s.Append($$"""
                    /// <summary>True when both hold {{same}}.</summary>
                    public static bool operator ==({{k}} a, {{k}} b) => a.Value == b.Value;
                    /// <summary>True when the two hold different values.</summary>
                    public static bool operator !=({{k}} a, {{k}} b) => a.Value != b.Value;

                """);
            return;
        }
        // The tolerance is the smallest subnormal, so it does not absorb ordinary rounding: as
        // doubles, 0.1 + 0.2 and 0.3 differ by about 5.6e-17 and count as different. Two
        // infinities of one sign subtract to NaN, and comparing NaN is false, so neither == nor !=
        // holds for them; negating one operator is not the same as using the other.
        string abs = t == "float" ? "MathF.Abs" : "Math.Abs";
        s.Append($$"""
                /// <summary>Equal when the values differ by at most the smallest subnormal ({{t}}.Epsilon); false with a NaN or two infinities of one sign.</summary>
                public static bool operator ==({{k}} a, {{k}} b) => {{abs}}(a.Value - b.Value) <= {{t}}.Epsilon;
                /// <summary>Different when the values differ by more than {{t}}.Epsilon; false with a NaN or two infinities of one sign.</summary>
                public static bool operator !=({{k}} a, {{k}} b) => {{abs}}(a.Value - b.Value) > {{t}}.Epsilon;

            """);
    }

    static void AppendArithmetic(StringBuilder s, Row row)
    {
        string k = row.Name, t = row.Plain;
        // Each case must end with a line break of its own, since the operators are appended
        // straight after it. The default case serves both wrapping kinds.
        s.Append(row.Kind switch
        {
            Arithmetic.Narrowed => "    // Arithmetic is done in int and narrowed by the int constructor (clamped above, wrapped below).\n",
            Arithmetic.Float => "    // IEEE arithmetic in the type's precision; % is the truncated remainder (sign of the left operand).\n",
            Arithmetic.CodeUnit => """
                    // Arithmetic is done in int and checked by the int constructor. With a KChar on the right both
                    // operands are code units (non-negative), so / and % are the unsigned operations; with an int on
                    // the right they are signed.

                """,
            Arithmetic.Decimal => "    // Decimal arithmetic: overflow and division by zero raise the decimal type's own errors.\n",
            _ => "    // The type's own arithmetic, wrapping on overflow; division truncates toward zero.\n",
        });
        // The protected type is always on the left; this list gives the right side. KInt gets 10
        // operators (KInt, int), KFloat 15 (also int) and KDouble 20 (also float and int).
        // RightOperands must not repeat the plain type, because duplicate operators do not
        // compile.
        foreach (string right in (string[])[k, row.Converts, .. row.RightOperands ?? []])
        {
            string b = right == k ? "b.Value" : "b";
            foreach (char op in "+-*/%")
            {
                s.Append($"    /// <summary>{OperatorSummary(row, op, right == k)}</summary>\n");
                // The type of the expression picks the constructor. Narrowed kinds compute in int,
                // so new binds to the int constructor and its clamp: for KByte, 200 + 100 gives
                // 300 and then 255, while 10 - 20 gives -10 and then 246. For KInt or KFloat the
                // result already has the plain type and is stored unchanged.
                s.Append($"    public static {k} operator {op}({k} a, {right} b) => new({Operation(row.Kind, op, b, right == k)});\n");
            }
        }
        s.Append('\n');
        switch (row.Kind)
        {
            // The cast back to the plain type wraps before a constructor sees the result. For
            // KByte, 255 + 1 is 256, which the cast turns into 0 for the byte constructor, whereas
            // the int constructor would have clamped it to 255. For KChar the wrapped char
            // converts to int again, is in range by then, and logs no error.
            case Arithmetic.Narrowed or Arithmetic.CodeUnit:
                var (min, max) = row.Kind == Arithmetic.CodeUnit ? ("0", "65535") : ($"{t}.MinValue", $"{t}.MaxValue");
                string unit = row.Kind == Arithmetic.CodeUnit ? "the code unit" : "the type";
                s.Append($$"""
                        // Increment and decrement wrap in {{unit}} itself ({{(row.Kind == Arithmetic.CodeUnit ? "65535 incremented gives 0" : $"{t}.MaxValue incremented gives {t}.MinValue")}}).
                        /// <summary>The value plus one; {{max}} gives {{min}}.</summary>
                        public static {{k}} operator ++({{k}} a) => new(unchecked(({{t}})(a.Value + 1)));
                        /// <summary>The value minus one; {{min}} gives {{max}}.</summary>
                        public static {{k}} operator --({{k}} a) => new(unchecked(({{t}})(a.Value - 1)));

                    """);
                break;
            // No unchecked here: floats round and do not wrap, so a KFloat of 16777216 stays
            // 16777216 after ++, and decimal raises OverflowException in checked and unchecked
            // code alike.
            case Arithmetic.Float or Arithmetic.Decimal:
                string one = row.Kind == Arithmetic.Decimal ? "1m" : "1";
                // The decrement text swaps MaxValue for MinValue in this tail; the float tail has
                // neither and passes through unchanged.
                string tail = row.Kind == Arithmetic.Decimal ? "; past decimal.MaxValue it throws OverflowException" : $", rounded to {t} precision";
                s.Append($$"""
                        /// <summary>The value plus one{{tail}}.</summary>
                        public static {{k}} operator ++({{k}} a) => new(a.Value + {{one}});
                        /// <summary>The value minus one{{tail.Replace("MaxValue", "MinValue")}}.</summary>
                        public static {{k}} operator --({{k}} a) => new(a.Value - {{one}});

                    """);
                break;
            // No cast is needed: adding the literal 1 to an int, uint, long or ulong keeps that
            // type. The unchecked keeps the wrap even in a build that turns overflow checks on.
            default:
                s.Append($$"""
                        /// <summary>The value plus one; {{t}}.MaxValue wraps to {{t}}.MinValue.</summary>
                        public static {{k}} operator ++({{k}} a) => new(unchecked(a.Value + 1));
                        /// <summary>The value minus one; {{t}}.MinValue wraps to {{t}}.MaxValue.</summary>
                        public static {{k}} operator --({{k}} a) => new(unchecked(a.Value - 1));

                    """);
                break;
        }
        // Dividing the smallest signed value by -1 has no representable result and makes .NET
        // throw OverflowException, so -1 is taken out first. Negating gives the right quotient for
        // other dividends, 7 giving -7, and leaves MinValue as it is. A zero divisor reaches the
        // real / or % and throws. Operation writes calls to these helpers by name.
        if (row.Kind == Arithmetic.WrappingSigned)
            s.Append($$"""

                    // MinValue / -1 wraps to MinValue (and its remainder is 0) instead of trapping; / 0 still throws.
                    private static {{t}} Divide({{t}} a, {{t}} b) => b == -1 ? unchecked(-a) : a / b;
                    private static {{t}} Remainder({{t}} a, {{t}} b) => b == -1 ? 0 : a % b;

                """);
    }

    static string OperatorSummary(Row row, char op, bool bothProtected)
    {
        string what = op switch
        {
            '+' => "The sum", '-' => "The difference", '*' => "The product", '/' => "The quotient", _ => "The remainder",
        };
        string divides = op is '/' or '%' ? "; a zero divisor throws DivideByZeroException" : "";
        // Lowering the case and cutting four characters drops the article, so "The sum" becomes
        // "sum" and reads "The IEEE sum". The float text is built with the zero-divisor note and
        // loses it again for operators other than /, while % has its own sentence.
        return row.Kind switch
        {
            Arithmetic.Narrowed => $"{what} of the values, computed in int and narrowed as the int constructor does{divides}.",
            Arithmetic.WrappingSigned => op switch
            {
                '/' => $"The quotient, truncated toward zero; {row.Plain}.MinValue divided by -1 wraps to {row.Plain}.MinValue{divides}.",
                '%' => $"The remainder, with the sign of the dividend (0 for a divisor of -1){divides}.",
                _ => $"{what} of the values, wrapping on overflow.",
            },
            Arithmetic.WrappingUnsigned => op switch
            {
                '/' => $"The quotient, truncated{divides}.",
                '%' => $"The remainder{divides}.",
                _ => $"{what} of the values, wrapping on overflow.",
            },
            Arithmetic.Float => op == '%'
                ? $"The truncated remainder, with the sign of the dividend, in {row.Plain} precision (NaN for a zero divisor)."
                : $"The IEEE {what.ToLowerInvariant()[4..]} in {row.Plain} precision (a zero divisor gives an infinity or NaN).".Replace(" (a zero divisor gives an infinity or NaN)", op == '/' ? " (a zero divisor gives an infinity or NaN)" : ""),
            Arithmetic.CodeUnit => $"{what} of the code {(bothProtected ? "units" : "unit and the int")}{(op is '/' or '%' ? (bothProtected ? ", unsigned" : ", signed") : "")}; a result outside 0 to 65535 logs an error and gives code unit 0{divides}.",
            _ => op is '/' or '%'
                ? $"The decimal {what.ToLowerInvariant()[4..]}; a zero divisor throws DivideByZeroException."
                : $"The decimal {what.ToLowerInvariant()[4..]}; a result past the decimal range throws OverflowException.",
        };
    }

    /// <summary>
    /// Cases are tried from the top, and b arrives already opened where the operand is protected.
    /// Two code units divide as uint, and the cast back is needed because uint does not convert
    /// implicitly to the int constructor's parameter. With an int on the right the division is
    /// signed: 97 / -1 gives -97, which the constructor reports and stores as code unit 0. Unsigned
    /// / and % fall through to the plain form, since they cannot overflow.
    /// </summary>
    static string Operation(Arithmetic kind, char op, string b, bool bothProtected) => (kind, op) switch
    {
        (Arithmetic.WrappingSigned, '/') => $"Divide(a.Value, {b})",
        (Arithmetic.WrappingSigned, '%') => $"Remainder(a.Value, {b})",
        (Arithmetic.WrappingSigned or Arithmetic.WrappingUnsigned, '+' or '-' or '*') => $"unchecked(a.Value {op} {b})",
        (Arithmetic.CodeUnit, '/' or '%') when bothProtected => $"(int)((uint)a.Value {op} {b})",
        _ => $"a.Value {op} {b}",
    };
}
