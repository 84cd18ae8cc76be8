using System.Reflection;
using Kelmar.AntiCheat;
using Vexor;

/// <summary>
/// Lets hot code create and add <see cref="KInt"/> values without reflection, through the type's own
/// constructors, value setter and addition operators (so the value stays sealed).
/// </summary>
public class KIntBinder : ValueTypeBinder<KInt>
{
    // The record holds the stored fields of KInt; the default copy moves them one to one.

    /// <inheritdoc />
    public override void RegisterCLRRedirection(Domain domain)
    {
        var t = typeof(KInt);
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static;
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(int)]), NewKInt);
        domain.RegisterCLRMethodRedirection(t.GetConstructor([typeof(string)]), NewKInt2);
        var fromInt = t.GetMethods(statics).FirstOrDefault(m =>
            m.Name == "op_Implicit" && !m.IsGenericMethodDefinition && m.ReturnType == t
            && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int));
        domain.RegisterCLRMethodRedirection(fromInt, KInt_Implicit);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Addition", statics, [t, t]), KInt_Add);
        domain.RegisterCLRMethodRedirection(t.GetMethod("op_Addition", statics, [t, typeof(int)]), KInt_Add2);
    }

    static object? NewKInt(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        if (isNewObj) return call.ReturnValue(new KInt(call.GetInt32(0)));
        // In place: the variable may hold anything (even a never-sealed zero), so it is sealed anew, not read.
        var value = default(KInt);
        value.Value = call.GetInt32(1);
        call.SetTarget(value);
        return null;
    }

    static object? NewKInt2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        if (isNewObj) return call.ReturnValue(new KInt(call.GetString(0)!));
        call.SetTarget(new KInt(call.GetString(1)!));
        return null;
    }

    static object? KInt_Implicit(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        call.ReturnValue<KInt>(call.GetInt32(0));

    static object? KInt_Add(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<KInt>(0);
        var b = call.Get<KInt>(1);
        return call.ReturnValue(a + b);
    }

    static object? KInt_Add2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var a = call.Get<KInt>(0);
        int b = call.GetInt32(1);
        return call.ReturnValue(a + b);
    }
}
