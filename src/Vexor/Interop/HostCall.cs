using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Metadata;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// A prepared call site of a host method: the method, how each argument and the result convert between
/// slots and host objects, and the cached invoker. Built once per (method, receiver view) by the domain,
/// which is the one place where call redirections can later be consulted.
/// </summary>
internal sealed class HostCall
{
    public readonly HostMethodRef Ref;
    public readonly MethodBase Method;
    public readonly bool HasThis;
    public readonly int ArgCount;
    public readonly VType[] Params;
    public readonly Type[] ParamHost;
    public readonly bool AnyByRef;
    public readonly VType Ret;
    public readonly bool IsCtor;
    /// <summary>For calls through a pointer to a host value type (constrained calls): the value's type.</summary>
    public readonly VType? ReceiverType;
    public readonly bool IsDelegateInvoke;
    /// <summary>Members of List&lt;T&gt; the interpreter calls itself, through IList, without an invoker or boxing.</summary>
    public readonly ListMember List;
    public readonly bool OnObjectBase;
    /// <summary>Which of the members the interpreter answers itself for some receivers this call is, if any.</summary>
    public readonly HostMember Member;
    private MethodInvoker? _invoker;
    private ConstructorInvoker? _ctorInvoker;
    private int _overrideSlot = -1; // in the hot types' host override tables, given at the first hot receiver
    /// <summary>The redirection registered for this method when the call site was made; it takes every call.</summary>
    public RedirectionHandler? Redirect;
    /// <summary>The typed stub of calls without a redirection, made at the first call (<see cref="HostStub.None"/> when there is none).</summary>
    public HostStub? Stub { get; private set; }
    /// <summary>The stub when it is a real one: what the loop calls first, without entering the general host call.</summary>
    public HostStub? Typed { get; private set; }

    /// <summary>Takes <paramref name="stub"/> for the calls of this site (counted by route where the host call log is on).</summary>
    public HostStub UseStub(HostStub stub)
    {
        stub = Logged(stub);
        Typed = stub == HostStub.None ? null : stub;
        Stub = stub;
        return stub;
    }

    /// <summary>The typed construction of <c>newobj</c> through this site, made at the first one (<see cref="HostStub.None"/> when there is none).</summary>
    public HostStub? NewStub { get; private set; }

    /// <summary>Takes <paramref name="stub"/> for the constructions of this site.</summary>
    public HostStub UseNewStub(HostStub stub)
    {
        stub = Logged(stub);
        TypedNew = stub == HostStub.None ? null : stub;
        NewStub = stub;
        return stub;
    }

    /// <summary>The construction stub when it is a real one.</summary>
    public HostStub? TypedNew { get; private set; }

    /// <summary>A real stub counted by route where the host call log is on; otherwise the stub itself.</summary>
    private HostStub Logged(HostStub stub) => HostCallLog.Enabled && stub != HostStub.None ? new LoggedStub(stub, Method) : stub;

    private sealed class LoggedStub(HostStub inner, MethodBase method) : HostStub(StubTarget.None)
    {
        public override int Call(Slot[] s, int first)
        {
            int top = inner.Call(s, first);
            if (top >= 0) HostCallLog.Typed(method);
            return top;
        }

        public override int CallInto(Slot[] s, int first, object? dest)
        {
            int top = inner.CallInto(s, first, dest);
            if (top >= 0) HostCallLog.Typed(method);
            return top;
        }
    }
    private Type[]? _genericViews;

    private sealed record PartOverride(Type PartType, bool Overrides);
    private PartOverride? _partOverride;

    /// <summary>
    /// True when the host part's class (an adaptor class) overrides this virtual method: a hot call that
    /// reaches the host implementation through it must be marked as a base call.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "partType is the class of an adaptor instance: IAdaptorInstance's annotation keeps the methods of every class implementing it")]
    public bool PartOverrides(Type partType)
    {
        var e = _partOverride;
        if (e is not null && e.PartType == partType) return e.Overrides;
        bool o = false;
        if (Method is MethodInfo { IsVirtual: true } mi && !mi.DeclaringType!.IsInterface)
        {
            var found = partType.GetMethod(mi.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, ParamHost, null);
            o = found is not null && found.DeclaringType != mi.DeclaringType && found.GetBaseDefinition() == mi.GetBaseDefinition();
        }
        _partOverride = new PartOverride(partType, o);
        return o;
    }

    /// <summary>The method's generic arguments as hot code sees them (hot types as their reflection views).</summary>
    public Type[] GenericArgumentViews(Domain domain) => _genericViews ??=
        Ref.MethodArgs is { } ma ? ma.Select(domain.ReflectionTypeOf).ToArray()
        : Method is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericArguments() : Type.EmptyTypes;

    public HostCall(HostMethodRef r, VType? receiverType)
    {
        Ref = r;
        Method = r.Method;
        HasThis = r.HasThis;
        Params = r.Params;
        ArgCount = Params.Length + (HasThis ? 1 : 0);
        var ps = Method.GetParameters();
        ParamHost = ps.Select(p => p.ParameterType).ToArray();
        AnyByRef = ParamHost.Any(p => p.IsByRef);
        Ret = r.Return;
        IsCtor = Method is ConstructorInfo;
        ReceiverType = receiverType ?? (HasThis && r.Declaring.IsValueType ? r.Declaring : null);
        IsDelegateInvoke = Method.Name == "Invoke" && typeof(Delegate).IsAssignableFrom(Method.DeclaringType);
        if (Method.DeclaringType is { IsGenericType: true } lt && lt.GetGenericTypeDefinition() == typeof(List<>))
            List = (Method.Name, Params.Length) switch { ("get_Count", 0) => ListMember.Count, ("RemoveAt", 1) => ListMember.RemoveAt, _ => ListMember.None };
        var dt = Method.DeclaringType;
        OnObjectBase = dt == typeof(object) || dt == typeof(ValueType) || dt == typeof(Enum);
        Member = MemberOf(Method, Params.Length);
        if (ParamHost.Any(p => p.IsByRefLike) || (Method is MethodInfo mi && mi.ReturnType.IsByRefLike))
        {
            Spans = SpanSubstitute.Find(Method);
            if (Spans is null) _spanProblem = $"{dt}.{Method.Name} takes or returns a span and has no array or string equivalent the interpreter can call.";
        }
    }

    private HostCallShape? _callShape, _newobjShape;

    /// <summary>
    /// What a redirected call's record knows of the arguments: how each sits in its slot, the target first
    /// when the call has one (not for newobj, which creates it). <paramref name="domain"/> is the one that
    /// made this call site.
    /// </summary>
    public HostCallShape ShapeFor(bool newobj, Domain domain) => newobj
        ? _newobjShape ??= new HostCallShape(this, MakeArgs(false), domain)
        : _callShape ??= new HostCallShape(this, MakeArgs(HasThis), domain);

    private HostArg[] MakeArgs(bool withTarget)
    {
        var args = new HostArg[Params.Length + (withTarget ? 1 : 0)];
        int k = 0;
        if (withTarget)
        {
            var t = ReceiverType ?? Ref.Declaring;
            args[k++] = new HostArg(t, ReceiverType is not null || (IsCtor && t.IsValueType));
        }
        foreach (var p in Params) args[k++] = p.Stack == StackKind.Ref ? new HostArg(p.Elem!, true) : new HostArg(p, false);
        return args;
    }

    private static HostMember MemberOf(MethodBase m, int paramCount) => m.Name switch
    {
        "GetType" when paramCount == 0 => HostMember.GetType,
        "ToString" => HostMember.ToString,
        "GetHashCode" => HostMember.GetHashCode,
        "Equals" => HostMember.Equals,
        "MemberwiseClone" => HostMember.MemberwiseClone,
        "Finalize" => HostMember.Finalize,
        "get_Method" when m.DeclaringType == typeof(Delegate) => HostMember.DelegateMethod,
        "get_Target" when m.DeclaringType == typeof(Delegate) => HostMember.DelegateTarget,
        "get_TypeHandle" => HostMember.TypeHandle,
        _ => HostMember.None,
    };

    /// <summary>The array/string overload used in place of a method over spans.</summary>
    public readonly SpanSubstitute? Spans;
    private readonly string? _spanProblem;

    private object? InvokeViaSpans(object? target, object?[] args)
    {
        var sub = Spans!;
        var conv = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            conv[i] = sub.Args[i] switch
            {
                SpanSubstitute.Arg.ToArray => args[i] is SpanValue sv ? sv.ToArray() : args[i],
                SpanSubstitute.Arg.ToString => args[i] switch { SpanValue sv => sv.AsString(), null => "", var o => o },
                _ => args[i],
            };
        }
        object? r;
        if (sub.FirstIsInstance) r = sub.Method.Invoke(conv[0], BindingFlags.DoNotWrapExceptions, null, conv.Skip(1).ToArray(), null);
        else if (sub.Method is ConstructorInfo ci) r = target is null ? ci.Invoke(BindingFlags.DoNotWrapExceptions, null, conv, null) : ci.Invoke(target, BindingFlags.DoNotWrapExceptions, null, conv, null);
        else r = sub.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, conv, null);
        if (sub.WrapResult)
        {
            var et = ((MethodInfo)Method).ReturnType.GetGenericArguments()[0];
            r = r switch
            {
                string s => new SpanValue(s, 0, s.Length, VType.Of(typeof(char))),
                Array a => new SpanValue(a, 0, a.Length, VType.Of(et)),
                _ => r,
            };
        }
        return r;
    }

    /// <summary>The hot override of this (virtual) host method for a receiver of hot type <paramref name="t"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HotMethod? OverrideFor(HotType t)
    {
        // The receiver type's host override table at this site's slot: found once per type, nothing made per call.
        int slot = _overrideSlot;
        var table = t.HostOverrides;
        if ((uint)slot < (uint)table.Length && table[slot] is { } o) return o as HotMethod;
        return FirstOverrideFor(t);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private HotMethod? FirstOverrideFor(HotType t)
    {
        if (Method is not MethodInfo mi) return null;
        int slot = _overrideSlot;
        if (slot < 0)
        {
            int next = t.Module.Domain.NewHostOverrideSlot();
            int prior = Interlocked.CompareExchange(ref _overrideSlot, next, -1);
            slot = prior >= 0 ? prior : next;
        }
        return t.FillHostOverride(mi, slot);
    }

    public object? Invoke(object? target, object?[] args)
    {
        if (HostCallLog.Enabled) HostCallLog.Reflective(Method);
        if (_spanProblem is not null) throw new NotSupportedException(_spanProblem);
        if (Spans is not null) return InvokeViaSpans(target, args);
        if (Ref.Unclosable is { } why)
            throw new NotSupportedException($"{Method.DeclaringType}.{Method.Name} cannot run over the hot type arguments [{string.Join(", ", Ref.MethodArgs!.Select(a => a.Name))}]: {why}");
        if (IsCtor)
        {
            var ci = (ConstructorInfo)Method;
            if (target is HotException && !ci.DeclaringType!.IsInstanceOfType(target))
            {
                // A hot exception deriving from a host exception class: its host part is a HotException, so
                // the base constructor runs as the System.Exception constructor with the same parameters.
                var types = ci.GetParameters().Select(p => p.ParameterType).ToArray();
                var ec = typeof(Exception).GetConstructor(types);
                if (ec is null) { ec = typeof(Exception).GetConstructor([typeof(string)])!; args = [args.OfType<string>().FirstOrDefault()]; }
                return ec.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            if (target is not null) return ci.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
            if (ci.DeclaringType == typeof(string) || ci.DeclaringType!.IsArray) return ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
            _ctorInvoker ??= ConstructorInvoker.Create(ci);
            return _ctorInvoker.Invoke(args.AsSpan());
        }
        if (Method.DeclaringType!.IsArray || Method.ContainsGenericParameters)
            return Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        _invoker ??= MethodInvoker.Create(Method);
        return args.Length switch
        {
            0 => _invoker.Invoke(target),
            1 when !AnyByRef => _invoker.Invoke(target, args[0]),
            2 when !AnyByRef => _invoker.Invoke(target, args[0], args[1]),
            3 when !AnyByRef => _invoker.Invoke(target, args[0], args[1], args[2]),
            _ => _invoker.Invoke(target, args.AsSpan()),
        };
    }

    public override string ToString() => Method.DeclaringType?.Name + "::" + Method.Name;
}

/// <summary>
/// Host members the interpreter answers itself for hot receivers, hot arrays, hot delegates or hot type views,
/// found by name once per call site.
/// </summary>
internal enum HostMember : byte { None, GetType, ToString, GetHashCode, Equals, MemberwiseClone, Finalize, DelegateMethod, DelegateTarget, TypeHandle }

/// <summary>The List&lt;T&gt; members a host call site runs directly (the most frequent host calls of game loops).</summary>
internal enum ListMember : byte { None, Count, RemoveAt }
