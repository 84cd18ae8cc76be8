using System.Globalization;
using Kelmar.Core;

namespace Kelmar.AntiCheat;

/// <summary>The messages the protected value types write, in one place.</summary>
internal static class ProtectedMessages
{
    /// <summary>A text that does not parse as the underlying type; {0} the text, {1} the type.</summary>
    internal const string ParseFailed = "无法将{0}变为{1},已改为0";

    /// <summary>An int outside the code units; {0} the int, {1} the character type, {2} the replacement.</summary>
    internal const string CharOutOfRange = "无法将{0}变为{1},已改为{2}";

    internal static void ReportParseFailed(string? text, Type underlying) =>
        Log.PrintError(string.Format(CultureInfo.CurrentCulture, ParseFailed, text, underlying));

    internal static void ReportCharOutOfRange(int value) =>
        Log.PrintError(string.Format(CultureInfo.InvariantCulture, CharOutOfRange, value, typeof(char), '\0'));
}
