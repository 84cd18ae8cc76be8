using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// A typed call of one host method straight from the argument slots, for the common shapes: up to four
/// parameters (and the target) of primitives, enums, strings and references, and such a result. It holds a
/// delegate made once over the method's exact signature (an Action/Func closed over its parameter types,
/// open over the target), so no argument array is made and nothing is boxed. Made only where the runtime
/// instantiates generic code on demand; under NativeAOT the call keeps the invoker route.
/// </summary>
internal abstract class HostStub
{
    /// <summary>The stub of calls that have none: every call takes the general route.</summary>
    public static readonly HostStub None = new NoStub();

    /// <summary>
    /// Calls the method with the arguments at <paramref name="first"/> and after (the target first); the
    /// result takes the first slot. Returns the new stack top, or -1, having done nothing, when the target
    /// is one the general route must handle (null, a hot object).
    /// </summary>
    public abstract int Call(Slot[] s, int first);

    /// <summary>
    /// As <see cref="Call"/>, with the record the struct result is stored to next (<paramref name="dest"/>): a
    /// stub with a host struct result writes it there instead of making a new one. Others ignore it.
    /// </summary>
    public virtual int CallInto(Slot[] s, int first, object? dest) => Call(s, first);

    private sealed class NoStub() : HostStub(StubTarget.None)
    {
        public override int Call(Slot[] s, int first) => -1;
    }

    /// <summary>
    /// The stub for <paramref name="hc"/> (a call site of <paramref name="domain"/>), or <see cref="None"/> when
    /// its shape has none, the runtime cannot make one or the domain's options turn them off.
    /// </summary>
    public static HostStub For(HostCall hc, Domain domain)
    {
        if (!domain.Options.TypedHostCalls || !RuntimeFeature.IsDynamicCodeSupported || !Eligible(hc, out var types, out bool isVoid, out bool lastByRef, out bool structTarget)) return None;
        try
        {
            if (structTarget) return StructMethodStubs.Make((MethodInfo)hc.Method, types, isVoid);
            return CollectionStubs.For((MethodInfo)hc.Method)
                ?? (lastByRef ? MakeWithRef((MethodInfo)hc.Method, types) : Make((MethodInfo)hc.Method, types, isVoid));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MissingMethodException or TypeLoadException or InvalidOperationException)
        {
            return None; // a signature the delegate types cannot express: the invoker serves it
        }
    }

    /// <summary>
    /// Whether a typed stub may serve the call (or the construction, <paramref name="newobj"/>) of <paramref name="hc"/>
    /// made by <paramref name="domain"/>: a registered one, or one made where generic code is made on demand.
    /// </summary>
    public static bool MayType(HostCall hc, bool newobj, Domain domain)
    {
        if (!domain.Options.TypedHostCalls || hc.Redirect is not null) return false;
        if (newobj)
            return AdmitsConstructor(hc, out _)
                && (domain.TypedStubFor(hc.Method) is not null || RuntimeFeature.IsDynamicCodeSupported && !hc.Method.DeclaringType!.IsGenericType);
        return Admits(hc) && (domain.TypedStubFor(hc.Method) is not null || RuntimeFeature.IsDynamicCodeSupported);
    }

    /// <summary>Whether a call site can take a stub: the same shapes <see cref="For"/> makes stubs for.</summary>
    public static bool Admits(HostCall hc) => Eligible(hc, out _, out _);

    /// <summary>
    /// The stub a site takes from a registered typed call: as registered, or, for a method of a host struct
    /// (registered over the struct's value, which only a method that changes nothing may be), one that hands it
    /// the value its target pointer names.
    /// </summary>
    public static HostStub ForRegistered(HostCall hc, HostStub registered)
        => Eligible(hc, out _, out _, out _, out bool structTarget) && structTarget ? new ValueTargetStub(registered, hc.Method.DeclaringType!) : registered;

    /// <summary>
    /// Whether a delegate over <paramref name="parameters"/> (the target first for an instance method) and
    /// <paramref name="result"/> can stand for <paramref name="method"/> as a stub: exactly its signature, of a shape
    /// the stubs serve.
    /// </summary>
    public static bool Accepts(MethodBase method, Type[] parameters, Type result)
    {
        if (method is ConstructorInfo ci) return AcceptsConstructor(ci, parameters, result);
        if (method is not MethodInfo m) return false;
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || m.ReturnType != result) return false;
        var dt = m.DeclaringType;
        if (dt is null || dt.IsArray || dt.IsByRefLike || typeof(Delegate).IsAssignableFrom(dt) || (!m.IsStatic && dt.IsValueType && !StructMethodStubs.ReadsOnly(m))) return false;
        var ps = m.GetParameters();
        int first = m.IsStatic ? 0 : 1;
        if (parameters.Length != ps.Length + first || parameters.Length > 5 || (first == 1 && parameters[0] != dt)) return false;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType != parameters[first + i] || !CarriedHost(ps[i].ParameterType, result: false)) return false;
        return result == typeof(void) || CarriedHost(result, result: true);
    }

    // The shapes served: a plain method (not a constructor, generic ones closed, no span parameters)
    // that the interpreter has no special handling for, whose target (if any) is a host class instance and
    // whose parameters and result are each of a kind the slots give up without conversion. The virtual members of
    // System.Object (ToString, Equals, GetHashCode) are served on host receivers: a hot one, whose behaviour the
    // interpreter supplies, takes the general route as every hot target of a virtual stub does.
    // A by-reference last parameter (TryGetValue, TryParse) is served when it names a variable of the frame or a
    // hot field, whose value is read before and written back after the call.
    // A method of a host struct (v.Length(), p.Offset(1, 2)) is served on its target pointer when that names a
    // variable, a hot field or an element of an array of the struct: the method runs on that storage itself.
    private static bool Eligible(HostCall hc, out Type[] types, out bool isVoid) => Eligible(hc, out types, out isVoid, out _, out _);

    private static bool Eligible(HostCall hc, out Type[] types, out bool isVoid, out bool lastByRef, out bool structTarget)
    {
        types = Type.EmptyTypes;
        isVoid = false;
        int n = hc.ParamHost.Length;
        lastByRef = hc.AnyByRef && hc.ParamHost[n - 1].IsByRef && hc.Params[n - 1].Stack == StackKind.Ref;
        structTarget = hc.HasThis && hc.Method.DeclaringType is { IsValueType: true } sdt && IsHostStruct(sdt) && hc.ReceiverType?.HostRepr == sdt
            && hc.ReceiverType.Kind == VTypeKind.Host && !hc.AnyByRef && n <= 3;
        if (hc.Method is not MethodInfo m || hc.IsCtor || m.ContainsGenericParameters || (hc.AnyByRef && !lastByRef)
            || hc.Spans is not null || hc.Ref.Unclosable is not null || hc.IsDelegateInvoke || (hc.OnObjectBase && !m.IsVirtual)
            || hc.Member is HostMember.GetType or HostMember.TypeHandle || (hc.ReceiverType is not null && !structTarget))
            return false;
        var dt = m.DeclaringType!;
        if (dt.IsArray || dt.IsByRefLike || dt.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(dt)) return false;
        var list = new List<Type>();
        if (hc.HasThis)
        {
            if (dt.IsValueType && !structTarget) return false;
            list.Add(dt);
        }
        for (int i = 0; i < n; i++)
        {
            if (lastByRef && i == n - 1)
            {
                // read from and written back to its variable: a result's kinds
                var elem = hc.ParamHost[i].GetElementType()!;
                if (hc.Params[i].Elem is not { } v || !Carried(elem, v, result: true)) return false;
                list.Add(elem);
                break;
            }
            if (!Carried(hc.ParamHost[i], hc.Params[i], result: false)) return false;
            list.Add(hc.ParamHost[i]);
        }
        if (list.Count > (lastByRef ? 4 : 5)) return false;
        isVoid = m.ReturnType == typeof(void);
        if (lastByRef && (isVoid || list.Count < 2)) return false;
        if (!isVoid)
        {
            if (!Carried(m.ReturnType, hc.Ret, result: true)) return false;
            list.Add(m.ReturnType);
        }
        types = list.ToArray();
        return true;
    }

    // Whether a value of host type t travels in a slot as SlotValue reads and writes it: integers and floats
    // by their width, enums (results only of 32 and 64 bits, whose storage form needs no sign rule),
    // references in O. The interpreter's view v must agree (a reference parameter never arrives as a number).
    private static bool Carried(Type t, VType v, bool result)
    {
        if (IsHostStruct(t)) return v.Stack == StackKind.V && v.Kind == VTypeKind.Host && v.HostRepr == t;
        if (!CarriedHost(t, result)) return false;
        if (t.IsEnum) return v.Stack is StackKind.I4 or StackKind.I8;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Single or TypeCode.Double => v.Stack == StackKind.F,
            TypeCode.Object or TypeCode.String or TypeCode.DBNull => v.Stack == StackKind.O,
            _ => v.Stack is StackKind.I4 or StackKind.I8,
        };
    }

    private static bool CarriedHost(Type t, bool result)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t.IsGenericParameter) return false;
        if (t.IsEnum)
            return !result || Type.GetTypeCode(Enum.GetUnderlyingType(t)) is TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean or TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double => true,
            _ => !t.IsValueType || IsHostStruct(t),
        };
    }

    /// <summary>
    /// A host struct a slot holds as its record (a boxed value the slot owns): read by an unboxing copy, and a
    /// result written into the record it is stored to next (<see cref="CallInto"/>).
    /// </summary>
    public static bool IsHostStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && !t.ContainsGenericParameters
        && Nullable.GetUnderlyingType(t) is null && !t.IsDefined(typeof(InlineArrayAttribute), false);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached where RuntimeFeature.IsDynamicCodeSupported is true.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The stub and delegate definitions are this assembly's and the BCL's; their type arguments are the method's own parameter types.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "A trimmed stub constructor makes CreateInstance throw MissingMethodException, which For takes as no stub.")]
    private static HostStub Make(MethodInfo m, Type[] types, bool isVoid)
    {
        Type delegateType, stubType;
        if (isVoid)
        {
            delegateType = types.Length == 0 ? typeof(Action) : ActionTypes[types.Length].MakeGenericType(types);
            stubType = types.Length == 0 ? typeof(ActionStub) : ActionStubs[types.Length].MakeGenericType(types);
        }
        else
        {
            delegateType = FuncTypes[types.Length - 1].MakeGenericType(types);
            stubType = FuncStubs[types.Length - 1].MakeGenericType(types);
        }
        // Instance methods become open-instance delegates: the target is the first parameter, and a
        // virtual method dispatches on it as a call would.
        var f = m.CreateDelegate(delegateType);
        return (HostStub)Activator.CreateInstance(stubType, f, TargetOf(m))!;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached where RuntimeFeature.IsDynamicCodeSupported is true.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The stub and delegate definitions are this assembly's; their type arguments are the method's own parameter types.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "A trimmed stub constructor makes CreateInstance throw MissingMethodException, which For takes as no stub.")]
    private static HostStub MakeWithRef(MethodInfo m, Type[] types)
    {
        // types: the parameters before the by-reference one (the target first), its element type, the result
        var delegateType = RefFuncTypes[types.Length - 3].MakeGenericType(types);
        var stubType = RefFuncStubs[types.Length - 3].MakeGenericType(types);
        var f = m.CreateDelegate(delegateType);
        return (HostStub)Activator.CreateInstance(stubType, f, TargetOf(m))!;
    }

    private static readonly Type[] RefFuncTypes = [typeof(RefFunc<,,>), typeof(RefFunc<,,,>), typeof(RefFunc<,,,,>)];
    private static readonly Type[] RefFuncStubs = [typeof(RefFuncStub<,,>), typeof(RefFuncStub<,,,>), typeof(RefFuncStub<,,,,>)];

    private static readonly Type[] ActionTypes = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>)];
    private static readonly Type[] FuncTypes = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>)];
    private static readonly Type[] ActionStubs = [typeof(ActionStub), typeof(ActionStub<>), typeof(ActionStub<,>), typeof(ActionStub<,,>), typeof(ActionStub<,,,>), typeof(ActionStub<,,,,>)];
    private static readonly Type[] FuncStubs = [typeof(FuncStub<>), typeof(FuncStub<,>), typeof(FuncStub<,,>), typeof(FuncStub<,,,>), typeof(FuncStub<,,,,>), typeof(FuncStub<,,,,,>)];

    /// <summary>What the first argument is: a plain parameter, or the target of an instance method.</summary>
    protected readonly StubTarget Target;

    protected HostStub(StubTarget target) => Target = target;

    /// <summary>How a stub of <paramref name="m"/> treats its first argument (a constructor's stub makes its value: no target).</summary>
    public static StubTarget TargetOf(MethodBase m) => m.IsStatic || m is ConstructorInfo ? StubTarget.None : m.IsVirtual ? StubTarget.Host : StubTarget.HostOrHostPart;

    /// <summary>
    /// A host struct constructor stands for a function from its parameters (up to four, each of the kinds the
    /// stubs serve) to the struct: what <c>newobj</c> of it runs.
    /// </summary>
    private static bool AcceptsConstructor(ConstructorInfo ci, Type[] parameters, Type result)
    {
        if (ci.IsStatic || ci.DeclaringType is not { } dt || dt != result || !IsHostStruct(dt)) return false;
        var ps = ci.GetParameters();
        if (ps.Length != parameters.Length || ps.Length > 4) return false;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType != parameters[i] || !CarriedHost(ps[i].ParameterType, result: false)) return false;
        return true;
    }

    /// <summary>
    /// Whether <c>newobj</c> through <paramref name="hc"/> (a host struct constructor) can take a stub: up to four
    /// parameters, each of a kind its slot gives up without conversion.
    /// </summary>
    public static bool AdmitsConstructor(HostCall hc, out Type[] parameters)
    {
        parameters = Type.EmptyTypes;
        if (hc.Method is not ConstructorInfo ci || ci.DeclaringType is not { } dt || !IsHostStruct(dt) || hc.AnyByRef || hc.Spans is not null
            || hc.ParamHost.Length > 4 || hc.Ref.Declaring.Stack != StackKind.V)
            return false;
        for (int i = 0; i < hc.ParamHost.Length; i++)
            if (!Carried(hc.ParamHost[i], hc.Params[i], result: false)) return false;
        parameters = hc.ParamHost;
        return true;
    }

    /// <summary>
    /// False for a target only the general route serves: null (it raises), or a hot object where the call is
    /// virtual (hot overrides) or the object has no host part (object members, hot enums).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Served(ref Slot a) => Target == StubTarget.None
        || (a.O is HotObject h ? Target == StubTarget.HostOrHostPart && h.HostPart is not null : a.O is not null);
}

/// <summary>How a stub treats its first argument.</summary>
internal enum StubTarget : byte
{
    /// <summary>A static method: the first argument is a parameter.</summary>
    None,
    /// <summary>A virtual instance method: the target must be a host object (hot ones take the general route, which dispatches).</summary>
    Host,
    /// <summary>A non-virtual instance method: a hot object's host part serves as the target.</summary>
    HostOrHostPart,
}

// One class per arity: A… are the parameters (the target first for instance methods), R the result.

internal sealed class ActionStub(Action f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        f();
        return first;
    }
}

internal sealed class ActionStub<A0>(Action<A0> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        f(SlotValue.Read<A0>(ref a));
        return first;
    }
}

internal sealed class ActionStub<A0, A1>(Action<A0, A1> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)));
        return first;
    }
}

internal sealed class ActionStub<A0, A1, A2>(Action<A0, A1, A2> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)));
        return first;
    }
}

internal sealed class ActionStub<A0, A1, A2, A3>(Action<A0, A1, A2, A3> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A3>(ref Unsafe.Add(ref a, 3)));
        return first;
    }
}

internal sealed class ActionStub<A0, A1, A2, A3, A4>(Action<A0, A1, A2, A3, A4> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A3>(ref Unsafe.Add(ref a, 3)), SlotValue.Read<A4>(ref Unsafe.Add(ref a, 4)));
        return first;
    }
}

internal sealed class FuncStub<R>(Func<R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        SlotValue.WriteInto(ref a, f(), dest);
        return first + 1;
    }
}

internal sealed class FuncStub<A0, R>(Func<A0, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        SlotValue.WriteInto(ref a, f(SlotValue.Read<A0>(ref a)), dest);
        return first + 1;
    }
}

internal sealed class FuncStub<A0, A1, R>(Func<A0, A1, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        SlotValue.WriteInto(ref a, f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1))), dest);
        return first + 1;
    }
}

internal sealed class FuncStub<A0, A1, A2, R>(Func<A0, A1, A2, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        SlotValue.WriteInto(ref a, f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2))), dest);
        return first + 1;
    }
}

internal sealed class FuncStub<A0, A1, A2, A3, R>(Func<A0, A1, A2, A3, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        SlotValue.WriteInto(ref a, f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A3>(ref Unsafe.Add(ref a, 3))), dest);
        return first + 1;
    }
}

internal sealed class FuncStub<A0, A1, A2, A3, A4, R>(Func<A0, A1, A2, A3, A4, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (!Served(ref a)) return -1;
        SlotValue.WriteInto(ref a, f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A3>(ref Unsafe.Add(ref a, 3)), SlotValue.Read<A4>(ref Unsafe.Add(ref a, 4))), dest);
        return first + 1;
    }
}

// A function whose last parameter is by reference (out or ref): T is that variable's type.
internal delegate R RefFunc<A0, T, R>(A0 a0, ref T v);
internal delegate R RefFunc<A0, A1, T, R>(A0 a0, A1 a1, ref T v);
internal delegate R RefFunc<A0, A1, A2, T, R>(A0 a0, A1 a1, A2 a2, ref T v);

/// <summary>
/// The by-reference argument of the stubs with one: a variable of a frame or a field of a hot object (other
/// containers take the general route). Its value is read before the call and written back after it returns.
/// </summary>
internal static class RefArgument
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InSlots(ref Slot p) => p.O is Slot[];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref Slot Cell(ref Slot p) => ref Unsafe.As<Slot[]>(p.O!)[(int)p.I];
}

internal sealed class RefFuncStub<A0, T, R>(RefFunc<A0, T, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref var p = ref Unsafe.Add(ref a, 1);
        if (!Served(ref a) || !RefArgument.InSlots(ref p)) return -1;
        ref var cell = ref RefArgument.Cell(ref p);
        T v = SlotValue.Read<T>(ref cell);
        R r = f(SlotValue.Read<A0>(ref a), ref v);
        SlotValue.Write(ref cell, v);
        SlotValue.Write(ref a, r);
        return first + 1;
    }
}

internal sealed class RefFuncStub<A0, A1, T, R>(RefFunc<A0, A1, T, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref var p = ref Unsafe.Add(ref a, 2);
        if (!Served(ref a) || !RefArgument.InSlots(ref p)) return -1;
        ref var cell = ref RefArgument.Cell(ref p);
        T v = SlotValue.Read<T>(ref cell);
        R r = f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), ref v);
        SlotValue.Write(ref cell, v);
        SlotValue.Write(ref a, r);
        return first + 1;
    }
}

internal sealed class RefFuncStub<A0, A1, A2, T, R>(RefFunc<A0, A1, A2, T, R> f, StubTarget target) : HostStub(target)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref var p = ref Unsafe.Add(ref a, 3);
        if (!Served(ref a) || !RefArgument.InSlots(ref p)) return -1;
        ref var cell = ref RefArgument.Cell(ref p);
        T v = SlotValue.Read<T>(ref cell);
        R r = f(SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)), ref v);
        SlotValue.Write(ref cell, v);
        SlotValue.Write(ref a, r);
        return first + 1;
    }
}
