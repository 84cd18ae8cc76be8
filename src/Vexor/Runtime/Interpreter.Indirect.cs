/*
 * Reads, writes, resets and boxes the value behind a managed reference, which a slot carries as a
 * container in O and a position in I. A Slot[] container is mostly indexed directly, and other
 * containers go largely through ByRef. Loading and boxing leave their result in the slot that held
 * the reference.
 */
using Vexor.Interop;

namespace Vexor.Runtime;

// Loads and stores through managed references (ldind, stind, ldobj, stobj, initobj), and boxing what one points at.
internal sealed partial class Interpreter
{
    private static object? DerefObject(ref Slot p) => p.O switch
    {
        Slot[] arr => arr[(int)p.I].O,
        HotObject h when p.I == -1 => h,
        HotObject h => h,
        null => throw new NullReferenceException(),
        _ => ByRef.ReadObject(ref p),
    };

    private static void LoadInd(ref Slot p, VType t)
    {
        if (p.O is Slot[] arr) { p = arr[(int)p.I]; return; }
        // The pointer's slot also receives the result, so the load reads the pointer from a copy
        // that writing p cannot disturb.
        var copy = p;
        ByRef.Load(ref copy, t, ref p);
    }

    private static void StoreValue(ref Slot p, VType t, object? v)
    {
        if (p.O is Slot[] arr)
        {
            // A hot struct is copied into the record already in the cell, so whatever else refers
            // to that record sees the new value; other values replace O.
            ref var dst = ref arr[(int)p.I];
            if (dst.O is HotObject cur && v is HotObject nv && cur.Type.IsValueType) ByRef.CopyInto(cur, nv);
            else dst.O = v;
            return;
        }
        var s = new Slot { O = v };
        ByRef.Store(ref p, t, ref s);
    }

    private static void InitObj(ref Slot p, VType t, Domain domain)
    {
        if (t.Stack == StackKind.V)
        {
            // A hot struct variable becomes the default value in its own storage.
            var cur = p.O is Slot[] vars ? vars[(int)p.I].O : p.I == -1 ? p.O : null;
            // With I == -1, O is itself the struct to reset; a different type or a host part falls
            // through to storing a fresh default.
            if (cur is HotObject h && t.Kind == VTypeKind.Hot && ReferenceEquals(h.Type, t.Hot) && h.Type.IsValueType && h.HostPart is null)
            {
                h.ResetToDefault();
                return;
            }
            // the same for an unmanaged host struct whose default is its zeroed record
            if (Interop.HostStructLayout.KeepsLocalRecord(t, cur, domain))
            {
                Interop.HostStructLayout.ResetLocalRecord(cur!);
                return;
            }
            StoreValue(ref p, t, Marshal.DefaultValue(t, domain));
            return;
        }
        var zero = default(Slot);
        if (p.O is Slot[] arr) arr[(int)p.I] = zero;
        else ByRef.Store(ref p, t, ref zero);
    }

    private static void BoxPointer(ref Slot p, VType t)
    {
        var v = new Slot();
        ByRef.Load(ref p, t, ref v);
        p = default;
        p.O = t.Stack switch
        {
            StackKind.V => v.O,
            StackKind.F => t.PrimCode == TypeCode.Single ? (object)(float)v.R : (object)v.R,
            _ when t.Kind == VTypeKind.Hot && t.Hot!.IsEnum => HotEnums.Box(t.Hot, v.I),
            _ => Marshal.BoxInt(v.I, t.PrimCode),
        };
    }
}
