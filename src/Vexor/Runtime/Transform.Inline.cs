using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Vexor.Runtime;

// Inlining of small leaf methods at their call sites. A call of a short method that calls nothing and cannot
// throw (getters, setters, struct operators) is replaced by the callee's own instructions, taken from its
// prepared body with the frame slots renamed: its arguments and locals become slots of the caller's frame
// after the caller's locals, and an argument loaded straight from a variable the callee only reads is that
// variable. Such a frame could never show in a stack trace, so traces stay as they were: the one exception
// an inlined body may raise is the receiver's NullReferenceException, raised at the call as the call did.
internal sealed partial class Transform
{
    /// <summary>IL bytes of a method considered at all (struct operators over three fields are about 45).</summary>
    private const int InlineMaxIl = 64;
    /// <summary>Instructions an inlined body adds to the caller (a struct method writing two fields takes ten).</summary>
    private const int InlineMaxOps = 12;
    /// <summary>Frame slots one caller gives to inlined arguments and locals.</summary>
    private const int InlineMaxSlots = 64;
    /// <summary>Code (ints) one caller takes from inlined bodies.</summary>
    private const int InlineMaxCode = 1024;

    private readonly List<int> _insnStarts = new();
    // Per stack entry: code index of the single load or constant that pushed it, or -1 (see _src for structs).
    private readonly List<int> _loadAt = new();
    private int _nextLoad = -1;
    private int _inlineSlots, _inlinedCode;
    /// <summary>The call just handled was inlined and changes no memory the caller can see.</summary>
    private bool _inlinedPure;

    private void NoteLoad() { _loadAt.Add(_nextLoad); _nextLoad = -1; }

    private void ResetLoads()
    {
        _loadAt.Clear();
        for (int i = 0; i < _stack.Count; i++) _loadAt.Add(-1);
        _nextLoad = -1;
    }

    /// <summary>What a frame slot or stack entry of the callee holds, as far as its body's safety depends on it.</summary>
    private enum Held : byte
    {
        Other,
        /// <summary>The receiver of a class method: never null inside the body (checked at the call).</summary>
        This,
        /// <summary>A hot struct value: never null.</summary>
        Record,
        /// <summary>A managed pointer to a hot struct, kept as the struct's value itself (dereferenced once at the call).</summary>
        RecordRef,
    }

    /// <summary>
    /// Replaces the call of <paramref name="callee"/> (its arguments on the stack, copied as the call would copy
    /// them) by the callee's body. False, with nothing changed, when the callee does not qualify.
    /// </summary>
    private bool TryInline(HotMethod callee, bool callvirt, int argc)
    {
        if (!InlineCandidate(callee, callvirt) || _stack.Count < argc || _loadAt.Count != _stack.Count) return false;
        bool classThis = callee.HasThis && !callee.DeclaringType.IsValueType;
        int first = _stack.Count - argc;
        // A plain call of a class method does not check its receiver: only the caller's own this is known not to be null.
        if (classThis && !callvirt && !IsCallerThisLoad(_loadAt[first])) return false;
        for (int j = 0; j < argc; j++)
        {
            var at = callee.ArgType(j);
            if (at.Stack == StackKind.Ref && !(j == 0 && callee.HasThis)) return false; // ref parameters: aliasing the inlining cannot see
            if (Peek(argc - 1 - j).Stack == StackKind.I8 && at.Stack == StackKind.Ref) return false;
        }
        Prepared body;
        try { body = callee.Prepared ?? _mod.Domain.Prepare(callee); }
        catch (Exception) { return false; } // the call reports it when it runs
        if (body.Clauses.Length > 0 || body.InitBefore is not null || body.NTemps > 0 || body.NArgs != argc) return false;
        var code = body.Code;
        if (_inlinedCode + code.Length > InlineMaxCode) return false;

        // Which callee slots its body writes (arguments written keep a slot of their own).
        var written = new bool[body.StackBase];
        for (int ip = 0; ip < code.Length; ip += OpInfo.LengthAt(code, ip))
            if (WrittenSlot(code, body.Data, ip) is int w && (uint)w < (uint)written.Length) written[w] = true;

        // Arguments whose loads end the code, one instruction each: a variable the callee only reads is used in place.
        int callerVars = _nargs + _localTypes.Length;
        var slotOf = new int[body.StackBase];
        var held = new Held[body.StackBase];
        var mapped = new bool[argc];
        int runStart = _code.Count;
        for (int j = argc - 1; j >= 0; j--)
        {
            int pos = _loadAt[first + j];
            if (pos < 0 || pos >= runStart || !IsSimpleLoad((Op)_code[pos]) || pos + CodeLength(pos) != runStart) break;
            runStart = pos;
        }
        for (int p = runStart + 1; p <= _code.Count; p++)
            if (_labelledCode.Contains(p)) { runStart = _code.Count; break; }
        for (int j = 0; j < argc; j++)
        {
            int pos = _loadAt[first + j];
            if (pos < runStart || written[j]) continue;
            var op = (Op)_code[pos];
            int x = op is Op.Ldloc or Op.LdlocN or Op.Ldloca ? _code[pos + 1] : -1;
            if ((uint)x >= (uint)callerVars) continue;
            var at = callee.ArgType(j);
            bool ok = at.Stack == StackKind.Ref ? op == Op.Ldloca && IsHotStruct(at.Elem!) && IsHotStruct(VarTypeAt(x))
                : op == Op.Ldloc ? at.Stack is StackKind.O or StackKind.V
                : op == Op.LdlocN && at.Stack is StackKind.I4 or StackKind.I8 or StackKind.F;
            if (!ok) continue;
            mapped[j] = true;
            slotOf[j] = x;
        }

        int slotBase = _nargs + _nlocals + _inlineSlots, used = 0;
        for (int j = 0; j < argc; j++) if (!mapped[j]) slotOf[j] = slotBase + used++;
        for (int s = argc; s < body.StackBase; s++) slotOf[s] = slotBase + used++;
        if (_inlineSlots + used > InlineMaxSlots) return false;
        for (int j = 0; j < argc; j++)
        {
            var at = callee.ArgType(j);
            held[j] = j == 0 && classThis ? Held.This : at.Stack == StackKind.Ref ? Held.RecordRef : IsHotStruct(at) ? Held.Record : Held.Other;
        }
        var localTypes = LocalTypesOf(body);
        for (int s = argc; s < body.StackBase; s++)
            if (s - argc < localTypes.Length && IsHotStruct(localTypes[s - argc])) held[s] = Held.Record;

        int mark = _code.Count;
        // The arguments that are not used in place, last first.
        for (int j = argc - 1; j >= 0; j--)
        {
            if (mapped[j]) continue;
            var at = callee.ArgType(j);
            if (at.Stack == StackKind.Ref) Emit(Op.DerefObj); // a struct receiver: its value is what the body reads and writes
            Emit(at.Stack is StackKind.I4 or StackKind.I8 or StackKind.F ? Op.StlocN : Op.Stloc, slotOf[j]);
        }
        int checkAt = -1;
        if (classThis && callvirt) { checkAt = _code.Count; Emit(Op.CheckNullLoc, slotOf[0]); }
        int bodyStart = _code.Count;
        var splice = new Splice(this, body, slotOf, held, argc);
        if (!splice.Run(out int depth, out bool impure, out bool receiverChecked, out int lastAt))
        {
            _code.RemoveRange(mark, _code.Count - mark);
            return false;
        }
        if (checkAt >= 0 && receiverChecked)
        {
            // The body reads or writes the receiver's fields before anything else can be seen: that is the check.
            _code.RemoveRange(checkAt, 2);
            if (lastAt >= 0) lastAt -= 2;
            bodyStart -= 2;
        }

        // Commit: the loads of arguments used in place go, the code after them moves down.
        int removed = 0;
        for (int j = argc - 1; j >= 0; j--)
        {
            if (!mapped[j]) continue;
            int pos = _loadAt[first + j];
            int len = CodeLength(pos);
            _code.RemoveRange(pos, len);
            removed += len;
        }
        if (removed > 0)
        {
            if (lastAt >= 0) lastAt -= removed;
            bodyStart -= removed;
            for (int i = 0; i < _insnStarts.Count; i++)
                if (_insnStarts[i] > runStart) _insnStarts[i] = runStart;
        }
        // The body's own branches, now that it stays where it is.
        foreach (var (operand, to) in splice.Jumps) _code[bodyStart + operand] = bodyStart + to;
        foreach (var label in splice.Labels) _labelledCode.Add(bodyStart + label);
        PopArgs(argc);
        _inlineSlots += used;
        _inlinedCode += code.Length;
        _maxDepth = Math.Max(_maxDepth, _stack.Count + depth);
        if (impure) Impure();
        _inlinedPure = !impure;

        // The result is on the stack. Fusions with the next IL instruction see only the instruction that made it,
        // and only where no position of a trace depends on it (a field of a class receiver may throw).
        _curStart = _code.Count;
        ForgetRecentCode();
        if (lastAt >= 0 && lastAt + CodeLength(lastAt) == _code.Count)
        {
            switch ((Op)_code[lastAt])
            {
                case Op.NewobjVtFields:
                    _curStart = lastAt;
                    _nextSrc = lastAt;
                    break;
                case Op.LdlocFldN when !classThis:
                    _fldLoadAt = lastAt; // a struct's field: may fuse with the arithmetic that follows
                    break;
                case Op.LdlocN:
                    _numLoadAt = lastAt;
                    break;
            }
        }
        Push(callee.ReturnVType);
        return true;
    }

    /// <summary>
    /// Clears what the fusions remember of the last instructions emitted: after an inlined body those positions
    /// may have moved or name the body's own instructions.
    /// </summary>
    private void ForgetRecentCode()
    {
        _prev1 = -1;
        _fldLoadAt = _fldLoadPrevAt = _numLoadAt = _numLoadPrevAt = _locAddImmAt = _accElemAt = _stepAt = -1;
        _pendingVtLoad = _lastVtLoad = _pendingLdlenEnd = _lastLdlenEnd = _pendingLenTest = _lastLenTest = -1;
    }

    private bool InlineCandidate(HotMethod callee, bool callvirt)
    {
        if (ReferenceEquals(callee, _m) || ReferenceEquals(callee.Definition, _m.Definition)) return false;
        if (callee.IsConstructor || callee.IsAbstract || callee.Name == ".cctor") return false;
        if (callee.MethodArgs.Length > 0 || callee.DeclaringType.TypeArgs.Length > 0) return false;
        if ((callee.ImplAttributes & (MethodImplAttributes.NoInlining | MethodImplAttributes.Synchronized)) != 0) return false;
        // A virtual method runs as itself where nothing can override it: final, or of a sealed class.
        if (callvirt && callee.IsVirtual && !IsSealedSlot(callee)
            && !((callee.DeclaringType.Attributes & TypeAttributes.Sealed) != 0 && !callee.DeclaringType.IsValueType && !callee.DeclaringType.IsInterface))
            return false;
        if (callee.ReturnVType.Stack == StackKind.Ref) return false;
        return IlQualifies(callee);
    }

    /// <summary>
    /// The callee's IL is short and calls nothing (a field-storing struct constructor aside), so preparing it
    /// here cannot reach another call site, nor this method again.
    /// </summary>
    private static bool IlQualifies(HotMethod callee)
    {
        try
        {
            var mod = callee.DeclaringType.Module;
            var md = mod.Reader.GetMethodDefinition(callee.Handle);
            if (md.RelativeVirtualAddress == 0) return false;
            using var body = mod.ReadMethodBody(md.RelativeVirtualAddress);
            if (body.ExceptionRegions.Length > 0) return false;
            var il = body.GetILBytes() ?? [];
            if (il.Length > InlineMaxIl) return false;
            foreach (var ins in Decode(il))
            {
                switch (ins.Op)
                {
                    case ILOpCode.Call: case ILOpCode.Callvirt: case ILOpCode.Calli: case ILOpCode.Jmp: case ILOpCode.Tail:
                    case ILOpCode.Localloc: case ILOpCode.Ldarga: case ILOpCode.Ldarga_s: case ILOpCode.Ldloca: case ILOpCode.Ldloca_s:
                    case ILOpCode.Throw: case ILOpCode.Rethrow: case ILOpCode.Ldftn: case ILOpCode.Ldvirtftn: case ILOpCode.Switch:
                        return false;
                    case ILOpCode.Newobj:
                        if (mod.ResolveMethod(MetadataTokens.EntityHandle((int)ins.Operand), callee.DeclaringType.TypeArgs, callee.MethodArgs) is not HotMethod ctor
                            || !ctor.DeclaringType.IsValueType || ctor.DeclaringType.TypeInitializer is not null || ctor.TrivialStructCtorFields() is null)
                            return false;
                        break;
                }
            }
            return true;
        }
        catch (Exception) { return false; }
    }

    private bool IsCallerThisLoad(int pos)
        => pos >= 0 && pos + 1 < _code.Count && (Op)_code[pos] == Op.Ldloc && _code[pos + 1] == 0 && _m.HasThis && !_m.DeclaringType.IsValueType;

    private int CodeLength(int pos)
    {
        var row = OpInfo.Rows[_code[pos]];
        return row.Length >= 0 ? row.Length : 2 + _code[pos + 1];
    }

    private static bool IsSimpleLoad(Op op) => op is Op.Ldloc or Op.LdlocN or Op.Ldloca or Op.LdcI4 or Op.LdcI8 or Op.LdcR8 or Op.Ldnull;

    private VType VarTypeAt(int slot) => slot < _nargs ? _argTypes[slot] : _localTypes[slot - _nargs];

    /// <summary>The types of the callee's locals (its frame slots after the arguments).</summary>
    private static VType[] LocalTypesOf(Prepared body)
    {
        var types = new VType[body.NLocals];
        for (int i = 0; i < types.Length; i++) types[i] = VType.Of(typeof(object));
        foreach (var (off, t) in body.ValueLocals) if (off - body.NArgs < types.Length) types[off - body.NArgs] = t;
        return types;
    }

    /// <summary>The frame slot the instruction at <paramref name="ip"/> writes (or takes the address of), or null.</summary>
    private static int? WrittenSlot(int[] code, object?[] data, int ip) => (Op)code[ip] switch
    {
        Op.Stloc or Op.StlocN or Op.Ldloca or Op.AddLocImm or Op.AddI4StlocN or Op.AddI8StlocN or Op.AddI4LocLoc or Op.AddI8LocLoc => code[ip + 1],
        Op.NewobjVtFieldsLoc => ((CallDest)data[code[ip + 1]]!).Index,
        _ => null,
    };

    /// <summary>
    /// Copies one prepared body into the caller's code with its slots renamed, checking on the way that each
    /// instruction is one the inlining knows: that it calls nothing and that it cannot throw.
    /// </summary>
    private sealed class Splice
    {
        private readonly Transform _t;
        private readonly Prepared _body;
        private readonly int[] _slotOf;
        private readonly Held[] _held;
        private bool[] _assigned;
        private readonly int _argc;
        private List<Held> _stack = new();
        private int _depth, _ops;
        private bool _impure, _thisTouched, _effectFirst, _branched;
        private int _lastAt = -1, _start;
        // Forward branches only: the state each target is entered with (merged over its branches), and where
        // each callee position went in the caller's code (relative to the body's start).
        private readonly Dictionary<int, (List<Held> Stack, bool[] Assigned)> _joins = new();
        private readonly Dictionary<int, int> _codeAt = new();
        private readonly List<(int Operand, int Target)> _jumps = new();
        private readonly List<int> _labels = new();

        /// <summary>Branch operands of the body (relative to its start) and the relative code index each jumps to.</summary>
        public List<(int Operand, int Target)> Jumps { get; } = new();
        /// <summary>Branch targets in the body, relative to its start.</summary>
        public IReadOnlyList<int> Labels => _labels;

        public Splice(Transform t, Prepared body, int[] slotOf, Held[] held, int argc)
        {
            _t = t; _body = body; _slotOf = slotOf; _held = held; _argc = argc;
            _assigned = new bool[slotOf.Length];
            for (int i = 0; i < argc; i++) _assigned[i] = true;
        }

        public bool Run(out int depth, out bool impure, out bool receiverChecked, out int lastAt)
        {
            _start = _t._code.Count;
            bool ok = RunBody();
            depth = _depth; impure = _impure;
            // Where paths join, no instruction is "the last one" a following fusion could take over.
            lastAt = _branched ? -1 : _lastAt;
            receiverChecked = _thisTouched && !_effectFirst;
            if (ok)
            {
                int end = _t._code.Count - _start;
                foreach (var (operand, target) in _jumps)
                {
                    if (target != _body.Code.Length && !_codeAt.ContainsKey(target)) return false;
                    int to = target == _body.Code.Length ? end : _codeAt[target];
                    Jumps.Add((operand, to));
                    if (!_labels.Contains(to)) _labels.Add(to);
                }
            }
            return ok;
        }

        private bool RunBody()
        {
            var code = _body.Code;
            var data = _body.Data;
            bool reachable = true;
            for (int ip = 0; ip < code.Length;)
            {
                var op = (Op)code[ip];
                int len = OpInfo.LengthAt(code, ip);
                int next = ip + len;
                bool last = next == code.Length;
                bool join = _joins.TryGetValue(ip, out var entry);
                if (join)
                {
                    if (!reachable) { _stack = new List<Held>(entry.Stack); _assigned = (bool[])entry.Assigned.Clone(); }
                    else if (!Merge(entry.Stack, entry.Assigned)) return false;
                    reachable = true;
                    _codeAt[ip] = _t._code.Count - _start;
                    _lastAt = -1; // nothing before a target fuses with what follows it
                }
                else if (!reachable) return false; // code no branch reaches
                if (IsReturn(op))
                {
                    if (!Return(op, code, data, ip)) return false;
                    if (last) return _ops <= InlineMaxOps;
                    Jump(code.Length); // an early return: to the end of the body, with its result
                    reachable = false;
                }
                else if (op == Op.Nop) { }
                else if (op == Op.Br)
                {
                    int target = code[ip + 1];
                    if (target <= ip) return false;
                    if (target != next) { if (!Enter(target)) return false; Jump(target); reachable = false; }
                }
                else if (OpInfo.Rows[(int)op].Kind is OperandKind.Branch or OperandKind.I32Branch or OperandKind.I32I32Branch)
                {
                    if (!Branch(op, code, ip)) return false;
                }
                else if (!One(op, code, data, ip)) return false;
                if (_ops > InlineMaxOps) return false;
                ip = next;
            }
            return false; // no return at the end
        }

        /// <summary>A conditional branch of the body (forward only), with its slots renamed.</summary>
        private bool Branch(Op op, int[] code, int ip)
        {
            var kind = OpInfo.Rows[(int)op].Kind;
            int target = code[ip + OpInfo.Rows[(int)op].Length - 1];
            if (target <= ip) return false;
            _branched = true;
            int a = code[ip + 1];
            switch (kind)
            {
                case OperandKind.Branch:
                    if (!PopN(op is Op.BrtrueI or Op.BrfalseI or Op.BrtrueO or Op.BrfalseO ? 1 : 2)) return false;
                    if (!Enter(target)) return false;
                    Mark(); _t.EmitBranchHead(op);
                    break;
                case OperandKind.I32Branch: // a popped value against a constant
                    if (!Pop() || !Enter(target)) return false;
                    Mark(); _t.EmitBranchHead(op, a);
                    break;
                default:
                {
                    bool locLoc = op is Op.BltILocLoc or Op.BeqILocLoc or Op.BneUnILocLoc or Op.BgeILocLoc or Op.BgtILocLoc or Op.BleILocLoc;
                    bool locImm = op is Op.BltILocImm or Op.BeqILocImm or Op.BneUnILocImm or Op.BgeILocImm or Op.BgtILocImm or Op.BleILocImm;
                    if (!locLoc && !locImm) return false; // blt.i.loc.len reads an array
                    int b = code[ip + 2];
                    if (!Read(a) || locLoc && !Read(b) || !Enter(target)) return false;
                    Mark(); _t.EmitBranchHead(op, _slotOf[a], locLoc ? _slotOf[b] : b);
                    break;
                }
            }
            _jumps.Add((_t._code.Count - _start, target));
            _t._code.Add(0);
            return true;
        }

        /// <summary>An unconditional jump to callee position <paramref name="target"/> (the body's length: its end).</summary>
        private void Jump(int target)
        {
            _branched = true;
            Mark(); _t.EmitBranchHead(Op.Br);
            _jumps.Add((_t._code.Count - _start, target));
            _t._code.Add(0);
        }

        /// <summary>Records the state a branch enters <paramref name="target"/> with.</summary>
        private bool Enter(int target)
        {
            if (!_joins.TryGetValue(target, out var st)) { _joins[target] = (new List<Held>(_stack), (bool[])_assigned.Clone()); return true; }
            if (st.Stack.Count != _stack.Count) return false;
            for (int i = 0; i < _stack.Count; i++)
            {
                if (st.Stack[i] == _stack[i]) continue;
                if (st.Stack[i] == Held.RecordRef || _stack[i] == Held.RecordRef) return false;
                st.Stack[i] = Held.Other;
            }
            for (int i = 0; i < _assigned.Length; i++) st.Assigned[i] &= _assigned[i];
            return true;
        }

        /// <summary>Falling through into a target: the state is what both ways agree on.</summary>
        private bool Merge(List<Held> stack, bool[] assigned)
        {
            if (stack.Count != _stack.Count) return false;
            for (int i = 0; i < _stack.Count; i++)
            {
                if (stack[i] == _stack[i]) continue;
                if (stack[i] == Held.RecordRef || _stack[i] == Held.RecordRef) return false;
                _stack[i] = Held.Other;
            }
            for (int i = 0; i < _assigned.Length; i++) _assigned[i] &= assigned[i];
            return true;
        }

        private static bool IsReturn(Op op) => op is Op.Ret or Op.RetVal or Op.RetValN or Op.RetLocN or Op.AddI4RetN or Op.RetValVt or Op.RetValVtCopy or Op.RetNewVt
            or Op.RetValHostVt or Op.RetValHostVtCopy;

        private bool Return(Op op, int[] code, object?[] data, int ip)
        {
            switch (op)
            {
                case Op.Ret:
                    return _stack.Count == 0;
                case Op.RetVal: case Op.RetValN: case Op.RetValVt: case Op.RetValHostVt:
                    return _stack.Count == 1 && _stack[0] != Held.RecordRef;
                case Op.RetValVtCopy: case Op.RetValHostVtCopy:
                    if (_stack.Count != 1 || _stack[0] == Held.RecordRef) return false;
                    Mark(); _t.Emit(Op.CopyVt);
                    return true;
                case Op.RetLocN:
                    if (_stack.Count != 0 || !Read(code[ip + 1])) return false;
                    Mark(); _t.Emit(Op.LdlocN, _slotOf[code[ip + 1]]);
                    return true;
                case Op.AddI4RetN:
                    if (_stack.Count != 2) return false;
                    Mark(); _t.Emit(Op.AddI4);
                    return true;
                case Op.RetNewVt:
                {
                    var ctor = (HotMethod)data[code[ip + 1]]!;
                    if (_stack.Count != ctor.ParamCount) return false;
                    Mark(); _t.EmitData(Op.NewobjVtFields, ctor);
                    return true;
                }
            }
            return false;
        }

        /// <summary>Called before each instruction the body emits.</summary>
        private void Mark() { _lastAt = _t._code.Count; _ops++; }

        private void Push(Held h) { _stack.Add(h); if (_stack.Count > _depth) _depth = _stack.Count; }
        /// <summary>Takes the top entry; false when there is none or it is a struct pointer (which only a dereference may take).</summary>
        private bool Pop(out Held h)
        {
            h = Held.Other;
            if (_stack.Count == 0) return false;
            h = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            return h != Held.RecordRef;
        }
        private bool Pop() => Pop(out _);
        private bool PopN(int n) { for (int i = 0; i < n; i++) if (!Pop()) return false; return true; }

        /// <summary>A read of callee slot <paramref name="s"/>: a local must have been assigned before (this code runs straight through).</summary>
        private bool Read(int s) => (uint)s < (uint)_slotOf.Length && _assigned[s];
        private bool Write(int s)
        {
            if ((uint)s >= (uint)_slotOf.Length) return false;
            if (s < _argc && _slotOf[s] < _t._nargs + _t._localTypes.Length) return false; // used in place: read only
            _assigned[s] = true;
            return true;
        }

        /// <summary>A field access on the object in callee slot <paramref name="s"/>: safe on the receiver and on struct values.</summary>
        private bool FieldOf(int s)
        {
            if (!Read(s)) return false;
            if (_held[s] == Held.This) { Touch(); return true; }
            return _held[s] == Held.Record;
        }
        private bool FieldOf(Held h)
        {
            if (h == Held.This) { Touch(); return true; }
            return h == Held.Record;
        }
        // The receiver's null check is the body's own only where it comes first on every path: before any branch.
        private void Touch() { if (!_branched) _thisTouched = true; }
        private void Effect() { _impure = true; if (!_thisTouched) _effectFirst = true; }

        private bool One(Op op, int[] code, object?[] data, int ip)
        {
            int a = code.Length > ip + 1 ? code[ip + 1] : 0;
            switch (op)
            {
                case Op.LdcI4: Mark(); _t.Emit(op, a); Push(Held.Other); return true;
                case Op.LdcI8: case Op.LdcR8: Mark(); _t.Emit(op, a, code[ip + 2]); Push(Held.Other); return true;
                case Op.Ldnull: Mark(); _t.Emit(op); Push(Held.Other); return true;
                case Op.Ldstr: Mark(); _t.EmitData(op, data[a]!); Push(Held.Other); return true;
                case Op.Dup: { if (_stack.Count == 0) return false; var h = _stack[^1]; if (h == Held.RecordRef) return false; Mark(); _t.Emit(op); Push(h); return true; }
                case Op.Pop: if (!Pop()) return false; Mark(); _t.Emit(op); return true;
                case Op.CopyVt: case Op.DupVt:
                    if (_stack.Count == 0 || _stack[^1] == Held.RecordRef) return false;
                    Mark(); _t.Emit(op);
                    if (op == Op.DupVt) Push(Held.Record); else _stack[^1] = Held.Record;
                    return true;

                case Op.Ldloc:
                    if (!Read(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a]);
                    Push(_held[a]);
                    return true;
                case Op.LdlocN: case Op.LdlocVt:
                    if (!Read(a) || _held[a] == Held.RecordRef) return false;
                    Mark(); _t.Emit(op, _slotOf[a]);
                    Push(op == Op.LdlocVt ? Held.Record : Held.Other);
                    return true;
                case Op.Stloc: case Op.StlocN:
                    if (!Pop() || !Write(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a]);
                    return true;
                case Op.AddLocImm:
                    if (!Read(a) || !Write(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2]);
                    return true;
                case Op.LdlocAddImm:
                    if (!Read(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2]);
                    Push(Held.Other);
                    return true;
                case Op.AddI4LocLoc: case Op.AddI8LocLoc:
                    if (!Read(a) || !Read(code[ip + 2]) || !Write(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a], _slotOf[code[ip + 2]]);
                    return true;
                case Op.AndI4LocImm: case Op.MulI4LocImm: case Op.RemI4LocImm: // the remainder's constant is neither 0 nor -1
                    if (!Read(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2]);
                    Push(Held.Other);
                    return true;
                case Op.LdlocFldFldN:
                    if (!FieldOf(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2], code[ip + 3]);
                    Push(Held.Other);
                    return true;
                case Op.AddI4StlocN: case Op.AddI8StlocN:
                    if (!PopN(2) || !Write(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a]);
                    return true;

                case Op.LdthisFld: case Op.LdlocFldN:
                    if (!FieldOf(a)) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2]);
                    Push(Held.Other);
                    return true;
                case Op.AddI4Fld: case Op.SubI4Fld: case Op.MulI4Fld: case Op.AddR4Fld: case Op.SubR4Fld: case Op.MulR4Fld:
                    if (!FieldOf(a) || !Pop()) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2]);
                    Push(Held.Other);
                    return true;
                case Op.AddI4Flds: case Op.SubI4Flds: case Op.MulI4Flds: case Op.AddR4Flds: case Op.SubR4Flds: case Op.MulR4Flds:
                    if (!FieldOf(a) || !FieldOf(code[ip + 3])) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2], _slotOf[code[ip + 3]], code[ip + 4]);
                    Push(Held.Other);
                    return true;
                case Op.AddR4FldLoc: case Op.MulR4FldLoc:
                    if (!FieldOf(a) || !Read(code[ip + 3]) || _held[code[ip + 3]] == Held.RecordRef) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2], _slotOf[code[ip + 3]]);
                    Push(Held.Other);
                    return true;

                case Op.AddR4FldsRun: case Op.SubR4FldsRun: case Op.MulR4FldsRun:
                    if (!FieldOf(a) || !FieldOf(code[ip + 2])) return false;
                    Mark(); _t.Emit(op, _slotOf[a], _slotOf[code[ip + 2]], code[ip + 3], code[ip + 4]);
                    for (int k = 0; k < code[ip + 4]; k++) Push(Held.Other);
                    return true;
                case Op.AddR4FldLocRun: case Op.MulR4FldLocRun:
                    if (!FieldOf(a) || !Read(code[ip + 3]) || _held[code[ip + 3]] == Held.RecordRef) return false;
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2], _slotOf[code[ip + 3]], code[ip + 4]);
                    for (int k = 0; k < code[ip + 4]; k++) Push(Held.Other);
                    return true;
                case Op.AddFldImm:
                    if (!FieldOf(a)) return false;
                    Effect();
                    Mark(); _t.Emit(op, _slotOf[a], code[ip + 2], code[ip + 3]);
                    return true;

                case Op.DerefObj:
                    // Only of a struct pointer argument, whose slot holds the value itself: nothing to do.
                    if (_stack.Count == 0 || _stack[^1] != Held.RecordRef) return false;
                    _stack[^1] = Held.Record;
                    return true;
                case Op.DerefObjUnder:
                    if (_stack.Count < 2 || _stack[^2] != Held.RecordRef) return false;
                    _stack[^2] = Held.Record;
                    return true;
                case Op.Ldfld: case Op.LdfldN: case Op.LdfldVt:
                {
                    if (!Pop(out var obj) || !FieldOf(obj)) return false;
                    // "ldloc x; ldfld f" of a value or the receiver: one instruction, as the transform makes it.
                    int n = _t._code.Count;
                    if (op != Op.LdfldVt && _lastAt == n - 2 && (Op)_t._code[_lastAt] == Op.Ldloc)
                    {
                        int x = _t._code[_lastAt + 1];
                        _t._code.RemoveRange(_lastAt, 2);
                        _ops--;
                        Mark(); _t.Emit(op == Op.LdfldN ? Op.LdlocFldN : Op.LdthisFld, x, a);
                    }
                    else { Mark(); _t.Emit(op, a); }
                    Push(op == Op.LdfldVt ? Held.Record : Held.Other);
                    return true;
                }
                case Op.Stfld: case Op.StfldN:
                {
                    if (!Pop() || !Pop(out var obj) || !FieldOf(obj)) return false;
                    Effect();
                    Mark(); _t.Emit(op, a);
                    return true;
                }
                case Op.Ldsfld: case Op.LdsfldVt: case Op.Stsfld:
                {
                    // Statics of types without an initialiser: nothing runs on their first use.
                    var fld = (HotField)data[a]!;
                    if (fld.DeclaringType.TypeInitializer is not null) return false;
                    if (op == Op.Stsfld) { if (!Pop()) return false; Effect(); }
                    else Push(op == Op.LdsfldVt ? Held.Record : Held.Other);
                    Mark(); _t.EmitData(op, fld);
                    return true;
                }
                case Op.NewobjVtFields:
                {
                    var ctor = (HotMethod)data[a]!;
                    if (!PopN(ctor.ParamCount)) return false;
                    Mark(); _t.EmitData(op, ctor);
                    Push(Held.Record);
                    return true;
                }
                case Op.NewobjVtFieldsLoc:
                {
                    var cd = (CallDest)data[a]!;
                    if (!PopN(cd.Method.ParamCount) || !Write(cd.Index)) return false;
                    Mark(); _t.EmitData(op, new CallDest(cd.Method, _slotOf[cd.Index], cd.Type));
                    return true;
                }
            }
            if (op is Op.AddI4Imm or Op.DivI4Imm or Op.RemI4Imm) // the divisor is neither 0 nor -1
            {
                if (!Pop()) return false;
                Mark(); _t.Emit(op, a);
                Push(Held.Other);
                return true;
            }
            if (PureArity(op) is not { } arity) return false;
            for (int i = 0; i < arity.Pop; i++) if (!Pop()) return false;
            Mark(); _t.Emit(op);
            for (int i = 0; i < arity.Push; i++) Push(Held.Other);
            return true;
        }

        /// <summary>Number and reference operations without operands that cannot throw: how many entries they take and leave.</summary>
        private static (int Pop, int Push)? PureArity(Op op) => op switch
        {
            Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.AndI4 or Op.OrI4 or Op.XorI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4
                or Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.AndI8 or Op.OrI8 or Op.XorI8 or Op.ShlI8 or Op.ShrI8 or Op.ShrUnI8
                or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8 or Op.RemR8 or Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4
                or Op.CeqI or Op.CgtI or Op.CgtUnI or Op.CltI or Op.CltUnI or Op.CeqR8 or Op.CgtR8 or Op.CgtUnR8 or Op.CltR8
                or Op.CltUnR8 or Op.CeqO or Op.CgtUnO => (2, 1),
            Op.NegI4 or Op.NotI4 or Op.NegI8 or Op.NotI8 or Op.NegR8 or Op.ConvI1 or Op.ConvU1 or Op.ConvI2 or Op.ConvU2
                or Op.ConvI4 or Op.ConvU8FromI4 or Op.ConvR4FromI or Op.ConvR8FromI or Op.ConvRUnFromI8 or Op.ConvI1R8
                or Op.ConvU1R8 or Op.ConvI2R8 or Op.ConvU2R8 or Op.ConvI4R8 or Op.ConvU4R8 or Op.ConvI8R8 or Op.ConvU8R8
                or Op.ConvR4R8 => (1, 1),
            _ => null,
        };
    }
}
