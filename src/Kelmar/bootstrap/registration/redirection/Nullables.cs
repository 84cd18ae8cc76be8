using System.Reflection;
using Vexor;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    // The nullable accessors give the value or the type's default. The caller's variable is left as it
    // was: reading a value must not turn an empty nullable into one holding false or 0.
    /// <summary>Handles <c>bool?.GetValueOrDefault()</c>: the value, or false when empty.</summary>
    public static object? ValueOrDefault_0(Domain d, RedirectedCall c, MethodBase m, bool n) => c.ReturnBoolean(Convert.ToBoolean(c.Target));
    /// <summary>Handles <c>uint?.GetValueOrDefault()</c>: the value, or 0 when empty.</summary>
    public static object? ValueOrDefault_1(Domain d, RedirectedCall c, MethodBase m, bool n) => Convert.ToUInt32(c.Target);
    /// <summary>Handles <c>ulong?.GetValueOrDefault()</c>: the value, or 0 when empty.</summary>
    public static object? ValueOrDefault_2(Domain d, RedirectedCall c, MethodBase m, bool n) => Convert.ToUInt64(c.Target);
}
