namespace Vexor.Runtime;

/// <summary>A hot method after the transform: instruction stream, data items, frame layout, handlers.</summary>
internal sealed class Prepared
{
    public required HotMethod Method;
    public required int[] Code;
    public required object?[] Data;
    /// <summary>Arguments (the instance included) occupy frame slots 0..NArgs-1.</summary>
    public required int NArgs;
    /// <summary>Locals and the hidden slots that hold caught exceptions follow the arguments.</summary>
    public required int NLocals;
    /// <summary>First slot of the evaluation stack (NArgs + NLocals).</summary>
    public required int StackBase;
    /// <summary>Slots the frame needs in all: arguments, locals, deepest evaluation stack plus room for newobj.</summary>
    public required int FrameSize;
    /// <summary>Locals of value types, which start as a default value instead of null.</summary>
    public required (int Off, VType Type)[] ValueLocals;
    public required EhClause[] Clauses;
    /// <summary>Code index of each IL instruction, ascending, with its IL offset alongside.</summary>
    public required int[] InsnStarts;
    public required int[] IlOffsets;
    public required bool ReturnsValue;
    /// <summary>Static methods and constructors of types whose initialiser must run before they do.</summary>
    public HotType? InitBefore;
    /// <summary>Struct temporaries of the frame: call results passed on as arguments are written there (see <see cref="Op.CallRetTemp"/>).</summary>
    public int NTemps;
    /// <summary>
    /// Whether the frame keeps the records of this method's struct locals (hot ones, and unmanaged host structs) for its next call (reset to the default
    /// value on entry) instead of making new ones: no reference to them can outlive a call (see Transform.Locals.cs).
    /// </summary>
    public bool ReusesValueLocals;

    /// <summary>
    /// A method that can run without a frame of its own: a class's instance method once its call found the receiver
    /// to be a hot object, or a static method. No locals, no handlers, a number or no result, and only instructions
    /// that cannot throw, calls nothing, reads or writes no field but its receiver's and takes no address. Nothing
    /// inside it can fail or see the frame stack, so it runs on its caller's frame, as an inlined body would.
    /// </summary>
    public bool Frameless;
    /// <summary>A <see cref="Frameless"/> static method: its calls have no receiver to check.</summary>
    public bool FramelessStatic;
    /// <summary>
    /// For a <see cref="Frameless"/> method: its code with the returns that resume the caller (leaf.ret, ...), run
    /// in place of <see cref="Code"/> when a call runs it on the caller's frame.
    /// </summary>
    public int[] LeafCode = [];

    /// <summary>
    /// Slots every frame keeps free past its own, so that a leaf called from it always fits in the frame's chunk:
    /// a <see cref="Frameless"/> method needs at most this many slots past its arguments.
    /// </summary>
    public const int LeafRoom = 8;

    /// <summary>Decides <see cref="Frameless"/> and makes the leaf's code; then adds the room every frame keeps for leaves.</summary>
    internal void Finish()
    {
        Frameless = FrameSize - NArgs <= LeafRoom && QualifiesFrameless();
        FramelessStatic = Frameless && !Method.HasThis;
        if (Frameless)
        {
            LeafCode = (int[])Code.Clone();
            for (int ip = 0; ip < LeafCode.Length; ip += OpInfo.LengthAt(LeafCode, ip))
                LeafCode[ip] = (int)((Op)LeafCode[ip] switch
                {
                    Op.Ret => Op.LeafRet, Op.RetValN => Op.LeafRetValN, Op.RetLocN => Op.LeafRetLocN, Op.AddI4RetN => Op.LeafAddI4RetN,
                    var op => op,
                });
        }
        FrameSize += LeafRoom;
    }

    /// <summary>Whether <see cref="Frameless"/> holds for this method (decided once, after the transform).</summary>
    internal bool QualifiesFrameless()
    {
        var m = Method;
        if (m.DeclaringType.IsValueType || NLocals != 0 || ValueLocals.Length != 0 || Clauses.Length != 0 || InitBefore is not null) return false;
        if (ReturnsValue && m.ReturnVType.Stack is not (StackKind.I4 or StackKind.I8 or StackKind.F)) return false;
        for (int ip = 0; ip < Code.Length; ip += OpInfo.LengthAt(Code, ip))
        {
            var op = (Op)Code[ip];
            bool ok = op switch
            {
                Op.RetValN or Op.RetLocN or Op.AddI4RetN or Op.Ret => true,
                // The receiver's fields (slot 0): the call found the receiver a hot object, and the field indices are its type's.
                Op.LdthisFld or Op.LdlocFldN or Op.AddI4Fld or Op.SubI4Fld or Op.MulI4Fld or Op.AddR4Fld or Op.SubR4Fld or Op.MulR4Fld
                    => m.HasThis && Code[ip + 1] == 0,
                Op.AddI4Flds or Op.SubI4Flds or Op.MulI4Flds or Op.AddR4Flds or Op.SubR4Flds or Op.MulR4Flds => m.HasThis && Code[ip + 1] == 0 && Code[ip + 3] == 0,
                // An address of an argument would be taken from the caller's frame.
                Op.Ldloca => false,
                // Branches and the rest of the position-free set: arguments, constants, arithmetic that cannot fail.
                _ => !OpInfo.Rows[(int)op].StoresPosition && op is not (Op.RetVal or Op.Endfilter),
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>IL offset of the instruction that contains code index <paramref name="ip"/> - 1 (the one executing).</summary>
    public int IlOffsetAt(int ip) { int i = InsnIndexAt(ip); return i < 0 ? 0 : IlOffsets[i]; }

    /// <summary>Start code index of the instruction that contains code index <paramref name="ip"/> - 1.</summary>
    public int InsnStartAt(int ip) { int i = InsnIndexAt(ip); return i < 0 ? 0 : InsnStarts[i]; }

    private int InsnIndexAt(int ip)
    {
        int target = ip - 1, lo = 0, hi = InsnStarts.Length - 1, best = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (InsnStarts[mid] <= target) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    public string Dump() => OpInfo.Disassemble(Code, Data);
}

internal enum EhKind : byte { Catch, Filter, Finally, Fault }

/// <summary>A protected region and its handler, as code indices.</summary>
internal sealed class EhClause
{
    public EhKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public VType? CatchType;
    /// <summary>Frame slot where a catch or filter handler keeps its exception (for rethrow).</summary>
    public int ExceptionSlot;
    public bool TryContains(int x) => x >= TryStart && x < TryEnd;
    public bool HandlerContains(int x) => x >= HandlerStart && x < HandlerEnd || (Kind == EhKind.Filter && x >= FilterStart && x < HandlerStart);
}

/// <summary>A leave instruction: the finally clauses it runs (innermost first) and its target.</summary>
internal sealed class LeaveInfo
{
    public int Target;
    public required int[] Finallies;
    public override string ToString() => $"-> {Target} via [{string.Join(",", Finallies)}]";
}
