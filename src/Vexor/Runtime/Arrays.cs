using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

/// <summary>Array creation and the stores whose element width admits several element types.</summary>
internal static class Arrays
{
    /// <summary>Element types of arrays of hot types (all are HotObject[] to the host): for covariance checks and GetType.</summary>
    private static readonly ConditionalWeakTable<Array, VType> HotElems = new();

    public static VType? HotElementOf(Array a) => a is HotObject[] && HotElems.TryGetValue(a, out var t) ? t : null;

    /// <summary>
    /// The element type of an array the interpreter made for hot elements (hot objects, arrays of them, any
    /// rank), or null for other arrays.
    /// </summary>
    public static VType? TrackedElementOf(Array a) => !a.GetType().GetElementType()!.IsValueType && HotElems.TryGetValue(a, out var t) ? t : null;

    /// <summary>Remembers the hot element type of an array made here or by the multi-dimensional constructor.</summary>
    public static void Track(Array a, VType elem)
    {
        if (IsHotElement(elem)) HotElems.AddOrUpdate(a, elem);
    }

    // ------------------------------------------------------------------ host members over arrays of hot structs

    /// <summary>
    /// The members of System.Array that copy, clear or fill elements, and the argument positions of the arrays they
    /// write, for <see cref="Op.CallHostArray"/>. To the host an array of hot structs holds references to records, so
    /// these copy references; the interpreter then gives each written element a record of its own.
    /// </summary>
    internal static bool IsElementWriter(System.Reflection.MethodBase m)
        => m.DeclaringType == typeof(Array) && m.Name is "Copy" or "ConstrainedCopy" or "CopyTo" or "Clear" or "Resize" or "Fill" or "Clone";

    /// <summary>A call of an <see cref="IsElementWriter"/> member that may write arrays of hot structs (data of <see cref="Op.CallHostArray"/>).</summary>
    internal sealed class ElementWriterCall(Interop.HostCall call, VType? typeArg)
    {
        public readonly Interop.HostCall Call = call;
        /// <summary>The method's type argument (Resize, Fill), or null.</summary>
        public readonly VType? TypeArg = typeArg;
        public override string ToString() => Call.ToString() ?? "";
    }

    /// <summary>
    /// After a call of an <see cref="IsElementWriter"/> member with arguments <paramref name="args"/> (the slots as they
    /// were before the call; a by-reference one still names its variable), type argument <paramref name="typeArg"/>
    /// (Resize and Fill) and result <paramref name="result"/>: every element of an array of hot structs it wrote holds
    /// a record of its own, a cleared element a default value, and an array it made knows its elements' hot type.
    /// </summary>
    internal static void AfterElementWriter(System.Reflection.MethodBase m, VType? typeArg, Slot[] args, object? result)
    {
        switch (m.Name)
        {
            case "Copy" or "ConstrainedCopy":
            {
                // (src, dst, n) or (src, srcIndex, dst, dstIndex, n)
                bool five = args.Length == 5;
                if (args[five ? 2 : 1].O is HotObject[] dst && HotStructElement(dst) is { } et)
                    OwnRecords(dst, five ? (int)args[3].I : 0, (int)args[five ? 4 : 2].I, et, copy: true);
                break;
            }
            case "CopyTo":
                // source.CopyTo(dst, dstIndex): all of the source
                if (args[1].O is HotObject[] to && HotStructElement(to) is { } ct && args[0].O is Array from)
                    OwnRecords(to, (int)args[2].I, from.Length, ct, copy: true);
                break;
            case "Clear":
                if (args[0].O is HotObject[] cleared && HotStructElement(cleared) is { } kt) OwnRecords(cleared, 0, cleared.Length, kt, copy: false);
                break;
            case "Fill":
                // every element filled holds the value's record
                if (args[0].O is HotObject[] filled && HotStructElement(filled) is { } ft)
                    OwnRecords(filled, args.Length == 4 ? (int)args[2].I : 0, args.Length == 4 ? (int)args[3].I : filled.Length, ft, copy: true);
                break;
            case "Resize":
            {
                var variable = args[0];
                if (ByRef.ReadObject(ref variable) is HotObject[] grown && typeArg is not null && IsHotElement(typeArg))
                {
                    HotElems.AddOrUpdate(grown, typeArg);
                    if (HotStructElement(grown) is { } rt) OwnRecords(grown, 0, grown.Length, rt, copy: true);
                }
                break;
            }
            case "Clone":
                if (result is HotObject[] copy && args[0].O is Array original && TrackedElementOf(original) is { } elem)
                {
                    HotElems.AddOrUpdate(copy, elem);
                    if (HotStructElement(copy) is { } st) OwnRecords(copy, 0, copy.Length, st, copy: true);
                }
                break;
        }
    }

    private static VType? HotStructElement(HotObject[] a)
        => HotElementOf(a) is { Kind: VTypeKind.Hot } t && t.Hot!.IsValueType && !t.Hot.IsEnum ? t : null;

    // Elements [at, at + n) of a: a missing record becomes the default value, and with copy, a present one (which
    // another element or array may hold too) becomes a copy of its own.
    private static void OwnRecords(HotObject[] a, int at, int n, VType et, bool copy)
    {
        if (at < 0 || n < 0 || at > a.Length - n) { at = 0; n = a.Length; }
        for (int i = at; i < at + n; i++)
        {
            if (a[i] is not { } r) a[i] = (HotObject)Marshal.DefaultValue(et, et.Hot!.Domain)!;
            else if (copy) a[i] = r.Clone();
        }
    }

    private static bool IsHotElement(VType t)
    {
        while (t.Kind == VTypeKind.Array) t = t.Elem!;
        return t.Kind == VTypeKind.Hot && !t.Hot!.IsEnum && !t.Hot.IsDelegate;
    }

    /// <summary>
    /// isinst and castclass of an array the interpreter made for hot elements, by array covariance over the
    /// hot types: a Duper[] is an ICloneable[] when Duper implements it, a Duper[][] is an IComparable[][] only
    /// when Duper is IComparable, and arrays of hot structs are exactly what they are. Null for other arrays.
    /// </summary>
    public static bool? IsInstArray(object o, VType target)
    {
        if (target.Kind != VTypeKind.Array || o is not Array a || TrackedElementOf(a) is not { } elem) return null;
        return target.Rank == (a.GetType().IsSZArray ? 0 : a.Rank) && ElementAssignable(target.Elem!, elem);
    }

    /// <summary>
    /// Whether a value of <paramref name="from"/> is a <paramref name="to"/> without a conversion (the rule of
    /// array covariance and of generic variance): references by their hierarchy, value types only as themselves.
    /// </summary>
    public static bool ElementAssignable(VType to, VType from)
    {
        if (to.SameAs(from)) return true;
        if (from.Stack != StackKind.O) return to.SameAs(from);
        switch (to.Kind)
        {
            case VTypeKind.Hot:
                return from.Kind == VTypeKind.Hot && to.Hot!.IsAssignableFrom(from.Hot!);
            case VTypeKind.Array:
                return from.Kind == VTypeKind.Array && from.Rank == to.Rank && ElementAssignable(to.Elem!, from.Elem!);
            case VTypeKind.Host:
            case VTypeKind.HostGeneric:
                var host = to.HostRepr;
                return from.Kind == VTypeKind.Hot ? from.Hot!.ImplementsHost(host) : host.IsAssignableFrom(from.HostRepr);
            default:
                return false;
        }
    }

    private const string MismatchMessage = "Attempted to access an element as a type incompatible with the array.";

    /// <summary>
    /// ldelema (without the readonly prefix) and the multi-dimensional Address: the element type named must be
    /// the array's own, since a store through the address is not checked.
    /// </summary>
    public static void CheckExactElement(Array a, VType et)
    {
        if (et.Stack != StackKind.O) return;
        bool exact = TrackedElementOf(a) is { } te ? te.SameAs(et)
            : a.GetType().GetElementType() == typeof(HotObject) ? et.Kind == VTypeKind.Hot
            : a.GetType().GetElementType() == et.HostRepr;
        if (!exact) throw new ArrayTypeMismatchException(MismatchMessage);
    }

    /// <summary>The multi-dimensional Set of a reference: checked as stelem.ref checks it.</summary>
    public static object? CheckedReference(Array a, object? v)
    {
        if (v is null) return null;
        var et = a.GetType().GetElementType()!;
        if (et.IsValueType) return v;
        if (v is HotObject h)
        {
            if (TrackedElementOf(a) is { } te)
            {
                if (te.Kind != VTypeKind.Hot || !te.Hot!.IsAssignableFrom(h.Type)) throw new ArrayTypeMismatchException(MismatchMessage);
                return v;
            }
            if (et == typeof(HotObject) || et == typeof(object)) return v;
            v = Marshal.ToHostRef(h, et);
        }
        if (!et.IsInstanceOfType(v)) throw new ArrayTypeMismatchException(MismatchMessage);
        return v;
    }

    public static Array New(VType elem, int length)
    {
        if (elem.Kind == VTypeKind.Hot && elem.Hot!.IsValueType && !elem.Hot.IsEnum)
        {
            var a = new HotObject[length];
            for (int i = 0; i < a.Length; i++) a[i] = (HotObject)Marshal.DefaultValue(elem, elem.Hot.Domain)!;
            HotElems.AddOrUpdate(a, elem);
            return a;
        }
        if (elem.Kind == VTypeKind.Hot && !elem.Hot!.IsEnum && elem.Hot.DelegateRepr is null && !elem.Hot.IsDelegate)
        {
            var a = new HotObject[length];
            HotElems.AddOrUpdate(a, elem);
            return a;
        }
        if (elem.Kind == VTypeKind.Array && IsHotElement(elem))
        {
            var jagged = NativeCode.NewArray(elem.HostRepr, length);
            HotElems.AddOrUpdate(jagged, elem);
            return jagged;
        }
        var r = elem.HostRepr;
        if (r.IsPointer) return new IntPtr[length]; // pointers are numbers in hot code
        if (r == typeof(int)) return new int[length];
        if (r == typeof(object)) return new object[length];
        if (r == typeof(HotObject)) return new HotObject[length];
        if (r == typeof(string)) return new string[length];
        if (r == typeof(double)) return new double[length];
        if (r == typeof(float)) return new float[length];
        if (r == typeof(byte)) return new byte[length];
        return NativeCode.NewArray(r, length);
    }

    /// <summary>
    /// The lengths given to a multi-dimensional array's constructor (each pair is lower bound and length when
    /// there are twice as many as dimensions): a negative length overflows, as the runtime reports it.
    /// </summary>
    public static void CheckDimensions(int[] lens, int rank)
    {
        bool pairs = lens.Length == 2 * rank;
        for (int i = pairs ? 1 : 0; i < lens.Length; i += pairs ? 2 : 1)
            if (lens[i] < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
    }

    public static void StoreI1(object a, int i, long v)
    {
        switch (a)
        {
            case byte[] b: b[i] = (byte)v; break;
            case sbyte[] sb: sb[i] = (sbyte)v; break;
            case bool[] bo: bo[i] = v != 0; break;
            default: ((Array)a).SetValue(Convert.ChangeType(v, ((Array)a).GetType().GetElementType()!), i); break;
        }
    }

    public static void StoreI2(object a, int i, long v)
    {
        switch (a)
        {
            case short[] x: x[i] = (short)v; break;
            case ushort[] y: y[i] = (ushort)v; break;
            case char[] c: c[i] = (char)v; break;
            default: ((Array)a).SetValue(Enum.ToObject(((Array)a).GetType().GetElementType()!, v), i); break;
        }
    }

    public static void StoreI4(object a, int i, long v)
    {
        if (a is int[] x) { x[i] = (int)v; return; }
        if (a is uint[] y) { y[i] = (uint)v; return; }
        var et = ((Array)a).GetType().GetElementType()!;
        ((Array)a).SetValue(et.IsEnum ? Enum.ToObject(et, v) : Convert.ChangeType(v, et), i);
    }

    public static void StoreI8(object a, int i, long v)
    {
        if (a is long[] x) { x[i] = v; return; }
        if (a is ulong[] y) { y[i] = (ulong)v; return; }
        var et = ((Array)a).GetType().GetElementType()!;
        ((Array)a).SetValue(et.IsEnum ? Enum.ToObject(et, v) : et == typeof(IntPtr) ? (IntPtr)v : Convert.ChangeType(v, et), i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StoreRef(object a, int i, object? v)
    {
        var arr = (object?[])a;
        if (v is HotObject h)
        {
            var et = arr.GetType().GetElementType()!;
            if (et == typeof(HotObject))
            {
                if (HotElementOf(arr) is { } he && !he.Hot!.IsAssignableFrom(h.Type))
                    throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
            }
            else if (et != typeof(object)) v = Marshal.ToHostRef(h, et);
        }
        arr[i] = v;
    }
}

/// <summary>Names of hot enum values, as Enum.ToString gives for host enums.</summary>
internal static class HotEnums
{
    /// <summary>A boxed hot enum value: a hot object of the enum type holding the value, so it prints by name.</summary>
    public static HotObject Box(HotType t, long v)
    {
        t.EnsureLayout();
        var h = t.NewObject();
        h.Fields[0].I = v;
        return h;
    }

    public static long Value(HotObject h) => h.Fields.Length > 0 ? h.Fields[0].I : 0;

    public static long Parse(HotType t, string text, bool ignoreCase)
    {
        text = text.Trim();
        if (long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
        long r = 0;
        foreach (var part in text.Split(','))
        {
            var p = part.Trim();
            var hit = Literals(t).Where(l => string.Equals(l.Name, p, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)).ToList();
            if (hit.Count == 0) throw new ArgumentException($"Requested value '{text}' was not found.");
            r |= hit[0].Value;
        }
        return r;
    }

    /// <summary>Enum members called on a boxed hot enum; false when the method is not one of them.</summary>
    public static bool TryCall(HotObject box, string name, object?[] args, out object? result)
    {
        var t = box.Type;
        long v = Value(box);
        result = null;
        switch (name)
        {
            case "ToString":
                var fmt = args.Length > 0 ? args[0] as string : null;
                result = fmt is "D" or "d" ? v.ToString() : fmt is "X" or "x" ? ((int)v).ToString("X8") : Format(t, v);
                return true;
            case "GetHashCode": result = ((int)v).GetHashCode(); return true;
            case "Equals": result = args[0] is HotObject o && o.Type.SameAs(t) && Value(o) == v; return true;
            case "CompareTo":
                if (args[0] is null) { result = 1; return true; }
                if (args[0] is not HotObject c || !c.Type.SameAs(t)) throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{args[0]!.GetType()}'; the enum type was '{t.FullName}'.");
                result = v.CompareTo(Value(c));
                return true;
            case "HasFlag":
                if (args[0] is not HotObject f) throw new ArgumentNullException("flag");
                result = (v & Value(f)) == Value(f);
                return true;
            case "GetTypeCode": result = Type.GetTypeCode(t.EnumUnderlying!.HostRepr); return true;
        }
        return false;
    }

    public static string Format(HotType t, long v)
    {
        t.EnsureLayout();
        var names = Literals(t);
        foreach (var (name, value) in names) if (value == v) return name;
        bool flags = IsFlags(t);
        if (flags && v != 0)
        {
            var parts = new List<string>();
            long rest = v;
            foreach (var (name, value) in names.OrderByDescending(n => n.Value))
                if (value != 0 && (rest & value) == value) { parts.Insert(0, name); rest &= ~value; }
            if (rest == 0) return string.Join(", ", parts);
        }
        return t.EnumUnderlying!.PrimCode is TypeCode.UInt64 ? ((ulong)v).ToString() : v.ToString();
    }

    public static bool IsFlags(HotType t) => t.Module.Reader.GetTypeDefinition(t.Handle).GetCustomAttributes()
        .Any(h => Reflection.AttributeReader.AttributeTypeName(t.Module, h) == "System.FlagsAttribute");

    public static List<(string Name, long Value)> Literals(HotType t)
    {
        t.EnsureLayout();
        var list = new List<(string, long)>();
        var r = t.Module.Reader;
        foreach (var f in t.AllFields)
        {
            if (!f.IsLiteral || !f.IsStatic) continue;
            var fd = r.GetFieldDefinition(f.Handle);
            var ch = fd.GetDefaultValue();
            if (ch.IsNil) continue;
            var c = r.GetConstant(ch);
            var br = r.GetBlobReader(c.Value);
            long v = c.TypeCode switch
            {
                System.Reflection.Metadata.ConstantTypeCode.SByte => br.ReadSByte(),
                System.Reflection.Metadata.ConstantTypeCode.Byte => br.ReadByte(),
                System.Reflection.Metadata.ConstantTypeCode.Int16 => br.ReadInt16(),
                System.Reflection.Metadata.ConstantTypeCode.UInt16 => br.ReadUInt16(),
                System.Reflection.Metadata.ConstantTypeCode.Int32 => br.ReadInt32(),
                System.Reflection.Metadata.ConstantTypeCode.UInt32 => (int)br.ReadUInt32(),
                System.Reflection.Metadata.ConstantTypeCode.Int64 => br.ReadInt64(),
                System.Reflection.Metadata.ConstantTypeCode.UInt64 => (long)br.ReadUInt64(),
                _ => 0,
            };
            list.Add((f.Name, v));
        }
        return list;
    }
}
