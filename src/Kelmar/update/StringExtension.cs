using System.Globalization;

namespace tulka;

/// <summary>Lenient decimal parsing: text that does not parse gives 0.</summary>
public static class StringExtension
{
    /// <summary>Signed 32-bit value of decimal text, or 0.</summary>
    public static int IntValue(this string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Unsigned 32-bit value of decimal text, or 0.</summary>
    public static uint UIntValue(this string s) =>
        uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Signed 64-bit value of decimal text, or 0.</summary>
    public static long Int64Value(this string s) =>
        long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
