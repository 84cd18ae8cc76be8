using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Builds host delegates that run hot methods. This is the one place where hot methods become host
/// delegates: the domain's <see cref="DelegateManager"/> takes registered signatures and converters first;
/// the development route here (behind <see cref="DomainOptions.AllowDynamicDelegates"/>) closes generic
/// adapter methods of <see cref="HotClosure"/> over the delegate's signature at run time.
/// </summary>
internal static class DelegateFactory
{
    private static readonly MethodInfo[] Actions = Enumerable.Range(0, 9).Select(i => typeof(HotClosure).GetMethod("A" + i)!).ToArray();
    private static readonly MethodInfo[] Funcs = Enumerable.Range(0, 9).Select(i => typeof(HotClosure).GetMethod("F" + i)!).ToArray();

    /// <summary>The host delegate type (Action/Func) used for a hot delegate type with this signature.</summary>
    public static Type? HostDelegateTypeFor(VType[] ps, VType ret)
    {
        if (ps.Any(p => p.Stack == StackKind.Ref || p.ContainsGenericParam) || ps.Length > 16 || ret.ContainsGenericParam) return null;
        var pt = ps.Select(p => p.HostRepr).ToList();
        return NativeCode.ActionOrFunc(pt.ToArray(), ret.Stack == StackKind.Void ? typeof(void) : ret.HostRepr);
    }

    public static Delegate ForHotMethod(Domain domain, Type delegateType, HotMethod method, object? target)
        => domain.DelegateManager.Create(delegateType, method, target);

    /// <summary>The development route: an adapter method closed over the delegate's signature at run time.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.DelegateInvoke)]
    internal static Delegate Dynamic(Domain domain, Type delegateType, HotMethod method, object? target)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type.");
        var ps = invoke.GetParameters();
        var closure = HotClosure.For(domain, method, target);
        if (ps.Any(p => p.ParameterType.IsByRef) || ps.Length > 8)
            throw new NotSupportedException($"Delegates with by-reference parameters or more than 8 parameters ({delegateType}) are not supported.");
        MethodInfo adapter;
        var types = ps.Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void))
            adapter = types.Count == 0 ? Actions[0] : NativeCode.CloseMethod(Actions[types.Count], types.ToArray());
        else
        {
            types.Add(invoke.ReturnType);
            adapter = NativeCode.CloseMethod(Funcs[ps.Length], types.ToArray());
        }
        return Delegate.CreateDelegate(delegateType, closure, adapter);
    }
}

/// <summary>The target of a host delegate made from a hot method: the method, its instance and the domain.</summary>
public sealed class HotClosure
{
    internal readonly Domain Domain;
    internal readonly HotMethod Method;
    internal readonly object? Target;
    internal readonly bool HasByRef;

    internal HotClosure(Domain domain, HotMethod method, object? target)
    {
        Domain = domain; Method = method; Target = target;
        HasByRef = method.ParamTypes.Any(p => p.Stack == StackKind.Ref);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Dictionary<HotMethod, HotClosure>> ByTarget = new();
    // Keyed by the method alone (it belongs to one domain), weakly, so closures never keep a domain alive.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotMethod, HotClosure> Static = new();

    /// <summary>One closure per method and target, so delegates made twice from the same pair compare equal.</summary>
    internal static HotClosure For(Domain d, HotMethod m, object? target)
    {
        if (target is null)
            return Static.TryGetValue(m, out var known) ? known : Static.GetValue(m, key => new HotClosure(d, key, null));
        var map = ByTarget.GetOrCreateValue(target);
        lock (map)
        {
            if (!map.TryGetValue(m, out var c)) map[m] = c = new HotClosure(d, m, target);
            return c;
        }
    }

    private object? Call(params object?[] args) => Domain.Invoke(Method, Target, args);
    private static R Ret<R>(object? o) => o is null ? default! : (R)o;

    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with no arguments and drops its result.</summary>
    public void A0() => Call();
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with one argument and drops its result.</summary>
    public void A1<T1>(T1 a) => Call(a);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with two arguments and drops its result.</summary>
    public void A2<T1, T2>(T1 a, T2 b) => Call(a, b);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with three arguments and drops its result.</summary>
    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) => Call(a, b, c);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with four arguments and drops its result.</summary>
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call(a, b, c, d);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with five arguments and drops its result.</summary>
    public void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Call(a, b, c, d, e);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with six arguments and drops its result.</summary>
    public void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Call(a, b, c, d, e, f);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with seven arguments and drops its result.</summary>
    public void A7<T1, T2, T3, T4, T5, T6, T7>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g) => Call(a, b, c, d, e, f, g);
    /// <summary>Adapter for a host delegate that returns nothing: runs the hot method with eight arguments and drops its result.</summary>
    public void A8<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g, T8 h) => Call(a, b, c, d, e, f, g, h);
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with no arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F0<R>() => Ret<R>(Call());
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with one argument and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F1<T1, R>(T1 a) => Ret<R>(Call(a));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with two arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F2<T1, T2, R>(T1 a, T2 b) => Ret<R>(Call(a, b));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with three arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F3<T1, T2, T3, R>(T1 a, T2 b, T3 c) => Ret<R>(Call(a, b, c));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with four arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d) => Ret<R>(Call(a, b, c, d));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with five arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F5<T1, T2, T3, T4, T5, R>(T1 a, T2 b, T3 c, T4 d, T5 e) => Ret<R>(Call(a, b, c, d, e));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with six arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F6<T1, T2, T3, T4, T5, T6, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Ret<R>(Call(a, b, c, d, e, f));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with seven arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F7<T1, T2, T3, T4, T5, T6, T7, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g) => Ret<R>(Call(a, b, c, d, e, f, g));
    /// <summary>Adapter for a host delegate that returns a value: runs the hot method with eight arguments and returns its result as <typeparamref name="R"/> (default when it returned null).</summary>
    public R F8<T1, T2, T3, T4, T5, T6, T7, T8, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g, T8 h) => Ret<R>(Call(a, b, c, d, e, f, g, h));

    /// <inheritdoc/>
    public override string ToString() => Method.FullName;
}
