using System.Runtime.CompilerServices;
using Vexor.Interop;

namespace Vexor.Runtime;

// Hot struct values copied into storage that exists already: struct locals, array elements, and the elements of
// List<hot struct> read in the loop. Out of line, so the loop's own registers stay as they are.
internal sealed partial class Interpreter
{
    /// <summary>Copies the hot struct <paramref name="v"/> into the struct local <paramref name="loc"/>: into its own record where it has one of the type.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CopyIntoLocal(ref Slot loc, HotObject? v)
    {
        if (loc.O is HotObject own && v is not null && ReferenceEquals(own.Type, v.Type)) own.CopyFrom(v);
        else loc.O = Marshal.CopyValue(v);
    }

    /// <summary>v = a[i]: <paramref name="at"/> holds the array, the index after it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ElementIntoLocal(ref Slot at, ref Slot loc)
        => CopyIntoLocal(ref loc, ((HotObject[])at.O!)[(int)Unsafe.Add(ref at, 1).I]);

    /// <summary>v = o.F: <paramref name="obj"/> holds the object or struct whose hot-struct field <paramref name="field"/> is read.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FieldIntoLocal(ref Slot obj, ref Slot loc, int field)
        => CopyIntoLocal(ref loc, ((HotObject)obj.O!).Fields[field].O as HotObject);

    /// <summary>list[i] of a List of hot structs: pushes a copy of the element, or with <paramref name="borrow"/> the element itself (a field load reads it at once).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListItem(HostCall hc, Frame f, int sp, bool borrow)
    {
        var s = f.S;
        int top = f.Bp + sp;
        // A missing record (host code stored null) and other receivers: what the host call gives.
        if (s[top - 2].O is not List<HotObject> list || list.GetType() != typeof(List<HotObject>) || list[(int)s[top - 1].I] is not { } e)
            return CallHostFromLoop(hc, f, sp);
        s[top - 2].O = borrow ? e : Marshal.CopyValue(e);
        return sp - 1;
    }

    /// <summary>v = list[i] (<paramref name="item"/>) or v = enumerator.Current (a foreach's local) over a List of hot structs: into the record of the local at <paramref name="off"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListElementIntoLocal(HostCall hc, Frame f, int sp, int off, bool item)
    {
        var s = f.S;
        int top = f.Bp + sp;
        HotObject? e = item
            ? s[top - 2].O is List<HotObject> list && list.GetType() == typeof(List<HotObject>) ? list[(int)s[top - 1].I] : null
            : ListEnumeratorAt(ref s[top - 1]) is { } box ? Unsafe.Unbox<List<HotObject>.Enumerator>(box).Current : null;
        if (e is not null) sp -= item ? 2 : 1;
        else { sp = CallHostFromLoop(hc, f, sp) - 1; e = s[f.Bp + sp].O as HotObject; } // a copy already
        CopyIntoLocal(ref s[f.Bp + off], e);
        return sp;
    }

    /// <summary>enumerator.MoveNext() of a List of hot structs' enumerator, on the variable the pointer on top names.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListEnumMoveNext(HostCall hc, Frame f, int sp)
    {
        ref var top = ref f.S[f.Bp + sp - 1];
        if (ListEnumeratorAt(ref top) is not { } box) return CallHostFromLoop(hc, f, sp);
        top.I = Unsafe.Unbox<List<HotObject>.Enumerator>(box).MoveNext() ? 1 : 0;
        top.O = null;
        return sp;
    }

    /// <summary>The boxed List&lt;HotObject&gt;.Enumerator a managed pointer to a variable or field points to, or null.</summary>
    private static object? ListEnumeratorAt(ref Slot p)
        => p.O is Slot[] vars && vars[(int)p.I].O is { } box && box.GetType() == typeof(List<HotObject>.Enumerator) ? box : null;

    /// <summary>A System.Array member that copies, clears or fills elements; arrays of hot structs it wrote get records of their own.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallElementWriter(Arrays.ElementWriterCall w, Frame f, int sp)
    {
        int argc = w.Call.ArgCount, at = f.Bp + sp - argc;
        var args = new Slot[argc];
        Array.Copy(f.S, at, args, 0, argc);
        int top = CallHostFromLoop(w.Call, f, sp);
        Arrays.AfterElementWriter(w.Call.Method, w.TypeArg, args, w.Call.Ret.Stack == StackKind.Void ? null : f.S[f.Bp + top - 1].O);
        return top;
    }
}
