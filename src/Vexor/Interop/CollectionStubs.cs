/*
 * Calls frequently used List and Dictionary members directly on interpreter slots. For picks a
 * stub class by collection type, member name and parameter count, and closes it over the
 * collection's type arguments. A stub finds the receiver in s[first] and the arguments in the
 * slots after it, and writes any result over the receiver. It returns the index after what it
 * leaves: first + 1 with a result, first without one. A return of -1 means the receiver did not
 * fit; it comes before any slot or collection is changed, so the general route can start from the
 * same slots.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Stubs of the List&lt;T&gt; and Dictionary&lt;TKey, TValue&gt; members game loops call most: they call the member
/// itself (no delegate in between, so the collection's own code inlines), made in place of a delegate stub. A
/// receiver of another class (a hot object's host part, null) takes the general route.
/// </summary>
internal static class CollectionStubs
{
    /// <summary>The stub for <paramref name="m"/>, or null when it is none of the members served.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only reached from HostStub.For, where RuntimeFeature.IsDynamicCodeSupported is true.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The stub definitions are this assembly's; their type arguments are the collection's own.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The stubs' constructors are public and parameterless; a trimmed one makes CreateInstance throw, which HostStub.For takes as no stub.")]
    public static HostStub? For(MethodInfo m)
    {
        // A member inherited by a subclass of List<int> still reports List<int> as its declaring
        // type, so it is served too, and the stubs' type tests accept the subclass instance.
        if (m.IsStatic || m.DeclaringType is not { IsGenericType: true } dt) return null;
        var def = dt.GetGenericTypeDefinition();
        Type? stub = null;
        // The count guards against an overload with the same name but other parameters being bound
        // to a stub that reads the wrong number of slots.
        int n = m.GetParameters().Length;
        if (def == typeof(List<>))
            stub = (m.Name, n) switch
            {
                ("get_Item", 1) => typeof(ListGetItem<>),
                ("set_Item", 2) => typeof(ListSetItem<>),
                ("get_Count", 0) => typeof(ListCount<>),
                ("Add", 1) => typeof(ListAdd<>),
                ("RemoveAt", 1) => typeof(ListRemoveAt<>),
                _ => null,
            };
        else if (def == typeof(Dictionary<,>))
            stub = (m.Name, n) switch
            {
                ("TryGetValue", 2) => typeof(DictionaryTryGetValue<,>),
                ("get_Item", 1) => typeof(DictionaryGetItem<,>),
                ("set_Item", 2) => typeof(DictionarySetItem<,>),
                ("ContainsKey", 1) => typeof(DictionaryContainsKey<,>),
                ("get_Count", 0) => typeof(DictionaryCount<,>),
                _ => null,
            };
        // For Dictionary<string, int>.TryGetValue this creates DictionaryTryGetValue<string, int>.
        return stub is null ? null : (HostStub)Activator.CreateInstance(stub.MakeGenericType(dt.GetGenericArguments()))!;
    }
}

internal sealed class ListGetItem<T>() : HostStub(StubTarget.HostOrHostPart)
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    // a host struct element is copied into the record it is stored to next (Interop/HostStructs.cs)
    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (a.O is not List<T> list) return -1;
        // The element is fetched before WriteInto replaces the receiver's slot. With first = 5,
        // the list is in s[5], the index in s[6], the element ends in s[5] and 6 is returned. An
        // index out of range throws from the list's indexer, before the write.
        SlotValue.WriteInto(ref a, list[(int)Unsafe.Add(ref a, 1).I], dest);
        return first + 1;
    }
}

internal sealed class ListSetItem<T>() : HostStub(StubTarget.HostOrHostPart)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not List<T> list) return -1;
        // Index and value lie one and two slots after the receiver. The setter leaves no result,
        // hence the return of first rather than first + 1.
        list[(int)Unsafe.Add(ref a, 1).I] = SlotValue.Read<T>(ref Unsafe.Add(ref a, 2));
        return first;
    }
}

internal sealed class ListCount<T>() : HostStub(StubTarget.HostOrHostPart)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not List<T> list) return -1;
        // With no arguments, the receiver's slot is the only one touched; the list is already in a
        // local when the count overwrites it.
        SlotValue.Write(ref a, list.Count);
        return first + 1;
    }
}

internal sealed class ListAdd<T>() : HostStub(StubTarget.HostOrHostPart)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not List<T> list) return -1;
        // Read<T> turns the slot into the element type, so a value type goes into the list without
        // a boxed Add.
        list.Add(SlotValue.Read<T>(ref Unsafe.Add(ref a, 1)));
        return first;
    }
}

internal sealed class ListRemoveAt<T>() : HostStub(StubTarget.HostOrHostPart)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not List<T> list) return -1;
        // A bad index throws from RemoveAt itself, with the list unchanged.
        list.RemoveAt((int)Unsafe.Add(ref a, 1).I);
        return first;
    }
}

internal sealed class DictionaryTryGetValue<K, V>() : HostStub(StubTarget.HostOrHostPart) where K : notnull
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        ref var p = ref Unsafe.Add(ref a, 2);
        // The third slot carries the out argument. Both conditions are tested before the lookup,
        // so an argument that InSlots rejects goes the general route with nothing done.
        if (a.O is not Dictionary<K, V> d || !RefArgument.InSlots(ref p)) return -1;
        bool found = d.TryGetValue(SlotValue.Read<K>(ref Unsafe.Add(ref a, 1)), out var v);
        // Written on a miss as well, since an out argument must be assigned: for a missing key in
        // Dictionary<string, int> the cell gets 0, the receiver's slot gets false, and first + 1
        // is returned.
        SlotValue.Write(ref RefArgument.Cell(ref p), v);
        SlotValue.Write(ref a, found);
        return first + 1;
    }
}

internal sealed class DictionaryGetItem<K, V>() : HostStub(StubTarget.HostOrHostPart) where K : notnull
{
    public override int Call(Slot[] s, int first) => CallInto(s, first, null);

    public override int CallInto(Slot[] s, int first, object? dest)
    {
        ref var a = ref s[first];
        if (a.O is not Dictionary<K, V> d) return -1;
        // A missing key throws KeyNotFoundException before WriteInto runs, so the receiver's slot
        // keeps its content.
        SlotValue.WriteInto(ref a, d[SlotValue.Read<K>(ref Unsafe.Add(ref a, 1))], dest);
        return first + 1;
    }
}

internal sealed class DictionarySetItem<K, V>() : HostStub(StubTarget.HostOrHostPart) where K : notnull
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not Dictionary<K, V> d) return -1;
        // Adds the key or replaces its value, as the indexer does; a null key throws
        // ArgumentNullException.
        d[SlotValue.Read<K>(ref Unsafe.Add(ref a, 1))] = SlotValue.Read<V>(ref Unsafe.Add(ref a, 2));
        return first;
    }
}

internal sealed class DictionaryContainsKey<K, V>() : HostStub(StubTarget.HostOrHostPart) where K : notnull
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not Dictionary<K, V> d) return -1;
        // The key is read and looked up before the answer overwrites the receiver's slot.
        SlotValue.Write(ref a, d.ContainsKey(SlotValue.Read<K>(ref Unsafe.Add(ref a, 1))));
        return first + 1;
    }
}

internal sealed class DictionaryCount<K, V>() : HostStub(StubTarget.HostOrHostPart) where K : notnull
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        if (a.O is not Dictionary<K, V> d) return -1;
        // Count is an int, written over the receiver as the single result.
        SlotValue.Write(ref a, d.Count);
        return first + 1;
    }
}
