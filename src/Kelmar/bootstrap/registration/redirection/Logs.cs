using System.Reflection;
using Vexor;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    /// <summary>The line that separates a hot log message from the hot stack trace appended to it.</summary>
    public const string StackTraceBanner = "==========Vexor StackTrace==========";

    /// <summary>Handles <c>Debug.Log(object)</c>: logs the message with the hot stack trace appended.</summary>
    public static object? Log(Domain d, RedirectedCall c, MethodBase m, bool n) { Vosta.Debug.Log(WithHotTrace(d, c)); return null; }
    /// <summary>Handles <c>Debug.LogWarning(object)</c>: logs the warning with the hot stack trace appended.</summary>
    public static object? LogWarning(Domain d, RedirectedCall c, MethodBase m, bool n) { Vosta.Debug.LogWarning(WithHotTrace(d, c)); return null; }
    /// <summary>Handles <c>Debug.LogError(object)</c>: logs the error with the hot stack trace appended.</summary>
    public static object? LogError(Domain d, RedirectedCall c, MethodBase m, bool n) { Vosta.Debug.LogError(WithHotTrace(d, c)); return null; }
    /// <summary>Handles <c>Log.Print(object)</c>: prints the message through the framework log with the hot stack trace appended.</summary>
    public static object? Print(Domain d, RedirectedCall c, MethodBase m, bool n) { Kelmar.Core.Log.Print(WithHotTrace(d, c)); return null; }
    /// <summary>Handles <c>Log.PrintWarning(object)</c>: prints the warning through the framework log with the hot stack trace appended.</summary>
    public static object? PrintWarning(Domain d, RedirectedCall c, MethodBase m, bool n) { Kelmar.Core.Log.PrintWarning(WithHotTrace(d, c)); return null; }
    /// <summary>Handles <c>Log.PrintError(object)</c>: prints the error through the framework log with the hot stack trace appended.</summary>
    public static object? PrintError(Domain d, RedirectedCall c, MethodBase m, bool n) { Kelmar.Core.Log.PrintError(WithHotTrace(d, c)); return null; }

    static string WithHotTrace(Domain domain, RedirectedCall call)
    {
        var text = call.GetObject(0)?.ToString() ?? "";
        return text + "\n\n" + StackTraceBanner + "\n" + domain.CurrentStackTrace();
    }
}
