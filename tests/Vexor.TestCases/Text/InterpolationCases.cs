/*
 * Covers string interpolation with the built-in handlers and with two custom ones. For a custom
 * handler the compiler calls the constructor with the literal length and hole count, then one
 * Append call per literal piece or hole, and passes the finished handler by reference to Tagger,
 * which reads out the text. Cases whose output could vary by culture pass the invariant culture.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vexor.TestCases;

/// <summary>
/// Makes the compiler's calls visible: the hole count goes first in angle brackets, each hole is
/// put in braces and counted, and Finish adds the count. CustomHandler thus gives "&lt;3&gt;hp {30}
/// of {max} hex {FF}!#3".
/// </summary>
[InterpolatedStringHandler]
public ref struct TagHandler
{
    private readonly StringBuilder _sb;
    public int Holes;
    public TagHandler(int literalLength, int formattedCount)
    {
        _sb = new StringBuilder(literalLength);
        Holes = 0;
        _sb.Append("<").Append(formattedCount).Append('>');
    }
    public void AppendLiteral(string s) => _sb.Append(s);
    /// <summary>
    /// A null value adds an empty pair of braces and still counts as a hole.
    /// </summary>
    public void AppendFormatted<T>(T value) { Holes++; _sb.Append('{').Append(value?.ToString()).Append('}'); }
    /// <summary>
    /// Chosen for int holes with a format, such as 255 with X2, which becomes FF.
    /// </summary>
    public void AppendFormatted(int value, string format) { Holes++; _sb.Append('{').Append(value.ToString(format, CultureInfo.InvariantCulture)).Append('}'); }
    public string Finish() => _sb.ToString() + "#" + Holes;
}

public static class Tagger
{
    public static string Tag(ref TagHandler handler) => handler.Finish();
    /// <summary>
    /// The attribute passes enabled on to the GateHandler constructor, after the two counts.
    /// </summary>
    public static string Tag2(bool enabled, [InterpolatedStringHandlerArgument("enabled")] ref GateHandler handler) => handler.Result;
}

[InterpolatedStringHandler]
public ref struct GateHandler
{
    private readonly StringBuilder _sb;
    public GateHandler(int literalLength, int formattedCount, bool enabled, out bool shouldAppend)
    {
        // When disabled there is no builder. That works because shouldAppend = false makes the
        // compiled code skip the Append calls, and Result tests for null before reading.
        _sb = enabled ? new StringBuilder() : null;
        shouldAppend = enabled;
    }
    public void AppendLiteral(string s) => _sb.Append(s);
    public void AppendFormatted<T>(T value) => _sb.Append(value);
    public string Result => _sb == null ? "off" : _sb.ToString();
}

public static class InterpolationCases
{
    public static string Ints() => $"{In.I4(1)}+{In.I4(2)}={In.I4(1) + In.I4(2)}";
    /// <summary>
    /// The result is "1,234.5|25 %|   -5|2A|s  |": a positive width pads on the left, a negative
    /// one on the right.
    /// </summary>
    public static string Invariant() => string.Create(CultureInfo.InvariantCulture, $"{In.R8(1234.5):N1}|{In.R8(0.25):P0}|{In.I4(-5),5}|{In.I4(42):X}|{In.S("s"),-3}|");
    public static string FormattableInvariant() => FormattableString.Invariant($"{In.R8(3.14159):F3} {In.I8(1L << 40)}");
    public static string MixedTypes() => $"{In.S("a")}{In.Ch('b')}{In.B(true)}{Phase.End}{(object)null}{In.U8(7)}";
    public static string HotObjectsInHoles() => $"pos={new Vec2(1, 2)} money={new Money(305)} shape={new Square(1)}";
    public static string OnlyStrings() => $"{In.S("x")}-{In.S("y")}";
    public static string Nested() => $"[{$"<{In.I4(5)}>"}]";
    /// <summary>
    /// The conditional needs its parentheses, as a bare colon in a hole would start a format
    /// string.
    /// </summary>
    public static string ConditionalInHole() => $"{(In.B(true) ? "yes" : "no")}:{In.I4(3) switch { 3 => "three", _ => "?" }}";
    public static string StringBuilderAppendHandler()
    {
        var sb = new StringBuilder();
        sb.Append($"a{In.I4(1)}b{In.S("c")}");
        sb.AppendLine();
        sb.Append(CultureInfo.InvariantCulture, $"{In.R8(0.5)}");
        // Newlines become "/" so the text is the same on each platform: "a1bc/0.5".
        return sb.ToString().Replace("\r", "").Replace("\n", "/");
    }
    public static string CustomHandler() => Tagger.Tag($"hp {In.I4(30)} of {In.S("max")} hex {In.I4(255):X2}!");
    public static string HandlerWithArgumentEnabled() => Tagger.Tag2(true, $"v={In.I4(7)}");
    public static string HandlerWithArgumentDisabled() => Tagger.Tag2(false, $"v={In.I4(7)}");
    public static string LongInterpolation()
    {
        int a = In.I4(1), b = 2, c = 3, d = 4, e = 5;
        return $"{a}{b}{c}{d}{e}{a}{b}{c}{d}{e}";
    }
    /// <summary>
    /// The decimal keeps its scale and prints 1.50. Only the first colon in the last hole starts
    /// the format; the later ones belong to it.
    /// </summary>
    public static string SpanFormattableHoles() => string.Create(CultureInfo.InvariantCulture, $"{In.M(1.50m)}|{(In.R4(0.5f))}|{Guid.Empty}|{new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc):yyyy-MM-dd HH:mm:ss}");
}
