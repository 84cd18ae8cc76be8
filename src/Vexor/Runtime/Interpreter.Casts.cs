using System.Runtime.CompilerServices;
using Vexor.Interop;

namespace Vexor.Runtime;

/// <summary>Enumerable.OfType/Cast over hot types: the host sees every hot object as HotObject, so the hot type is tested here.</summary>
internal static class HotSequences
{
    public static IEnumerable<HotObject> OfType(System.Collections.IEnumerable src, HotType t)
    {
        foreach (var o in src) if (Marshal.FromHostRef(o) is HotObject h && t.IsAssignableFrom(h.Type)) yield return h;
    }

    public static IEnumerable<HotObject> Cast(System.Collections.IEnumerable src, HotType t)
    {
        foreach (var o in src)
        {
            var v = Marshal.FromHostRef(o);
            if (v is null) { yield return null!; continue; }
            if (v is HotObject h && t.IsAssignableFrom(h.Type)) yield return h;
            else throw new InvalidCastException($"Unable to cast object of type '{(v is HotObject x ? x.Type.FullName : v.GetType().FullName)}' to type '{t.FullName}'.");
        }
    }
}

// Unboxing, isinst and castclass over hot and host types.
internal sealed partial class Interpreter
{
    private static void UnboxInt(ref Slot s, VType t)
    {
        var o = s.O ?? throw new NullReferenceException();
        if (o is HotObject he)
        {
            if (!he.Type.IsEnum || (t.Kind == VTypeKind.Hot ? !t.Hot!.SameAs(he.Type) : t.HostRepr != he.Type.EnumUnderlying!.HostRepr))
                throw CastError(o, t);
            s.I = HotEnums.Value(he);
            s.O = null;
            return;
        }
        var want = t.HostRepr;
        var have = o.GetType();
        if (have != want)
        {
            var hu = have.IsEnum ? Enum.GetUnderlyingType(have) : have;
            var wu = want.IsEnum ? Enum.GetUnderlyingType(want) : want;
            if (hu != wu) throw new InvalidCastException($"Unable to cast object of type '{have}' to type '{t.Name}'.");
        }
        s.I = Marshal.ToLong(o, t.PrimCode);
        s.O = null;
    }

    private static void UnboxReal(ref Slot s, VType t)
    {
        var o = s.O ?? throw new NullReferenceException();
        bool single = t.PrimCode == TypeCode.Single;
        if (single && o is float f) s.R = f;
        else if (!single && o is double d) s.R = d;
        else throw new InvalidCastException($"Unable to cast object of type '{o.GetType()}' to type '{t.Name}'.");
        s.O = null;
    }

    private static object UnboxValue(object? o, VType t)
    {
        if (o is null) throw new NullReferenceException();
        if (t.Kind == VTypeKind.Hot)
        {
            if (o is HotObject h && h.Type.SameAs(t.Hot!)) return h.Clone();
        }
        else if (o.GetType() == t.HostRepr) return System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(o);
        throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
    }

    private static void UnboxPointer(ref Slot s, VType t)
    {
        var o = s.O ?? throw new NullReferenceException();
        if (o is HotObject h) { if (t.Kind == VTypeKind.Hot && !h.Type.SameAs(t.Hot!)) throw CastError(o, t); s.I = -1; return; }
        if (t.Stack == StackKind.V && o.GetType() != t.HostRepr) throw CastError(o, t);
        s.O = new BoxRef(o);
        s.I = 0;
    }

    private static bool IsInstHot(object o, VType t)
    {
        var ht = t.Hot!;
        return o is HotObject h && ht.IsAssignableFrom(h.Type);
    }

    private static bool IsInstHost(object o, VType vt)
    {
        if (Arrays.IsInstArray(o, vt) is { } known) return known;
        // An array of hot objects made by host code: its hot element type is not known.
        if (vt.Kind == VTypeKind.Array && vt.Elem!.Kind == VTypeKind.Hot && o is HotObject[]) return true;
        return IsInstHost(o, vt.HostRepr);
    }

    private static bool IsInstHost(object o, Type t)
    {
        // A hot object is also what its adaptor host part is (hot code gets the hot object back for it).
        if (o is HotObject h) return t == typeof(object) || h.Type.ImplementsHost(t) || (h.HostPart is IAdaptorInstance hp && t.IsInstanceOfType(hp));
        return t.IsInstanceOfType(o);
    }

    private static string TypeName(object o) => o is HotObject h ? h.Type.FullName : o.GetType().FullName ?? o.GetType().Name;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static InvalidCastException CastError(object o, VType t)
        => new($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
}

/// <summary>
/// Shared boxes of small int32 values for host-call arguments (indices, counts, ids): a box is immutable, so
/// one box per value serves every call without an allocation.
/// </summary>
internal static class SmallInts
{
    public const int Offset = 128;
    public static readonly object[] Boxes = Enumerable.Range(-Offset, 1024 + Offset).Select(i => (object)i).ToArray();
}
