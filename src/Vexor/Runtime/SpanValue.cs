using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

/// <summary>
/// A Span&lt;T&gt; or ReadOnlySpan&lt;T&gt; in hot code (ref structs cannot live in a slot): a window onto a
/// host array, onto slots (inline arrays, hot struct storage) or onto a string's characters.
/// </summary>
internal sealed class SpanValue
{
    public readonly object? Store; // Array, Slot[], string or PointerMemory; null for an empty span
    public readonly int Start, Length;
    public readonly VType Elem;

    public SpanValue(object? store, int start, int length, VType elem)
    {
        int cap = store switch { Array a => a.Length, string s => s.Length, null => 0, _ => int.MaxValue };
        if (store is Slot[] sl) cap = sl.Length;
        if ((uint)start > (uint)cap || (uint)length > (uint)(cap - start)) throw new ArgumentOutOfRangeException(nameof(start));
        Store = store; Start = start; Length = length; Elem = elem;
    }

    public static SpanValue Empty(VType elem) => new(null, 0, 0, elem);

    public SpanValue Slice(int start) => Slice(start, Length - start);
    public SpanValue Slice(int start, int length)
    {
        if ((uint)start > (uint)Length || (uint)length > (uint)(Length - start)) throw new ArgumentOutOfRangeException(nameof(start));
        return new SpanValue(Store, Start + start, length, Elem);
    }

    /// <summary>A managed pointer to element <paramref name="i"/>.</summary>
    public Slot ElementRef(int i)
    {
        if ((uint)i >= (uint)Length) throw new IndexOutOfRangeException();
        var r = new Slot();
        switch (Store)
        {
            case Slot[] sl: r.O = sl; r.I = Start + i; break;
            case HotObject[] ha: r.O = ha[Start + i]; r.I = -1; break;
            case Array a: r.O = a; r.I = Start + i; break;
            case string s: r.O = new BoxRef(s[Start + i]); break;
            case PointerMemory pm: r = pm.ElementRef(Start + i, Elem); break;
        }
        return r;
    }

    public object? Get(int i)
    {
        switch (Store)
        {
            case Slot[] sl: return Marshal.FromSlot(ref sl[Start + i], Elem);
            case Array a: return a.GetValue(Start + i);
            case string s: return s[Start + i];
            case PointerMemory: { var r = ElementRef(i); return ByRef.ReadAs(ref r, Elem); }
            default: return null;
        }
    }

    /// <summary>A copy of the elements as a host array of the element's host type.</summary>
    public Array ToArray()
    {
        var t = Elem.HostRepr;
        if (Store is Array src && src is not Slot[] && src.GetType().GetElementType() == t)
        {
            var r = NativeCode.NewArray(t, Length);
            Array.Copy(src, Start, r, 0, Length);
            return r;
        }
        var a = NativeCode.NewArray(t, Length);
        for (int i = 0; i < Length; i++) a.SetValue(Get(i), i);
        return a;
    }

    public override string ToString()
    {
        if (Elem.HostRepr == typeof(char))
        {
            if (Store is string s) return s.Substring(Start, Length);
            return new string((char[])ToArray());
        }
        return $"System.Span<{Elem.HostRepr.Name}>[{Length}]";
    }

    public string AsString() => Store is string s ? s.Substring(Start, Length) : ToString();

    /// <summary>Writes back elements after an in-place host operation on a copy.</summary>
    public void SetFrom(Array copy)
    {
        switch (Store)
        {
            case Slot[] sl: for (int i = 0; i < Length; i++) Marshal.ToSlot(copy.GetValue(i), Elem, ref sl[Start + i]); break;
            case Array a when a is not Slot[]: Array.Copy(copy, 0, a, Start, Length); break;
            case PointerMemory: for (int i = 0; i < Length; i++) { var r = ElementRef(i); ByRef.WriteAs(ref r, Elem, copy.GetValue(i)); } break;
            default: throw new InvalidOperationException("A span over a string is read-only.");
        }
    }
}

/// <summary>Memory from localloc: only ever turned into a span.</summary>
internal sealed class LocallocBlock
{
    public readonly long Bytes;
    public LocallocBlock(long bytes) { Bytes = bytes; }
}

/// <summary>The address of a static field with initial data (array and span initialisers, u8 literals).</summary>
internal sealed class RvaField
{
    public readonly HotField Field;
    public RvaField(HotField f) { Field = f; }

    public Array Decode(Type elem, int count)
    {
        int size = count * SizeOf(elem);
        var bytes = Field.DeclaringType.Module.FieldData(Field.Handle, size);
        var a = NativeCode.NewArray(elem, count);
        Buffer.BlockCopy(bytes, 0, a, 0, size);
        return a;
    }

    /// <summary>What <c>Unsafe.SizeOf</c> gives for <paramref name="t"/> (a reference is a pointer's size), without closing a generic.</summary>
    public static int SizeOf(Type t) => RuntimeHelpers.SizeOf(t.TypeHandle);
}
