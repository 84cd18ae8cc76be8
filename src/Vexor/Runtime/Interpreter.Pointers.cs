namespace Vexor.Runtime;

/// <summary>Data item of initblk and cpblk: the element types of operands that are managed pointers (else null).</summary>
internal sealed class BlockSite
{
    public VType? Dst, Src;
    public override string ToString() => "block " + Dst + " " + Src;
}

// Unmanaged pointers (see Pointers.cs) and stackalloc memory.
internal sealed partial class Interpreter
{
    // Stackalloc memory of this thread: one growing byte array, handed out upwards; each block is owned by the
    // frame depth that made it. A method that allocates frees, on entry, what frames at its depth or deeper left.
    private BytesTarget? _stackMemory;
    private int _stackTop;
    private readonly Stack<(int Depth, int Start)> _stackBlocks = new();
    private const int StackMemoryLimit = 16 << 20;

    /// <summary>Entry of a method that uses localloc: the blocks of frames that have returned are free again.</summary>
    private void ReleaseStackMemory()
    {
        int top = _stackTop;
        while (_stackBlocks.Count > 0 && _stackBlocks.Peek().Depth >= _depth) _stackTop = _stackBlocks.Pop().Start;
        if (_stackTop < top) _stackMemory?.ForgetFrom(_stackTop);
    }

    /// <summary>localloc: <paramref name="s"/> holds the size; it becomes the pointer to as many zeroed bytes.</summary>
    private void Localloc(ref Slot s)
    {
        long size = s.I;
        if ((ulong)size > StackMemoryLimit) throw new HotStackOverflowException($"stackalloc of {size} bytes exceeds the {StackMemoryLimit} bytes of stack memory.");
        var mem = _stackMemory ??= new BytesTarget(new byte[4096]);
        int start = (_stackTop + 7) & ~7;
        if (start + size > StackMemoryLimit) throw new HotStackOverflowException($"stackalloc of {size} bytes exceeds the {StackMemoryLimit} bytes of stack memory.");
        if (start + size > mem.Bytes.Length)
        {
            var bigger = new byte[Math.Max(mem.Bytes.Length * 2, (int)(start + size))];
            Buffer.BlockCopy(mem.Bytes, 0, bigger, 0, _stackTop);
            mem.Bytes = bigger;
        }
        Array.Clear(mem.Bytes, start, (int)size);
        _stackBlocks.Push((_depth, _stackTop));
        _stackTop = start + (int)size;
        s.I = Domain.Pointers.PointerTo(mem, 0, () => mem, start);
        // A span constructor taking the block straight from localloc makes a typed array instead (no one else sees the memory).
        s.O = new LocallocBlock(size);
    }

    // Pointers to frame slots: the table keys their targets by chunk and slot, so a target would outlive its frame
    // and serve the next frame's variable there, typed as the old one. Every slot at or past (_addressedChunk,
    // _addressedTop) has none; a method that takes the address of its variables drops, on entry, those of frames
    // that returned (everything from its own first slot on).
    private int _addressedChunk = -1, _addressedTop;

    /// <summary>Entry of a method that takes the address of an argument or local: pointer targets of returned frames are forgotten.</summary>
    private void ForgetReturnedFrames(int chunk, int bp)
    {
        if (chunk > _addressedChunk || chunk == _addressedChunk && bp >= _addressedTop) return;
        for (int c = chunk; c <= _addressedChunk && c < _chunks.Count; c++) Domain.Pointers.Forget(_chunks[c], c == chunk ? bp : 0);
        _addressedChunk = chunk;
        _addressedTop = bp;
    }

    /// <summary>The unmanaged pointer to where the managed pointer <paramref name="s"/> to a <paramref name="elem"/> points.</summary>
    private long AddressOf(ref Slot s, VType elem)
    {
        if (s.O is Slot[] slots && _chunks.IndexOf(slots) is int c and >= 0 && (c > _addressedChunk || c == _addressedChunk && s.I >= _addressedTop))
        {
            _addressedChunk = c;
            _addressedTop = (int)s.I + 1;
        }
        return Pointers.FromRef(Domain.Pointers, ref s, elem);
    }

    /// <summary>conv.u of a managed pointer or an object reference (a pinned one): the unmanaged pointer.</summary>
    private void PointerFrom(ref Slot s, VType? elem)
    {
        long p = elem is null ? Pointers.FromObject(Domain.Pointers, s.O) : AddressOf(ref s, elem);
        s.O = null;
        s.I = p;
    }

    /// <summary>An unmanaged pointer used where a managed pointer to a <paramref name="t"/> is expected.</summary>
    private void PointerToRef(ref Slot s, VType t) => s = Pointers.ToRef(Domain.Pointers, s.I, t);

    private long BlockAddress(ref Slot s, VType? managed) => managed is null ? s.I : AddressOf(ref s, managed);

    /// <summary>initblk: count, value and address are the top three slots.</summary>
    private void InitBlock(BlockSite site, Slot[] s, int first)
        => Pointers.InitBlock(Domain.Pointers, BlockAddress(ref s[first], site.Dst), (byte)s[first + 1].I, (uint)s[first + 2].I);

    /// <summary>cpblk: count, source and destination are the top three slots.</summary>
    private void CopyBlock(BlockSite site, Slot[] s, int first)
    {
        long dst = BlockAddress(ref s[first], site.Dst), count = (uint)s[first + 2].I;
        if (s[first + 1].O is RvaField rf)
        {
            // Initial data in the image (stackalloc initialisers).
            var bytes = rf.Field.DeclaringType.Module.FieldData(rf.Field.Handle, (int)count);
            var ut = VType.Of(typeof(byte));
            for (int i = 0; i < bytes.Length; i++) { var b = new Slot { I = bytes[i] }; Pointers.Store(Domain.Pointers, dst + i, ut, ref b); }
            return;
        }
        Pointers.CopyBlock(Domain.Pointers, dst, BlockAddress(ref s[first + 1], site.Src), count);
    }

    /// <summary>ldind through an unmanaged pointer.</summary>
    private void LoadThroughPointer(ref Slot s, VType t) => Pointers.Load(Domain.Pointers, ref s, t);

    /// <summary>stind through an unmanaged pointer.</summary>
    private void StoreThroughPointer(ref Slot p, VType t, ref Slot v)
    {
        if (t.Stack == StackKind.V)
        {
            var r = Pointers.ToRef(Domain.Pointers, p.I, t);
            StoreValue(ref r, t, v.O);
            return;
        }
        Pointers.Store(Domain.Pointers, p.I, t, ref v);
    }

    /// <summary>The address operand of Unsafe.Read/Write: a pointer, or a reference to a byte (the overloads over ref byte).</summary>
    private void AsPointerArgument(IntrinsicCall ic, Slot[] s, int first)
    {
        if (ic.Ref.Params[0] is { Kind: VTypeKind.ByRef } r) PointerFrom(ref s[first], r.Elem);
    }

    /// <summary>IntPtr/UIntPtr and pointers (numbers alike in hot code), and string.GetPinnableReference.</summary>
    private int PointerOp(IntrinsicCall ic, Slot[] s, int first)
    {
        var ni = VType.Of(typeof(IntPtr));
        switch (ic.Name)
        {
            case "GetPinnableReference":
                // The first character (for an empty string, its terminating zero).
                s[first].O = s[first].O ?? throw new NullReferenceException();
                s[first].I = 0;
                return first + 1;
            case "ToPointer":
            {
                var v = new Slot();
                ByRef.Load(ref s[first], ni, ref v);
                s[first] = v;
                return first + 1;
            }
            case "GetValueRefOrAddDefault": case "GetValueRefOrNullRef":
            {
                var d = s[first].O as System.Collections.IDictionary ?? throw new ArgumentNullException("dictionary");
                var key = Marshal.ToHostRef(Marshal.FromSlot(ref s[first + 1], ic.Ref.Params[1]), ic.Ref.Method.GetParameters()[1].ParameterType) ?? throw new ArgumentNullException("key");
                bool had = d.Contains(key);
                if (ic.Name == "GetValueRefOrAddDefault")
                {
                    if (!had) d[key] = Marshal.DefaultValue(VType.Of(d.GetType().GetGenericArguments()[1]), Domain);
                    ByRef.WriteAs(ref s[first + 2], VType.Of(typeof(bool)), had);
                }
                s[first] = default;
                if (had || ic.Name == "GetValueRefOrAddDefault") s[first].O = new DictionaryRef(d, key);
                return first + 1;
            }
            case "IsNullRef":
            {
                bool isNull = s[first].O is null;
                s[first] = default; s[first].I = isNull ? 1 : 0;
                return first + 1;
            }
            case "NullRef": s[first] = default; return first + 1;
            case "Add": case "Subtract":
                s[first] = Pointers.Step(ref s[first], ic.Ref.MethodArgs![0], ic.Name == "Add" ? s[first + 1].I : -s[first + 1].I);
                return first + 1;
            case "AreSame":
            {
                bool same = Pointers.SamePlace(ref s[first], ref s[first + 1]);
                s[first] = default; s[first].I = same ? 1 : 0;
                return first + 1;
            }
            case "AsPointer": PointerFrom(ref s[first], ic.Ref.MethodArgs![0]); return first + 1;
            case "AsRef": PointerToRef(ref s[first], ic.Ref.MethodArgs![0]); return first + 1;
            case "Read": case "ReadUnaligned":
                AsPointerArgument(ic, s, first);
                LoadThroughPointer(ref s[first], ic.Ref.MethodArgs![0]);
                return first + 1;
            case "Write": case "WriteUnaligned":
                AsPointerArgument(ic, s, first);
                StoreThroughPointer(ref s[first], ic.Ref.MethodArgs![0], ref s[first + 1]);
                return first;
            case "GetArrayDataReference":
            {
                // Element 0 (of an empty array too: reading it then fails, as the runtime leaves it unreadable).
                var arr = s[first].O as Array ?? throw new NullReferenceException();
                s[first].I = 0;
                if (arr is HotObject[] { Length: > 0 } ha && Arrays.HotElementOf(arr) is { Stack: StackKind.V } et) { ha[0] ??= (HotObject)Marshal.DefaultValue(et, Domain)!; s[first].O = ha[0]; s[first].I = -1; }
                return first + 1;
            }
            case "op_Explicit":
                s[first].O = null;
                return first + 1;
            default: // .ctor(void*)
                if (ic.IsNewobj) { s[first].O = null; return first + 1; }
                var n = s[first + 1];
                n.O = null;
                ByRef.Store(ref s[first], ni, ref n);
                return first;
        }
    }
}
