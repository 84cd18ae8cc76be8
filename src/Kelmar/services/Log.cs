using Vosta;

namespace Kelmar.Core;

/// <summary>
/// The framework's log: every message gets a tag that the engine console shows in colour and goes to the engine log
/// at the matching level. No filter, no switch, no file of its own. The colour tags are part of the text.
/// </summary>
public static class Log
{
    /// <summary>Prefix of information messages.</summary>
    public const string InfoPrefix = "[Kelmar] ";
    /// <summary>Prefix of warnings (the spelling is the established tag).</summary>
    public const string WarningPrefix = "<color=#ffa673>[Kelmar Warnning]</color> ";
    /// <summary>Prefix of errors.</summary>
    public const string ErrorPrefix = "<color=#db4259>[Kelmar Error]</color> ";

    /// <summary>Writes "[Kelmar] " + the message at information level.</summary>
    public static void Print(object? message = null) => Vosta.Debug.Log(InfoPrefix + Text(message));

    /// <summary>Writes the warning prefix + the message at warning level.</summary>
    public static void PrintWarning(object? message = null) => Vosta.Debug.LogWarning(WarningPrefix + Text(message));

    /// <summary>Writes the error prefix + the message at error level.</summary>
    public static void PrintError(object? message = null) => Vosta.Debug.LogError(ErrorPrefix + Text(message));

    /// <summary>The message's own text; no message gives an empty text.</summary>
    static string Text(object? message) => message?.ToString() ?? "";
}
