using System.Reflection;
using Vexor.TestCases;
using Vexor.TestHost;

namespace Vexor.Tests.Interop;

/// <summary>
/// The registrations every corpus domain gets, as a host application makes them at start-up: the
/// <see cref="Shape"/> adaptor, the delegate signatures and converters the corpus hands to host code,
/// redirections of the test host's generic methods, and the <see cref="Vec2f"/> binder.
/// </summary>
public static class InteropSetup
{
    public static Domain Register(Domain domain)
    {
        domain.RegisterCrossBindingAdaptor(new ShapeAdaptor());

        var dm = domain.DelegateManager;
        dm.RegisterFunctionDelegate<int, bool>();
        dm.RegisterFunctionDelegate<int, int>();
        dm.RegisterFunctionDelegate<int, string>();
        dm.RegisterFunctionDelegate<int, int, int>();
        dm.RegisterFunctionDelegate<string, int>();
        dm.RegisterFunctionDelegate<string, string>();
        dm.RegisterFunctionDelegate<HotObject, bool>();
        dm.RegisterFunctionDelegate<HotObject, string>();
        dm.RegisterFunctionDelegate<HotObject, HotObject, int>();
        dm.RegisterDelegateConvertor<Predicate<int>>(f => new Predicate<int>(x => ((Func<int, bool>)f)(x)));
        dm.RegisterDelegateConvertor<Comparison<int>>(f => new Comparison<int>((a, b) => ((Func<int, int, int>)f)(a, b)));
        dm.RegisterDelegateConvertor<Predicate<HotObject>>(f => new Predicate<HotObject>(x => ((Func<HotObject, bool>)f)(x)));
        dm.RegisterDelegateConvertor<Comparison<HotObject>>(f => new Comparison<HotObject>((a, b) => ((Func<HotObject, HotObject, int>)f)(a, b)));
        // Replaced below: a later converter for the same type wins, so this wrong one must never run.
        dm.RegisterDelegateConvertor<IntTransform>(f => new IntTransform(x => -1_000_000));
        dm.RegisterDelegateConvertor<IntTransform>(f => new IntTransform(x => ((Func<int, int>)f)(x)));

        var calc = typeof(Calc);
        domain.RegisterCLRMethodRedirection(calc.GetMethod(nameof(Calc.NameOf))!, (d, call, m, isNewObj) => call.GenericArguments[0].Name);
        domain.RegisterCLRMethodRedirection(calc.GetMethod(nameof(Calc.Pair))!, (d, call, m, isNewObj) => call.GenericArguments[0].Name + ":" + call.GetObject(0));

        domain.RegisterValueTypeBinder(typeof(Vec2f), new Vec2fBinder());
        return domain;
    }
}
