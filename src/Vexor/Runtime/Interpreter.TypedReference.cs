using System.Reflection;
using Vexor.Reflection;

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

    /// <summary>
    /// Host members over typed references, which reflection cannot pass: the interpreter's typed reference stands
    /// for the TypedReference on both sides.
    /// </summary>
    private int TypedReferenceOp(IntrinsicCall ic, Slot[] s, int first)
    {
        static HotTypedReference Ref(ref Slot v) => v.O as HotTypedReference ?? throw new ArgumentNullException("value", "The typed reference is empty.");
        object? result;
        switch (ic.Name)
        {
            case "ToObject":
            {
                var r = Ref(ref s[first]);
                var p = r.Pointer;
                result = Marshal.CopyValue(ByRef.ReadAs(ref p, r.Type));
                break;
            }
            case "GetTargetType": result = Domain.ReflectionTypeOf(Ref(ref s[first]).Type); break;
            case "MakeTypedReference": result = MakeHostTypedReference(s[first].O, s[first + 1].O as FieldInfo[]); break;
            default:
            {
                // FieldInfo.GetValueDirect(tr) / SetValueDirect(tr, value): the field of the struct the reference names, in place.
                var field = s[first].O as FieldInfo ?? throw new NullReferenceException();
                var r = Ref(ref s[first + 1]);
                var p = r.Pointer;
                var target = ByRef.ReadAs(ref p, r.Type) ?? throw new NullReferenceException();
                if (ic.Name == "GetValueDirect") { result = field.GetValue(target); break; }
                field.SetValue(target, Marshal.ToHostRef(s[first + 2].O, field.FieldType));
                if (ByRef.NeedsWriteBack(ref p)) ByRef.WriteObject(ref p, target);
                return first;
            }
        }
        s[first] = default;
        Marshal.ToSlot(result, ic.Ref.Return, ref s[first]);
        return first + 1;
    }

    /// <summary>TypedReference.MakeTypedReference(target, [field]): a reference to one field of an object.</summary>
    private static HotTypedReference MakeHostTypedReference(object? target, FieldInfo[]? fields)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        if (fields is not { Length: 1 } || fields[0] is not { IsStatic: false } f)
            throw new NotSupportedException("TypedReference.MakeTypedReference with other than one instance field.");
        var p = new Slot();
        if (f is HotFieldInfo hf && target is HotObject ho) { p.O = ho.Fields; p.I = hf.F.Index; return new HotTypedReference(p, hf.F.FieldType); }
        p.O = new FieldRef(target, f);
        return new HotTypedReference(p, VType.Of(f.FieldType));
    }
}
