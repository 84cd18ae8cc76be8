namespace Kelmar.AntiCheat;

/// <summary>Parsing details shared by the protected value types.</summary>
internal static class ProtectedParse
{
    /// <summary>
    /// True when the text holds a decimal digit. The platform parses an out-of-range float as an
    /// infinity; a parsed infinity whose text has digits was such an overflow, not an infinity symbol,
    /// and counts as a failed parse.
    /// </summary>
    internal static bool HasDigit(string text)
    {
        foreach (char c in text)
            if (c is >= '0' and <= '9') return true;
        return false;
    }
}
