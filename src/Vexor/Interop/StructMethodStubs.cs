using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Typed calls of host struct methods (<c>v.Length()</c>, <c>p.Offset(1, 2)</c>): the target arrives as a pointer to
/// the struct's storage, and the method runs on that storage itself (by reference: a method that changes the
/// struct changes the variable, as it does natively), from a delegate made once over its exact signature. Made
/// only where the runtime instantiates generic code on demand; a registered typed call of a method that changes
/// nothing serves under NativeAOT (<see cref="ValueTargetStub"/>).
/// </summary>
internal static class StructMethodStubs
{
    /// <summary>Whether <paramref name="m"/> cannot change its struct: a readonly member, or one of a readonly struct.</summary>
    public static bool ReadsOnly(MethodInfo m)
        => m.DeclaringType is { } dt && (dt.IsDefined(typeof(IsReadOnlyAttribute), false) || m.IsDefined(typeof(IsReadOnlyAttribute), false));

    /// <summary>The stub of <paramref name="m"/> over <paramref name="types"/> (the struct, the parameters, the result unless void).</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached where RuntimeFeature.IsDynamicCodeSupported is true.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The stub and delegate definitions are this assembly's; their type arguments are the method's own.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "A trimmed stub constructor makes CreateInstance throw MissingMethodException, which HostStub.For takes as no stub.")]
    public static HostStub Make(MethodInfo m, Type[] types, bool isVoid)
    {
        int n = isVoid ? types.Length : types.Length - 1; // the struct and the parameters
        var delegateType = (isVoid ? ActionTypes : FuncTypes)[n - 1].MakeGenericType(types);
        var stubType = (isVoid ? ActionStubs : FuncStubs)[n - 1].MakeGenericType(types);
        return (HostStub)Activator.CreateInstance(stubType, m.CreateDelegate(delegateType))!;
    }

    private static readonly Type[] FuncTypes = [typeof(RefThisFunc<,>), typeof(RefThisFunc<,,>), typeof(RefThisFunc<,,,>), typeof(RefThisFunc<,,,,>)];
    private static readonly Type[] FuncStubs = [typeof(StructFuncStub<,>), typeof(StructFuncStub<,,>), typeof(StructFuncStub<,,,>), typeof(StructFuncStub<,,,,>)];
    private static readonly Type[] ActionTypes = [typeof(RefThisAction<>), typeof(RefThisAction<,>), typeof(RefThisAction<,,>), typeof(RefThisAction<,,,>)];
    private static readonly Type[] ActionStubs = [typeof(StructActionStub<>), typeof(StructActionStub<,>), typeof(StructActionStub<,,>), typeof(StructActionStub<,,,>)];
}

/// <summary>The storage a struct method's target pointer names, where a stub can run the method on it.</summary>
internal static class StructTarget
{
    /// <summary>
    /// The struct behind <paramref name="p"/>: the record of a variable or hot field, or an element of an array of
    /// the struct. A null reference for other pointers (the general route serves them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Of<T>(ref Slot p)
    {
        if (p.O is Slot[] cells && (ulong)p.I < (ulong)cells.Length && cells[(int)p.I].O is T) return ref Unsafe.As<BoxPayload<T>>(cells[(int)p.I].O!).Value;
        if (p.O is T[] arr) return ref arr[(int)p.I];
        return ref Unsafe.NullRef<T>();
    }

    /// <summary>The record a variable's or hot field's pointer names, or null.</summary>
    public static object? RecordOf(ref Slot p) => p.O is Slot[] cells && (ulong)p.I < (ulong)cells.Length ? cells[(int)p.I].O : null;
}

internal delegate void RefThisAction<T>(ref T self);
internal delegate void RefThisAction<T, A0>(ref T self, A0 a0);
internal delegate void RefThisAction<T, A0, A1>(ref T self, A0 a0, A1 a1);
internal delegate void RefThisAction<T, A0, A1, A2>(ref T self, A0 a0, A1 a1, A2 a2);
internal delegate R RefThisFunc<T, R>(ref T self);
internal delegate R RefThisFunc<T, A0, R>(ref T self, A0 a0);
internal delegate R RefThisFunc<T, A0, A1, R>(ref T self, A0 a0, A1 a1);
internal delegate R RefThisFunc<T, A0, A1, A2, R>(ref T self, A0 a0, A1 a1, A2 a2);

// One class per arity: T is the struct (the target), A… the parameters, R the result.

internal sealed class StructActionStub<T>(RefThisAction<T> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref T self = ref StructTarget.Of<T>(ref s[first]);
        if (Unsafe.IsNullRef(ref self)) return -1;
        f(ref self);
        return first;
    }
}

internal sealed class StructActionStub<T, A0>(RefThisAction<T, A0> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        f(ref self, SlotValue.Read<A0>(ref Unsafe.Add(ref a, 1)));
        return first;
    }
}

internal sealed class StructActionStub<T, A0, A1>(RefThisAction<T, A0, A1> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        f(ref self, SlotValue.Read<A0>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 2)));
        return first;
    }
}

internal sealed class StructActionStub<T, A0, A1, A2>(RefThisAction<T, A0, A1, A2> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        f(ref self, SlotValue.Read<A0>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 3)));
        return first;
    }
}

internal sealed class StructFuncStub<T, R>(RefThisFunc<T, R> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        SlotValue.WriteInto(ref a, f(ref self), dest);
        return first + 1;
    }
}

internal sealed class StructFuncStub<T, A0, R>(RefThisFunc<T, A0, R> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        SlotValue.WriteInto(ref a, f(ref self, SlotValue.Read<A0>(ref Unsafe.Add(ref a, 1))), dest);
        return first + 1;
    }
}

internal sealed class StructFuncStub<T, A0, A1, R>(RefThisFunc<T, A0, A1, R> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        SlotValue.WriteInto(ref a, f(ref self, SlotValue.Read<A0>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 2))), dest);
        return first + 1;
    }
}

internal sealed class StructFuncStub<T, A0, A1, A2, R>(RefThisFunc<T, A0, A1, A2, R> f) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        ref T self = ref StructTarget.Of<T>(ref a);
        if (Unsafe.IsNullRef(ref self)) return -1;
        SlotValue.WriteInto(ref a, f(ref self, SlotValue.Read<A0>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 3))), dest);
        return first + 1;
    }
}

/// <summary>
/// A registered typed call of a host struct method that changes nothing, registered over the struct's value:
/// the target pointer's record takes the pointer's slot for the call (the registered stub reads it as its value).
/// </summary>
internal sealed class ValueTargetStub(HostStub inner, Type structType) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        var record = StructTarget.RecordOf(ref a);
        if (record is null || record.GetType() != structType) return -1;
        var pointer = a;
        a.O = record;
        a.I = 0;
        int top = inner.CallInto(s, first, dest);
        if (top < 0) a = pointer;
        return top;
    }
}
