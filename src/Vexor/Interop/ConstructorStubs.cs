/*
 * Picks, for one host constructor call, a stub object that runs the constructor directly on the
 * interpreter's slots. For makes the choice: collections and StringBuilder get a class whose Call
 * contains a plain new expression, while host structs go through StructFor to a registered stub or
 * to a NewStruct class that holds the constructor's entry point. A constructor that matches
 * nothing yields HostStub.None. The stubs share one slot convention: arguments start at s[first],
 * the new object replaces the slot at first, and first + 1 is returned. What a stub needs beyond
 * the slots, a capacity flag or an entry point, is fixed when it is created.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Typed <c>newobj</c> for the host constructors game code calls most: the parameterless and capacity constructors of
/// List, Dictionary, HashSet, Queue, Stack and StringBuilder, called directly (no argument array, no invoker). Made
/// only where the runtime instantiates generic code on demand (as the call stubs); elsewhere they keep the invoker.
/// </summary>
internal static class ConstructorStubs
{
    /// <summary>The stub for constructing through <paramref name="hc"/>, or <see cref="HostStub.None"/>.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached where RuntimeFeature.IsDynamicCodeSupported is true.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The stub definitions are this assembly's; their type arguments are the collection's own.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The stubs' constructors are public; a trimmed one makes CreateInstance throw at the first construction.")]
    public static HostStub For(HostCall hc, Domain domain)
    {
        if (!domain.Options.TypedHostCalls || hc.Method is not ConstructorInfo ci || ci.DeclaringType is not { } t) return HostStub.None;
        // Structs branch off before the dynamic code check because StructFor can still return a
        // registered stub where generic code cannot be made at run time.
        if (HostStub.IsHostStruct(t)) return StructFor(hc, ci, domain);
        if (!RuntimeFeature.IsDynamicCodeSupported) return HostStub.None;
        var ps = hc.ParamHost;
        // no arguments, or an int capacity (its slot holds an int32)
        bool capacity = ps.Length == 1 && ps[0] == typeof(int) && hc.Params[0].Stack == StackKind.I4;
        // Other overloads stop here: a List built from a sequence has one parameter that is not
        // int, and a Dictionary taking a capacity and a comparer has two.
        if (ps.Length != 0 && !capacity) return HostStub.None;
        Type? stub = null;
        if (t == typeof(StringBuilder)) stub = typeof(NewStringBuilder);
        else if (t.IsGenericType && !t.ContainsGenericParameters)
        {
            var def = t.GetGenericTypeDefinition();
            // The definition must match exactly. A class derived from List<> declares its own
            // constructors, so its type matches none of these and stub stays null.
            stub = def == typeof(List<>) ? typeof(NewList<>) : def == typeof(Dictionary<,>) ? typeof(NewDictionary<,>)
                : def == typeof(HashSet<>) ? typeof(NewHashSet<>) : def == typeof(Queue<>) ? typeof(NewQueue<>)
                : def == typeof(Stack<>) ? typeof(NewStack<>) : null;
            // Type arguments pass over by position, so each stub class must declare its parameters
            // in the collection's order: Dictionary<string, int> becomes NewDictionary<string,
            // int>.
            if (stub is not null) stub = stub.MakeGenericType(t.GetGenericArguments());
        }
        // The flag is boxed as the stub's only constructor argument. Unlike StructFor, nothing is
        // caught here, so a failure to create the stub reaches the caller.
        return stub is null ? HostStub.None : (HostStub)Activator.CreateInstance(stub, [capacity])!;
    }

    /// <summary>
    /// A host struct constructor: the function registered for it (which works everywhere), or one that calls the
    /// constructor through its entry point on a local value (where generic code is made on demand; not for
    /// generic structs, whose shared code would want a hidden argument).
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached where RuntimeFeature.IsDynamicCodeSupported is true.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The stub definitions are this assembly's; their type arguments are the constructor's own.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "The stubs' constructors are public; a trimmed one makes CreateInstance throw, taken as no stub.")]
    private static HostStub StructFor(HostCall hc, ConstructorInfo ci, Domain domain)
    {
        if (!HostStub.AdmitsConstructor(hc, out var ps)) return HostStub.None;
        // A registered stub wins, and it is looked up before the test below so that it also serves
        // generic structs and runtimes without dynamic code.
        if (domain.TypedStubFor(ci) is { } registered) return registered;
        var t = ci.DeclaringType!;
        if (!RuntimeFeature.IsDynamicCodeSupported || t.IsGenericType) return HostStub.None;
        try
        {
            // The struct comes first, then its parameter types, matching NewStruct<T, A0, ...>. A
            // constructor taking three floats gives four type arguments and picks
            // NewStructStubs[3], which is NewStruct<,,,>.
            var args = new Type[ps.Length + 1];
            args[0] = t;
            ps.CopyTo(args, 1);
            var def = NewStructStubs[ps.Length];
            var stub = ps.Length == 0 ? def.MakeGenericType(t) : def.MakeGenericType(args);
            return (HostStub)Activator.CreateInstance(stub, [ci.MethodHandle.GetFunctionPointer()])!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MissingMethodException or TypeLoadException or InvalidOperationException)
        {
            // A signature that cannot be closed over, such as a type not allowed as a generic
            // argument, ends as no stub instead of failing the call.
            return HostStub.None;
        }
    }

    /// <summary>
    /// The index is the constructor's parameter count, 0 to 4, so the order matters: entry n has n
    /// + 1 type parameters. An index past the end throws IndexOutOfRangeException, which StructFor
    /// does not catch.
    /// </summary>
    private static readonly Type[] NewStructStubs = [typeof(NewStruct<>), typeof(NewStruct<,>), typeof(NewStruct<,,>), typeof(NewStruct<,,,>), typeof(NewStruct<,,,,>)];
}

// Host struct constructors called through their entry point, as the struct's own code calls them: on a local
// value (the instance method's this, by reference), then written into the record the value is stored to.

internal sealed unsafe class NewStruct<T>(nint ctor) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        // The constructor works on a zeroed local, so if it throws, the slot has not been touched.
        T v = default!;
        ((delegate*<ref T, void>)ctor)(ref v);
        // With no arguments, first is the free slot that receives the result, so it must lie
        // inside the array.
        SlotValue.WriteInto(ref s[first], v, dest);
        return first + 1;
    }
}

internal sealed unsafe class NewStruct<T, A0>(nint ctor) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        T v = default!;
        ((delegate*<ref T, A0, void>)ctor)(ref v, SlotValue.Read<A0>(ref a));
        // This slot held the first argument and now takes the result, so the write must come after
        // the constructor has read its arguments.
        SlotValue.WriteInto(ref a, v, dest);
        return first + 1;
    }
}

internal sealed unsafe class NewStruct<T, A0, A1>(nint ctor) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        // Only this access is bounds-checked. Unsafe.Add reaches the next slot without a check, so
        // the caller must supply a slot for every argument.
        ref var a = ref s[first];
        T v = default!;
        ((delegate*<ref T, A0, A1, void>)ctor)(ref v, SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)));
        SlotValue.WriteInto(ref a, v, dest);
        return first + 1;
    }
}

internal sealed unsafe class NewStruct<T, A0, A1, A2>(nint ctor) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        T v = default!;
        ((delegate*<ref T, A0, A1, A2, void>)ctor)(ref v, SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)));
        SlotValue.WriteInto(ref a, v, dest);
        return first + 1;
    }
}

/// <summary>
/// The longest form: with first = 5 it reads slots 5 to 8, writes the struct to slot 5 and returns
/// 6.
/// </summary>
internal sealed unsafe class NewStruct<T, A0, A1, A2, A3>(nint ctor) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        T v = default!;
        ((delegate*<ref T, A0, A1, A2, A3, void>)ctor)(ref v, SlotValue.Read<A0>(ref a), SlotValue.Read<A1>(ref Unsafe.Add(ref a, 1)), SlotValue.Read<A2>(ref Unsafe.Add(ref a, 2)), SlotValue.Read<A3>(ref Unsafe.Add(ref a, 3)));
        SlotValue.WriteInto(ref a, v, dest);
        return first + 1;
    }
}

internal sealed class NewList<T>(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        // The capacity is read before Write replaces it in the same slot. A negative one makes the
        // List constructor throw ArgumentOutOfRangeException, leaving the slot as it was.
        SlotValue.Write(ref a, capacity ? new List<T>((int)a.I) : new List<T>());
        // Correct for both forms: a capacity is replaced by the list, and without one the list
        // takes a new slot.
        return first + 1;
    }
}

/// <summary>
/// The notnull constraint is only a compile-time check, so closing this class over a key type at
/// run time does not test it.
/// </summary>
internal sealed class NewDictionary<K, V>(bool capacity) : HostStub(StubTarget.None) where K : notnull
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        SlotValue.Write(ref a, capacity ? new Dictionary<K, V>((int)a.I) : new Dictionary<K, V>());
        return first + 1;
    }
}

internal sealed class NewHashSet<T>(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        SlotValue.Write(ref a, capacity ? new HashSet<T>((int)a.I) : new HashSet<T>());
        return first + 1;
    }
}

internal sealed class NewQueue<T>(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        SlotValue.Write(ref a, capacity ? new Queue<T>((int)a.I) : new Queue<T>());
        return first + 1;
    }
}

internal sealed class NewStack<T>(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        SlotValue.Write(ref a, capacity ? new Stack<T>((int)a.I) : new Stack<T>());
        return first + 1;
    }
}

/// <summary>
/// Not generic, so For uses this type as it stands, without MakeGenericType.
/// </summary>
internal sealed class NewStringBuilder(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        // A capacity of 0 is valid and gives the builder its default capacity, while a negative
        // one throws before the slot is written.
        SlotValue.Write(ref a, capacity ? new StringBuilder((int)a.I) : new StringBuilder());
        return first + 1;
    }
}
