/*
 * Exercises string, StringBuilder, encoding and span operations, one small group per case. Inputs
 * mostly pass through In so that the work happens at run time, and the outcome comes back as a
 * string or as a number that packs several results. SubstringOutOfRange, CharIndexOutOfRange and
 * NullStringLengthThrows end in an exception instead. The cases share no state.
 */
using System.Globalization;
using System.Text;

namespace Vexor.TestCases;

public static class StringCases
{
    /// <summary>
    /// The chain starts with strings, so 1 and 'c' are appended as text rather than added as
    /// numbers, and null adds nothing: "ab1c0.5True".
    /// </summary>
    public static string Concat() => In.S("a") + In.S("b") + In.I4(1) + In.Ch('c') + In.R8(0.5).ToString(CultureInfo.InvariantCulture) + null + true;
    public static string ConcatMany() => string.Concat(In.S("1"), "2", "3", "4", "5") + string.Concat(new[] { "x", "y" });
    public static int Length() => In.S("hello world").Length;
    public static string Substring() => In.S("hello world").Substring(6) + "," + In.S("hello world").Substring(1, 3);
    /// <summary>
    /// Start 5 lies beyond length 3, which throws ArgumentOutOfRangeException; a start of exactly 3
    /// would return an empty string.
    /// </summary>
    public static string SubstringOutOfRange() => In.S("abc").Substring(5);
    /// <summary>
    /// Packs three positions into decimal digits: 2, 2 and 3 give 223.
    /// </summary>
    public static int IndexOf() => In.S("abcabc").IndexOf('c') * 100 + In.S("abcabc").IndexOf("ca", StringComparison.Ordinal) * 10 + In.S("abcabc").LastIndexOf('a');
    public static string Replace() => In.S("a-b-c").Replace("-", "+").Replace('a', 'A');
    public static string Split()
    {
        // The empty entry between the two adjacent semicolons is dropped, so three parts remain.
        var parts = In.S("id=7;name=ayla;;hp=30").Split(';', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length + ":" + string.Join("/", parts);
    }
    public static string Join() => string.Join(", ", new List<string> { "a", "b", "c" }) + "|" + string.Join("-", new[] { 1, 2, 3 });
    public static string CaseConversion() => In.S("MiXeD").ToUpperInvariant() + In.S("MiXeD").ToLowerInvariant();
    public static string Trim() => "[" + In.S("  pad  ").Trim() + "][" + In.S("xxhixx").Trim('x') + "][" + In.S("  l").TrimStart() + "]";
    public static string StartsEnds() => In.S("card_fire").StartsWith("card_", StringComparison.Ordinal) + "," + In.S("card_fire").EndsWith("ice", StringComparison.Ordinal) + "," + In.S("abc").Contains("bc");
    public static string Equality()
    {
        // Building b from characters makes a separate object, so the reference test is False while
        // the comparisons by content are True.
        string a = In.S("key"), b = new string(new[] { 'k', 'e', 'y' });
        return (a == b) + "," + a.Equals(b) + "," + ReferenceEquals(a, b) + "," + string.Equals(a, "KEY", StringComparison.OrdinalIgnoreCase);
    }
    /// <summary>
    /// Only the sign of a comparison is guaranteed, so Math.Sign reduces each to -1, 0 or 1: -1 *
    /// 10 + 1 = -9.
    /// </summary>
    public static int CompareOrdinal() => Math.Sign(string.CompareOrdinal(In.S("apple"), "banana")) * 10 + Math.Sign(string.Compare(In.S("b"), "a", StringComparison.Ordinal));
    public static int CharIteration()
    {
        int vowels = 0;
        string s = In.S("the quick brown fox");
        for (int i = 0; i < s.Length; i++) if ("aeiou".IndexOf(s[i]) >= 0) vowels++;
        return vowels;
    }
    /// <summary>
    /// Index 3 is one past the last character and throws IndexOutOfRangeException.
    /// </summary>
    public static string CharIndexOutOfRange() => In.S("abc")[3].ToString();
    public static string PadAndRepeat() => In.S("7").PadLeft(3, '0') + "|" + In.S("ab").PadRight(4) + "|" + new string('=', 3);
    public static string Format() => string.Format(CultureInfo.InvariantCulture, "{0}-{1:F1}-{2,4}-{3:X}", In.S("n"), In.R8(2.25), In.I4(7), In.I4(255));
    public static string FormatWithHotObject() => string.Format(CultureInfo.InvariantCulture, "at {0} worth {1}", new Vec2(1, 2), new Money(1234));
    public static string StringBuilderBasics()
    {
        var sb = new StringBuilder();
        sb.Append("hp=").Append(In.I4(30)).Append(',').Append(In.R8(1.5).ToString(CultureInfo.InvariantCulture)).AppendLine();
        sb.Insert(0, "[").Append(']');
        sb.Replace("hp", "HP");
        // Removes the H just behind the inserted bracket, leaving "[P=30,1.5", the newline and
        // "]".
        sb.Remove(1, 1);
        // The text shows the newline as a literal backslash and n, but Length counts the builder's
        // real one: 11 in total if it is one character, 12 if two.
        return sb.ToString().Replace("\r", "").Replace("\n", "\\n") + ":" + sb.Length;
    }
    public static string StringBuilderAppendObjects()
    {
        var sb = new StringBuilder();
        sb.Append(new Vec2(3, 4)).Append(true).Append((object)Phase.Main).Append(5L).Append('x', 3);
        return sb.ToString();
    }
    public static string StringBuilderCharAccess()
    {
        var sb = new StringBuilder("abc");
        sb[1] = 'X';
        // sb[2] is still 'c' and the length is 3, so the result is "aXcc3".
        return sb.ToString() + sb[2] + sb.Length;
    }
    public static string ToCharArrayAndBack()
    {
        var a = In.S("stressed").ToCharArray();
        Array.Reverse(a);
        // Reversing "stressed" gives "desserts".
        return new string(a);
    }
    public static string NullStringOperations()
    {
        string n = In.S(null);
        // Concatenation treats null as empty: n + "x" is "x", and joining two nulls gives a string
        // of length 0, not null.
        return string.IsNullOrEmpty(n) + "," + string.IsNullOrWhiteSpace("  ") + "," + (n + "x") + "," + string.Concat(n, n).Length;
    }
    public static int NullStringLengthThrows() => In.S(null).Length;
    /// <summary>
    /// Compares two hashes within one process and returns only 1 or 0, because .NET may seed string
    /// hashes differently in each process.
    /// </summary>
    public static int GetHashCodeConsistent() => In.S("abc").GetHashCode() == new string("abc".ToCharArray()).GetHashCode() ? 1 : 0;
    public static string StringSwitchOverHostMethods()
    {
        var words = In.S("Fire Water fire EARTH").Split(' ');
        var t = new Trace();
        // Lowercasing first makes both spellings of fire match, and EARTH falls to the default:
        // "1|2|1|0".
        foreach (var w in words) t.Add(w.ToLowerInvariant() switch { "fire" => 1, "water" => 2, _ => 0 });
        return t.ToString();
    }
    public static string Verbatim() => @"C:\path\" + "\t|" + "\u00e9" + "\"q\"";
    /// <summary>
    /// The u8 length counts bytes, not characters: one for h and two for the accented letter make
    /// 3.
    /// </summary>
    public static string RawAndUtf8Literal() => """{"a": 1}""" + Encoding.UTF8.GetString("h\u00e9"u8) + "h\u00e9"u8.Length;
    /// <summary>
    /// Five bytes encode to eight Base64 characters including one "=", and the two Chinese
    /// characters take three UTF-8 bytes each, 6 in all.
    /// </summary>
    public static string Encoding_() => Convert.ToBase64String(Encoding.UTF8.GetBytes(In.S("vexor"))) + "," + Encoding.UTF8.GetByteCount("\u4e2d\u6587");
    public static string ChineseText() => In.S("\u66f4\u65b0\u5b8c\u6210") + In.S("\u66f4\u65b0").Length;
    public static string StringCompareToAndSort()
    {
        var a = new[] { "pear", "Apple", "banana", "apple" };
        // Ordinal order goes by character code, so capitals come before lowercase:
        // "Apple,apple,banana,pear".
        Array.Sort(a, StringComparer.Ordinal);
        return string.Join(",", a);
    }
    public static string SpanSlicing()
    {
        ReadOnlySpan<char> s = In.S("key=value").AsSpan();
        int eq = s.IndexOf('=');
        // With eq = 3 the slices on either side leave out the sign itself: "key|value|9".
        return s.Slice(0, eq).ToString() + "|" + s.Slice(eq + 1).ToString() + "|" + s.Length;
    }
}
