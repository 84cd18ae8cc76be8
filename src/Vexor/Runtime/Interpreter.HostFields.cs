using System.Runtime.CompilerServices;
using Vexor.Interop;

namespace Vexor.Runtime;

// Fields of host types, read and written by reflection.
internal sealed partial class Interpreter
{
    private static object? FieldTarget(HostFieldAccess a, ref Slot p)
    {
        if (!a.ViaPointer) return Marshal.ToHostRef(p.O ?? throw new NullReferenceException(), a.Ref.Field.DeclaringType!);
        return ByRef.ReadAs(ref p, a.Ref.Declaring);
    }

    /// <summary>
    /// The bytes of the host struct a field access names, where they can be read and written in place: a record
    /// (on the stack, or behind a pointer to a variable or hot field) or an element of an array of the struct.
    /// A null reference otherwise (the reflective route serves it).
    /// </summary>
    private static ref byte DirectStruct(HostFieldAccess a, HostStructLayout.Field d, ref Slot p)
    {
        var o = p.O;
        var owner = d.Owner;
        if (!a.ViaPointer) return ref o is not null && o.GetType() == owner.Type ? ref HostStructLayout.Data(o) : ref Unsafe.NullRef<byte>();
        if (o is Slot[] cells && (ulong)p.I < (ulong)cells.Length && cells[(int)p.I].O is { } record && record.GetType() == owner.Type)
            return ref HostStructLayout.Data(record);
        if (o is Array arr && owner.IsArrayOf(arr)) return ref owner.Element(arr, (int)p.I);
        return ref Unsafe.NullRef<byte>();
    }

    private static void LdfldHost(HostFieldAccess a, ref Slot p)
    {
        if (a.Direct is { } d)
        {
            ref byte at = ref DirectStruct(a, d, ref p);
            if (!Unsafe.IsNullRef(ref at)) { d.Read(ref at, ref p); return; }
        }
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        var v = a.Ref.Field.GetValue(target);
        p = default;
        Marshal.ToSlot(v, a.Ref.FieldType, ref p);
    }

    private static void LdfldaHost(HostFieldAccess a, ref Slot p)
    {
        if (a.ViaPointer && p.O is Array arr && arr.Rank == 1 && a.Ref.Field.DeclaringType is { IsValueType: true } dt && arr.GetType().GetElementType() == dt)
        {
            // a field of an element: the pointer names the element's field, not a copy of the element
            if ((uint)p.I >= (uint)arr.Length) throw new IndexOutOfRangeException();
            p.O = new ElemFieldRef(arr, (int)p.I, a.Ref.Field);
            p.I = 0;
            return;
        }
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        p = default;
        p.O = new FieldRef(target, a.Ref.Field);
    }

    private static void StfldHost(HostFieldAccess a, ref Slot p, ref Slot v)
    {
        if (a.Direct is { } d && a.ViaPointer)
        {
            // the variable's own record or the array's element, changed in place as the field store changes it
            ref byte at = ref DirectStruct(a, d, ref p);
            if (!Unsafe.IsNullRef(ref at)) { d.Write(ref at, ref v); return; }
        }
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        a.Ref.Field.SetValue(target, ToHostArg(ref v, a.Ref.FieldType, a.Ref.Field.FieldType));
        if (a.ViaPointer && ByRef.NeedsWriteBack(ref p)) ByRef.WriteObject(ref p, target);
    }
}
