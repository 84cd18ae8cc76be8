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
        if (!domain.Options.TypedHostCalls || !RuntimeFeature.IsDynamicCodeSupported || hc.Method is not ConstructorInfo ci || ci.DeclaringType is not { } t)
            return HostStub.None;
        var ps = hc.ParamHost;
        // no arguments, or an int capacity (its slot holds an int32)
        bool capacity = ps.Length == 1 && ps[0] == typeof(int) && hc.Params[0].Stack == StackKind.I4;
        if (ps.Length != 0 && !capacity) return HostStub.None;
        Type? stub = null;
        if (t == typeof(StringBuilder)) stub = typeof(NewStringBuilder);
        else if (t.IsGenericType && !t.ContainsGenericParameters)
        {
            var def = t.GetGenericTypeDefinition();
            stub = def == typeof(List<>) ? typeof(NewList<>) : def == typeof(Dictionary<,>) ? typeof(NewDictionary<,>)
                : def == typeof(HashSet<>) ? typeof(NewHashSet<>) : def == typeof(Queue<>) ? typeof(NewQueue<>)
                : def == typeof(Stack<>) ? typeof(NewStack<>) : null;
            if (stub is not null) stub = stub.MakeGenericType(t.GetGenericArguments());
        }
        return stub is null ? HostStub.None : (HostStub)Activator.CreateInstance(stub, [capacity])!;
    }
}

internal sealed class NewList<T>(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        SlotValue.Write(ref a, capacity ? new List<T>((int)a.I) : new List<T>());
        return first + 1;
    }
}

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

internal sealed class NewStringBuilder(bool capacity) : HostStub(StubTarget.None)
{
    public override int Call(Slot[] s, int first)
    {
        ref var a = ref s[first];
        SlotValue.Write(ref a, capacity ? new StringBuilder((int)a.I) : new StringBuilder());
        return first + 1;
    }
}
