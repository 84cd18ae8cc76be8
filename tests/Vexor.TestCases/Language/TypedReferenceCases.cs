/*
 * Exercises typed references, which pair a managed pointer with the type of the variable it points
 * at. A case usually makes a reference to a local or a field, writes through it, then reads the
 * variable itself, so the returned value shows whether the write reached the real storage. The
 * references come from __makeref or from MakeTypedReference, and are used by keyword, by a helper,
 * or by reflection's direct field access. The cases share no state.
 */
using System;

namespace Vexor.TestCases;

/// <summary>__makeref, __refvalue and __reftype (mkrefany, refanyval, refanytype).</summary>
public static class TypedReferenceCases
{
    public struct Pair { public int A; public string B; }
    public class Holder { public long Field = 5; }

    public static int ReadsAndWritesALocalThroughATypedReference()
    {
        int x = In.I4(40);
        TypedReference r = __makeref(x);
        __refvalue(r, int) += 2;
        return x;
    }

    public static string TypeOfATypedReference()
    {
        string s = "text";
        var p = new Pair { A = 1 };
        TypedReference rs = __makeref(s);
        TypedReference rp = __makeref(p);
        return __reftype(rs).Name + "," + __reftype(rp).Name;
    }

    public static string WritesAHotStructAndAFieldThroughTypedReferences()
    {
        var p = new Pair { A = 1, B = "b" };
        var h = new Holder();
        TypedReference rp = __makeref(p);
        TypedReference rf = __makeref(h.Field);
        // The reference points at p itself, so setting A leaves B alone, and the field reference
        // turns 5 into 15: the result is "7b,15".
        __refvalue(rp, Pair).A = 7;
        __refvalue(rf, long) *= 3;
        return p.A + p.B + "," + h.Field;
    }

    public static string AWrongTypeIsRefused()
    {
        int x = 1;
        TypedReference r = __makeref(x);
        // The requested type must match the recorded one exactly; the int is not widened to long.
        try { return __refvalue(r, long).ToString(); }
        catch (InvalidCastException) { return "InvalidCastException"; }
    }

    public static int PassedToAHelper()
    {
        int x = In.I4(3);
        Twice(__makeref(x));
        return x;
    }

    private static void Twice(TypedReference r) => __refvalue(r, int) *= 2;

    public struct HostView { public int X; }

    public static string FieldValueDirectThroughATypedReference()
    {
        var p = new Pair { A = 1, B = "b" };
        var f = typeof(Pair).GetField("A");
        // SetValueDirect writes into p through the reference, where SetValue would need a boxed
        // copy.
        f.SetValueDirect(__makeref(p), In.I4(12));
        var h = new HostView { X = 3 };
        var hx = typeof(HostView).GetField("X");
        hx.SetValueDirect(__makeref(h), 30);
        return p.A + "," + f.GetValueDirect(__makeref(p)) + "," + h.X + "," + hx.GetValueDirect(__makeref(h));
    }

    public static string TypedReferenceToObjectAndTargetType()
    {
        long v = In.I8(77);
        var r = __makeref(v);
        return TypedReference.ToObject(r) + "," + TypedReference.GetTargetType(r).Name;
    }

    public static string TypedReferenceMadeByTheHost()
    {
        var h = new Holder();
        // The array is the path of fields to follow from h, here one step long.
        var r = TypedReference.MakeTypedReference(h, new[] { typeof(Holder).GetField("Field") });
        __refvalue(r, long) = In.I8(50);
        return h.Field + "," + __reftype(r).Name;
    }
}
