using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>Copies one record of a host struct over another of the same type, in place.</summary>
internal interface IRecordCopier
{
    void CopyRecord(object dst, object src);
}

/// <summary>A boxed <typeparamref name="T"/> (a host struct's record) is laid out as this class: the value right after the object header.</summary>
internal sealed class BoxPayload<T> { public T Value = default!; }

/// <summary>Whether <typeparamref name="T"/> is a host struct (a value type that is neither a primitive nor an enum): a slot holds it as its record.</summary>
internal static class HostStruct<T>
{
    public static readonly bool Is = typeof(T).IsValueType && !typeof(T).IsPrimitive && !typeof(T).IsEnum
        && !(typeof(T).IsGenericType && typeof(T).GetGenericTypeDefinition() == typeof(Nullable<>));
}

/// <summary>
/// The bytes of an unmanaged host struct (Vector3, Color, Rect: no references inside): its records are copied,
/// loaded from and stored into host arrays, and its primitive fields read and written, as raw memory at
/// offsets found once per type. Nothing here is generic, so it serves every such type under NativeAOT too.
/// </summary>
internal sealed class HostStructLayout : IRecordCopier
{
    private static readonly ConcurrentDictionary<Type, HostStructLayout?> Layouts = new();

    public readonly Type Type;
    public readonly int Size;
    private Type? _arrayType; // T[], known from the first one seen (making the type would need code generation under NativeAOT)

    private HostStructLayout(Type t)
    {
        Type = t;
        Size = RuntimeHelpers.SizeOf(t.TypeHandle);
    }

    /// <summary>Whether <paramref name="a"/> is a one-dimensional, zero-based array of exactly this struct.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsArrayOf(Array a) => a.GetType() == _arrayType || FirstArray(a);

    private bool FirstArray(Array a)
    {
        var t = a.GetType();
        if (!t.IsSZArray || t.GetElementType() != Type) return false;
        _arrayType = t;
        return true;
    }

    public override string ToString() => Type.Name;

    /// <summary>The layout of <paramref name="t"/> when it is an unmanaged host struct, else null.</summary>
    public static HostStructLayout? Of(Type t) => Layouts.GetOrAdd(t, static x => IsPlainStruct(x) && IsUnmanaged(x, 0) ? new HostStructLayout(x) : null);

    private static bool IsPlainStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && !t.ContainsGenericParameters
        && Nullable.GetUnderlyingType(t) is null && !t.IsDefined(typeof(InlineArrayAttribute), false);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HostRoots)]
    private static bool IsUnmanaged(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
        if (!t.IsValueType || depth > 8 || t.IsByRefLike) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsUnmanaged(f.FieldType, depth + 1)) return false;
        return true;
    }

    private sealed class RawData { public byte Data; }

    /// <summary>The first byte of a boxed value's payload (its record's storage).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref byte Data(object box) => ref Unsafe.As<RawData>(box).Data;

    /// <inheritdoc/>
    public void CopyRecord(object dst, object src) => Unsafe.CopyBlockUnaligned(ref Data(dst), ref Data(src), (uint)Size);

    /// <summary>
    /// Whether a frame may keep <paramref name="record"/>, the default value of a struct local of type <paramref name="t"/>,
    /// for the local's later activations: a record of an unmanaged host struct whose default is the zeroed value
    /// (no default-instance creator), which <see cref="ResetLocalRecord"/> restores.
    /// </summary>
    public static bool KeepsLocalRecord(VType t, object? record, Domain domain)
        => t.Kind == VTypeKind.Host && record is not null && record.GetType() == t.HostRepr && Of(t.HostRepr) is not null && !domain.HasDefaultCreator(t.HostRepr);

    /// <summary>Zeroes a kept record (see <see cref="KeepsLocalRecord"/>): its struct's default value.</summary>
    public static void ResetLocalRecord(object record) => Unsafe.InitBlockUnaligned(ref Data(record), 0, (uint)RuntimeHelpers.SizeOf(record.GetType().TypeHandle));

    /// <summary>Element <paramref name="i"/> of <paramref name="a"/> (an array of exactly this type), bounds checked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref byte Element(Array a, int i)
    {
        if ((uint)i >= (uint)a.Length) throw new IndexOutOfRangeException();
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), (nint)i * Size);
    }

    /// <summary>Copies element <paramref name="i"/> of a host array of this type into the record <paramref name="dst"/>; false (nothing done) for another kind of array.</summary>
    public bool LoadElement(object? arr, int i, object dst)
    {
        if (arr is not Array a || !IsArrayOf(a)) return false;
        Unsafe.CopyBlockUnaligned(ref Data(dst), ref Element(a, i), (uint)Size);
        return true;
    }

    /// <summary>Copies the record <paramref name="src"/> into element <paramref name="i"/>; false (nothing done) for another kind of array or value.</summary>
    public bool StoreElement(object? arr, int i, object? src)
    {
        if (arr is not Array a || !IsArrayOf(a) || src is null || src.GetType() != Type) return false;
        Unsafe.CopyBlockUnaligned(ref Element(a, i), ref Data(src), (uint)Size);
        return true;
    }

    /// <summary>A field of a host struct read and written in place: its offset in the record and how its slot holds it.</summary>
    public sealed class Field
    {
        public readonly HostStructLayout Owner;
        public readonly int Offset;
        public readonly TypeCode Code;
        private Field(HostStructLayout owner, int offset, TypeCode code) { Owner = owner; Offset = offset; Code = code; }

        private static readonly ConcurrentDictionary<FieldInfo, Field?> Fields = new();

        /// <summary>The in-place access of <paramref name="f"/>, when it is a primitive (or enum) instance field of an unmanaged host struct.</summary>
        public static Field? For(FieldInfo f) => f.IsStatic || f.DeclaringType is not { IsValueType: true } ? null : Fields.GetOrAdd(f, Find);

        private static Field? Find(FieldInfo f)
        {
            if (f.IsStatic || f.DeclaringType is not { } dt || Of(dt) is not { } owner) return null;
            var ft = f.FieldType.IsEnum ? Enum.GetUnderlyingType(f.FieldType) : f.FieldType;
            var code = Type.GetTypeCode(ft);
            if (code is TypeCode.Object or TypeCode.Empty or TypeCode.DBNull or TypeCode.Decimal or TypeCode.DateTime or TypeCode.String || !ft.IsPrimitive) return null;
            int offset = OffsetOf(owner, f, ft, code);
            return offset < 0 ? null : new Field(owner, offset, code);
        }

        // The runtime does not tell a field's offset: set the field of a zeroed record to a value whose every byte
        // is non-zero and see which bytes changed. They must be exactly the field's width.
        [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "A value type has no constructor to keep: the zeroed record is all that is made.")]
        private static int OffsetOf(HostStructLayout owner, FieldInfo f, Type ft, TypeCode code)
        {
            try
            {
                var box = RuntimeHelpers.GetUninitializedObject(owner.Type);
                long pattern = 0x0101010101010101;
                object marker = code switch
                {
                    TypeCode.Boolean => true,
                    TypeCode.Single => BitConverter.Int32BitsToSingle((int)pattern),
                    TypeCode.Double => BitConverter.Int64BitsToDouble(pattern),
                    _ => Vexor.Runtime.Marshal.BoxInt(pattern, code),
                };
                if (f.FieldType.IsEnum) marker = Enum.ToObject(f.FieldType, marker);
                f.SetValue(box, marker);
                int width = code switch
                {
                    TypeCode.Boolean or TypeCode.SByte or TypeCode.Byte => 1,
                    TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
                    TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
                    _ => 8,
                };
                ref byte p = ref Data(box);
                int first = -1, count = 0;
                for (int i = 0; i < owner.Size; i++)
                {
                    if (Unsafe.Add(ref p, i) == 0) continue;
                    if (first < 0) first = i;
                    count++;
                }
                return count == width && first >= 0 && first + width <= owner.Size ? first : -1;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or FieldAccessException or MemberAccessException)
            {
                return -1;
            }
        }

        /// <summary>Reads the field at <paramref name="p"/> (its bytes) into <paramref name="dst"/>, as the slot of its type holds it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Read(ref byte p, ref Slot dst)
        {
            ref byte at = ref Unsafe.Add(ref p, Offset);
            dst.O = null;
            switch (Code)
            {
                case TypeCode.Single: dst.R = Unsafe.ReadUnaligned<float>(ref at); return;
                case TypeCode.Double: dst.R = Unsafe.ReadUnaligned<double>(ref at); return;
                case TypeCode.Boolean: dst.I = at != 0 ? 1 : 0; return;
                case TypeCode.SByte: dst.I = (sbyte)at; return;
                case TypeCode.Byte: dst.I = at; return;
                case TypeCode.Int16: dst.I = Unsafe.ReadUnaligned<short>(ref at); return;
                case TypeCode.UInt16: case TypeCode.Char: dst.I = Unsafe.ReadUnaligned<ushort>(ref at); return;
                case TypeCode.Int32: case TypeCode.UInt32: dst.I = Unsafe.ReadUnaligned<int>(ref at); return;
                default: dst.I = Unsafe.ReadUnaligned<long>(ref at); return;
            }
        }

        /// <summary>Writes the slot <paramref name="v"/> (a value of the field's type) into the field at <paramref name="p"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Write(ref byte p, ref Slot v)
        {
            ref byte at = ref Unsafe.Add(ref p, Offset);
            switch (Code)
            {
                case TypeCode.Single: Unsafe.WriteUnaligned(ref at, (float)v.R); return;
                case TypeCode.Double: Unsafe.WriteUnaligned(ref at, v.R); return;
                case TypeCode.Boolean: at = v.I != 0 ? (byte)1 : (byte)0; return;
                case TypeCode.SByte: case TypeCode.Byte: at = (byte)v.I; return;
                case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Char: Unsafe.WriteUnaligned(ref at, (short)v.I); return;
                case TypeCode.Int32: case TypeCode.UInt32: Unsafe.WriteUnaligned(ref at, (int)v.I); return;
                default: Unsafe.WriteUnaligned(ref at, v.I); return;
            }
        }
    }
}

/// <summary>Where a typed host call or construction writes its struct result: the record it is stored to next.</summary>
internal enum HostDestKind : byte
{
    /// <summary>The record of the local the next stloc stores the result in.</summary>
    Local,
    /// <summary>The record of the field (of the hot object below the arguments) the next stfld stores it in.</summary>
    Field,
    /// <summary>A frame temporary: the result is only read (an argument of a typed call, an array store, a field read).</summary>
    Temp,
    /// <summary>The record of the hot static field the next stsfld stores it in (once its type is initialised).</summary>
    Static,
    /// <summary>The caller's destination for the result of the hot method returning it next (Frame.RetDest), if it named one.</summary>
    Return,
}

/// <summary>Data item of <see cref="Op.LdsfldVtTemp"/>: the hot static field read and the frame temporary its copy is made in.</summary>
internal sealed class StaticTemp
{
    public readonly HotField Field;
    public readonly CallDest Temp;
    public StaticTemp(HotField field, CallDest temp) { Field = field; Temp = temp; }
    public override string ToString() => Field + " -> temp " + Temp.Temp;
}

/// <summary>
/// Data item of <see cref="Op.CallHostInto"/> and <see cref="Op.NewobjHostInto"/>: the host call site and where its
/// struct result goes. Only a hint: where the site has no typed stub (or it declines) the result is a new record,
/// which the store that follows takes as usual.
/// </summary>
internal sealed class HostDest
{
    public readonly HostCall Call;
    public readonly HostDestKind Kind;
    /// <summary>The local's frame slot or the field's index.</summary>
    public readonly int Index;
    /// <summary>The frame temporary (for <see cref="HostDestKind.Temp"/>).</summary>
    public readonly CallDest? Temp;
    /// <summary>The static field (for <see cref="HostDestKind.Static"/>).</summary>
    public HotField? Static { get; init; }

    public HostDest(HostCall call, HostDestKind kind, int index, CallDest? temp) { Call = call; Kind = kind; Index = index; Temp = temp; }

    public override string ToString() => Call + (Kind switch { HostDestKind.Local => " -> local " + Index, HostDestKind.Field => " -> field " + Index, HostDestKind.Static => " -> static " + Static!.Name, HostDestKind.Return => " -> return", _ => " -> temp " + Temp!.Temp });
}
