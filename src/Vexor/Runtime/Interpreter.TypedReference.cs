namespace Vexor.Runtime;

/// <summary>
/// A typed reference (<c>__makeref</c>) as the interpreter holds it: the managed pointer and the type of
/// the variable it points to. Held in O; it is immutable, so copies may share it.
/// </summary>
internal sealed class HotTypedReference
{
    public readonly Slot Pointer;
    public readonly VType Type;
    public HotTypedReference(Slot pointer, VType type) { Pointer = pointer; Type = type; }
}

internal sealed partial class Interpreter
{
    /// <summary>mkrefany: the pointer in <paramref name="s"/> becomes a typed reference to a <paramref name="t"/>.</summary>
    private static void MakeTypedReference(ref Slot s, VType t)
    {
        var r = new HotTypedReference(s, t);
        s = default;
        s.O = r;
    }

    /// <summary>refanyval: the pointer of a typed reference to exactly <paramref name="t"/>, else InvalidCastException.</summary>
    private static void TypedReferenceValue(ref Slot s, VType t)
    {
        var r = s.O as HotTypedReference ?? throw new InvalidCastException("The typed reference is empty.");
        if (!r.Type.SameAs(t)) throw new InvalidCastException($"Unable to cast a typed reference to {r.Type.Name} as {t.Name}.");
        s = r.Pointer;
    }

    /// <summary>refanytype: the type handle of a typed reference (what ldtoken pushes for a type).</summary>
    private static void TypedReferenceType(ref Slot s)
    {
        var r = s.O as HotTypedReference ?? throw new InvalidCastException("The typed reference is empty.");
        s = default;
        s.O = r.Type;
    }
}
