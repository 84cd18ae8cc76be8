using System.Globalization;
using System.Reflection;

namespace Vexor.Tests.Conformance;

/// <summary>
/// What a case produced, as one comparable line: the returned value with its type, or the exception's type
/// full name and message. Hot exception classes are compared by their hot type name.
/// </summary>
public static class Outcome
{
    public static string OfValue(object? v) => v switch
    {
        null => "null",
        string s => "string:" + s,
        double d => "double:" + d.ToString("R", CultureInfo.InvariantCulture),
        float f => "float:" + f.ToString("R", CultureInfo.InvariantCulture),
        char c => "char:U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
        IFormattable f => v.GetType().FullName + ":" + f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.GetType().FullName + ":" + v,
    };

    public static string OfException(Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        string type = e is HotException hot ? hot.HotTypeName : e.GetType().FullName!;
        string message;
        try { message = e.Message; }
        catch (Exception m) { message = "<Message threw " + m.GetType().FullName + ">"; }
        return "throws " + type + ": " + message;
    }

    /// <summary>Runs the case natively by reflection.</summary>
    public static string Native(MethodInfo m)
    {
        try { return OfValue(m.Invoke(null, null)); }
        catch (Exception e) { return OfException(e); }
    }

    /// <summary>Runs the case in the interpreter, in a fresh domain with the build loaded.</summary>
    public static string Interpreted(CorpusBuild build, MethodInfo m)
    {
        Domain domain;
        try { domain = build.NewDomain(); }
        catch (Exception e) { return "load failed: " + OfException(e); }
        try { return OfValue(domain.Invoke(m.DeclaringType!.FullName!, m.Name, null)); }
        catch (Exception e) { return OfException(e); }
    }
}
