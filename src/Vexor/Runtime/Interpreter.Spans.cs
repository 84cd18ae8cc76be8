/*
 * Carries out span constructors, span members and related library helpers directly on the
 * interpreter's slots, with a SpanValue object in place of the real span. SpanOp is the entry: it
 * tries constructors first, then helpers chosen by declaring type, then the span types' own static
 * and instance members. Sources such as arrays, strings and other spans become a SpanValue through
 * SpanOver, while operands that already are spans are fetched through SpanAt. Operations that
 * change many elements work on a temporary array and write it back with SetFrom.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Vexor.Metadata;

namespace Vexor.Runtime;

// Span<T> and ReadOnlySpan<T> in hot code, held as SpanValue (see there).
internal sealed partial class Interpreter
{
    /// <summary>
    /// With pointer set, the slot may hold a reference to the variable that contains the span, and
    /// it is read through first. Anything that is not a SpanValue, such as the null of a variable
    /// never assigned, counts as an empty span.
    /// </summary>
    private static SpanValue SpanAt(ref Slot s, VType elem, bool pointer)
    {
        object? o = pointer ? (s.O is Slot[] or HotObject or FieldRef or ElemFieldRef or StaticRef or ElemRef or BoxRef ? ByRef.ReadObject(ref s) : s.O) : s.O;
        return o as SpanValue ?? SpanValue.Empty(elem);
    }

    /// <summary>
    /// A negative length means the rest of the source: an array of 10 with start 3 gives 7
    /// elements. Null gives an empty span whatever the start and length.
    /// </summary>
    private static SpanValue SpanOver(object? o, VType elem, int start = 0, int length = -1)
    {
        switch (o)
        {
            case null: return SpanValue.Empty(elem);
            case SpanValue sv: return length < 0 ? sv.Slice(start) : sv.Slice(start, length);
            case string str: return new SpanValue(str, start, length < 0 ? str.Length - start : length, VType.Of(typeof(char)));
            // This case and the next ignore start and use length as given, so the caller must pass
            // a real element count. Both back the span with an array obtained here.
            case LocallocBlock: return new SpanValue(Arrays.New(elem, length), 0, length, elem);
            case RvaField rf: return new SpanValue(rf.Decode(elem.HostRepr, length), 0, length, elem);
            case Array a: return new SpanValue(a, start, length < 0 ? a.Length - start : length, elem);
            default: throw new InvalidCastException($"Cannot make a span of {elem} over {o.GetType()}.");
        }
    }

    /// <summary>
    /// Runs one span call whose operands begin at s[first] and returns the index just past the
    /// stack's new top: first + 1 with a result, first without. The result overwrites the first
    /// operand, so operands must be read before it is stored.
    /// </summary>
    [DynamicDependency("_items", typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "CollectionsMarshal.AsSpan reads List<T>._items, kept by the dependency above")]
    private int SpanOp(IntrinsicCall ic, Slot[] s, int first)
    {
        var m = ic.Ref.Method;
        var elem = ic.Type!;
        var ps = ic.Ref.Params;
        // An instance call has its receiver at s[first] and its arguments after it; newobj has no
        // receiver yet. For span.Slice(2, 3) with first = 10, a0 is 11 and Int(1) reads s[12].
        int a0 = first + (ic.Ref.HasThis && !ic.IsNewobj ? 1 : 0);
        void Push(object? v) { s[first] = default; s[first].O = v; }
        int Int(int i) => (int)s[a0 + i].I;

        if (m is ConstructorInfo)
        {
            // Order matters: the guarded pointer case takes plain addresses, leaving stackalloc
            // blocks and static field data to the general two-argument case.
            SpanValue sv = ps.Length switch
            {
                1 when ps[0].Stack == StackKind.Ref => new SpanValue(new Slot[] { ReadRefSlot(ref s[a0], ps[0].Elem!) }, 0, 1, elem),
                1 => SpanOver(s[a0].O, elem),
                2 when ps[0].Kind == VTypeKind.Pointer && s[a0].O is not (LocallocBlock or RvaField) => new SpanValue(Pointers.Memory(Domain.Pointers, s[a0].I), 0, Int(1), elem),
                2 => SpanOver(s[a0].O, elem, 0, Int(1)),
                _ => SpanOver(s[a0].O, elem, Int(1), Int(2)),
            };
            if (ic.IsNewobj) { Push(sv); return first + 1; }
            // A constructor called on an existing variable has a reference to it in s[first], so
            // the span is written through that and nothing is pushed.
            ByRef.WriteAs(ref s[first], VType.Of(typeof(object)), sv);
            return first;
        }
        var dt = m.DeclaringType!;
        if (dt == typeof(MemoryExtensions) || dt == typeof(string) || dt == typeof(System.Runtime.InteropServices.CollectionsMarshal) || dt == typeof(System.Runtime.InteropServices.MemoryMarshal) || dt == typeof(System.Runtime.CompilerServices.RuntimeHelpers))
        {
            switch (m.Name)
            {
                case "GetReference":
                {
                    // A span's first element (a null reference for an empty span, as the runtime gives none to read).
                    var sv = SpanAt(ref s[a0], elem, false);
                    s[first] = sv.Length == 0 ? default : sv.ElementRef(0);
                    return first + 1;
                }
                case "AsSpan" when dt == typeof(System.Runtime.InteropServices.CollectionsMarshal):
                {
                    var list = s[a0].O;
                    if (list is null) { Push(SpanValue.Empty(elem)); return first + 1; }
                    var items = (Array)list.GetType().GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;
                    int count = ((System.Collections.ICollection)list).Count;
                    // The span shares the list's own array, limited to the elements in use: count
                    // 3 with capacity 4 gives length 3. Once the list grows into a new array, the
                    // span still refers to the old one.
                    Push(new SpanValue(items, 0, count, elem));
                    return first + 1;
                }
                case "CreateSpan":
                {
                    var fld = s[a0].O as HotField ?? throw new NotSupportedException("CreateSpan over a host field.");
                    // The element count is the data size divided by the element size: 16 bytes of
                    // 4-byte elements give 4.
                    int size = FieldDataSize(fld);
                    Push(new SpanValue(new RvaField(fld).Decode(elem.HostRepr, size / RvaField.SizeOf(elem.HostRepr)), 0, size / RvaField.SizeOf(elem.HostRepr), elem));
                    return first + 1;
                }
                case "AsSpan":
                    Push(ps.Length switch { 1 => SpanOver(s[a0].O, elem), 2 => SpanOver(s[a0].O, elem, Int(1)), _ => SpanOver(s[a0].O, elem, Int(1), Int(2)) });
                    return first + 1;
                case "op_Implicit":
                    Push(SpanOver(s[a0].O, elem));
                    return first + 1;
                case "Reverse": case "Sort":
                {
                    var sv = SpanAt(ref s[a0], elem, false);
                    var copy = sv.ToArray();
                    if (m.Name == "Reverse") Array.Reverse(copy);
                    else if (ps.Length == 1) Array.Sort(copy);
                    else throw new NotSupportedException("Span.Sort with a comparer.");
                    sv.SetFrom(copy);
                    return first;
                }
            }
        }
        // Members of the span types themselves.
        if (m.IsStatic)
        {
            if (m.Name == "get_Empty") { Push(SpanValue.Empty(elem)); return first + 1; }
            if (m.Name == "op_Implicit") { Push(SpanOver(s[a0].O, elem)); return first + 1; }
            throw new NotSupportedException("Span." + m.Name);
        }
        // The receiver of an instance member is normally a reference to the span variable, unlike
        // span arguments, which are passed by value.
        var span = SpanAt(ref s[first], elem, true);
        switch (m.Name)
        {
            case "get_Length": s[first] = default; s[first].I = span.Length; return first + 1;
            case "get_IsEmpty": s[first] = default; s[first].I = span.Length == 0 ? 1 : 0; return first + 1;
            // The indexer returns a reference, so an element reference is pushed and a later load
            // or store goes through it.
            case "get_Item": s[first] = span.ElementRef(Int(0)); return first + 1;
            case "GetPinnableReference": s[first] = span.ElementRef(0); return first + 1;
            case "Slice": Push(ps.Length == 1 ? span.Slice(Int(0)) : span.Slice(Int(0), Int(1))); return first + 1;
            case "ToArray": Push(span.ToArray()); return first + 1;
            case "ToString": Push(span.ToString()); return first + 1;
            case "Clear":
            {
                var z = NativeCode.NewArray(elem.HostRepr, span.Length);
                // New array elements start as zero or null, but a hot struct needs a record. Each
                // element gets its own, since a shared one would let a write to one element show
                // in all.
                if (elem.Kind == VTypeKind.Hot && elem.Hot!.IsValueType && !elem.Hot.IsEnum) for (int i = 0; i < z.Length; i++) z.SetValue(Marshal.DefaultValue(elem, elem.Hot.Domain), i);
                span.SetFrom(z);
                return first;
            }
            case "Fill":
            {
                var v = Marshal.FromSlot(ref s[a0], elem);
                var z = NativeCode.NewArray(elem.HostRepr, span.Length);
                // Copied per element for the same reason: filled structs must not share a record.
                for (int i = 0; i < z.Length; i++) z.SetValue(Marshal.CopyValue(v), i);
                span.SetFrom(z);
                return first;
            }
            case "CopyTo": case "TryCopyTo":
            {
                var dst = SpanAt(ref s[a0], elem, false);
                bool fits = span.Length <= dst.Length;
                if (!fits && m.Name == "CopyTo") throw new ArgumentException("Destination is too short.", "destination");
                if (fits)
                {
                    var src = span.ToArray();
                    // The whole destination is read so that elements past the source keep their
                    // values: copying 2 into 5 writes the last 3 back unchanged. Taking both
                    // arrays before writing also keeps overlapping spans correct.
                    var all = dst.ToArray();
                    Array.Copy(src, all, src.Length);
                    dst.SetFrom(all);
                }
                if (m.Name == "TryCopyTo") { s[first] = default; s[first].I = fits ? 1 : 0; return first + 1; }
                return first;
            }
        }
        throw new NotSupportedException("Span." + m.Name);
    }

    private static Slot ReadRefSlot(ref Slot p, VType t)
    {
        // Loads through a copy of the pointer slot, so the caller's slot is left as it was.
        var v = new Slot();
        var copy = p;
        ByRef.Load(ref copy, t, ref v);
        return v;
    }

    private static int FieldDataSize(HotField f)
    {
        var ft = f.FieldType;
        if (ft.Kind == VTypeKind.Hot)
        {
            // For a hot type the byte size is the one declared in its metadata layout; other types
            // use the size of their host type.
            var layout = ft.Hot!.Module.Reader.GetTypeDefinition(ft.Hot.Handle).GetLayout();
            return layout.Size;
        }
        return RvaField.SizeOf(ft.HostRepr);
    }
}
