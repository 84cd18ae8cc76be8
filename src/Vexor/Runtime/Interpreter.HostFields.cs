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

    private static void LdfldHost(HostFieldAccess a, ref Slot p)
    {
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        var v = a.Ref.Field.GetValue(target);
        p = default;
        Marshal.ToSlot(v, a.Ref.FieldType, ref p);
    }

    private static void LdfldaHost(HostFieldAccess a, ref Slot p)
    {
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        p = default;
        p.O = new FieldRef(target, a.Ref.Field);
    }

    private static void StfldHost(HostFieldAccess a, ref Slot p, ref Slot v)
    {
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        a.Ref.Field.SetValue(target, ToHostArg(ref v, a.Ref.FieldType, a.Ref.Field.FieldType));
        if (a.ViaPointer && ByRef.NeedsWriteBack(ref p)) ByRef.WriteObject(ref p, target);
    }
}
