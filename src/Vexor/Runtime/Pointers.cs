using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

// An unmanaged pointer in hot code is a number, so it survives every number-only load, store and return
// and pointer arithmetic works on it as on an address. A pointer into interpreter memory (a variable, an
// array, a string, stackalloc memory) carries a tag in its top bits, the id of its target in the domain's
// PointerTable and a byte offset into the target; any other number is a real address (memory the host
// allocated) and is read and written as such. Nothing here generates code.

/// <summary>Memory an interpreter pointer can point into, addressed by byte offset.</summary>
internal abstract class PointerTarget
{
    /// <summary>The target's number in its table (0 until registered).</summary>
    public int Id;

    /// <summary>Bytes addressable from offset 0.</summary>
    public abstract long Length { get; }

    /// <summary>A managed pointer for an access of type <paramref name="t"/> at <paramref name="offset"/> that is exactly one stored value.</summary>
    public virtual bool TryRef(long offset, VType t, out Slot r) { r = default; return false; }

    public abstract ulong ReadBits(long offset, int size);
    public abstract void WriteBits(long offset, int size, ulong bits);

    protected void Check(long offset, int size)
    {
        if (offset < 0 || size > Length - offset)
            throw new AccessViolationException($"A pointer reaches outside the {Length} bytes it points into (offset {offset}, {size} bytes).");
    }

    /// <summary>What the target keeps alive and deduplicates by.</summary>
    public abstract object Owner { get; }
}

/// <summary>Bytes of a target held as a byte array (stackalloc memory).</summary>
internal sealed class BytesTarget : PointerTarget
{
    public byte[] Bytes;
    public BytesTarget(byte[] b) { Bytes = b; }
    public override long Length => Bytes.Length;
    public override object Owner => this;

    // Structs stored in this memory (stackalloc of a struct type): a struct has no bytes the interpreter can
    // address, so each one lives in a cell of its own at its offset, the default value until written.
    private Dictionary<long, Slot[]>? _structs;

    public override bool TryRef(long offset, VType t, out Slot r)
    {
        r = default;
        if (t.Stack != StackKind.V) return false;
        Check(offset, 1);
        _structs ??= new Dictionary<long, Slot[]>();
        if (!_structs.TryGetValue(offset, out var cell) || !Holds(cell[0].O, t))
        {
            cell = new Slot[1];
            cell[0].O = Marshal.DefaultValue(t, t.Hot?.Domain);
            _structs[offset] = cell;
        }
        r.O = cell;
        return true;
    }

    private static bool Holds(object? v, VType t) => v is HotObject h ? t.Kind == VTypeKind.Hot && h.Type.SameAs(t.Hot!) : v is not null && v.GetType() == t.HostRepr;

    /// <summary>Forgets the structs from <paramref name="offset"/> on (that memory is free again).</summary>
    public void ForgetFrom(long offset)
    {
        if (_structs is null || _structs.Count == 0) return;
        foreach (var k in _structs.Keys.Where(k => k >= offset).ToList()) _structs.Remove(k);
    }
    public override ulong ReadBits(long offset, int size)
    {
        Check(offset, size);
        ulong v = 0;
        for (int i = size - 1; i >= 0; i--) v = v << 8 | Bytes[offset + i];
        return v;
    }
    public override void WriteBits(long offset, int size, ulong bits)
    {
        Check(offset, size);
        for (int i = 0; i < size; i++, bits >>= 8) Bytes[offset + i] = (byte)bits;
    }
}

/// <summary>A host array: primitive elements byte by byte, others (references, structs) by whole elements.</summary>
internal sealed class ArrayTarget : PointerTarget
{
    private readonly Array _a;
    private readonly int _elemSize;
    private readonly bool _primitive;
    public ArrayTarget(Array a)
    {
        _a = a;
        var et = a.GetType().GetElementType()!;
        _primitive = et.IsPrimitive || et.IsEnum;
        _elemSize = _primitive ? Buffer.ByteLength(a) / Math.Max(1, a.Length) : 8;
        if (_primitive && a.Length == 0) _elemSize = 1;
    }
    public int ElemSize => _elemSize;
    public override object Owner => _a;
    public override long Length => (long)_a.Length * _elemSize;
    public override bool TryRef(long offset, VType t, out Slot r)
    {
        r = default;
        if (offset % _elemSize != 0 || offset < 0 || offset >= Length) return false;
        var et = _a.GetType().GetElementType()!;
        if (_primitive && Pointers.SizeOf(t) != _elemSize) return false;
        if (_primitive && (et == typeof(float) || et == typeof(double)) != (t.Stack == StackKind.F)) return false;
        if (_a is HotObject[] ha && t.Stack == StackKind.V) { r.O = ha[offset / _elemSize]; r.I = -1; return true; }
        r.O = _a; r.I = offset / _elemSize;
        return true;
    }
    public override ulong ReadBits(long offset, int size)
    {
        if (!_primitive) throw new NotSupportedException("Reading the bytes of an array of " + _a.GetType().GetElementType() + " through a pointer.");
        Check(offset, size);
        ulong v = 0;
        for (int i = size - 1; i >= 0; i--) v = v << 8 | Buffer.GetByte(_a, (int)offset + i);
        return v;
    }
    public override void WriteBits(long offset, int size, ulong bits)
    {
        if (!_primitive) throw new NotSupportedException("Writing the bytes of an array of " + _a.GetType().GetElementType() + " through a pointer.");
        Check(offset, size);
        for (int i = 0; i < size; i++, bits >>= 8) Buffer.SetByte(_a, (int)offset + i, (byte)bits);
    }
}

/// <summary>The characters of a string (read only: strings do not change).</summary>
internal sealed class StringTarget : PointerTarget
{
    private readonly string _s;
    public StringTarget(string s) { _s = s; }
    public override object Owner => _s;
    // The terminating zero a pinned string has is readable too.
    public override long Length => 2L * (_s.Length + 1);
    public override bool TryRef(long offset, VType t, out Slot r)
    {
        r = default;
        if (offset % 2 != 0 || Pointers.SizeOf(t) != 2 || offset >= 2L * _s.Length || offset < 0) return false;
        r.O = _s; r.I = offset / 2;
        return true;
    }
    public override ulong ReadBits(long offset, int size)
    {
        Check(offset, size);
        ulong v = 0;
        for (long i = offset + size - 1; i >= offset; i--)
        {
            long c = i / 2;
            char ch = c < _s.Length ? _s[(int)c] : '\0';
            v = v << 8 | (byte)(i % 2 == 0 ? ch : ch >> 8);
        }
        return v;
    }
    public override void WriteBits(long offset, int size, ulong bits) => throw new NotSupportedException("A string cannot be written through a pointer.");
}

/// <summary>One variable behind a managed pointer (a local, argument, field, static, element, hot struct).</summary>
internal sealed class VariableTarget : PointerTarget
{
    private readonly Slot _p;
    private readonly VType _t;
    private readonly int _size;
    public VariableTarget(Slot p, VType t)
    {
        _p = p; _t = t;
        _size = Pointers.SizeOf(t);
    }
    public override object Owner => _p.O!;
    // A hot struct spans 8 bytes per field slot, as sizeof reports it.
    public override long Length => _size > 0 ? _size : _t.Kind == VTypeKind.Hot ? 8L * Math.Max(1, _t.Hot!.InstanceSlotCount) : 8;
    public override bool TryRef(long offset, VType t, out Slot r)
    {
        r = _p;
        // The slot itself, where it holds the value as an access of t stores it: the same type, or 4- and 8-byte
        // integers of either sign (narrower ones are extended by their sign, so a short read of a char is not one).
        if (offset == 0 && (t.SameAs(_t) || t.Stack == StackKind.O && _t.Stack == StackKind.O
            || Pointers.SizeOf(t) == _size && (t.PrimCode == _t.PrimCode || _size >= 4 && t.Stack != StackKind.F && _t.Stack != StackKind.F)))
            return true;
        if (_size < 0 && _t.Kind == VTypeKind.Hot && !_t.Hot!.IsEnum && offset % 8 == 0 && offset >= 0 && offset < Length)
        {
            // A field of a hot struct, by the 8-byte slots sizeof counts.
            var copy = _p;
            var v = ByRef.ReadObject(ref copy) as HotObject ?? throw new NullReferenceException();
            r = default; r.O = v.Fields; r.I = offset / 8;
            return true;
        }
        return false;
    }
    private ulong Bits()
    {
        var p = _p; var v = new Slot();
        ByRef.Load(ref p, _t, ref v);
        return Pointers.ToBits(ref v, _t);
    }
    public override ulong ReadBits(long offset, int size)
    {
        if (_size < 0) throw new NotSupportedException($"Reading the bytes of a {_t.Name} through a pointer.");
        Check(offset, size);
        ulong all = Bits() >> (int)(8 * offset);
        return size == 8 ? all : all & ((1UL << 8 * size) - 1);
    }
    public override void WriteBits(long offset, int size, ulong bits)
    {
        if (_size < 0) throw new NotSupportedException($"Writing the bytes of a {_t.Name} through a pointer.");
        Check(offset, size);
        ulong mask = (size == 8 ? ulong.MaxValue : (1UL << 8 * size) - 1) << (int)(8 * offset);
        ulong all = (Bits() & ~mask) | (bits << (int)(8 * offset) & mask);
        var v = new Slot();
        Pointers.FromBits(all, _t, ref v);
        var p = _p;
        if (p.O is Slot[] arr) arr[(int)p.I] = v; else ByRef.Store(ref p, _t, ref v);
    }
}

/// <summary>Memory the host allocated: a real address.</summary>
internal sealed unsafe class NativeTarget : PointerTarget
{
    public static readonly NativeTarget Instance = new();
    public override object Owner => this;
    public override long Length => long.MaxValue;
    public override ulong ReadBits(long address, int size) => size switch
    {
        1 => *(byte*)address, 2 => Unsafe.ReadUnaligned<ushort>((void*)address), 4 => Unsafe.ReadUnaligned<uint>((void*)address),
        _ => Unsafe.ReadUnaligned<ulong>((void*)address),
    };
    public override void WriteBits(long address, int size, ulong bits)
    {
        switch (size)
        {
            case 1: *(byte*)address = (byte)bits; break;
            case 2: Unsafe.WriteUnaligned((void*)address, (ushort)bits); break;
            case 4: Unsafe.WriteUnaligned((void*)address, (uint)bits); break;
            default: Unsafe.WriteUnaligned((void*)address, bits); break;
        }
    }
}

/// <summary>A managed pointer made from an unmanaged one whose access is not one whole stored value: it reads and writes bytes.</summary>
internal sealed class RawRef
{
    public readonly PointerTarget Target;
    public readonly long Offset;
    public readonly VType Type;
    public RawRef(PointerTarget target, long offset, VType type) { Target = target; Offset = offset; Type = type; }

    public object? Read()
    {
        var s = new Slot();
        Pointers.FromBits(Target.ReadBits(Offset, Pointers.SizeOf(Type)), Type, ref s);
        return Marshal.FromSlot(ref s, Type);
    }

    public void Write(object? v)
    {
        var s = new Slot();
        Marshal.ToSlot(v, Type, ref s);
        Target.WriteBits(Offset, Pointers.SizeOf(Type), Pointers.ToBits(ref s, Type));
    }
}

/// <summary>The store of a span made over an unmanaged pointer: elements of a primitive type from a byte offset.</summary>
internal sealed class PointerMemory
{
    public readonly PointerTarget Target;
    public readonly long Offset;
    public PointerMemory(PointerTarget target, long offset) { Target = target; Offset = offset; }

    /// <summary>A managed pointer to element <paramref name="i"/> of type <paramref name="t"/>.</summary>
    public Slot ElementRef(long i, VType t)
    {
        int size = Pointers.SizeOf(t);
        if (size < 0) throw new NotSupportedException($"A span of {t.Name} over a pointer.");
        long at = Offset + i * size;
        return Target.TryRef(at, t, out var r) ? r : new Slot { O = new RawRef(Target, at, t) };
    }
}

/// <summary>
/// The interpreter pointers of one domain: targets by id (held weakly: a target lives as long as what it
/// points into, as pinning keeps that alive), one id per target.
/// </summary>
internal sealed class PointerTable
{
    private const int OffsetBits = 36;
    private const long Tag = 1L << 62, OffsetMask = (1L << OffsetBits) - 1, IdMask = (1L << 62 - OffsetBits) - 1;

    private readonly object _lock = new();
    private WeakReference<PointerTarget>?[] _targets = new WeakReference<PointerTarget>?[64];
    private int _count = 1; // id 0 stays unused
    private int _sweepAt = 1024;
    private readonly Stack<int> _free = new();
    // Targets by what they point into (and the index in it, for variables), alive as long as that is.
    private readonly ConditionalWeakTable<object, Dictionary<long, PointerTarget>> _byOwner = new();

    public static bool IsInterpreted(long p) => (p >> 62) == 1;

    /// <summary>The pointer to <paramref name="offset"/> in the target made by <paramref name="make"/> for (<paramref name="owner"/>, <paramref name="key"/>).</summary>
    public long PointerTo(object owner, long key, Func<PointerTarget> make, long offset)
    {
        lock (_lock)
        {
            var map = _byOwner.GetValue(owner, _ => new Dictionary<long, PointerTarget>());
            if (!map.TryGetValue(key, out var t)) map[key] = t = make();
            // A target whose number was freed after it died is never used again (its owner made it anew).
            if (t.Id == 0) t.Id = Register(t);
            return Tag | (long)t.Id << OffsetBits | (offset & OffsetMask);
        }
    }

    /// <summary>Drops the targets made for variables of <paramref name="owner"/> at index <paramref name="from"/> and past (their frames returned).</summary>
    public void Forget(object owner, long from)
    {
        lock (_lock)
        {
            if (!_byOwner.TryGetValue(owner, out var map)) return;
            foreach (long key in map.Keys.Where(k => k >= from).ToList()) map.Remove(key);
        }
    }

    private int Register(PointerTarget t)
    {
        if (_free.Count == 0 && _count >= _sweepAt) Sweep();
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            if (_count > IdMask) throw new OutOfMemoryException("Too many pointer targets alive.");
            id = _count++;
            if (id >= _targets.Length) Array.Resize(ref _targets, _targets.Length * 2);
        }
        _targets[id] = new WeakReference<PointerTarget>(t);
        return id;
    }

    private void Sweep()
    {
        int live = 0;
        for (int i = 1; i < _count; i++)
        {
            if (_targets[i] is { } w && w.TryGetTarget(out _)) { live++; continue; }
            if (_targets[i] is not null) { _targets[i] = null; _free.Push(i); }
        }
        _sweepAt = Math.Max(1024, 2 * live);
    }

    /// <summary>The target and byte offset of an interpreter pointer.</summary>
    public (PointerTarget Target, long Offset) Resolve(long p)
    {
        long id = p >> OffsetBits & IdMask;
        PointerTarget? t = null;
        lock (_lock)
        {
            if (id > 0 && id < _count) _targets[id]?.TryGetTarget(out t);
        }
        return (t ?? throw new AccessViolationException($"The pointer 0x{p:x} points into memory that is gone."), p & OffsetMask);
    }
}

/// <summary>Conversions between managed and unmanaged pointers, and values as their bytes.</summary>
internal static class Pointers
{
    /// <summary>Bytes of a primitive value of type <paramref name="t"/> (pointers and native ints 8), or -1 when it is not one.</summary>
    public static int SizeOf(VType t)
    {
        if (t.Kind == VTypeKind.Pointer) return 8;
        switch (t.Stack)
        {
            case StackKind.I8: return 8;
            case StackKind.F: return t.PrimCode == TypeCode.Single ? 4 : 8;
            case StackKind.I4:
                return t.PrimCode switch
                {
                    TypeCode.Boolean or TypeCode.SByte or TypeCode.Byte => 1,
                    TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
                    _ => 4,
                };
            default: return -1;
        }
    }

    public static ulong ToBits(ref Slot s, VType t) => t.Stack switch
    {
        StackKind.F => t.PrimCode == TypeCode.Single ? BitConverter.SingleToUInt32Bits((float)s.R) : BitConverter.DoubleToUInt64Bits(s.R),
        StackKind.I4 or StackKind.I8 => (ulong)s.I,
        _ => throw new NotSupportedException($"A {t.Name} has no bytes the interpreter can address."),
    };

    public static void FromBits(ulong bits, VType t, ref Slot s)
    {
        s.O = null;
        switch (t.Stack)
        {
            case StackKind.F: s.R = t.PrimCode == TypeCode.Single ? BitConverter.UInt32BitsToSingle((uint)bits) : BitConverter.UInt64BitsToDouble(bits); return;
            case StackKind.I8: s.I = (long)bits; return;
            case StackKind.I4: s.I = Marshal.Normalize((long)(bits & (SizeOf(t) == 4 ? 0xFFFF_FFFFUL : (1UL << 8 * SizeOf(t)) - 1)), t.PrimCode); return;
            default: throw new NotSupportedException($"A {t.Name} has no bytes the interpreter can address.");
        }
    }

    /// <summary>conv.u of a managed pointer to a <paramref name="elem"/>: the unmanaged pointer to the same place.</summary>
    public static long FromRef(PointerTable table, ref Slot p, VType elem)
    {
        switch (p.O)
        {
            case null: return p.I == 0 ? 0 : throw new InvalidProgramException("A managed pointer without a container.");
            case Slot[] when p.I < 0: throw new InvalidProgramException("A managed pointer outside its slots.");
            case string s: return table.PointerTo(s, 0, () => new StringTarget(s), 2 * p.I);
            case Array a and not Slot[]:
            {
                long index = p.I;
                long ptr = table.PointerTo(a, 0, () => new ArrayTarget(a), 0);
                var (t, _) = table.Resolve(ptr);
                return ptr + index * ((ArrayTarget)t).ElemSize;
            }
            default:
            {
                var copy = p;
                return table.PointerTo(p.O, p.I, () => new VariableTarget(copy, elem), 0);
            }
        }
    }

    /// <summary>conv.u of an object reference (the object pinned): for a string or an array, its data lies where the runtime puts it.</summary>
    public static long FromObject(PointerTable table, object? o)
    {
        switch (o)
        {
            case null: return 0;
            case string s: return table.PointerTo(s, 0, () => new StringTarget(s), 0) - StringDataOffset;
            case Array a: return table.PointerTo(a, 0, () => new ArrayTarget(a), 0) - ArrayDataOffset;
            default: throw new NotSupportedException($"The address of a {Marshal.TypeNameOf(o)} object: only strings and arrays can be pinned and read through a pointer.");
        }
    }

    /// <summary>Where a string's characters start from its address, as the runtime reports it to compiled code.</summary>
#pragma warning disable CS0618 // the older C# pattern for fixed on a string adds exactly this
    public static readonly int StringDataOffset = RuntimeHelpers.OffsetToStringData;
#pragma warning restore CS0618

    /// <summary>Where an array's elements start from its address (after the type and the length), as in the runtime.</summary>
    public static readonly int ArrayDataOffset = 2 * IntPtr.Size;

    /// <summary>A pointer argument of a host method: real addresses only, interpreter memory has none the host could use.</summary>
    public static unsafe object ToHost(long p, Type pointerType)
    {
        if (PointerTable.IsInterpreted(p))
            throw new NotSupportedException($"A pointer into hot variables or stackalloc memory cannot be handed to host code as {pointerType}; pass an array or span instead.");
        return System.Reflection.Pointer.Box((void*)p, pointerType);
    }

    /// <summary>The managed pointer for an access of type <paramref name="t"/> through the unmanaged pointer <paramref name="p"/>.</summary>
    public static Slot ToRef(PointerTable table, long p, VType t)
    {
        if (p == 0) return default; // a null managed pointer (a fixed block ends by storing one); using it throws
        var (target, offset) = PointerTable.IsInterpreted(p) ? table.Resolve(p) : (NativeTarget.Instance, p);
        if (target.TryRef(offset, t, out var r)) return r;
        if (SizeOf(t) < 0) throw new NotSupportedException($"A {t.Name} read or written through a pointer that does not point at one.");
        return new Slot { O = new RawRef(target, offset, t) };
    }

    /// <summary>Unsafe.Add on a managed pointer to a <paramref name="t"/>: the element <paramref name="n"/> further on.</summary>
    public static Slot Step(ref Slot p, VType t, long n)
    {
        switch (p.O)
        {
            case Slot[] or Array or string: return new Slot { O = p.O, I = p.I + n };
            case RawRef r: return new Slot { O = new RawRef(r.Target, r.Offset + n * SizeOf(t), t) };
            case null: return n == 0 ? p : throw new NullReferenceException();
            default:
                if (n == 0) return p;
                throw new NotSupportedException($"Stepping a reference to a {t.Name} that is not an array element or a pointer's memory.");
        }
    }

    /// <summary>Unsafe.AreSame: two managed pointers to the same place.</summary>
    public static bool SamePlace(ref Slot a, ref Slot b)
    {
        if (a.O is RawRef ra && b.O is RawRef rb) return ReferenceEquals(ra.Target, rb.Target) && ra.Offset == rb.Offset;
        if (a.O is FieldRef fa && b.O is FieldRef fb) return ReferenceEquals(fa.Target, fb.Target) && fa.Field == fb.Field;
        return ReferenceEquals(a.O, b.O) && a.I == b.I;
    }

    /// <summary>The memory a span over the pointer <paramref name="p"/> reads and writes.</summary>
    public static PointerMemory Memory(PointerTable table, long p)
    {
        if (p == 0) throw new NullReferenceException();
        var (target, offset) = PointerTable.IsInterpreted(p) ? table.Resolve(p) : (NativeTarget.Instance, p);
        return new PointerMemory(target, offset);
    }

    /// <summary>ldind through an unmanaged pointer.</summary>
    public static void Load(PointerTable table, ref Slot s, VType t)
    {
        long p = s.I;
        if (p == 0) throw new NullReferenceException();
        var (target, offset) = PointerTable.IsInterpreted(p) ? table.Resolve(p) : (NativeTarget.Instance, p);
        if (target.TryRef(offset, t, out var r))
        {
            s = default;
            ByRef.Load(ref r, t, ref s);
            return;
        }
        int size = SizeOf(t);
        if (size < 0) throw new NotSupportedException($"A {t.Name} read through a pointer that does not point at one.");
        FromBits(target.ReadBits(offset, size), t, ref s);
    }

    /// <summary>stind through an unmanaged pointer.</summary>
    public static void Store(PointerTable table, long p, VType t, ref Slot v)
    {
        if (p == 0) throw new NullReferenceException();
        var (target, offset) = PointerTable.IsInterpreted(p) ? table.Resolve(p) : (NativeTarget.Instance, p);
        if (target.TryRef(offset, t, out var r))
        {
            if (r.O is Slot[] arr) arr[(int)r.I] = v; else ByRef.Store(ref r, t, ref v);
            return;
        }
        int size = SizeOf(t);
        if (size < 0) throw new NotSupportedException($"A {t.Name} written through a pointer that does not point at one.");
        target.WriteBits(offset, size, ToBits(ref v, t));
    }

    /// <summary>initblk: <paramref name="count"/> bytes of <paramref name="value"/> from <paramref name="p"/>.</summary>
    public static void InitBlock(PointerTable table, long p, byte value, long count)
    {
        if (count == 0) return;
        if (p == 0) throw new NullReferenceException();
        var (target, offset) = PointerTable.IsInterpreted(p) ? table.Resolve(p) : (NativeTarget.Instance, p);
        for (long i = 0; i < count; i++) target.WriteBits(offset + i, 1, value);
    }

    /// <summary>cpblk: <paramref name="count"/> bytes from <paramref name="src"/> to <paramref name="dst"/>.</summary>
    public static void CopyBlock(PointerTable table, long dst, long src, long count)
    {
        if (count == 0) return;
        if (dst == 0 || src == 0) throw new NullReferenceException();
        var (dt, doff) = PointerTable.IsInterpreted(dst) ? table.Resolve(dst) : (NativeTarget.Instance, dst);
        var (st, soff) = PointerTable.IsInterpreted(src) ? table.Resolve(src) : (NativeTarget.Instance, src);
        for (long i = 0; i < count; i++) dt.WriteBits(doff + i, 1, st.ReadBits(soff + i, 1));
    }
}
