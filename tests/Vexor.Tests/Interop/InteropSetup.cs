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
        domain.RegisterCrossBindingAdaptor(new StringWriterAdaptor());
        domain.RegisterCrossBindingAdaptor(new EventArgsAdaptor());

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
        RegisterCorpusDelegates(dm);
        return domain;
    }

    /// <summary>
    /// The other delegate shapes the corpus hands to host code (LINQ selectors, tasks, events, callbacks).
    /// A case with a new shape fails with the registration to add here named in its message.
    /// </summary>
    private static void RegisterCorpusDelegates(DelegateManager dm)
    {
        dm.RegisterMethodDelegate();
        dm.RegisterMethodDelegate<int>();
        dm.RegisterMethodDelegate<string>();
        dm.RegisterMethodDelegate<object>();
        dm.RegisterMethodDelegate<int, int>();
        dm.RegisterFunctionDelegate<int>();
        dm.RegisterFunctionDelegate<float>();
        dm.RegisterFunctionDelegate<string>();
        dm.RegisterFunctionDelegate<HotObject>();
        dm.RegisterFunctionDelegate<HotObject, int>();
        dm.RegisterFunctionDelegate<HotObject, float>();
        dm.RegisterFunctionDelegate<HotObject, char>();
        dm.RegisterFunctionDelegate<HotObject, HotObject>();
        dm.RegisterFunctionDelegate<int, HotObject>();
        dm.RegisterFunctionDelegate<int[], string>();
        dm.RegisterFunctionDelegate<int, Task<int>>();
        dm.RegisterFunctionDelegate<int, Task<string>>();
        dm.RegisterFunctionDelegate<int, Func<int, int>>();
        dm.RegisterFunctionDelegate<int, Func<int, int>, int>();
        dm.RegisterFunctionDelegate<int, string, string>();
        dm.RegisterFunctionDelegate<string, int, string>();
        dm.RegisterFunctionDelegate<string, string, string>();
        dm.RegisterFunctionDelegate<string, IEnumerable<char>>();
        dm.RegisterFunctionDelegate<string, int, ValueTuple<string, int>>();
        dm.RegisterFunctionDelegate<ValueTuple<string, string>, string>();
        dm.RegisterFunctionDelegate<ValueTuple<HotObject, int>, ValueTuple<HotObject, int>, int>();
        dm.RegisterFunctionDelegate<KeyValuePair<string, int>, string>();
        dm.RegisterFunctionDelegate<int, int, int, int, int, int, int, int, int>();
        dm.RegisterDelegateConvertor<Converter<HotObject, string>>(f => new Converter<HotObject, string>(x => ((Func<HotObject, string>)f)(x)));
        dm.RegisterDelegateConvertor<Comparison<ValueTuple<HotObject, int>>>(f =>
            new Comparison<ValueTuple<HotObject, int>>((a, b) => ((Func<ValueTuple<HotObject, int>, ValueTuple<HotObject, int>, int>)f)(a, b)));
    }
}
