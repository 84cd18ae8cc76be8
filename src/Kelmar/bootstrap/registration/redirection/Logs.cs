using System.Reflection;
using Vexor;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    /// <summary>The line that separates a hot log message from the hot stack trace appended to it.</summary>
    public const string StackTraceBanner = "==========Vexor StackTrace==========";

    public static object? Log(Domain d, RedirectedCall c, MethodBase m, bool n) { Vosta.Debug.Log(WithHotTrace(d, c)); return null; }
    public static object? LogWarning(Domain d, RedirectedCall c, MethodBase m, bool n) { Vosta.Debug.LogWarning(WithHotTrace(d, c)); return null; }
    public static object? LogError(Domain d, RedirectedCall c, MethodBase m, bool n) { Vosta.Debug.LogError(WithHotTrace(d, c)); return null; }
    public static object? Print(Domain d, RedirectedCall c, MethodBase m, bool n) { Kelmar.Core.Log.Print(WithHotTrace(d, c)); return null; }
    public static object? PrintWarning(Domain d, RedirectedCall c, MethodBase m, bool n) { Kelmar.Core.Log.PrintWarning(WithHotTrace(d, c)); return null; }
    public static object? PrintError(Domain d, RedirectedCall c, MethodBase m, bool n) { Kelmar.Core.Log.PrintError(WithHotTrace(d, c)); return null; }

    static string WithHotTrace(Domain domain, RedirectedCall call)
    {
        var text = call.GetObject(0)?.ToString() ?? "";
        return text + "\n\n" + StackTraceBanner + "\n" + domain.CurrentStackTrace();
    }
}
