using System.Collections.Concurrent;
using System.Reflection;
using Vexor.Interop;

namespace Vexor;

// Typed calls: host methods bound by a delegate over their exact signature (generated bindings register these).
// A call site of such a method without a redirection runs the delegate straight from its argument slots: no
// argument array, no boxing, and since the delegate's generic shape is fixed where it is registered, nothing
// is instantiated at run time (it works under NativeAOT).
public sealed partial class Domain
{
    private readonly ConcurrentDictionary<MethodBase, (Delegate Call, HostStub Stub)> _typedCalls = new();

    /// <summary>The delegate registered for <paramref name="method"/> with a <c>RegisterTypedAction</c>/<c>RegisterTypedFunction</c> overload, or null.</summary>
    public Delegate? GetTypedCall(MethodBase method) => _typedCalls.TryGetValue(method, out var t) ? t.Call : null;

    /// <summary>The stub a call site of <paramref name="method"/> takes when nothing redirects it, or null.</summary>
    internal HostStub? TypedStubFor(MethodBase method) => !_typedCalls.IsEmpty && _typedCalls.TryGetValue(method, out var t) ? t.Stub : null;

    // A call site without a redirection takes the registered typed call of its method, where its shape admits one.
    private HostCall WithTypedCall(HostCall hc)
    {
        if (hc.Redirect is null && TypedStubFor(hc.Method) is { } stub && HostStub.Admits(hc)) hc.UseStub(HostStub.ForRegistered(hc, stub));
        return hc;
    }

    // Records the call when its delegate's parameters (the target first for instance methods) and result are
    // exactly the method's and each is of a kind the slots carry without conversion; first registration wins.
    private bool AddTypedCall(MethodBase? method, Delegate? call, HostStub stub, Type[] parameters, Type result)
    {
        if (method is null || call is null || !HostStub.Accepts(method, parameters, result)) return false;
        return _typedCalls.TryAdd(method, (call, stub));
    }

    /// <summary>
    /// Binds <paramref name="method"/> (void, 0 parameters counting the target of an instance method first) to
    /// <paramref name="call"/>: hot calls of it without a redirection run the delegate. Parameters are primitives,
    /// enums, strings, host classes and interfaces or host structs, exactly the method's. First registration wins; false when
    /// the method already has one, either is null or the shape does not match.
    /// </summary>
    public bool RegisterTypedAction(MethodInfo? method, Action? call)
        => call is not null && AddTypedCall(method, call, new ActionStub(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), Type.EmptyTypes, typeof(void));

    /// <summary>
    /// Binds <paramref name="method"/> (void, 1 parameter counting the target of an instance method first) to
    /// <paramref name="call"/>: hot calls of it without a redirection run the delegate. Parameters are primitives,
    /// enums, strings, host classes and interfaces or host structs, exactly the method's. First registration wins; false when
    /// the method already has one, either is null or the shape does not match.
    /// </summary>
    public bool RegisterTypedAction<A0>(MethodInfo? method, Action<A0>? call)
        => call is not null && AddTypedCall(method, call, new ActionStub<A0>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0)], typeof(void));

    /// <summary>
    /// Binds <paramref name="method"/> (void, 2 parameters counting the target of an instance method first) to
    /// <paramref name="call"/>: hot calls of it without a redirection run the delegate. Parameters are primitives,
    /// enums, strings, host classes and interfaces or host structs, exactly the method's. First registration wins; false when
    /// the method already has one, either is null or the shape does not match.
    /// </summary>
    public bool RegisterTypedAction<A0, A1>(MethodInfo? method, Action<A0, A1>? call)
        => call is not null && AddTypedCall(method, call, new ActionStub<A0, A1>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1)], typeof(void));

    /// <summary>
    /// Binds <paramref name="method"/> (void, 3 parameters counting the target of an instance method first) to
    /// <paramref name="call"/>: hot calls of it without a redirection run the delegate. Parameters are primitives,
    /// enums, strings, host classes and interfaces or host structs, exactly the method's. First registration wins; false when
    /// the method already has one, either is null or the shape does not match.
    /// </summary>
    public bool RegisterTypedAction<A0, A1, A2>(MethodInfo? method, Action<A0, A1, A2>? call)
        => call is not null && AddTypedCall(method, call, new ActionStub<A0, A1, A2>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1), typeof(A2)], typeof(void));

    /// <summary>
    /// Binds <paramref name="method"/> (void, 4 parameters counting the target of an instance method first) to
    /// <paramref name="call"/>: hot calls of it without a redirection run the delegate. Parameters are primitives,
    /// enums, strings, host classes and interfaces or host structs, exactly the method's. First registration wins; false when
    /// the method already has one, either is null or the shape does not match.
    /// </summary>
    public bool RegisterTypedAction<A0, A1, A2, A3>(MethodInfo? method, Action<A0, A1, A2, A3>? call)
        => call is not null && AddTypedCall(method, call, new ActionStub<A0, A1, A2, A3>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1), typeof(A2), typeof(A3)], typeof(void));

    /// <summary>
    /// Binds <paramref name="method"/> (void, 5 parameters counting the target of an instance method first) to
    /// <paramref name="call"/>: hot calls of it without a redirection run the delegate. Parameters are primitives,
    /// enums, strings, host classes and interfaces or host structs, exactly the method's. First registration wins; false when
    /// the method already has one, either is null or the shape does not match.
    /// </summary>
    public bool RegisterTypedAction<A0, A1, A2, A3, A4>(MethodInfo? method, Action<A0, A1, A2, A3, A4>? call)
        => call is not null && AddTypedCall(method, call, new ActionStub<A0, A1, A2, A3, A4>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1), typeof(A2), typeof(A3), typeof(A4)], typeof(void));

    /// <summary>
    /// Binds <paramref name="method"/> (0 parameters counting the target of an instance method first, a
    /// result) to <paramref name="call"/>, as <see cref="RegisterTypedAction(MethodInfo?, Action?)"/> does. The
    /// method may also be a host struct's constructor (the function's parameters are the constructor's, its
    /// result the struct): <c>newobj</c> of it runs the function. A host struct result is written into the record
    /// it is stored to next (a local, a field, a frame temporary), so no record is made per call.
    /// </summary>
    public bool RegisterTypedFunction<R>(MethodBase? method, Func<R>? call)
        => call is not null && AddTypedCall(method, call, new FuncStub<R>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), Type.EmptyTypes, typeof(R));

    /// <summary>
    /// Binds <paramref name="method"/> (1 parameter counting the target of an instance method first, a
    /// result) to <paramref name="call"/>, as <see cref="RegisterTypedAction(MethodInfo?, Action?)"/> does.
    /// </summary>
    public bool RegisterTypedFunction<A0, R>(MethodBase? method, Func<A0, R>? call)
        => call is not null && AddTypedCall(method, call, new FuncStub<A0, R>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0)], typeof(R));

    /// <summary>
    /// Binds <paramref name="method"/> (2 parameters counting the target of an instance method first, a
    /// result) to <paramref name="call"/>, as <see cref="RegisterTypedAction(MethodInfo?, Action?)"/> does.
    /// </summary>
    public bool RegisterTypedFunction<A0, A1, R>(MethodBase? method, Func<A0, A1, R>? call)
        => call is not null && AddTypedCall(method, call, new FuncStub<A0, A1, R>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1)], typeof(R));

    /// <summary>
    /// Binds <paramref name="method"/> (3 parameters counting the target of an instance method first, a
    /// result) to <paramref name="call"/>, as <see cref="RegisterTypedAction(MethodInfo?, Action?)"/> does.
    /// </summary>
    public bool RegisterTypedFunction<A0, A1, A2, R>(MethodBase? method, Func<A0, A1, A2, R>? call)
        => call is not null && AddTypedCall(method, call, new FuncStub<A0, A1, A2, R>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1), typeof(A2)], typeof(R));

    /// <summary>
    /// Binds <paramref name="method"/> (4 parameters counting the target of an instance method first, a
    /// result) to <paramref name="call"/>, as <see cref="RegisterTypedAction(MethodInfo?, Action?)"/> does.
    /// </summary>
    public bool RegisterTypedFunction<A0, A1, A2, A3, R>(MethodBase? method, Func<A0, A1, A2, A3, R>? call)
        => call is not null && AddTypedCall(method, call, new FuncStub<A0, A1, A2, A3, R>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1), typeof(A2), typeof(A3)], typeof(R));

    /// <summary>
    /// Binds <paramref name="method"/> (5 parameters counting the target of an instance method first, a
    /// result) to <paramref name="call"/>, as <see cref="RegisterTypedAction(MethodInfo?, Action?)"/> does.
    /// </summary>
    public bool RegisterTypedFunction<A0, A1, A2, A3, A4, R>(MethodBase? method, Func<A0, A1, A2, A3, A4, R>? call)
        => call is not null && AddTypedCall(method, call, new FuncStub<A0, A1, A2, A3, A4, R>(call, method is null ? StubTarget.None : HostStub.TargetOf(method)), [typeof(A0), typeof(A1), typeof(A2), typeof(A3), typeof(A4)], typeof(R));
}
