using System.Reflection;

namespace Vexor.Runtime;

// A managed pointer is a slot whose O names the container and whose I the position in it:
//   Slot[]      frame slots, fields of a hot object, statics of a hot type       (I = index)
//   Array       element of a single-dimensional host array                         (I = index)
//   HotObject   a hot struct value itself (unboxed box, 'this' of a struct ctor)   (I = -1)
//   FieldRef    field of a host object or boxed host struct
//   ElemFieldRef  field of a host struct element of a host array (ldflda of a[i].X)
//   StaticRef   static field of a host type
//   ElemRef     element of a multi-dimensional array
//   BoxRef      payload of a boxed primitive (unbox)
//   string      character of a string, read only (a pinned string's first character)   (I = index)
//   RawRef      bytes behind an unmanaged pointer (see Pointers)
//   DictionaryRef  value of a dictionary entry (CollectionsMarshal.GetValueRef...)

internal sealed class FieldRef { public readonly object? Target; public readonly FieldInfo Field; public FieldRef(object? t, FieldInfo f) { Target = t; Field = f; } }
internal sealed class ElemFieldRef { public readonly Array Array; public readonly int Index; public readonly FieldInfo Field; public ElemFieldRef(Array a, int i, FieldInfo f) { Array = a; Index = i; Field = f; } }
internal sealed class StaticRef { public readonly FieldInfo Field; public StaticRef(FieldInfo f) { Field = f; } }
internal sealed class ElemRef { public readonly Array Array; public readonly int[] Index; public ElemRef(Array a, int[] i) { Array = a; Index = i; } }
internal sealed class BoxRef { public readonly object Box; public BoxRef(object b) { Box = b; } }
/// <summary>What a host method returning a reference gives hot code: reflection hands over only the value, so it reads and cannot be written.</summary>
internal sealed class HostRefResult { public readonly object? Value; public readonly string Method; public HostRefResult(object? v, string m) { Value = v; Method = m; } }
internal sealed class DictionaryRef
{
    public readonly System.Collections.IDictionary Dictionary; public readonly object Key; public readonly Type ValueType;
    public DictionaryRef(System.Collections.IDictionary d, object key)
    {
        Dictionary = d; Key = key;
        ValueType = d.GetType().IsGenericType ? d.GetType().GetGenericArguments()[1] : typeof(object);
    }
}

/// <summary>Reads and writes through managed pointers of every container kind (the slow, general path).</summary>
internal static class ByRef
{
    /// <summary>Loads the value the pointer names into <paramref name="dst"/> as a value of type <paramref name="t"/>.</summary>
    public static void Load(ref Slot p, VType t, ref Slot dst)
    {
        switch (p.O)
        {
            case Slot[] arr:
                dst = arr[(int)p.I];
                if (t.Stack == StackKind.V) dst.O = Marshal.CopyValue(dst.O);
                return;
            case HotObject h when p.I == -1:
                dst.O = t.Stack == StackKind.V ? h.Clone() : h;
                return;
            case null: throw new NullReferenceException();
            default:
                Marshal.ToSlot(ReadObject(ref p), t, ref dst);
                return;
        }
    }

    /// <summary>Stores <paramref name="v"/> (already normalised for type <paramref name="t"/>) through the pointer.</summary>
    public static void Store(ref Slot p, VType t, ref Slot v)
    {
        switch (p.O)
        {
            case Slot[] arr:
                arr[(int)p.I] = v;
                return;
            case HotObject h when p.I == -1:
                CopyInto(h, (HotObject)v.O!);
                return;
            case null: throw new NullReferenceException();
            default:
                WriteObject(ref p, Marshal.FromSlot(ref v, t));
                return;
        }
    }

    /// <summary>Copies the fields of a hot struct value into the storage of another (in place).</summary>
    public static void CopyInto(HotObject dst, HotObject src)
    {
        if (ReferenceEquals(dst.Type, src.Type))
        {
            // Field by field into the existing storage (nested structs in theirs); the destination keeps its host part.
            var part = dst.HostPart;
            dst.CopyFrom(src);
            if (!ReferenceEquals(dst.HostPart, part)) dst.HostPart = part;
            return;
        }
        var c = src.Clone();
        Array.Copy(c.Fields, dst.Fields, Math.Min(c.Fields.Length, dst.Fields.Length));
    }

    /// <summary>The value behind the pointer as a host object (value types as the stored box where one exists).</summary>
    public static object? ReadObject(ref Slot p)
    {
        switch (p.O)
        {
            case Slot[] arr: return arr[(int)p.I].O;
            case Array a: return a.GetValue((int)p.I);
            case HotObject h: return h;
            case FieldRef f: return f.Field.GetValue(f.Target is Slot[] ? null : f.Target);
            case ElemFieldRef ef: return ef.Field.GetValue(ef.Array.GetValue(ef.Index));
            case StaticRef sr: return sr.Field.GetValue(null);
            case ElemRef e: return e.Array.GetValue(e.Index);
            case BoxRef b: return b.Box;
            case string s: return s[(int)p.I];
            case RawRef r: return r.Read();
            case DictionaryRef d: return d.Dictionary[d.Key];
            case HostRefResult h: return h.Value;
            case null: throw new NullReferenceException();
            default: throw new InvalidProgramException("Not a managed pointer: " + p.O.GetType());
        }
    }

    public static void WriteObject(ref Slot p, object? v)
    {
        switch (p.O)
        {
            case Slot[]: throw new InvalidProgramException("Frame slots are written with WriteAs.");
            case Array a: a.SetValue(Fit(v, a.GetType().GetElementType()!), (int)p.I); return;
            case FieldRef f: f.Field.SetValue(f.Target, Fit(v, f.Field.FieldType)); return;
            case ElemFieldRef ef:
            {
                // the element's value changed and stored back: the array holds it unboxed
                var element = ef.Array.GetValue(ef.Index);
                ef.Field.SetValue(element, Fit(v, ef.Field.FieldType));
                ef.Array.SetValue(element, ef.Index);
                return;
            }
            case StaticRef sr: sr.Field.SetValue(null, Fit(v, sr.Field.FieldType)); return;
            case ElemRef e: e.Array.SetValue(Fit(v, e.Array.GetType().GetElementType()!), e.Index); return;
            case RawRef r: r.Write(v); return;
            case DictionaryRef d: d.Dictionary[d.Key] = Fit(v, d.ValueType); return;
            case string: throw new NotSupportedException("A string cannot be written through a pointer.");
            case HostRefResult h: throw new NotSupportedException($"The reference {h.Method} returned can only be read in hot code: reflection hands over the value, not the variable.");
            case null: throw new NullReferenceException();
            default: throw new InvalidProgramException("Cannot store through " + p.O.GetType());
        }
    }

    /// <summary>An integer stored through a pointer typed by width (stind.i2 into a ushort[]) takes the location's type.</summary>
    private static object? Fit(object? v, Type t)
    {
        if (v is null || v.GetType() == t || !t.IsPrimitive && !t.IsEnum) return v;
        if (v is IntPtr or UIntPtr or IConvertible && (v is not float and not double))
        {
            if (t == typeof(IntPtr)) return (IntPtr)Marshal.ToLong(v, TypeCode.Int64);
            if (t == typeof(UIntPtr)) return (UIntPtr)(ulong)Marshal.ToLong(v, TypeCode.Int64);
        }
        if (v is IntPtr or UIntPtr or IConvertible && (v is not float and not double) && (t.IsEnum || t.IsPrimitive && t != typeof(float) && t != typeof(double)))
        {
            long n = Marshal.ToLong(v, TypeCode.Int64);
            return t.IsEnum ? Enum.ToObject(t, n) : Marshal.BoxInt(n, Type.GetTypeCode(t));
        }
        return v;
    }

    /// <summary>Reads the pointer as a host object of type <paramref name="t"/> (for host calls and byref arguments).</summary>
    public static object? ReadAs(ref Slot p, VType t)
    {
        if (p.O is Slot[] arr) return Marshal.FromSlotNoCopy(ref arr[(int)p.I], t);
        if (p.O is HotObject h && p.I == -1) return h;
        return ReadObject(ref p);
    }

    /// <summary>Writes a host object through the pointer as a value of type <paramref name="t"/>.</summary>
    public static void WriteAs(ref Slot p, VType t, object? v)
    {
        if (p.O is Slot[] arr) { Marshal.ToSlot(v, t, ref arr[(int)p.I]); return; }
        if (p.O is HotObject h && p.I == -1) { CopyInto(h, (HotObject)v!); return; }
        WriteObject(ref p, v);
    }

    /// <summary>Whether <paramref name="o"/> is one of the interpreter's own containers, which no host value can be.</summary>
    public static bool IsInterpreterContainer(object? o) => o is Slot[] or FieldRef or ElemFieldRef or StaticRef or ElemRef or BoxRef or RawRef or DictionaryRef or HostRefResult;

    /// <summary>True when a value read through this pointer is a copy that must be written back after mutation.</summary>
    public static bool NeedsWriteBack(ref Slot p) => p.O switch
    {
        Slot[] => false,
        FieldRef f => !f.Field.IsInitOnly,
        StaticRef sr => !sr.Field.IsInitOnly,
        Array or ElemRef or DictionaryRef => true,
        _ => false,
    };
}
