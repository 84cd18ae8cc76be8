using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

/// <summary>Conversions between slots and host objects, by the hot view of the value's type.</summary>
internal static class Marshal
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Type?, int)> InlineArrays = new();

    /// <summary>Copies a value held in O with value semantics (hot struct, boxed host struct, nullable payload).</summary>
    public static object? CopyValue(object? v) => v switch
    {
        null => null,
        HotObject h => h.Type.IsValueType ? h.Clone() : h,
        _ => RuntimeHelpers.GetObjectValue(v),
    };

    /// <summary>
    /// The default value of a value type as held in O (never null, except for nullables); a host value type for
    /// which <paramref name="domain"/> has a registered default-instance creator gets the creator's value
    /// (without a domain, the zeroed value).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HostRoots)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trimming.HostRoots)]
    public static object? DefaultValue(VType t, Domain? domain)
    {
        if (t.IsNullable) return null;
        if (t.Kind == VTypeKind.Hot)
        {
            t.Hot!.EnsureLayout();
            return t.Hot.NewObject();
        }
        var r = t.HostRepr;
        if (domain is not null && domain.TryCreateDefault(r, out var made)) return made;
        if (r.IsValueType && InlineArrays.GetOrAdd(r, static x =>
                x.GetCustomAttributes(typeof(InlineArrayAttribute), false) is [InlineArrayAttribute ia, ..]
                    ? (x.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)[0].FieldType, ia.Length)
                    : (null, 0)) is ({ } et, var n))
        {
            // A host inline array (InlineArrayN<T>): its elements live in a host array; only the compiler's
            // inline-array helpers touch it.
            return NativeCode.NewArray(et, n);
        }
        return r.IsValueType && !r.IsByRefLike ? RuntimeHelpers.GetUninitializedObject(r) : null;
    }

    /// <summary>Reads a slot as a host object (value types boxed with their host representation type).</summary>
    public static object? FromSlot(ref Slot s, VType t)
    {
        switch (t.Stack)
        {
            case StackKind.Void: return null;
            case StackKind.O: return s.O;
            case StackKind.V: return CopyValue(s.O);
            case StackKind.Ref: return s.O;
            case StackKind.F: return t.PrimCode == TypeCode.Single ? (object)(float)s.R : s.R;
        }
        var repr = t.HostRepr;
        if (repr == typeof(IntPtr) || repr.IsPointer) return (IntPtr)s.I; // pointers in host arrays are native ints
        if (repr == typeof(UIntPtr)) return (UIntPtr)(ulong)s.I;
        object boxed = BoxInt(s.I, t.PrimCode);
        if (repr.IsEnum) return Enum.ToObject(repr, boxed);
        return boxed;
    }

    /// <summary>Like <see cref="FromSlot"/> but value types come back as the stored box itself (mutations reach the slot).</summary>
    public static object? FromSlotNoCopy(ref Slot s, VType t) => t.Stack is StackKind.V or StackKind.O or StackKind.Ref ? s.O : FromSlot(ref s, t);

    public static object BoxInt(long v, TypeCode code) => code switch
    {
        TypeCode.Boolean => v != 0,
        TypeCode.Char => (char)v,
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.Int64 => v,
        TypeCode.UInt64 => (ulong)v,
        _ => (int)v,
    };

    /// <summary>Writes a host object into a slot as a value of the given type (conversions as an argument would get).</summary>
    public static void ToSlot(object? v, VType t, ref Slot s)
    {
        switch (t.Stack)
        {
            case StackKind.O: s.O = FromHostRef(v); s.I = 0; return;
            case StackKind.V:
                if (v is null && !t.IsNullable) { s.O = DefaultValue(t, t.Hot?.Domain); return; }
                s.O = CopyValue(v); return;
            case StackKind.Ref: s.O = v; return;
            case StackKind.F:
                s.O = null;
                s.R = v switch { null => 0, double d => d, float f => f, IConvertible c => c.ToDouble(null), _ => throw new InvalidCastException($"Cannot convert {v.GetType()} to {t}.") };
                if (t.PrimCode == TypeCode.Single) s.R = (float)s.R;
                return;
            case StackKind.I4: case StackKind.I8:
                s.O = null;
                s.I = ToLong(v, t.PrimCode);
                return;
        }
    }

    public static long ToLong(object? v, TypeCode code)
    {
        if (v is null) return 0;
        if (v is Enum) v = Convert.ChangeType(v, Enum.GetUnderlyingType(v.GetType()));
        long r = v switch
        {
            bool b => b ? 1 : 0,
            char c => c,
            sbyte x => x, byte x => x, short x => x, ushort x => x, int x => x, uint x => (int)x,
            long x => x, ulong x => (long)x, IntPtr x => (long)x, UIntPtr x => (long)(ulong)x,
            System.Reflection.Pointer x => PointerValue(x),
            IConvertible c => c.ToInt64(null),
            _ => throw new InvalidCastException($"Cannot convert {v.GetType()} to an integer."),
        };
        return Normalize(r, code);
    }

    /// <summary>The address a pointer returned by a host method holds.</summary>
    private static unsafe long PointerValue(System.Reflection.Pointer p) => (long)System.Reflection.Pointer.Unbox(p);

    /// <summary>Truncates/extends an integer to the storage form of the given primitive (sign-extended int32 for narrow types).</summary>
    public static long Normalize(long v, TypeCode code) => code switch
    {
        TypeCode.Boolean => v != 0 ? 1 : 0,
        TypeCode.Char => (char)v,
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (int)(uint)v,
        _ => v,
    };

    /// <summary>
    /// Whether a value from host code may be stored where a value of <paramref name="t"/> is expected:
    /// references must be of the type (hot objects by their hot type, host parts standing for theirs) and hot
    /// structs must be of that struct. Numbers are converted on the way in and are not checked here.
    /// </summary>
    public static bool CanStore(object? v, VType t)
    {
        if (v is null) return true;
        v = FromHostRef(v);
        if (t.Stack == StackKind.V) return t.Kind != VTypeKind.Hot || v is HotObject { } s && s.Type.SameAs(t.Hot!);
        if (t.Stack != StackKind.O) return true;
        switch (t.Kind)
        {
            case VTypeKind.Hot:
                var hot = t.Hot!;
                if (v is HotObject h) return hot.IsAssignableFrom(h.Type);
                return hot.IsDelegate && v is Delegate;
            case VTypeKind.Array:
                return v is Array;
            case VTypeKind.Host:
            case VTypeKind.HostGeneric:
                var repr = t.HostRepr;
                if (repr.IsInstanceOfType(v)) return true;
                return v is HotObject o && (o.Type.ImplementsHost(repr) || o.HostPart is { } part && repr.IsInstanceOfType(part));
            default:
                return true; // generic placeholders: the instantiation decides
        }
    }

    /// <summary>Stops a host value that <paramref name="t"/> cannot hold at the boundary, as a cast would.</summary>
    public static void CheckStore(object? v, VType t)
    {
        if (!CanStore(v, t)) throw new InvalidCastException($"Unable to cast object of type '{TypeNameOf(v!)}' to type '{t.Name}'.");
    }

    /// <summary>The full name of a value's type, hot objects by their hot type.</summary>
    public static string TypeNameOf(object v) => FromHostRef(v) is HotObject h ? h.Type.FullName : v.GetType().FullName ?? v.GetType().Name;

    /// <summary>Objects arriving from host code: host parts of hot objects turn back into the hot object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? FromHostRef(object? v) => v switch
    {
        null or HotObject or string => v, // the common results, without the interface test below
        HotException he => he.HotObject,
        Interop.HotInterfaceProxy p => p.Target,
        IAdaptorInstance { ILInstance: { } hot } => hot,
        _ => v,
    };

    /// <summary>An object leaving for host code where <paramref name="target"/> is expected.</summary>
    public static object? ToHostRef(object? v, Type target)
    {
        if (v is HotObject h && !target.IsInstanceOfType(h))
        {
            if (h.HostPart is { } hp && target.IsInstanceOfType(hp)) return hp;
            if (target.IsInterface && h.Type.ImplementsHost(target)) return Interop.HotInterfaceProxy.For(h, target);
            if (h.HostPart is { } part) return part;
        }
        return v;
    }
}
