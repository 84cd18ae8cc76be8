using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Vexor.Interop;
using Vexor.Metadata;

namespace Vexor.Runtime;

/// <summary>
/// Turns a hot method's IL into the interpreter's typed instruction stream. It tracks the type of every
/// evaluation-stack entry, as a verifier would, so each IL instruction becomes the opcode for its operand
/// types; resolves tokens once into the data-item array; lays out the frame; and converts exception
/// clauses and leave instructions to code indices.
/// </summary>
internal sealed partial class Transform
{
    private static readonly Dictionary<short, OpCode> IlOpCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    private static readonly VType TI4 = VType.Of(typeof(int)), TI8 = VType.Of(typeof(long)), TNI = VType.Of(typeof(IntPtr)),
        TR8 = VType.Of(typeof(double)), TR4 = VType.Of(typeof(float)), TObj = VType.Of(typeof(object)), TBool = VType.Of(typeof(bool)),
        TStr = VType.Of(typeof(string));

    private readonly HotMethod _m;
    private readonly HotModule _mod;
    private readonly VType[] _ta, _ma;
    private readonly List<int> _code = new();
    private readonly List<object?> _data = new();
    private readonly Dictionary<object, int> _dataIndex = new(ReferenceEqualityComparer.Instance);
    private List<VType> _stack = new();
    private bool _reachable = true;
    private int _maxDepth;
    private VType[] _argTypes = [], _localTypes = [];
    private bool _valueLocalsStay; // see Transform.Locals.cs
    private int _nargs, _nlocals;
    private int _curIl;
    /// <summary>Code index of the last emitted copying load of a value type, while nothing has been emitted after it.</summary>
    private int _lastVtLoad = -1;
    private int _pendingVtLoad = -1;
    // Code index just past an ldlen when it was the previous IL instruction (so a following conv.i4 can go).
    private int _lastLdlenEnd = -1, _pendingLdlenEnd = -1;
    // Code index of "ldloc.n i; ldlen.loc a" (with a conv.i4 that emitted nothing) when it ends the code, for "i < a.Length".
    private int _lastLenTest = -1, _pendingLenTest = -1;
    private bool _atLabel;
    private int _prev1 = -1, _prev2 = -1; // code index where the previous two IL instructions' code starts
    private int _curStart = -1;

    private Transform(HotMethod m)
    {
        _m = m;
        _mod = m.DeclaringType.Module;
        _ta = m.DeclaringType.TypeArgs;
        _ma = m.MethodArgs;
    }

    public static Prepared Run(HotMethod m)
    {
        if (m.IsGenericDefinition) throw new InvalidOperationException($"{m.FullName} is a generic method definition; it needs type arguments.");
        if (m.DeclaringType.IsGenericDefinition) throw new InvalidOperationException($"{m.FullName} belongs to a generic type definition; it needs type arguments.");
        var p = new Transform(m).Build();
        p.Finish();
        return p;
    }

    private Exception Fail(string what) => new InvalidProgramException($"{_m.FullName} at IL_{_curIl:x4}: {what}");

    // ------------------------------------------------------------------ emit helpers

    // Every instruction is written through these, which check the operands given against the opcode's kind in
    // OpInfo, so the stream always has the shape the loop and the disassembler read from the table.

    private void Emit(Op op)
    {
        if (Kind(op) != OperandKind.None) throw Misshapen(op, "no operand");
        _code.Add((int)op);
    }
    private void Emit(Op op, int a)
    {
        if (Kind(op) is not (OperandKind.I32 or OperandKind.Data)) throw Misshapen(op, "one operand");
        _code.Add((int)op); _code.Add(a);
    }
    private void Emit(Op op, int a, int b)
    {
        if (Kind(op) is not (OperandKind.I32x2 or OperandKind.I64 or OperandKind.R8 or OperandKind.DataI32)) throw Misshapen(op, "two operands");
        _code.Add((int)op); _code.Add(a); _code.Add(b);
    }
    private void EmitData(Op op, object item)
    {
        if (Kind(op) != OperandKind.Data) throw Misshapen(op, "a data item");
        _code.Add((int)op); _code.Add(DataIndex(item));
    }
    private void Emit(Op op, int a, int b, int c)
    {
        if (Kind(op) != OperandKind.I32x3) throw Misshapen(op, "three operands");
        _code.Add((int)op); _code.Add(a); _code.Add(b); _code.Add(c);
    }
    private void Emit(Op op, int a, int b, int c, int d)
    {
        if (Kind(op) != OperandKind.I32x4) throw Misshapen(op, "four operands");
        _code.Add((int)op); _code.Add(a); _code.Add(b); _code.Add(c); _code.Add(d);
    }
    /// <summary>A branch without its target, which the caller appends (Branch in Build records it for the fixup).</summary>
    private void EmitBranchHead(Op op)
    {
        if (Kind(op) != OperandKind.Branch) throw Misshapen(op, "a branch target");
        _code.Add((int)op);
    }
    /// <summary>A fused test-and-branch: its two operands, the target to be appended.</summary>
    private void EmitBranchHead(Op op, int a, int b)
    {
        if (Kind(op) != OperandKind.I32I32Branch) throw Misshapen(op, "two operands and a branch target");
        _code.Add((int)op); _code.Add(a); _code.Add(b);
    }
    /// <summary>A fused test against a constant: the constant, the target to be appended.</summary>
    private void EmitBranchHead(Op op, int a)
    {
        if (Kind(op) != OperandKind.I32Branch) throw Misshapen(op, "an operand and a branch target");
        _code.Add((int)op); _code.Add(a);
    }
    /// <summary>A switch with its count, the targets to be appended.</summary>
    private void EmitSwitchHead(int count) { _code.Add((int)Op.Switch); _code.Add(count); }
    /// <summary>Turns the instruction at <paramref name="pos"/> into another of the same operand kind (a fused or redirected form).</summary>
    private void Rewrite(int pos, Op op)
    {
        if (Kind((Op)_code[pos]) != Kind(op)) throw Misshapen(op, "the operands of " + (Op)_code[pos]);
        _code[pos] = (int)op;
    }
    /// <summary>The same, with a new data item.</summary>
    private void Rewrite(int pos, Op op, object item)
    {
        if (Kind(op) != OperandKind.Data) throw Misshapen(op, "a data item");
        Rewrite(pos, op);
        _code[pos + 1] = DataIndex(item);
    }
    /// <summary>Turns the variable or field load at <paramref name="pos"/> (one int operand) into a form of the same length taking a data item.</summary>
    private void RewriteLoadWithData(int pos, Op op, object item)
    {
        if (Kind((Op)_code[pos]) != OperandKind.I32 || Kind(op) != OperandKind.Data) throw Misshapen(op, "the operand of " + (Op)_code[pos]);
        _code[pos] = (int)op;
        _code[pos + 1] = DataIndex(item);
    }
    private static OperandKind Kind(Op op) => OpInfo.Rows[(int)op].Kind;
    private Exception Misshapen(Op op, string given) => new InvalidOperationException($"{_m.FullName}: {op} takes {Kind(op)} operands, not {given}.");
    private int DataIndex(object item)
    {
        if (_dataIndex.TryGetValue(item, out var i)) return i;
        i = _data.Count;
        _data.Add(item);
        _dataIndex[item] = i;
        return i;
    }

    // For each stack entry: code index of the copying value-type load that produced it, or -1. A call whose
    // callee never takes the address of that parameter can take the original instead of a copy, provided
    // nothing that could change the original ran in between (see _lastImpure).
    private List<int> _src = new();
    private int _nextSrc = -1;
    private int _lastImpure = -1;      // anything that may change memory: calls, stores, addresses taken
    private int _lastImpureLocal = -1; // what may change a local or argument: addresses taken, stores

    private void ResetSources() { _src = Enumerable.Repeat(-1, _stack.Count).ToList(); ResetLoads(); }

    private int _ntemps;
    // The top entry is the struct result of a redirected host call, which may be the record of an argument made
    // in a frame temporary; the next instruction stores it into a local or passes it to a call (else it is copied).
    private bool _tempTop, _storeTempTop, _callTempTop;

    /// <summary>
    /// By-value host struct arguments of a redirected call (types with a binder) loaded from a variable or field
    /// are copied into frame temporaries instead of new records. True when the call has such an argument, so its
    /// result may be one of those records.
    /// </summary>
    private bool TempHostStructArgs(HostMethodRef hr, int n)
    {
        bool any = false;
        for (int j = 0; j < n; j++)
        {
            int pj = hr.HasThis ? j - 1 : j;
            if (pj < 0) continue;
            var pt = hr.Params[pj];
            if (pt.Stack != StackKind.V || pt.Kind != VTypeKind.Host || pt.IsNullable) continue;
            var at = Peek(n - 1 - j);
            if (at.Kind != VTypeKind.Host || at.HostRepr != pt.HostRepr || _mod.Domain.BinderFor(pt.HostRepr) is not { } binder) continue;
            any = true;
            int src = _src.Count >= n ? _src[_src.Count - n + j] : -1;
            if (src >= 0 && (Op)_code[src] is Op.LdlocVt or Op.LdfldVt)
                RewriteLoadWithData(src, (Op)_code[src] == Op.LdlocVt ? Op.LdlocVtTemp : Op.LdfldVtTemp,
                    new CallDest(_m, _code[src + 1], at, _ntemps++) { Binder = binder });
        }
        return any;
    }

    /// <summary>Hot struct values (not enums): what the result-destination calls handle.</summary>
    private static bool IsHotStruct(VType t) => t.Kind == VTypeKind.Hot && t.Hot!.IsValueType && !t.Hot.IsEnum;

    /// <summary>
    /// The hot method of a plain call that is the last code emitted (the previous IL instruction, no label in
    /// between) and returns a hot struct, or null.
    /// </summary>
    private HotMethod? StructCallJustEmitted()
    {
        if (_atLabel || _prev1 < 0 || _prev1 != _code.Count - 2 || (Op)_code[_prev1] != Op.Call) return null;
        return _data[_code[_prev1 + 1]] is HotMethod hm && IsHotStruct(hm.ReturnVType) ? hm : null;
    }

    /// <summary>The constructor of a field-storing struct newobj that is the last code emitted, or null.</summary>
    private HotMethod? StructNewJustEmitted()
    {
        if (_atLabel || _prev1 < 0 || _prev1 != _code.Count - 2 || (Op)_code[_prev1] != Op.NewobjVtFields) return null;
        return _data[_code[_prev1 + 1]] as HotMethod;
    }

    private void Push(VType t)
    {
        if (t.Stack == StackKind.Void) { _nextSrc = -1; _nextLoad = -1; return; }
        _stack.Add(t);
        _src.Add(_nextSrc);
        _nextSrc = -1;
        NoteLoad();
        if (_stack.Count > _maxDepth) _maxDepth = _stack.Count;
    }
    private VType Pop()
    {
        if (_stack.Count == 0) throw Fail("evaluation stack underflow");
        var t = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        if (_src.Count > 0) _src.RemoveAt(_src.Count - 1);
        if (_loadAt.Count > 0) _loadAt.RemoveAt(_loadAt.Count - 1);
        return t;
    }

    /// <summary>Marks a point after which earlier value-type loads may no longer equal their source.</summary>
    private void Impure() { _lastImpure = _code.Count; _lastImpureLocal = _code.Count; }
    private void ImpureNonLocal() => _lastImpure = _code.Count;
    private VType Peek(int depth = 0)
    {
        if (_stack.Count <= depth) throw Fail("evaluation stack underflow");
        return _stack[_stack.Count - 1 - depth];
    }

    // ------------------------------------------------------------------ decoding

    private readonly record struct Insn(int Offset, ILOpCode Op, long Operand, double Real, int[]? Targets, int Size);

    internal static void DecodeForValidation(byte[] il) => Decode(il);

    internal static IEnumerable<(ILOpCode Op, long Operand)> Opcodes(byte[] il) => Decode(il).Select(i => (i.Op, i.Operand));

    private static List<Insn> Decode(byte[] il)
    {
        var list = new List<Insn>();
        int pos = 0;
        while (pos < il.Length)
        {
            int start = pos;
            short v = il[pos++];
            if (v == 0xFE)
            {
                if (pos >= il.Length) throw new BadImageFormatException("Truncated IL.");
                v = (short)(0xFE00 | il[pos++]);
            }
            if (!IlOpCodes.TryGetValue(v, out var oc)) throw new BadImageFormatException($"Unknown IL opcode 0x{v:x} at IL_{start:x4}.");
            long operand = 0; double real = 0; int[]? targets = null;
            int Need(int n) { if (pos + n > il.Length) throw new BadImageFormatException("Truncated IL operand."); int p = pos; pos += n; return p; }
            switch (oc.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: { int p = Need(1); operand = pos + (sbyte)il[p]; break; }
                case OperandType.ShortInlineI: { int p = Need(1); operand = oc.Value == OpCodes.Ldc_I4_S.Value ? (sbyte)il[p] : il[p]; break; }
                case OperandType.ShortInlineVar: { int p = Need(1); operand = il[p]; break; }
                case OperandType.InlineVar: { int p = Need(2); operand = BitConverter.ToUInt16(il, p); break; }
                case OperandType.InlineBrTarget: { int p = Need(4); operand = pos + BitConverter.ToInt32(il, p); break; }
                case OperandType.InlineI: case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineSig:
                case OperandType.InlineString: case OperandType.InlineTok: case OperandType.InlineType:
                { int p = Need(4); operand = BitConverter.ToInt32(il, p); break; }
                case OperandType.InlineI8: { int p = Need(8); operand = BitConverter.ToInt64(il, p); break; }
                case OperandType.ShortInlineR: { int p = Need(4); real = BitConverter.ToSingle(il, p); break; }
                case OperandType.InlineR: { int p = Need(8); real = BitConverter.ToDouble(il, p); break; }
                case OperandType.InlineSwitch:
                {
                    int p = Need(4); int n = BitConverter.ToInt32(il, p);
                    if (n < 0 || n > (il.Length - pos) / 4) throw new BadImageFormatException("Bad switch table.");
                    Need(4 * n);
                    targets = new int[n];
                    for (int i = 0; i < n; i++) targets[i] = pos + BitConverter.ToInt32(il, p + 4 + 4 * i);
                    break;
                }
                default: throw new BadImageFormatException($"Unsupported operand type {oc.OperandType}.");
            }
            list.Add(new Insn(start, (ILOpCode)(ushort)v, operand, real, targets, pos - start));
        }
        return list;
    }

    // ------------------------------------------------------------------ build

    private Prepared Build()
    {
        var md = _mod.Reader.GetMethodDefinition(_m.Handle);
        if (md.RelativeVirtualAddress == 0)
            throw new MissingMethodException($"{_m.FullName} has no IL body (abstract, extern or runtime-provided).");
        using var body = _mod.ReadMethodBody(md.RelativeVirtualAddress);
        var il = body.GetILBytes() ?? [];
        var insns = Decode(il);

        _nargs = _m.ArgCount;
        _argTypes = new VType[_nargs];
        for (int i = 0; i < _nargs; i++) _argTypes[i] = _m.ArgType(i);
        if (!body.LocalSignature.IsNil)
        {
            var ss = _mod.Reader.GetStandaloneSignature(body.LocalSignature);
            _mod.CheckBlob(ss.Signature);
            _localTypes = ss.DecodeLocalSignature(_mod.Provider, null).Select(t => t.Subst(_ta, _ma)).ToArray();
        }
        _valueLocalsStay = ValueLocalsStayInFrame(insns);
        var regions = body.ExceptionRegions;
        _nlocals = _localTypes.Length + regions.Length;
        int stackBase = _nargs + _nlocals;

        // Stack states known at IL offsets (branch targets, handler starts).
        var states = new Dictionary<int, List<VType>>();
        foreach (var r in regions)
        {
            switch (r.Kind)
            {
                case ExceptionRegionKind.Catch:
                    states[r.HandlerOffset] = [_mod.ResolveType(r.CatchType, _ta, _ma)];
                    break;
                case ExceptionRegionKind.Filter:
                    states[r.FilterOffset] = [TObj];
                    states[r.HandlerOffset] = [TObj];
                    break;
                default:
                    states[r.HandlerOffset] = [];
                    break;
            }
        }

        var ilToCode = new Dictionary<int, int>();
        var fixups = new List<(int CodePos, int IlTarget)>();
        var insnStarts = _insnStarts;
        var ilOffsets = new List<int>();
        var leaves = new List<(LeaveInfo Info, int IlTarget)>();
        VType? constrained = null;
        bool readonlyAddress = false; // the readonly. prefix: the next ldelema skips its element type check
        if (insns.Any(i => i.Op == ILOpCode.Localloc)) Emit(Op.LocallocEnter); // before IL offset 0, which a loop may branch to
        if (insns.Any(i => i.Op is ILOpCode.Ldloca or ILOpCode.Ldloca_s or ILOpCode.Ldarga or ILOpCode.Ldarga_s)) Emit(Op.AddressEnter);

        foreach (var ins in insns)
        {
            _curIl = ins.Offset;
            if (states.TryGetValue(ins.Offset, out var st))
            {
                if (!_reachable) _stack = new List<VType>(st);
                _reachable = true;
                ResetSources();
            }
            else if (!_reachable) { _stack = new List<VType>(); _reachable = true; ResetSources(); }
            _lastVtLoad = _pendingVtLoad >= 0 && !states.ContainsKey(ins.Offset) ? _pendingVtLoad : -1;
            _atLabel = states.ContainsKey(ins.Offset);
            if (_atLabel) _labelledCode.Add(_code.Count);
            _prev2 = _prev1; _prev1 = _curStart; _curStart = _code.Count;
            _pendingVtLoad = -1;
            _lastLdlenEnd = _pendingLdlenEnd; _pendingLdlenEnd = -1;
            _lastLenTest = _pendingLenTest; _pendingLenTest = -1;
            ilToCode[ins.Offset] = _code.Count;
            insnStarts.Add(_code.Count);
            ilOffsets.Add(ins.Offset);
            if (_tempTop)
            {
                // A host struct result that may be a frame temporary: only a local store or a call may take it as it is.
                _tempTop = false;
                if (ins.Op is ILOpCode.Stloc or ILOpCode.Stloc_s or ILOpCode.Stloc_0 or ILOpCode.Stloc_1 or ILOpCode.Stloc_2 or ILOpCode.Stloc_3)
                    _storeTempTop = true;
                else if (ins.Op is ILOpCode.Call or ILOpCode.Callvirt) _callTempTop = true;
                else if (_stack.Count > 0 && Peek().Stack == StackKind.V) Emit(Op.CopyVt);
            }

            void Branch(int target)
            {
                _code.Add(0);
                fixups.Add((_code.Count - 1, target));
                if (!states.ContainsKey(target)) states[target] = new List<VType>(_stack);
            }

            var op = ins.Op;
            int tok = (int)ins.Operand;
            switch (op)
            {
                case ILOpCode.Nop: case ILOpCode.Break: break;
                case ILOpCode.Volatile: case ILOpCode.Unaligned: case ILOpCode.Tail:
                    continue; // prefixes: no effect here
                case ILOpCode.Readonly:
                    readonlyAddress = true;
                    continue;
                case ILOpCode.Constrained:
                    constrained = _mod.ResolveType(MetadataTokens.EntityHandle(tok), _ta, _ma);
                    continue;

                case ILOpCode.Ldarg_0: case ILOpCode.Ldarg_1: case ILOpCode.Ldarg_2: case ILOpCode.Ldarg_3:
                    LoadVar(op - ILOpCode.Ldarg_0, true); break;
                case ILOpCode.Ldarg_s: case ILOpCode.Ldarg: LoadVar(tok, true); break;
                case ILOpCode.Ldloc_0: case ILOpCode.Ldloc_1: case ILOpCode.Ldloc_2: case ILOpCode.Ldloc_3:
                    LoadVar(op - ILOpCode.Ldloc_0, false); break;
                case ILOpCode.Ldloc_s: case ILOpCode.Ldloc: LoadVar(tok, false); break;
                case ILOpCode.Stloc_0: case ILOpCode.Stloc_1: case ILOpCode.Stloc_2: case ILOpCode.Stloc_3:
                    StoreVar(op - ILOpCode.Stloc_0, false); break;
                case ILOpCode.Stloc_s: case ILOpCode.Stloc: StoreVar(tok, false); break;
                case ILOpCode.Starg_s: case ILOpCode.Starg: StoreVar(tok, true); break;
                case ILOpCode.Ldarga_s: case ILOpCode.Ldarga: Impure(); _nextLoad = _code.Count; Emit(Op.Ldloca, VarOff(tok, true)); Push(VarType(tok, true).ByRefOf()); break;
                case ILOpCode.Ldloca_s: case ILOpCode.Ldloca: Impure(); _nextLoad = _code.Count; Emit(Op.Ldloca, VarOff(tok, false)); Push(VarType(tok, false).ByRefOf()); break;

                case ILOpCode.Ldnull: _nextLoad = _code.Count; Emit(Op.Ldnull); Push(VType.NullType); break;
                case ILOpCode.Ldc_i4_m1: case ILOpCode.Ldc_i4_0: case ILOpCode.Ldc_i4_1: case ILOpCode.Ldc_i4_2: case ILOpCode.Ldc_i4_3:
                case ILOpCode.Ldc_i4_4: case ILOpCode.Ldc_i4_5: case ILOpCode.Ldc_i4_6: case ILOpCode.Ldc_i4_7: case ILOpCode.Ldc_i4_8:
                    _nextLoad = _code.Count; Emit(Op.LdcI4, (int)op - (int)ILOpCode.Ldc_i4_0); Push(TI4); break;
                case ILOpCode.Ldc_i4_s: case ILOpCode.Ldc_i4: _nextLoad = _code.Count; Emit(Op.LdcI4, (int)ins.Operand); Push(TI4); break;
                case ILOpCode.Ldc_i8: _nextLoad = _code.Count; Emit(Op.LdcI8, (int)ins.Operand, (int)(ins.Operand >> 32)); Push(TI8); break;
                case ILOpCode.Ldc_r4: { long b = BitConverter.DoubleToInt64Bits((float)ins.Real); _nextLoad = _code.Count; Emit(Op.LdcR8, (int)b, (int)(b >> 32)); Push(TR4); break; }
                case ILOpCode.Ldc_r8: { long b = BitConverter.DoubleToInt64Bits(ins.Real); _nextLoad = _code.Count; Emit(Op.LdcR8, (int)b, (int)(b >> 32)); Push(TR8); break; }
                case ILOpCode.Ldstr: EmitData(Op.Ldstr, _mod.UserString(MetadataTokens.UserStringHandle(tok & 0xFFFFFF))); Push(TStr); break;
                case ILOpCode.Dup: { var t = Peek(); Emit(t.Stack == StackKind.V ? Op.DupVt : Op.Dup); Push(t); break; }
                case ILOpCode.Pop: Pop(); Emit(Op.Pop); break;

                case ILOpCode.Add: if (!FuseAddImm(false)) Arith(Op.AddI4, Op.AddI8, Op.AddR8); break;
                case ILOpCode.Sub: if (!FuseAddImm(true)) Arith(Op.SubI4, Op.SubI8, Op.SubR8); break;
                case ILOpCode.Mul: Arith(Op.MulI4, Op.MulI8, Op.MulR8); break;
                case ILOpCode.Div: Arith(Op.DivI4, Op.DivI8, Op.DivR8); break;
                case ILOpCode.Div_un: Arith(Op.DivUnI4, Op.DivUnI8, null); break;
                case ILOpCode.Rem: Arith(Op.RemI4, Op.RemI8, Op.RemR8); break;
                case ILOpCode.Rem_un: Arith(Op.RemUnI4, Op.RemUnI8, null); break;
                case ILOpCode.And: Arith(Op.AndI4, Op.AndI8, null); break;
                case ILOpCode.Or: Arith(Op.OrI4, Op.OrI8, null); break;
                case ILOpCode.Xor: Arith(Op.XorI4, Op.XorI8, null); break;
                case ILOpCode.Add_ovf: Arith(Op.AddOvfI4, Op.AddOvfI8, null); break;
                case ILOpCode.Add_ovf_un: Arith(Op.AddOvfUnI4, Op.AddOvfUnI8, null); break;
                case ILOpCode.Sub_ovf: Arith(Op.SubOvfI4, Op.SubOvfI8, null); break;
                case ILOpCode.Sub_ovf_un: Arith(Op.SubOvfUnI4, Op.SubOvfUnI8, null); break;
                case ILOpCode.Mul_ovf: Arith(Op.MulOvfI4, Op.MulOvfI8, null); break;
                case ILOpCode.Mul_ovf_un: Arith(Op.MulOvfUnI4, Op.MulOvfUnI8, null); break;
                case ILOpCode.Shl: Shift(Op.ShlI4, Op.ShlI8); break;
                case ILOpCode.Shr: Shift(Op.ShrI4, Op.ShrI8); break;
                case ILOpCode.Shr_un: Shift(Op.ShrUnI4, Op.ShrUnI8); break;
                case ILOpCode.Neg:
                {
                    var t = Pop();
                    Emit(t.Stack switch { StackKind.I4 => Op.NegI4, StackKind.I8 => Op.NegI8, StackKind.F => Op.NegR8, _ => throw Fail("neg on " + t) });
                    Push(t.Stack == StackKind.I4 ? TI4 : t); break;
                }
                case ILOpCode.Not:
                {
                    var t = Pop();
                    Emit(t.Stack switch { StackKind.I4 => Op.NotI4, StackKind.I8 => Op.NotI8, _ => throw Fail("not on " + t) });
                    Push(t.Stack == StackKind.I4 ? TI4 : t); break;
                }
                case ILOpCode.Ckfinite: Emit(Op.CkfiniteR8); break;

                case ILOpCode.Ceq: Compare(Op.CeqI, Op.CeqR8, Op.CeqO); break;
                case ILOpCode.Cgt: Compare(Op.CgtI, Op.CgtR8, null); break;
                case ILOpCode.Cgt_un: Compare(Op.CgtUnI, Op.CgtUnR8, Op.CgtUnO); break;
                case ILOpCode.Clt: Compare(Op.CltI, Op.CltR8, null); break;
                case ILOpCode.Clt_un: Compare(Op.CltUnI, Op.CltUnR8, null); break;

                case ILOpCode.Br_s: case ILOpCode.Br: EmitBranchHead(Op.Br); Branch((int)ins.Operand); _reachable = false; break;
                case ILOpCode.Brtrue_s: case ILOpCode.Brtrue:
                case ILOpCode.Brfalse_s: case ILOpCode.Brfalse:
                {
                    var t = Pop();
                    bool tr = op is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                    Op o = t.Stack switch
                    {
                        StackKind.I4 or StackKind.I8 => tr ? Op.BrtrueI : Op.BrfalseI,
                        StackKind.O or StackKind.V or StackKind.Ref => tr ? Op.BrtrueO : Op.BrfalseO,
                        _ => throw Fail("brtrue on " + t),
                    };
                    EmitBranchHead(o); Branch((int)ins.Operand); break;
                }
                case ILOpCode.Beq_s: case ILOpCode.Beq:
                    if (FuseIntTest(IntTest.Beq, (int)ins.Operand, Branch)) break;
                    CondBranch(Op.BeqI, Op.BeqR8, Op.BeqO, (int)ins.Operand, Branch); break;
                case ILOpCode.Bne_un_s: case ILOpCode.Bne_un:
                    if (FuseIntTest(IntTest.Bne, (int)ins.Operand, Branch)) break;
                    CondBranch(Op.BneUnI, Op.BneUnR8, Op.BneUnO, (int)ins.Operand, Branch); break;
                case ILOpCode.Bge_s: case ILOpCode.Bge:
                    if (FuseIntTest(IntTest.Bge, (int)ins.Operand, Branch)) break;
                    CondBranch(Op.BgeI, Op.BgeR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Bge_un_s: case ILOpCode.Bge_un: CondBranch(Op.BgeUnI, Op.BgeUnR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Bgt_s: case ILOpCode.Bgt:
                    if (FuseIntTest(IntTest.Bgt, (int)ins.Operand, Branch)) break;
                    CondBranch(Op.BgtI, Op.BgtR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Bgt_un_s: case ILOpCode.Bgt_un: CondBranch(Op.BgtUnI, Op.BgtUnR8, Op.BneUnO, (int)ins.Operand, Branch); break;
                case ILOpCode.Ble_s: case ILOpCode.Ble:
                    if (FuseIntTest(IntTest.Ble, (int)ins.Operand, Branch)) break;
                    CondBranch(Op.BleI, Op.BleR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Ble_un_s: case ILOpCode.Ble_un: CondBranch(Op.BleUnI, Op.BleUnR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Blt_s: case ILOpCode.Blt:
                    if (FuseIntTest(IntTest.Blt, (int)ins.Operand, Branch)) break;
                    CondBranch(Op.BltI, Op.BltR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Blt_un_s: case ILOpCode.Blt_un: CondBranch(Op.BltUnI, Op.BltUnR8, null, (int)ins.Operand, Branch); break;
                case ILOpCode.Switch:
                {
                    Pop();
                    EmitSwitchHead(ins.Targets!.Length);
                    foreach (var t in ins.Targets) Branch(t);
                    break;
                }

                case ILOpCode.Conv_i1: Conv(TypeCode.SByte, false, false); break;
                case ILOpCode.Conv_u1: Conv(TypeCode.Byte, false, false); break;
                case ILOpCode.Conv_i2: Conv(TypeCode.Int16, false, false); break;
                case ILOpCode.Conv_u2: Conv(TypeCode.UInt16, false, false); break;
                case ILOpCode.Conv_i4: Conv(TypeCode.Int32, false, false); break;
                case ILOpCode.Conv_u4: Conv(TypeCode.UInt32, false, false); break;
                case ILOpCode.Conv_i8: Conv(TypeCode.Int64, false, false); break;
                case ILOpCode.Conv_u8: Conv(TypeCode.UInt64, false, false); break;
                case ILOpCode.Conv_i: Conv(TypeCode.Int64, false, false, native: true); break;
                case ILOpCode.Conv_u: Conv(TypeCode.UInt64, false, false, native: true); break;
                case ILOpCode.Conv_r4: Conv(TypeCode.Single, false, false); break;
                case ILOpCode.Conv_r8: Conv(TypeCode.Double, false, false); break;
                case ILOpCode.Conv_r_un: Conv(TypeCode.Double, false, true); break;
                case ILOpCode.Conv_ovf_i1: Conv(TypeCode.SByte, true, false); break;
                case ILOpCode.Conv_ovf_u1: Conv(TypeCode.Byte, true, false); break;
                case ILOpCode.Conv_ovf_i2: Conv(TypeCode.Int16, true, false); break;
                case ILOpCode.Conv_ovf_u2: Conv(TypeCode.UInt16, true, false); break;
                case ILOpCode.Conv_ovf_i4: Conv(TypeCode.Int32, true, false); break;
                case ILOpCode.Conv_ovf_u4: Conv(TypeCode.UInt32, true, false); break;
                case ILOpCode.Conv_ovf_i8: Conv(TypeCode.Int64, true, false); break;
                case ILOpCode.Conv_ovf_u8: Conv(TypeCode.UInt64, true, false); break;
                case ILOpCode.Conv_ovf_i: Conv(TypeCode.Int64, true, false, native: true); break;
                case ILOpCode.Conv_ovf_u: Conv(TypeCode.UInt64, true, false, native: true); break;
                case ILOpCode.Conv_ovf_i1_un: Conv(TypeCode.SByte, true, true); break;
                case ILOpCode.Conv_ovf_u1_un: Conv(TypeCode.Byte, true, true); break;
                case ILOpCode.Conv_ovf_i2_un: Conv(TypeCode.Int16, true, true); break;
                case ILOpCode.Conv_ovf_u2_un: Conv(TypeCode.UInt16, true, true); break;
                case ILOpCode.Conv_ovf_i4_un: Conv(TypeCode.Int32, true, true); break;
                case ILOpCode.Conv_ovf_u4_un: Conv(TypeCode.UInt32, true, true); break;
                case ILOpCode.Conv_ovf_i8_un: Conv(TypeCode.Int64, true, true); break;
                case ILOpCode.Conv_ovf_u8_un: Conv(TypeCode.UInt64, true, true); break;
                case ILOpCode.Conv_ovf_i_un: Conv(TypeCode.Int64, true, true, native: true); break;
                case ILOpCode.Conv_ovf_u_un: Conv(TypeCode.UInt64, true, true, native: true); break;

                case ILOpCode.Ldind_i1: LoadInd(VType.Of(typeof(sbyte))); break;
                case ILOpCode.Ldind_u1: LoadInd(Peek().Kind == VTypeKind.ByRef && Peek().Elem!.PrimCode == TypeCode.Boolean ? TBool : VType.Of(typeof(byte))); break;
                case ILOpCode.Ldind_i2: LoadInd(VType.Of(typeof(short))); break;
                case ILOpCode.Ldind_u2: LoadInd(Peek().Kind == VTypeKind.ByRef && Peek().Elem!.PrimCode == TypeCode.Char ? VType.Of(typeof(char)) : VType.Of(typeof(ushort))); break;
                case ILOpCode.Ldind_i4: LoadInd(TI4); break;
                case ILOpCode.Ldind_u4: LoadInd(VType.Of(typeof(uint))); break;
                case ILOpCode.Ldind_i8: LoadInd(TI8); break;
                case ILOpCode.Ldind_i: LoadInd(TNI); break;
                case ILOpCode.Ldind_r4: LoadInd(TR4); break;
                case ILOpCode.Ldind_r8: LoadInd(TR8); break;
                case ILOpCode.Ldind_ref: LoadInd(Peek().Kind == VTypeKind.ByRef ? Peek().Elem! : TObj); break;
                case ILOpCode.Ldobj: LoadInd(ResolveTypeTok(tok)); break;
                case ILOpCode.Stind_i1: StoreInd(VType.Of(typeof(sbyte))); break;
                case ILOpCode.Stind_i2: StoreInd(VType.Of(typeof(short))); break;
                case ILOpCode.Stind_i4: StoreInd(TI4); break;
                case ILOpCode.Stind_i8: StoreInd(TI8); break;
                case ILOpCode.Stind_i: StoreInd(TNI); break;
                case ILOpCode.Stind_r4: StoreInd(TR4); break;
                case ILOpCode.Stind_r8: StoreInd(TR8); break;
                case ILOpCode.Stind_ref: StoreInd(Peek(1).Kind == VTypeKind.ByRef ? Peek(1).Elem! : TObj); break;
                case ILOpCode.Stobj: StoreInd(ResolveTypeTok(tok)); break;
                case ILOpCode.Cpobj:
                {
                    var t = ResolveTypeTok(tok);
                    // dst, src -> dst, value
                    LoadInd(t);
                    StoreInd(t);
                    break;
                }
                case ILOpCode.Initobj:
                {
                    Impure();
                    var t = ResolveTypeTok(tok);
                    if (Peek().Stack == StackKind.I8) EmitPtrToRef(t, 0);
                    Pop(); EmitData(Op.Initobj, t); break;
                }
                case ILOpCode.Initblk: case ILOpCode.Cpblk:
                {
                    Impure();
                    Pop(); var src = Pop(); var dst = Pop();
                    var site = new BlockSite { Dst = dst.Stack == StackKind.Ref ? dst.Elem : null, Src = src.Stack == StackKind.Ref ? src.Elem : null };
                    EmitData(op == ILOpCode.Initblk ? Op.Initblk : Op.Cpblk, site);
                    break;
                }

                case ILOpCode.Call: case ILOpCode.Callvirt:
                    EmitCall(MetadataTokens.EntityHandle(tok), op == ILOpCode.Callvirt, constrained);
                    constrained = null;
                    // readonly. call T[,]::Address: the address is only read, so the element type is not checked.
                    if (readonlyAddress && _code.Count >= 2 && (Op)_code[^2] == Op.CallIntrinsic && _data[_code[^1]] is IntrinsicCall { Id: Intrinsic.MdAddress } address)
                        address.ReadonlyAddress = true;
                    readonlyAddress = false;
                    break;
                case ILOpCode.Newobj: EmitNewobj(MetadataTokens.EntityHandle(tok)); break;
                case ILOpCode.Ret:
                    if (IsHotStruct(_m.ReturnVType)) EmitStructReturn();
                    else if (EmitHostStructReturn()) { } // host structs (Transform.HostStructs.cs)
                    else if (_m.ReturnVType.Stack is StackKind.I4 or StackKind.I8 or StackKind.F) EmitNumberReturn();
                    else if (_m.ReturnVType.Stack != StackKind.Void) { StoreConv(_m.ReturnVType); Pop(); Emit(Op.RetVal); }
                    else Emit(Op.Ret);
                    _reachable = false;
                    break;

                case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld:
                case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld:
                    EmitField(op, MetadataTokens.EntityHandle(tok)); break;

                case ILOpCode.Newarr:
                {
                    var et = ResolveTypeTok(tok);
                    Pop();
                    EmitData(Op.Newarr, et);
                    Push(et.ArrayOf());
                    break;
                }
                case ILOpCode.Ldlen:
                    Pop();
                    if (!_atLabel && _prev1 == _code.Count - 2 && (Op)_code[_prev1] == Op.Ldloc)
                    {
                        int arr = _code[_prev1 + 1];
                        _code.RemoveRange(_prev1, 2);
                        Emit(Op.LdlenLoc, arr);
                        // "ldloc.n i; ldloc a; ldlen" may become a loop test with the conv.i4 and blt that follow.
                        if (_prev2 == _prev1 - 2 && (Op)_code[_prev2] == Op.LdlocN && !_labelledCode.Contains(_prev1)) _pendingLenTest = _prev2;
                    }
                    else Emit(Op.Ldlen);
                    _pendingLdlenEnd = _code.Count;
                    Push(TNI);
                    break;
                case ILOpCode.Ldelema:
                {
                    var et = ResolveTypeTok(tok);
                    Pop(); Pop();
                    EmitData(readonlyAddress || et.Stack != StackKind.O ? Op.Ldelema : Op.LdelemaExact, et);
                    readonlyAddress = false;
                    Push(et.ByRefOf());
                    break;
                }
                case ILOpCode.Ldelem_i1: LoadElem(VType.Of(typeof(sbyte))); break;
                case ILOpCode.Ldelem_u1: LoadElem(VType.Of(typeof(byte))); break;
                case ILOpCode.Ldelem_i2: LoadElem(VType.Of(typeof(short))); break;
                case ILOpCode.Ldelem_u2: LoadElem(VType.Of(typeof(ushort))); break;
                case ILOpCode.Ldelem_i4: LoadElem(TI4); break;
                case ILOpCode.Ldelem_u4: LoadElem(VType.Of(typeof(uint))); break;
                case ILOpCode.Ldelem_i8: LoadElem(TI8); break;
                case ILOpCode.Ldelem_i: LoadElem(TNI); break;
                case ILOpCode.Ldelem_r4: LoadElem(TR4); break;
                case ILOpCode.Ldelem_r8: LoadElem(TR8); break;
                case ILOpCode.Ldelem_ref: LoadElem(null); break;
                case ILOpCode.Ldelem: LoadElem(ResolveTypeTok(tok)); break;
                case ILOpCode.Stelem_i1: StoreElem(VType.Of(typeof(sbyte))); break;
                case ILOpCode.Stelem_i2: StoreElem(VType.Of(typeof(short))); break;
                case ILOpCode.Stelem_i4: StoreElem(TI4); break;
                case ILOpCode.Stelem_i8: StoreElem(TI8); break;
                case ILOpCode.Stelem_i: StoreElem(TNI); break;
                case ILOpCode.Stelem_r4: StoreElem(TR4); break;
                case ILOpCode.Stelem_r8: StoreElem(TR8); break;
                case ILOpCode.Stelem_ref: StoreElem(null); break;
                case ILOpCode.Stelem: StoreElem(ResolveTypeTok(tok)); break;

                case ILOpCode.Box: EmitBox(ResolveTypeTok(tok)); break;
                case ILOpCode.Unbox_any: EmitUnboxAny(ResolveTypeTok(tok)); break;
                case ILOpCode.Unbox: { var t = ResolveTypeTok(tok); Pop(); EmitData(Op.Unbox, t); Push(t.ByRefOf()); break; }
                case ILOpCode.Castclass: case ILOpCode.Isinst:
                {
                    var t = ResolveTypeTok(tok);
                    Pop();
                    bool cast = op == ILOpCode.Castclass;
                    EmitTypeCheck(t, cast);
                    Push(cast || t.Stack == StackKind.O ? (t.IsNullable ? TObj : t) : TObj);
                    break;
                }
                case ILOpCode.Throw: Pop(); Emit(Op.Throw); _reachable = false; break;
                case ILOpCode.Rethrow:
                {
                    var c = InnermostCatch(regions, ins.Offset);
                    Emit(Op.Rethrow, _nargs + _localTypes.Length + c);
                    _reachable = false;
                    break;
                }
                case ILOpCode.Leave: case ILOpCode.Leave_s:
                {
                    int target = (int)ins.Operand;
                    var fin = new List<int>();
                    for (int i = 0; i < regions.Length; i++)
                    {
                        var r = regions[i];
                        if (r.Kind != ExceptionRegionKind.Finally) continue;
                        bool inTry(int x) => x >= r.TryOffset && x < r.TryOffset + r.TryLength;
                        if (inTry(ins.Offset) && !inTry(target)) fin.Add(i);
                    }
                    var info = new LeaveInfo { Finallies = fin.ToArray() };
                    Emit(Op.Leave, _data.Count);
                    _data.Add(info);
                    leaves.Add((info, target));
                    _stack.Clear(); ResetSources();
                    if (!states.ContainsKey(target)) states[target] = new List<VType>();
                    _reachable = false;
                    break;
                }
                case ILOpCode.Endfinally: Emit(Op.Endfinally); _stack.Clear(); ResetSources(); _reachable = false; break;
                case ILOpCode.Endfilter: Pop(); Emit(Op.Endfilter); _reachable = false; break;

                case ILOpCode.Ldtoken:
                {
                    var h = MetadataTokens.EntityHandle(tok);
                    object item; VType pushed;
                    switch (h.Kind)
                    {
                        case HandleKind.FieldDefinition: case HandleKind.MemberReference when IsFieldRef(h):
                            item = new TokenItem(_mod.ResolveField(h, _ta, _ma)); pushed = VType.Of(typeof(RuntimeFieldHandle)); break;
                        case HandleKind.MethodDefinition: case HandleKind.MemberReference: case HandleKind.MethodSpecification:
                            item = new TokenItem(_mod.ResolveMethod(h, _ta, _ma)); pushed = VType.Of(typeof(RuntimeMethodHandle)); break;
                        default:
                            item = new TokenItem(_mod.ResolveType(h, _ta, _ma)); pushed = VType.Of(typeof(RuntimeTypeHandle)); break;
                    }
                    EmitData(Op.Ldtoken, item);
                    Push(pushed);
                    break;
                }
                case ILOpCode.Ldftn:
                {
                    var target = _mod.ResolveMethod(MetadataTokens.EntityHandle(tok), _ta, _ma);
                    var fp = new FnPtr(target);
                    fp.Id = _mod.Domain.FunctionPointerId(fp);
                    EmitData(Op.Ldftn, fp);
                    Push(TNI);
                    break;
                }
                case ILOpCode.Ldvirtftn:
                {
                    var target = _mod.ResolveMethod(MetadataTokens.EntityHandle(tok), _ta, _ma);
                    Pop();
                    EmitData(Op.Ldvirtftn, new FnPtr(target));
                    Push(TNI);
                    break;
                }
                case ILOpCode.Mkrefany: { var t = ResolveTypeTok(tok); Pop(); EmitData(Op.Mkrefany, t); Push(VType.Of(typeof(TypedReference))); break; }
                case ILOpCode.Refanyval: { var t = ResolveTypeTok(tok); Pop(); EmitData(Op.Refanyval, t); Push(t.ByRefOf()); break; }
                case ILOpCode.Refanytype: Pop(); Emit(Op.Refanytype); Push(VType.Of(typeof(RuntimeTypeHandle))); break;
                case ILOpCode.Jmp:
                {
                    if (_stack.Count != 0) throw Fail("jmp with a non-empty evaluation stack");
                    var target = _mod.ResolveMethod(MetadataTokens.EntityHandle(tok), _ta, _ma) as HotMethod
                        ?? throw new NotSupportedException($"{_m.FullName} at IL_{ins.Offset:x4}: jmp to a host method is not supported.");
                    if (target.ArgCount != _m.ArgCount) throw Fail($"jmp to {target.FullName}, whose arguments differ");
                    EmitData(Op.Jmp, target);
                    _reachable = false;
                    break;
                }
                case ILOpCode.Calli:
                {
                    var sig = _mod.Reader.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(tok & 0xFFFFFF));
                    _mod.CheckBlob(sig.Signature);
                    var ms = sig.DecodeMethodSignature(_mod.Provider, null);
                    var site = new CalliSite { Params = ms.ParameterTypes.Select(p => p.Subst(_ta, _ma)).ToArray(), Return = ms.ReturnType.Subst(_ta, _ma), HasThis = ms.Header.IsInstance };
                    Pop();
                    PopArgs(site.ArgCount);
                    ImpureNonLocal();
                    EmitData(Op.CallIndirect, site);
                    Push(site.Return);
                    break;
                }
                case ILOpCode.Localloc: Pop(); Emit(Op.Localloc); Push(TNI); break;
                case ILOpCode.Sizeof:
                {
                    var t = ResolveTypeTok(tok);
                    if (t.Kind == VTypeKind.Hot) t.Hot!.EnsureLayout(); // the slot count is known once the layout is
                    int size = t.Kind == VTypeKind.Pointer ? IntPtr.Size
                        : t.Kind == VTypeKind.Hot && !t.Hot!.IsEnum ? 8 * Math.Max(1, t.Hot.InstanceSlotCount)
                        : RvaField.SizeOf(t.HostRepr);
                    Emit(Op.LdcI4, size); Push(TI4);
                    break;
                }
                default:
                    throw new NotSupportedException($"{_m.FullName} at IL_{ins.Offset:x4}: IL opcode {op} is not supported by the interpreter.");
            }
        }
        ilToCode[il.Length] = _code.Count;

        int Map(int ilOff) => ilToCode.TryGetValue(ilOff, out var c) ? c : throw new BadImageFormatException($"{_m.FullName}: branch into the middle of an instruction (IL_{ilOff:x4}).");
        var code = _code.ToArray();
        foreach (var (pos, target) in fixups) code[pos] = Map(target);
        foreach (var (info, target) in leaves) info.Target = Map(target);

        var clauses = new EhClause[regions.Length];
        for (int i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            clauses[i] = new EhClause
            {
                Kind = r.Kind switch { ExceptionRegionKind.Catch => EhKind.Catch, ExceptionRegionKind.Filter => EhKind.Filter, ExceptionRegionKind.Finally => EhKind.Finally, _ => EhKind.Fault },
                TryStart = Map(r.TryOffset), TryEnd = Map(r.TryOffset + r.TryLength),
                HandlerStart = Map(r.HandlerOffset), HandlerEnd = Map(r.HandlerOffset + r.HandlerLength),
                FilterStart = r.Kind == ExceptionRegionKind.Filter ? Map(r.FilterOffset) : 0,
                CatchType = r.Kind == ExceptionRegionKind.Catch ? _mod.ResolveType(r.CatchType, _ta, _ma) : null,
                ExceptionSlot = _nargs + _localTypes.Length + i,
            };
        }
        // Leave infos name clause indices; convert to the clause objects' order (same indices).
        var valueLocals = new List<(int, VType)>();
        for (int i = 0; i < _localTypes.Length; i++)
            if (_localTypes[i].Stack == StackKind.V) valueLocals.Add((_nargs + i, _localTypes[i]));

        HotType? initBefore = null;
        var dt = _m.DeclaringType;
        if ((_m.IsStatic || _m.IsConstructor) && dt.TypeInitializer is not null && (dt.Attributes & TypeAttributes.BeforeFieldInit) == 0 && _m.Name != ".cctor")
            initBefore = dt;

        return new Prepared
        {
            Method = _m, Code = code, Data = _data.ToArray(), NArgs = _nargs, NLocals = _nlocals + _inlineSlots, StackBase = stackBase + _inlineSlots,
            FrameSize = stackBase + _inlineSlots + _maxDepth + 3, NTemps = _ntemps, ValueLocals = valueLocals.ToArray(), Clauses = clauses,
            InsnStarts = insnStarts.ToArray(), IlOffsets = ilOffsets.ToArray(), ReturnsValue = _m.ReturnVType.Stack != StackKind.Void,
            InitBefore = initBefore,
            ReusesValueLocals = _valueLocalsStay && valueLocals.Any(l => IsHotStruct(l.Item2) || IsHostStructValue(l.Item2)),
        };
    }

    /// <summary>Returns a number: "return n" and "return a + b" (int32) are one instruction each.</summary>
    private void EmitNumberReturn()
    {
        int n0 = _code.Count;
        StoreConv(_m.ReturnVType);
        bool converted = _code.Count != n0;
        Pop();
        int n = _code.Count;
        if (!converted && !_atLabel && _prev1 >= 0 && _prev1 == n - 2 && (Op)_code[_prev1] == Op.LdlocN)
        {
            int off = _code[_prev1 + 1];
            _code.RemoveRange(_prev1, 2);
            Emit(Op.RetLocN, off);
            return;
        }
        if (!converted && !_atLabel && _prev1 >= 0 && _prev1 == n - 1 && (Op)_code[_prev1] == Op.AddI4 && _m.ReturnVType.Stack == StackKind.I4)
        {
            _code.RemoveAt(_prev1);
            Emit(Op.AddI4RetN);
            return;
        }
        Emit(Op.RetValN);
    }

    /// <summary>
    /// Returns a hot struct: a constructed value goes straight into the caller's destination, and a variable or
    /// field read just before is copied once, into the destination or as the result.
    /// </summary>
    private void EmitStructReturn()
    {
        Pop();
        if (StructNewJustEmitted() is not null) { Rewrite(_prev1, Op.RetNewVt); return; }
        if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] is Op.LdlocVt or Op.LdfldVt)
        {
            UncopyLoad(_lastVtLoad);
            Emit(Op.RetValVtCopy);
            return;
        }
        Emit(Op.RetValVt);
    }

    /// <summary>A value-type load whose copy is only read for one field needs no copy.</summary>
    private void UncopyLoad(int pos)
    {
        Rewrite(pos, (Op)_code[pos] switch
        {
            Op.LdlocVt => Op.Ldloc,
            Op.LdfldVt => Op.Ldfld,
            Op.ListItemVt => Op.ListItemRead,
            var same => same,
        });
    }

    private bool IsFieldRef(EntityHandle h)
    {
        var mr = _mod.Reader.GetMemberReference((MemberReferenceHandle)h);
        return mr.GetKind() == MemberReferenceKind.Field;
    }

    private static int InnermostCatch(System.Collections.Immutable.ImmutableArray<ExceptionRegion> regions, int off)
    {
        for (int i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            if ((r.Kind == ExceptionRegionKind.Catch || r.Kind == ExceptionRegionKind.Filter) && off >= r.HandlerOffset && off < r.HandlerOffset + r.HandlerLength)
                return i;
        }
        throw new InvalidProgramException("rethrow outside a catch handler.");
    }

    private VType ResolveTypeTok(int tok) => _mod.ResolveType(MetadataTokens.EntityHandle(tok), _ta, _ma);

    // ------------------------------------------------------------------ variables

    private int VarOff(int index, bool arg)
    {
        if (arg) { if ((uint)index >= (uint)_nargs) throw Fail($"argument {index} out of range"); return index; }
        if ((uint)index >= (uint)_localTypes.Length) throw Fail($"local {index} out of range");
        return _nargs + index;
    }
    private VType VarType(int index, bool arg) => arg ? _argTypes[VarOff(index, true)] : _localTypes[VarOff(index, false) - _nargs];

    private void LoadVar(int index, bool arg)
    {
        var t = VarType(index, arg);
        if (t.Stack == StackKind.V) { _pendingVtLoad = _code.Count; _nextSrc = _code.Count; }
        if (t.Stack is StackKind.I4 or StackKind.I8 or StackKind.F) { _numLoadPrevAt = _numLoadAt; _numLoadAt = _code.Count; }
        else if (t.Stack == StackKind.O) { _objLoadPrevAt = _objLoadAt; _objLoadAt = _code.Count; }
        _nextLoad = _code.Count;
        Emit(t.Stack switch { StackKind.V => Op.LdlocVt, StackKind.I4 or StackKind.I8 or StackKind.F => Op.LdlocN, _ => Op.Ldloc }, VarOff(index, arg));
        Push(t);
    }

    private void StoreVar(int index, bool arg)
    {
        Impure();
        var t = VarType(index, arg);
        if (_storeTempTop)
        {
            _storeTempTop = false;
            if (!arg && t.Kind == VTypeKind.Host && t.Stack == StackKind.V && Peek().Kind == VTypeKind.Host && Peek().HostRepr == t.HostRepr
                && _mod.Domain.BinderFor(t.HostRepr) is { } binder)
            {
                Pop();
                EmitData(Op.StlocVtInto, new CallDest(_m, VarOff(index, false), t) { Binder = binder });
                return;
            }
            Emit(Op.CopyVt);
        }
        StoreConv(t);
        Pop();
        int off = VarOff(index, arg);
        int n = _code.Count;
        if (!arg) { HostStructIntoLocal(t, off); HostStructCallIntoLocal(t, off); } // host structs (Transform.HostStructs.cs)
        if (!arg && IsHotStruct(t))
        {
            // A struct local owns its value: a struct call result or constructed value goes into that storage.
            if (StructCallJustEmitted() is { } producer)
            {
                Rewrite(_prev1, Op.CallRetLoc, new CallDest(producer, off, t));
            }
            else if (StructNewJustEmitted() is { } ctor)
            {
                Rewrite(_prev1, Op.NewobjVtFieldsLoc, new CallDest(ctor, off, t));
                return;
            }
            else if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] == Op.LdlocVt && !arg)
            {
                // v = w between struct locals: w's fields are copied into v's own record.
                int src = _code[_lastVtLoad + 1];
                _code.RemoveRange(_lastVtLoad, 2);
                Emit(Op.CopyLocLoc, src, off);
                return;
            }
            else if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] == Op.CallHost
                && _data[_code[_lastVtLoad + 1]] is HostCall { Method.Name: "get_Current" } current && current.Method.DeclaringType == typeof(List<HotObject>.Enumerator))
            {
                // v = enumerator.Current over a list of hot structs: the element is copied into v's own record.
                int callAt = _code[_lastVtLoad + 1];
                _code.RemoveRange(_lastVtLoad, 2);
                Emit(Op.ListEnumCurrentLoc, callAt, off);
                return;
            }
            else if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] == Op.ListItemVt)
            {
                // v = list[i]: the element is copied into v's own record.
                int call = _code[_lastVtLoad + 1];
                _code.RemoveRange(_lastVtLoad, 2);
                Emit(Op.ListItemLoc, call, off);
                return;
            }
            else if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] == Op.LdfldVt)
            {
                // v = o.F: the field's fields are copied into v's own record.
                int field = _code[_lastVtLoad + 1];
                _code.RemoveRange(_lastVtLoad, 2);
                Emit(Op.LdfldVtLoc, field, off);
                return;
            }
            else if (!_atLabel && _prev1 >= 0 && _prev1 == _code.Count - 1 && (Op)_code[_prev1] == Op.LdelemVt)
            {
                // v = a[i]: the element is copied into v's own record.
                _code.RemoveAt(_prev1);
                Emit(Op.LdelemVtLoc, off);
                return;
            }
        }
        if (t.Stack == StackKind.I4 && !_atLabel && n >= 4 && (Op)_code[n - 4] == Op.LdlocN && _code[n - 3] == off && (Op)_code[n - 2] == Op.AddI4Imm
            && !_labelledCode.Contains(n - 2) && !_labelledCode.Contains(n))
        {
            // "x = x + c" (i++, i += c): one instruction.
            int c = _code[n - 1];
            _code.RemoveRange(n - 4, 4);
            _stepAt = _code.Count;
            Emit(Op.AddLocImm, off, c);
            return;
        }
        if (t.Stack == StackKind.I4 && !_atLabel && _locAddImmAt >= 0 && _locAddImmAt == n - 3 && (Op)_code[n - 3] == Op.LdlocAddImm && _code[n - 2] == off)
        {
            // The same, after "ldloc.n x; ldc c; add" became one instruction.
            int c = _code[n - 1];
            _code.RemoveRange(n - 3, 3);
            _locAddImmAt = -1;
            _stepAt = _code.Count;
            Emit(Op.AddLocImm, off, c);
            return;
        }
        if (!_atLabel && (t.Stack is StackKind.I4 or StackKind.I8) && n >= 5 && !_labelledCode.Contains(n - 1)
            && (Op)_code[n - 1] == (t.Stack == StackKind.I4 ? Op.AddI4 : Op.AddI8))
        {
            // "s = s + a[i]" and "s = s + x" over locals: one instruction (the loads and the add are adjacent, so
            // nothing writes s in between; only the first load may be a branch target).
            if (n >= 6 && _accElemAt == n - 6 && (Op)_code[n - 6] == Op.LdlocN && _code[n - 5] == off && (Op)_code[n - 4] == Op.LdelemI4Loc
                && !_labelledCode.Contains(n - 4))
            {
                int arr = _code[n - 3], idx = _code[n - 2];
                _code.RemoveRange(n - 6, 6);
                _accElemAt = -1;
                Emit(t.Stack == StackKind.I4 ? Op.AddI4LocElemI4 : Op.AddI8LocElemI4, off, arr, idx);
                return;
            }
            if (_numLoadPrevAt == n - 5 && _numLoadAt == n - 3 && (Op)_code[n - 5] == Op.LdlocN && _code[n - 4] == off && (Op)_code[n - 3] == Op.LdlocN
                && !_labelledCode.Contains(n - 3))
            {
                int x = _code[n - 2];
                _code.RemoveRange(n - 5, 5);
                _numLoadAt = _numLoadPrevAt = -1;
                Emit(t.Stack == StackKind.I4 ? Op.AddI4LocLoc : Op.AddI8LocLoc, off, x);
                return;
            }
        }
        if (!_atLabel && _prev1 >= 0 && _prev1 == n - 1 && ((Op)_code[n - 1] == Op.AddI4 && t.Stack == StackKind.I4 || (Op)_code[n - 1] == Op.AddI8 && t.Stack == StackKind.I8))
        {
            // "x = a + b" on numbers: the add stores into the local (s += a[i]).
            var fused = (Op)_code[n - 1] == Op.AddI4 ? Op.AddI4StlocN : Op.AddI8StlocN;
            _code.RemoveAt(n - 1);
            Emit(fused, off);
            return;
        }
        Emit(t.Stack is StackKind.I4 or StackKind.I8 or StackKind.F ? Op.StlocN : Op.Stloc, off);
    }

    /// <summary>Normalises the top value for storage in a location of type <paramref name="target"/>.</summary>
    private void StoreConv(VType target)
    {
        var v = Peek();
        switch (target.Stack)
        {
            case StackKind.I4:
            {
                var code = target.PrimCode;
                if (v.Stack == StackKind.F) throw Fail("float stored into an integer location");
                if (v.Stack == StackKind.I4 && v.PrimCode == code) return;
                switch (code)
                {
                    case TypeCode.SByte: Emit(Op.ConvI1); break;
                    case TypeCode.Byte: Emit(Op.ConvU1); break;
                    case TypeCode.Int16: Emit(Op.ConvI2); break;
                    case TypeCode.UInt16: case TypeCode.Char: Emit(Op.ConvU2); break;
                    case TypeCode.Int32: case TypeCode.UInt32: if (v.Stack == StackKind.I8) Emit(Op.ConvI4); break;
                }
                return;
            }
            case StackKind.F:
                if (target.PrimCode == TypeCode.Single && !(v.Stack == StackKind.F && v.PrimCode == TypeCode.Single)) Emit(Op.ConvR4R8);
                return;
            case StackKind.Ref:
                if (v.Stack == StackKind.I8) EmitPtrToRef(target.Elem!, 0); // ref int r = ref *p
                return;
            case StackKind.I8:
                if (v.Stack == StackKind.Ref) EmitData(Op.PtrFromRef, v.Elem!); // a managed pointer kept as a number
                return;
        }
    }

    /// <summary>The unmanaged pointer <paramref name="depth"/> entries below the top becomes a managed pointer to <paramref name="elem"/>.</summary>
    private void EmitPtrToRef(VType elem, int depth)
    {
        Emit(Op.PtrToRef, DataIndex(elem), depth);
        _stack[_stack.Count - 1 - depth] = elem.ByRefOf();
    }

    /// <summary>Arguments that are unmanaged pointers where the callee takes managed pointers (<c>ref *p</c>, <c>p->M()</c>) are converted.</summary>
    private void PointerArgsToRefs(int argc, Func<int, VType> argType)
    {
        for (int j = 0; j < argc; j++)
        {
            int depth = argc - 1 - j;
            var at = argType(j);
            if (at.Stack == StackKind.Ref && Peek(depth).Stack == StackKind.I8) EmitPtrToRef(at.Elem!, depth);
        }
    }

    // ------------------------------------------------------------------ arithmetic

    private void Arith(Op i4, Op i8, Op? r8)
    {
        var b = Pop(); var a = Pop();
        if (a.Stack == StackKind.F || b.Stack == StackKind.F)
        {
            if (r8 is null || a.Stack != b.Stack) throw Fail($"{i4} on {a}, {b}");
            bool single = a.PrimCode == TypeCode.Single && b.PrimCode == TypeCode.Single;
            Op? r4 = single ? r8.Value switch { Op.AddR8 => Op.AddR4, Op.SubR8 => Op.SubR4, Op.MulR8 => Op.MulR4, Op.DivR8 => Op.DivR4, _ => null } : null;
            if (r4 is { } f32) { if (!FuseFieldOperands(f32) && !FuseTopField(f32)) Emit(f32); }
            else { Emit(r8.Value); if (single) Emit(Op.ConvR4R8); }
            Push(single ? TR4 : TR8);
            return;
        }
        if (a.Stack == StackKind.I4 && b.Stack == StackKind.I4)
        {
            if (FuseLocImmOperands(i4)) { Push(TI4); return; }
            if (FuseDivImm(i4)) { Push(TI4); return; }
            if (i4 is not (Op.AddI4 or Op.SubI4 or Op.MulI4) || !FuseFieldOperands(i4) && !FuseTopField(i4)) Emit(i4);
            Push(TI4);
            return;
        }
        if ((a.Stack is StackKind.I4 or StackKind.I8) && (b.Stack is StackKind.I4 or StackKind.I8))
        {
            // int32 operands of native-int arithmetic are sign-extended already; unsigned ops need zero extension.
            bool un = i4 is Op.DivUnI4 or Op.RemUnI4 or Op.AddOvfUnI4 or Op.SubOvfUnI4 or Op.MulOvfUnI4;
            if (un && a.Stack == StackKind.I4) throw Fail("unsigned native-int arithmetic with an int32 left operand");
            if (un && b.Stack == StackKind.I4) Emit(Op.ConvU8FromI4);
            Emit(i8);
            Push(a.Stack == StackKind.I8 ? a : b);
            return;
        }
        if (a.Stack == StackKind.Ref || b.Stack == StackKind.Ref) throw Fail("managed pointer arithmetic is not supported");
        throw Fail($"{i4} on {a}, {b}");
    }

    /// <summary>
    /// "ldloc.n x; ldc.i4 c; and|mul|rem" on int32 becomes one instruction (i &amp; 3, i % 13); rem only where c is
    /// neither 0 nor -1, so the fused form cannot throw. The constant and the operation must not be branch targets.
    /// </summary>
    private bool FuseLocImmOperands(Op i4)
    {
        Op? fused = i4 switch { Op.AndI4 => Op.AndI4LocImm, Op.MulI4 => Op.MulI4LocImm, Op.RemI4 => Op.RemI4LocImm, _ => null };
        int n = _code.Count;
        if (fused is null || _atLabel || _prev1 != n - 2 || _prev2 < 0 || _prev2 != _prev1 - 2 || (Op)_code[_prev1] != Op.LdcI4 || (Op)_code[_prev2] != Op.LdlocN
            || _labelledCode.Contains(_prev1)) return false;
        int off = _code[_prev2 + 1], c = _code[_prev1 + 1];
        if (i4 == Op.RemI4 && c is 0 or -1) return false;
        _code.RemoveRange(_prev2, 4);
        Emit(fused.Value, off, c);
        return true;
    }

    /// <summary>
    /// "ldc.i4 c; div|rem" on int32 becomes div.i4.imm/rem.i4.imm where c is neither 0 nor -1: the fused form cannot
    /// throw, so a getter like <c>_b * _h / 2</c> stays a leaf that cannot fail. The operation must not be a branch target.
    /// </summary>
    private bool FuseDivImm(Op i4)
    {
        Op? fused = i4 switch { Op.DivI4 => Op.DivI4Imm, Op.RemI4 => Op.RemI4Imm, _ => null };
        if (fused is null || _atLabel || _prev1 < 0 || _prev1 != _code.Count - 2 || (Op)_code[_prev1] != Op.LdcI4) return false;
        int c = _code[_prev1 + 1];
        if (c is 0 or -1) return false;
        _code.RemoveRange(_prev1, 2);
        Emit(fused.Value, c);
        return true;
    }

    /// <summary>"ldc.i4 c; add" on int32 becomes one add.i4.imm (the add must not be a branch target).</summary>
    private bool FuseAddImm(bool subtract)
    {
        if (_atLabel || _prev1 < 0 || _prev1 != _code.Count - 2 || (Op)_code[_prev1] != Op.LdcI4) return false;
        if (Peek().Stack != StackKind.I4 || Peek(1).Stack != StackKind.I4) return false;
        int c = _code[_prev1 + 1];
        if (subtract && c == int.MinValue) return false;
        if (_prev2 >= 0 && _prev2 == _prev1 - 2 && (Op)_code[_prev2] == Op.LdlocN && !_labelledCode.Contains(_prev1))
        {
            // "ldloc.n x; ldc c; add": push x + c in one instruction (n - 1 as an argument).
            int off = _code[_prev2 + 1];
            _code.RemoveRange(_prev2, 4);
            Pop(); Pop();
            _locAddImmAt = _code.Count;
            Emit(Op.LdlocAddImm, off, subtract ? -c : c);
            Push(TI4);
            return true;
        }
        _code.RemoveRange(_prev1, 2);
        Pop(); Pop();
        Emit(Op.AddI4Imm, subtract ? -c : c);
        Push(TI4);
        return true;
    }

    private enum IntTest { Beq, Bne, Bge, Bgt, Ble, Blt }

    // The fused forms of each signed int32 compare-and-branch: against a constant in a local, two locals, a
    // constant and the stack top, and the step of a loop followed by the first two (null: not fused).
    private static readonly (Op LocImm, Op LocLoc, Op Imm, Op? StepLocImm, Op? StepLocLoc)[] IntTests =
    {
        (Op.BeqILocImm, Op.BeqILocLoc, Op.BeqIImm, null, null),
        (Op.BneUnILocImm, Op.BneUnILocLoc, Op.BneUnIImm, null, null),
        (Op.BgeILocImm, Op.BgeILocLoc, Op.BgeIImm, Op.AddLocImmBgeILocImm, null),
        (Op.BgtILocImm, Op.BgtILocLoc, Op.BgtIImm, Op.AddLocImmBgtILocImm, null),
        (Op.BleILocImm, Op.BleILocLoc, Op.BleIImm, Op.AddLocImmBleILocImm, Op.AddLocImmBleILocLoc),
        (Op.BltILocImm, Op.BltILocLoc, Op.BltIImm, Op.AddLocImmBltILocImm, Op.AddLocImmBltILocLoc),
    };

    /// <summary>
    /// An int32 compare-and-branch whose operands are "ldloc.n x; ldc.i4 c", "ldloc.n a; ldloc.n b", "ldc.i4 c"
    /// over any value, or (blt only) "ldloc.n i; ldloc arr; ldlen; conv.i4" becomes one instruction. The first
    /// load may be a branch target (the fused test starts where it did), the later ones and the branch not.
    /// </summary>
    private bool FuseIntTest(IntTest test, int target, Action<int> branch)
    {
        if (_atLabel || _prev1 < 0 || Peek().Stack != StackKind.I4 || Peek(1).Stack != StackKind.I4) return false;
        var forms = IntTests[(int)test];
        int n = _code.Count;
        Op fused;
        Op? step;
        if (test == IntTest.Blt && _lastLenTest >= 0 && _lastLenTest == n - 4 && _lastLdlenEnd == n) { fused = Op.BltILocLen; step = Op.AddLocImmBltILocLen; }
        else if (_prev1 == n - 2 && _prev2 >= 0 && _prev2 == _prev1 - 2 && (Op)_code[_prev2] == Op.LdlocN && !_labelledCode.Contains(_prev1)
                 && (Op)_code[_prev1] is Op.LdcI4 or Op.LdlocN)
        {
            bool imm = (Op)_code[_prev1] == Op.LdcI4;
            (fused, step) = imm ? (forms.LocImm, forms.StepLocImm) : (forms.LocLoc, forms.StepLocLoc);
        }
        else if (_prev1 == n - 2 && (Op)_code[_prev1] == Op.LdcI4)
        {
            int c = _code[_prev1 + 1];
            _code.RemoveRange(n - 2, 2);
            Pop(); Pop();
            EmitBranchHead(forms.Imm, c);
            branch(target);
            return true;
        }
        else return false;
        int a = _code[n - 3], b = _code[n - 1];
        _code.RemoveRange(n - 4, 4);
        Pop(); Pop();
        int at = _code.Count;
        EmitBranchHead(fused, a, b);
        branch(target);
        // The step of a loop right before its test (the loop's entry jumps to the test): "i += c" runs the test too.
        if (step is { } s && _stepAt >= 0 && _stepAt == at - 3 && (Op)_code[at - 3] == Op.AddLocImm && _code[at - 2] == a)
            Rewrite(at - 3, s);
        return true;
    }

    private readonly HashSet<int> _labelledCode = new();

    // Code positions of the last few number loads, for the fused arithmetic below (-1: none). Each is checked
    // against the code again before use, as later fusions may have rewritten the code there.
    private int _numLoadAt = -1, _fldLoadAt = -1, _fldLoadPrevAt = -1, _locAddImmAt = -1;
    private int _numLoadPrevAt = -1; // the number load before _numLoadAt
    private int _objLoadAt = -1, _objLoadPrevAt = -1; // the last two loads of object locals or arguments
    private int _accElemAt = -1;     // a number load right before an ldelem.i4.loc: "s + a[i]"
    private int _stepAt = -1; // the last add.loc.imm emitted, which the loop test after it may take in

    private void EmitLdlocFldN(int off, int idx)
    {
        int at = _code.Count;
        _fldLoadPrevAt = _fldLoadAt >= 0 && _fldLoadAt + 3 == at ? _fldLoadAt : -1;
        _fldLoadAt = at;
        Emit(Op.LdlocFldN, off, idx);
    }

    /// <summary>
    /// a op b on float32 or int32 where a is a number field of a local and b another (or, for float32, a number
    /// local): one instruction instead of three (struct operators, this._s * this._s).
    /// </summary>
    private bool FuseFieldOperands(Op r4)
    {
        int n = _code.Count;
        if (_atLabel) return false;
        if (_fldLoadPrevAt >= 0 && _fldLoadAt == n - 3 && _fldLoadPrevAt == n - 6 && (Op)_code[n - 3] == Op.LdlocFldN && (Op)_code[n - 6] == Op.LdlocFldN
            && !_labelledCode.Contains(n - 3))
        {
            Op? ff = r4 switch
            {
                Op.AddR4 => Op.AddR4Flds, Op.SubR4 => Op.SubR4Flds, Op.MulR4 => Op.MulR4Flds,
                Op.AddI4 => Op.AddI4Flds, Op.SubI4 => Op.SubI4Flds, Op.MulI4 => Op.MulI4Flds, _ => null,
            };
            if (ff is null) return false;
            int a = _code[n - 5], i = _code[n - 4], b = _code[n - 2], j = _code[n - 1];
            _code.RemoveRange(n - 6, 6);
            Emit(ff.Value, a, i, b, j);
            _fldLoadAt = _fldLoadPrevAt = -1;
            ExtendFieldRun(n - 6);
            return true;
        }
        if (_fldLoadAt >= 0 && _numLoadAt == n - 2 && _fldLoadAt == n - 5 && (Op)_code[n - 2] == Op.LdlocN && (Op)_code[n - 5] == Op.LdlocFldN
            && !_labelledCode.Contains(n - 2))
        {
            Op? fl = r4 switch { Op.AddR4 => Op.AddR4FldLoc, Op.MulR4 => Op.MulR4FldLoc, _ => null };
            if (fl is null) return false;
            int a = _code[n - 4], i = _code[n - 3], b = _code[n - 1];
            _code.RemoveRange(n - 5, 5);
            Emit(fl.Value, a, i, b);
            _fldLoadAt = _fldLoadPrevAt = _numLoadAt = -1;
            ExtendFieldRun(n - 5);
            return true;
        }
        return false;
    }

    /// <summary>
    /// "a op x.f" with a number field of a local last (3 * _r * _r, speed * this.scale): one instruction taking the
    /// value below from the stack. The operation must not be a branch target; the field load may be, as the fused
    /// instruction starts where it did, with the same value below it.
    /// </summary>
    private bool FuseTopField(Op op)
    {
        int n = _code.Count;
        if (_atLabel || _fldLoadAt != n - 3 || (Op)_code[n - 3] != Op.LdlocFldN) return false;
        Op? fused = op switch
        {
            Op.AddI4 => Op.AddI4Fld, Op.SubI4 => Op.SubI4Fld, Op.MulI4 => Op.MulI4Fld,
            Op.AddR4 => Op.AddR4Fld, Op.SubR4 => Op.SubR4Fld, Op.MulR4 => Op.MulR4Fld, _ => null,
        };
        if (fused is null) return false;
        int x = _code[n - 2], f = _code[n - 1];
        _code.RemoveRange(n - 3, 3);
        Emit(fused.Value, x, f);
        _fldLoadAt = _fldLoadPrevAt = -1;
        return true;
    }

    /// <summary>
    /// "x.f = x.f + c" on an int32 field of an object in a local, as "ldloc x; ldloc x; ldfld f; ldc c; add; stfld f"
    /// or "ldloc x; dup; ldfld f; ldc c; add; stfld f" (x.f++, x.f -= c): one instruction. Only the first load may
    /// be a branch target.
    /// </summary>
    private bool FuseFieldIncrement(int field)
    {
        int n = _code.Count;
        if (_atLabel || n < 7 || (_objLoadAt != n - 7 && _objLoadPrevAt != n - 7) || (Op)_code[n - 7] != Op.Ldloc || (Op)_code[n - 2] != Op.AddI4Imm) return false;
        int off = _code[n - 6];
        bool viaThis = _fldLoadAt == n - 5 && (Op)_code[n - 5] == Op.LdlocFldN && _code[n - 4] == off && _code[n - 3] == field
            && !_labelledCode.Contains(n - 5);
        bool viaDup = (Op)_code[n - 5] == Op.Dup && (Op)_code[n - 4] == Op.LdfldN && _code[n - 3] == field
            && !_labelledCode.Contains(n - 5) && !_labelledCode.Contains(n - 4);
        if (!(viaThis || viaDup) || _labelledCode.Contains(n - 2)) return false;
        int c = _code[n - 1];
        _code.RemoveRange(n - 7, 7);
        _objLoadAt = _objLoadPrevAt = _fldLoadAt = -1;
        Emit(Op.AddFldImm, off, field, c);
        return true;
    }

    private int _runAt = -1; // the last float32 field operation emitted, which the next may join

    /// <summary>
    /// A float32 field operation right after one of the same kind over the same locals and the field before
    /// (a.X + b.X, then a.Y + b.Y): the two become one run, which grows with each further field (the body of a
    /// vector operator). The operation at <paramref name="at"/>, just emitted, must not be a branch target.
    /// </summary>
    private void ExtendFieldRun(int at)
    {
        var op = (Op)_code[at];
        bool twoStructs = op is Op.AddR4Flds or Op.SubR4Flds or Op.MulR4Flds;
        Op? runOp = op switch
        {
            Op.AddR4Flds => Op.AddR4FldsRun, Op.SubR4Flds => Op.SubR4FldsRun, Op.MulR4Flds => Op.MulR4FldsRun,
            Op.AddR4FldLoc => Op.AddR4FldLocRun, Op.MulR4FldLoc => Op.MulR4FldLocRun, _ => null,
        };
        int r = _runAt;
        _runAt = at;
        if (runOp is null || r < 0 || _labelledCode.Contains(at)) return;
        // the operands as a run names them: two locals (or a local and the number local) and the field
        int x = _code[at + 1], field = _code[at + 2], y = _code[at + 3];
        if (twoStructs) { if (_code[at + 4] != field) return; y = _code[at + 3]; }
        int len = twoStructs ? 5 : 4;
        var prev = (Op)_code[r];
        if (prev == op && r + len == at && _code[r + 1] == x && _code[r + 2] == field - 1 && _code[r + 3] == y
            && (!twoStructs || _code[r + 4] == field - 1))
        {
            _code.RemoveRange(r, 2 * len);
            if (twoStructs) Emit(runOp.Value, x, y, field - 1, 2); else Emit(runOp.Value, x, field - 1, y, 2);
            _runAt = r;
        }
        else if (prev == runOp && r + 5 == at && _code[r + 1] == x && (twoStructs ? _code[r + 2] == y && _code[r + 3] == field - _code[r + 4]
                                                                                  : _code[r + 3] == y && _code[r + 2] == field - _code[r + 4]))
        {
            _code[r + 4]++;
            _code.RemoveRange(at, len);
            _runAt = r;
        }
    }

    private void Shift(Op i4, Op i8)
    {
        Pop(); var a = Pop();
        if (a.Stack == StackKind.I4) { Emit(i4); Push(TI4); }
        else if (a.Stack == StackKind.I8) { Emit(i8); Push(a); }
        else throw Fail("shift of " + a);
    }

    private void Compare(Op i, Op r8, Op? o)
    {
        var b = Pop(); var a = Pop();
        if (a.Stack == StackKind.F && b.Stack == StackKind.F) Emit(r8);
        else if ((a.Stack is StackKind.I4 or StackKind.I8) && (b.Stack is StackKind.I4 or StackKind.I8)) Emit(i);
        else if (o is not null && (a.Stack is StackKind.O or StackKind.V or StackKind.Ref) && (b.Stack is StackKind.O or StackKind.V or StackKind.Ref)) Emit(o.Value);
        else throw Fail($"comparison of {a} and {b}");
        Push(TBool);
    }

    private void CondBranch(Op i, Op r8, Op? o, int target, Action<int> branch)
    {
        var b = Pop(); var a = Pop();
        Op op;
        if (a.Stack == StackKind.F && b.Stack == StackKind.F) op = r8;
        else if ((a.Stack is StackKind.I4 or StackKind.I8) && (b.Stack is StackKind.I4 or StackKind.I8)) op = i;
        else if (o is not null && (a.Stack is StackKind.O or StackKind.V or StackKind.Ref) && (b.Stack is StackKind.O or StackKind.V or StackKind.Ref)) op = o.Value;
        else throw Fail($"conditional branch on {a} and {b}");
        EmitBranchHead(op);
        branch(target);
    }

    private void Conv(TypeCode to, bool ovf, bool un, bool native = false)
    {
        var a = Pop();
        if (to == TypeCode.Int32 && !ovf && !native && !_atLabel && _lastLdlenEnd == _code.Count)
        {
            // An array length is an int32 already: "(int)a.Length" needs no instruction.
            _pendingLdlenEnd = _code.Count; _pendingLenTest = _lastLenTest;
            Push(TI4);
            return;
        }
        var k = a.Stack;
        if (k is not (StackKind.I4 or StackKind.I8 or StackKind.F))
        {
            if (k is StackKind.Ref or StackKind.O && (to is TypeCode.Int64 or TypeCode.UInt64))
            {
                // The address of a variable, or of a pinned object: an unmanaged pointer that keeps its target.
                if (k == StackKind.Ref) EmitData(Op.PtrFromRef, a.Elem!); else Emit(Op.PtrFromObj);
                Push(TNI);
                return;
            }
            throw Fail($"conversion of {a}");
        }
        VType result = to switch
        {
            TypeCode.SByte => VType.Of(typeof(sbyte)), TypeCode.Byte => VType.Of(typeof(byte)), TypeCode.Int16 => VType.Of(typeof(short)),
            TypeCode.UInt16 => VType.Of(typeof(ushort)), TypeCode.Int32 => TI4, TypeCode.UInt32 => VType.Of(typeof(uint)),
            TypeCode.Int64 => native ? TNI : TI8, TypeCode.UInt64 => native ? VType.Of(typeof(UIntPtr)) : VType.Of(typeof(ulong)),
            TypeCode.Single => TR4, _ => TR8,
        };
        if (k == StackKind.F)
        {
            if (to == TypeCode.Double) { }
            else if (to == TypeCode.Single) Emit(Op.ConvR4R8);
            else if (!ovf)
                Emit(to switch
                {
                    TypeCode.SByte => Op.ConvI1R8, TypeCode.Byte => Op.ConvU1R8, TypeCode.Int16 => Op.ConvI2R8, TypeCode.UInt16 => Op.ConvU2R8,
                    TypeCode.Int32 => Op.ConvI4R8, TypeCode.UInt32 => Op.ConvU4R8, TypeCode.Int64 => Op.ConvI8R8, _ => Op.ConvU8R8,
                });
            else
                Emit(to switch
                {
                    TypeCode.SByte => Op.ConvOvfI1R8, TypeCode.Byte => Op.ConvOvfU1R8, TypeCode.Int16 => Op.ConvOvfI2R8, TypeCode.UInt16 => Op.ConvOvfU2R8,
                    TypeCode.Int32 => Op.ConvOvfI4R8, TypeCode.UInt32 => Op.ConvOvfU4R8, TypeCode.Int64 => Op.ConvOvfI8R8, _ => Op.ConvOvfU8R8,
                });
            Push(result);
            return;
        }
        bool i4 = k == StackKind.I4;
        if (to is TypeCode.Single or TypeCode.Double)
        {
            if (un) { if (i4) Emit(Op.ConvU8FromI4); Emit(Op.ConvRUnFromI8); if (to == TypeCode.Single) Emit(Op.ConvR4R8); }
            else Emit(to == TypeCode.Single ? Op.ConvR4FromI : Op.ConvR8FromI);
            Push(result);
            return;
        }
        if (!ovf)
        {
            switch (to)
            {
                case TypeCode.SByte: Emit(Op.ConvI1); break;
                case TypeCode.Byte: Emit(Op.ConvU1); break;
                case TypeCode.Int16: Emit(Op.ConvI2); break;
                case TypeCode.UInt16: Emit(Op.ConvU2); break;
                case TypeCode.Int32: case TypeCode.UInt32: if (!i4) Emit(Op.ConvI4); break;
                case TypeCode.Int64: break;
                case TypeCode.UInt64: if (i4) Emit(Op.ConvU8FromI4); break;
            }
            Push(result);
            return;
        }
        if (un)
        {
            if (i4) Emit(Op.ConvU8FromI4);
            switch (to)
            {
                case TypeCode.SByte: Emit(Op.ConvOvfUnI1); break;
                case TypeCode.Byte: Emit(Op.ConvOvfUnU1); break;
                case TypeCode.Int16: Emit(Op.ConvOvfUnI2); break;
                case TypeCode.UInt16: Emit(Op.ConvOvfUnU2); break;
                case TypeCode.Int32: Emit(Op.ConvOvfUnI4); break;
                case TypeCode.UInt32: Emit(Op.ConvOvfUnU4); break;
                case TypeCode.Int64: Emit(Op.ConvOvfUnI8); break;
                case TypeCode.UInt64: break;
            }
            Push(result);
            return;
        }
        switch (to)
        {
            case TypeCode.SByte: Emit(Op.ConvOvfI1); break;
            case TypeCode.Byte: Emit(Op.ConvOvfU1); break;
            case TypeCode.Int16: Emit(Op.ConvOvfI2); break;
            case TypeCode.UInt16: Emit(Op.ConvOvfU2); break;
            case TypeCode.Int32: if (!i4) Emit(Op.ConvOvfI4); break;
            case TypeCode.UInt32: Emit(Op.ConvOvfU4); break;
            case TypeCode.Int64: break;
            case TypeCode.UInt64: Emit(Op.ConvOvfU8); break;
        }
        Push(result);
    }

    // ------------------------------------------------------------------ indirect access, arrays

    private void LoadInd(VType t)
    {
        if (Pop().Stack == StackKind.I8) { EmitData(Op.LdindPtr, t); Push(t); return; }
        if (t.Stack == StackKind.V) EmitData(Op.LdindVt, t);
        else Emit(t.Stack switch
        {
            StackKind.O => Op.LdindRef,
            StackKind.F => t.PrimCode == TypeCode.Single ? Op.LdindR4 : Op.LdindR8,
            StackKind.I8 => Op.LdindI8,
            StackKind.Ref => Op.LdindRef,
            _ => t.PrimCode switch
            {
                TypeCode.SByte => Op.LdindI1, TypeCode.Byte or TypeCode.Boolean => Op.LdindU1, TypeCode.Int16 => Op.LdindI2,
                TypeCode.UInt16 or TypeCode.Char => Op.LdindU2, _ => Op.LdindI4,
            },
        });
        Push(t);
    }

    private void StoreInd(VType t)
    {
        Impure();
        bool viaPointer = Peek(1).Stack == StackKind.I8;
        if (t.Stack == StackKind.V) { Pop(); Pop(); EmitData(viaPointer ? Op.StindPtr : Op.StindVt, t); return; }
        StoreConv(t);
        Pop(); Pop();
        EmitData(viaPointer ? Op.StindPtr : Op.Stind, t);
    }

    private VType ElemTypeOf(VType arr, VType? fallback)
    {
        if (arr.Kind == VTypeKind.Array && arr.Rank == 0) return arr.Elem!;
        return fallback ?? TObj;
    }

    private static Op LoadElemOp(VType et)
    {
        if (et.Kind == VTypeKind.Hot && et.Hot!.IsValueType && !et.Hot.IsEnum) return Op.LdelemVt;
        if (et.Stack == StackKind.O) return Op.LdelemRef;
        var r = et.HostRepr;
        // Arrays of enums read as arrays of their underlying type (the runtime allows the view).
        if (r.IsEnum && et.Kind == VTypeKind.Hot) r = Enum.GetUnderlyingType(r);
        if (r.IsEnum || et.Stack == StackKind.V) return Op.LdelemAny;
        if (r == typeof(sbyte)) return Op.LdelemI1;
        if (r == typeof(byte)) return Op.LdelemU1;
        if (r == typeof(bool)) return Op.LdelemBool;
        if (r == typeof(short)) return Op.LdelemI2;
        if (r == typeof(ushort)) return Op.LdelemU2;
        if (r == typeof(char)) return Op.LdelemChar;
        if (r == typeof(int)) return Op.LdelemI4;
        if (r == typeof(uint)) return Op.LdelemU4;
        if (r == typeof(long) || r == typeof(ulong)) return Op.LdelemI8;
        if (r == typeof(float)) return Op.LdelemR4;
        if (r == typeof(double)) return Op.LdelemR8;
        return Op.LdelemAny;
    }

    private void LoadElem(VType? ilType)
    {
        Pop(); var arr = Pop();
        var et = ElemTypeOf(arr, ilType);
        var op = LoadElemOp(et);
        if (op == Op.LdelemI4 && !_atLabel && _prev1 == _code.Count - 2 && _prev2 == _prev1 - 2 && !_labelledCode.Contains(_prev1)
            && (Op)_code[_prev2] == Op.Ldloc && (Op)_code[_prev1] == Op.LdlocN)
        {
            // a[i] with both in locals: one instruction.
            int arrOff = _code[_prev2 + 1], idxOff = _code[_prev1 + 1];
            // a number load right before, with no label on "ldloc arr": "s + a[i]" may become one instruction at the store
            _accElemAt = _numLoadPrevAt >= 0 && _numLoadPrevAt == _prev2 - 2 && (Op)_code[_prev2 - 2] == Op.LdlocN && !_labelledCode.Contains(_prev2)
                ? _prev2 - 2 : -1;
            _code.RemoveRange(_prev2, 4);
            Emit(Op.LdelemI4Loc, arrOff, idxOff);
        }
        else if (op == Op.LdelemAny)
        {
            if (IsHostStructValue(et)) _nextSrc = _code.Count; // a host struct element remembers its load (Transform.HostStructs.cs)
            EmitData(op, et);
        }
        else if (op != Op.LdelemRef || !FuseRefElementLoad()) Emit(op);
        Push(et);
    }

    /// <summary>
    /// "ldloc arr; X; ldelem.ref" where X is one instruction that pushes an int32 computed from locals and
    /// constants only (i, i + c, i &amp; c, i * c, a constant): X runs first and the element load reads the array
    /// from its local, one instruction less. Neither X nor the ldelem may be a branch target.
    /// </summary>
    private bool FuseRefElementLoad()
    {
        int n = _code.Count, p = _objLoadAt;
        if (_atLabel || p < 0 || p + 2 >= n || (Op)_code[p] != Op.Ldloc || _labelledCode.Contains(p + 2)) return false;
        var x = (Op)_code[p + 2];
        if (x is not (Op.LdlocN or Op.LdcI4 or Op.LdlocAddImm or Op.AndI4LocImm or Op.MulI4LocImm) || p + 2 + OpInfo.Rows[(int)x].Length != n) return false;
        int arr = _code[p + 1];
        _code.RemoveRange(p, 2);
        _objLoadAt = _objLoadPrevAt = _numLoadAt = _numLoadPrevAt = _locAddImmAt = _accElemAt = -1;
        Emit(Op.LdelemRefLoc, arr);
        return true;
    }

    private void StoreElem(VType? ilType)
    {
        Impure();
        var arr = Peek(2);
        var et = ElemTypeOf(arr, ilType);
        StoreConv(et);
        Pop(); Pop(); Pop();
        // host structs (Transform.HostStructs.cs)
        HostStructReadOnly(et);
        if (StoreHostStructElement(et)) return;
        Op op;
        if (et.Kind == VTypeKind.Hot && et.Hot!.IsValueType && !et.Hot.IsEnum)
        {
            op = Op.StelemVt;
            // a[i] = v: stelem.vt copies the fields into the element's own record, so v's need no copy first.
            if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] is Op.LdlocVt or Op.LdfldVt or Op.ListItemVt) UncopyLoad(_lastVtLoad);
        }
        else if (et.Stack == StackKind.O) op = Op.StelemRef;
        else
        {
            var r = et.HostRepr;
            if (r.IsEnum && et.Kind == VTypeKind.Hot) r = Enum.GetUnderlyingType(r);
            if (r.IsEnum || et.Stack == StackKind.V) op = Op.StelemAny;
            else if (r == typeof(sbyte) || r == typeof(byte)) op = Op.StelemI1;
            else if (r == typeof(bool)) op = Op.StelemBool;
            else if (r == typeof(short) || r == typeof(ushort)) op = Op.StelemI2;
            else if (r == typeof(char)) op = Op.StelemChar;
            else if (r == typeof(int) || r == typeof(uint)) op = Op.StelemI4;
            else if (r == typeof(long) || r == typeof(ulong)) op = Op.StelemI8;
            else if (r == typeof(float)) op = Op.StelemR4;
            else if (r == typeof(double)) op = Op.StelemR8;
            else op = Op.StelemAny;
        }
        if (op == Op.StelemAny) EmitData(op, et); else Emit(op);
    }

    // ------------------------------------------------------------------ boxing and casts

    private void EmitBox(VType t)
    {
        Pop();
        switch (t.Stack)
        {
            case StackKind.I4: case StackKind.I8:
                if (t.Kind == VTypeKind.Hot) EmitData(Op.BoxHotEnum, t); else EmitData(Op.BoxI, t);
                break;
            case StackKind.F: Emit(t.PrimCode == TypeCode.Single ? Op.BoxR4 : Op.BoxR8); break;
            case StackKind.V: Emit(t.IsNullable ? Op.BoxNullable : Op.BoxVt); break;
            default: break; // boxing a reference (generic code over a class) changes nothing
        }
        Push(TObj);
    }

    private void EmitUnboxAny(VType t)
    {
        Pop();
        switch (t.Stack)
        {
            case StackKind.I4: case StackKind.I8: EmitData(Op.UnboxI, t); break;
            case StackKind.F: EmitData(Op.UnboxR, t); break;
            case StackKind.V: EmitData(t.IsNullable ? Op.UnboxNullable : Op.UnboxVt, t); break;
            default: EmitTypeCheck(t, true); break;
        }
        Push(t);
    }

    private void EmitTypeCheck(VType t, bool cast)
    {
        if (t.IsNullable) t = t.NullableArg;
        if (t.Kind == VTypeKind.Hot && !t.Hot!.IsEnum && t.Hot.DelegateRepr is null) EmitData(cast ? Op.CastHot : Op.IsinstHot, t);
        else if (t.Kind == VTypeKind.Hot && t.Hot!.IsEnum) EmitData(cast ? Op.CastHot : Op.IsinstHot, t);
        else EmitData(cast ? Op.CastHost : Op.IsinstHost, t);
    }

    // ------------------------------------------------------------------ fields

    private void EmitField(ILOpCode op, EntityHandle tok)
    {
        if (op is ILOpCode.Stfld or ILOpCode.Stsfld or ILOpCode.Ldflda or ILOpCode.Ldsflda) Impure();
        var f = _mod.ResolveField(tok, _ta, _ma);
        if (op is ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld && f is HotField { IsStatic: true } or HostFieldRef { Field.IsStatic: true })
        {
            // An instance field instruction naming a static field: the object operand is ignored.
            if (op == ILOpCode.Stfld) { EmitField(ILOpCode.Stsfld, tok); Pop(); Emit(Op.Pop); }
            else { Pop(); Emit(Op.Pop); EmitField(op == ILOpCode.Ldfld ? ILOpCode.Ldsfld : ILOpCode.Ldsflda, tok); }
            return;
        }
        if (op is ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld && Peek(op == ILOpCode.Stfld ? 1 : 0).Stack == StackKind.I8)
            EmitPtrToRef(f is HotField dh ? dh.DeclaringType.VType : ((HostFieldRef)f).Declaring, op == ILOpCode.Stfld ? 1 : 0); // p->x
        if (f is HotField hf)
        {
            var ft = hf.FieldType;
            switch (op)
            {
                case ILOpCode.Ldfld:
                {
                    var o = Pop();
                    if (hf.IsStatic) { Emit(Op.Pop); EmitData(ft.Stack == StackKind.V ? Op.LdsfldVt : Op.Ldsfld, hf); Push(ft); break; }
                    if (o.Stack == StackKind.O && ft.Stack is not (StackKind.V or StackKind.I4 or StackKind.I8 or StackKind.F) && !_atLabel
                        && _prev1 == _code.Count - 2 && (Op)_code[_prev1] == Op.Ldloc)
                    {
                        // ldarg/ldloc of an object, then ldfld: one instruction.
                        int off = _code[_prev1 + 1];
                        _code.RemoveRange(_prev1, 2);
                        Emit(Op.LdthisFld, off, hf.Index);
                        Push(ft);
                        break;
                    }
                    if (ft.Stack is StackKind.I4 or StackKind.I8 or StackKind.F && !_atLabel && _prev1 == _code.Count - 2
                        && (o.Stack == StackKind.O ? (Op)_code[_prev1] == Op.Ldloc : o.Stack == StackKind.V && (Op)_code[_prev1] == Op.LdlocVt))
                    {
                        // ldloc of an object or a struct, then a number field: one instruction, and the struct is not copied.
                        int off = _code[_prev1 + 1];
                        _code.RemoveRange(_prev1, 2);
                        EmitLdlocFldN(off, hf.Index);
                        Push(ft);
                        break;
                    }
                    if (o.Stack == StackKind.Ref && ft.Stack is StackKind.I4 or StackKind.I8 or StackKind.F && !_atLabel && _prev1 == _code.Count - 2
                        && _prev2 >= 0 && _prev2 == _prev1 - 2 && (Op)_code[_prev1] == Op.Ldflda && (Op)_code[_prev2] == Op.Ldloc && !_labelledCode.Contains(_prev1))
                    {
                        // a number field of a struct field of an object in a local (this.Position.Y): one instruction.
                        int off = _code[_prev2 + 1], outer = _code[_prev1 + 1];
                        _code.RemoveRange(_prev2, 4);
                        Emit(Op.LdlocFldFldN, off, outer, hf.Index);
                        Push(ft);
                        break;
                    }
                    if (o.Stack == StackKind.Ref) Emit(Op.DerefObj);
                    else if (o.Stack == StackKind.V && _lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count) UncopyLoad(_lastVtLoad);
                    if (ft.Stack == StackKind.V) { _pendingVtLoad = _code.Count; _nextSrc = _code.Count; }
                    Emit(ft.Stack switch { StackKind.V => Op.LdfldVt, StackKind.I4 or StackKind.I8 or StackKind.F => Op.LdfldN, _ => Op.Ldfld }, hf.Index);
                    Push(ft);
                    break;
                }
                case ILOpCode.Ldflda:
                {
                    var o = Pop();
                    if (o.Stack == StackKind.Ref) Emit(Op.DerefObj);
                    Emit(Op.Ldflda, hf.Index);
                    Push(ft.ByRefOf());
                    break;
                }
                case ILOpCode.Stfld:
                {
                    StoreConv(ft);
                    Pop();
                    var o = Pop();
                    if (o.Stack == StackKind.O) { HostStructIntoField(ft, hf.Index); HostStructCallIntoField(ft, hf.Index); } // host structs (Transform.HostStructs.cs)
                    if (o.Stack == StackKind.O && IsHotStruct(ft) && StructCallJustEmitted() is { } producer)
                    {
                        // A struct field of a hot object owns its value: the call result is written into it.
                        Rewrite(_prev1, Op.CallRetFld, new CallDest(producer, hf.Index, ft));
                    }
                    else if (o.Stack == StackKind.O && IsHotStruct(ft) && StructNewJustEmitted() is { } ctor)
                    {
                        // The same for a constructed value: its fields are stored into the field's own value.
                        Rewrite(_prev1, Op.NewobjVtFieldsFld, new CallDest(ctor, hf.Index, ft));
                        break;
                    }
                    if (o.Stack == StackKind.O && ft.Stack == StackKind.I4 && FuseFieldIncrement(hf.Index)) break;
                    if (o.Stack == StackKind.Ref) Emit(Op.DerefObjUnder);
                    Emit(ft.Stack is StackKind.I4 or StackKind.I8 or StackKind.F ? Op.StfldN : Op.Stfld, hf.Index);
                    break;
                }
                case ILOpCode.Ldsfld:
                    if (IsHostStructValue(ft)) _nextSrc = _code.Count; // a host struct static remembers its load (Transform.HostStructs.cs)
                    EmitData(ft.Stack == StackKind.V ? Op.LdsfldVt : Op.Ldsfld, hf); Push(ft); break;
                case ILOpCode.Ldsflda:
                    if ((hf.Attributes & FieldAttributes.HasFieldRVA) != 0)
                    {
                        // Address of initial data: only ever handed to a span constructor.
                        EmitData(Op.Ldtoken, new TokenItem(new RvaField(hf)));
                        Push(TNI);
                        break;
                    }
                    EmitData(Op.Ldsflda, hf); Push(ft.ByRefOf()); break;
                case ILOpCode.Stsfld: StoreConv(ft); Pop(); HostStructIntoStatic(ft, hf); EmitData(Op.Stsfld, hf); break;
            }
            return;
        }
        var hr = (HostFieldRef)f;
        switch (op)
        {
            case ILOpCode.Ldfld: { var o = Pop(); if (o.Stack == StackKind.V) HostStructReadOnly(o); EmitData(Op.LdfldHost, new HostFieldAccess(hr, o.Stack == StackKind.Ref)); Push(hr.FieldType); break; }
            case ILOpCode.Ldflda: { var o = Pop(); EmitData(Op.LdfldaHost, new HostFieldAccess(hr, o.Stack == StackKind.Ref)); Push(hr.FieldType.ByRefOf()); break; }
            case ILOpCode.Stfld: { Pop(); var o = Pop(); EmitData(Op.StfldHost, new HostFieldAccess(hr, o.Stack == StackKind.Ref)); break; }
            case ILOpCode.Ldsfld: EmitData(Op.LdsfldHost, hr); Push(hr.FieldType); break;
            case ILOpCode.Ldsflda: EmitData(Op.LdsfldaHost, hr); Push(hr.FieldType.ByRefOf()); break;
            case ILOpCode.Stsfld: Pop(); EmitData(Op.StsfldHost, hr); break;
        }
    }

    // ------------------------------------------------------------------ calls

    private void PopArgs(int n) { for (int i = 0; i < n; i++) Pop(); }

    private void EmitCall(EntityHandle tok, bool virt, VType? constrained)
    {
        _inlinedPure = false;
        EmitCallCore(tok, virt, constrained);
        if (!_inlinedPure) ImpureNonLocal();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.DelegateInvoke)]
    private void EmitCallCore(EntityHandle tok, bool virt, VType? constrained)
    {
        var target = _mod.ResolveMethod(tok, _ta, _ma);
        if (_callTempTop)
        {
            // A struct result that may be a frame temporary, as the last argument: a redirected call reads it
            // during the call; anything else gets a copy.
            _callTempTop = false;
            bool read = target is HostMethodRef h0 && constrained is null && _mod.Domain.GetRedirection(h0.Method) is not null
                && h0.Params.Length > 0 && h0.Params[^1].Stack == StackKind.V;
            if (!read) Emit(Op.CopyVt);
        }
        if (target is HotMethod dm && dm.DeclaringType.IsDelegate && dm.Name == "Invoke")
        {
            // Hot delegate types are host Action/Func delegates of the same signature.
            var repr = dm.DeclaringType.VType.HostRepr;
            if (!typeof(Delegate).IsAssignableFrom(repr)) throw Fail($"delegate type {dm.DeclaringType.FullName} has a signature the interpreter cannot represent");
            target = new HostMethodRef(repr.GetMethod("Invoke")!, dm.DeclaringType.VType, dm.ParamTypes, dm.ReturnVType, true);
            virt = true;
        }
        if (target is HotMethod ih && Intrinsics.FindHot(ih) is { } hotIntrinsic)
        {
            PopArgs(ih.ArgCount);
            EmitData(Op.CallIntrinsic, hotIntrinsic);
            Push(ih.ReturnVType);
            return;
        }
        if (target is HotMethod hm)
        {
            int argc = hm.ArgCount;
            if (constrained is not null)
            {
                if (constrained.Stack == StackKind.O) { Emit(Op.DerefAt, argc - 1); }
                else if (constrained.Kind == VTypeKind.Hot)
                {
                    var impl = hm.DeclaringType.IsInterface ? constrained.Hot!.ResolveVirtual(hm) : hm;
                    hm = impl;
                    virt = false;
                }
            }
            PointerArgsToRefs(argc, hm.ArgType);
            PassOriginals(hm, argc);
            if (TryInline(hm, virt, argc)) return;
            PopArgs(argc);
            ImpureNonLocal();
            if (!virt && hm.TrivialStructCtorFields() is not null && hm.DeclaringType.TypeInitializer is null)
            {
                EmitData(Op.InitVtFields, hm);
                return;
            }
            var op = virt && hm.IsVirtual && !IsSealedSlot(hm) ? Op.CallVirt : virt && hm.HasThis ? Op.CallChecked : Op.Call;
            // A struct result remembers its call, so a call taking it as an argument can have it written into a temporary.
            if (op == Op.Call && (IsHotStruct(hm.ReturnVType) || IsHostStructValue(hm.ReturnVType))) _nextSrc = _code.Count;
            if (op == Op.CallVirt) EmitData(op, new VirtualSite(hm));
            else EmitData(op, hm);
            Push(hm.ReturnVType);
            return;
        }
        var hr = (HostMethodRef)target;
        if (constrained is not null && hr.Method.IsStatic && hr.Method.DeclaringType!.IsInterface && constrained.Kind != VTypeKind.Hot
            && hr.Method is MethodInfo sm && StaticInterfaceImpl(constrained.HostRepr, sm) is { } staticImpl)
        {
            // constrained. T call IFace::StaticMember (generic math): the member T implements.
            hr = new HostMethodRef(staticImpl, constrained, hr.Params, hr.Return, false) { MethodArgs = hr.MethodArgs };
            constrained = null;
        }
        int n = hr.Params.Length + (hr.HasThis ? 1 : 0);
        PointerArgsToRefs(n, j => hr.HasThis ? j == 0 ? (hr.Declaring.IsValueType ? hr.Declaring.ByRefOf() : hr.Declaring) : hr.Params[j - 1] : hr.Params[j]);
        VType? receiverType = null;
        if (constrained is not null)
        {
            if (constrained.Stack == StackKind.O) Emit(Op.DerefAt, n - 1);
            else if (constrained.Kind == VTypeKind.Hot)
            {
                var h = constrained.Hot!;
                var over = hr.Method is MethodInfo mi && !h.IsEnum ? h.FindHostOverride(mi) : null;
                if (over is not null)
                {
                    PopArgs(n);
                    EmitData(Op.Call, over);
                    Push(over.ReturnVType);
                    return;
                }
                if (h.IsEnum && hr.Method.Name == "ToString" && hr.Params.Length == 0)
                {
                    PopArgs(n);
                    EmitData(Op.CallIntrinsic, new IntrinsicCall(Intrinsic.HotEnumToString, hr) { Type = constrained });
                    Push(TStr);
                    return;
                }
                Emit(Op.BoxAt, DataIndex(constrained), n - 1);
            }
            else receiverType = constrained; // host value type: the call dereferences (boxes) the pointer itself
        }
        if (hr.Method.DeclaringType == typeof(object) && hr.Method is ConstructorInfo && n == 1)
        {
            // base() of a class deriving from System.Object: nothing to run.
            PopArgs(1);
            Emit(Op.Pop);
            return;
        }
        bool writesStructElements = WritesHotStructElements(hr, n);
        bool redirected = _mod.Domain.GetRedirection(hr.Method) is not null;
        bool mayReturnTemp = redirected && receiverType is null && TempHostStructArgs(hr, n);
        if (!redirected && receiverType is null && constrained is null)
        {
            // host structs (Transform.HostStructs.cs): arguments a typed stub reads go in frame temporaries
            var typedSite = _mod.Domain.HostCallFor(hr, null);
            if (typedSite.IsCtor ? TypedHostStructSite(typedSite, true) : TypedHostStructSite(typedSite, false) && Intrinsics.Find(hr, null) is null)
                TempTypedHostStructArgs(hr.Params, hr.HasThis, n);
        }
        PopArgs(n);
        if (redirected)
        {
            // A redirected method: its handler takes the call, before any intrinsic or virtual dispatch.
            EmitData(Op.CallHost, _mod.Domain.HostCallFor(hr, receiverType));
            Push(hr.Return);
            _tempTop = mayReturnTemp && hr.Return.Stack == StackKind.V;
            return;
        }
        var intrinsic = Intrinsics.Find(hr, constrained);
        if (intrinsic is not null)
        {
            EmitData(Op.CallIntrinsic, intrinsic);
            Push(hr.Return);
            return;
        }
        var call = _mod.Domain.HostCallFor(hr, receiverType);
        if (writesStructElements)
        {
            EmitData(Op.CallHostArray, new Arrays.ElementWriterCall(call, hr.MethodArgs is [var typeArg] ? typeArg : null));
            Push(hr.Return);
            return;
        }
        if (hr.Method.DeclaringType == typeof(List<HotObject>.Enumerator) && constrained is null && receiverType is null)
        {
            // foreach over a list of hot structs: the enumerator's members in the loop; Current goes into the local it is stored to.
            if (hr.Method.Name == "MoveNext") { EmitData(Op.ListEnumMoveNext, call); Push(hr.Return); return; }
            if (hr.Method.Name == "get_Current" && IsHotStruct(hr.Return)) { _pendingVtLoad = _code.Count; EmitData(Op.CallHost, call); Push(hr.Return); return; }
        }
        if (hr.Method.DeclaringType == typeof(List<HotObject>) && hr.Method.Name == "get_Item" && IsHotStruct(hr.Return))
        {
            // list[i] of a list of hot structs: read in the loop; a field read of it or a store into a local copies no record.
            _pendingVtLoad = _code.Count;
            EmitData(Op.ListItemVt, call);
            Push(hr.Return);
            return;
        }
        bool isVirt = virt && hr.Method.IsVirtual && !hr.Method.IsFinal;
        if (!isVirt && !(virt && hr.Method.DeclaringType!.IsInterface) && IsHostStructValue(hr.Return)) _nextSrc = _code.Count; // a host struct result remembers its call (Transform.HostStructs.cs)
        EmitData(isVirt || (virt && hr.Method.DeclaringType!.IsInterface) ? Op.CallHostVirt : Op.CallHost, call);
        Push(hr.Return);
    }

    /// <summary>Value-type arguments the callee only reads are passed without the copy their load made.</summary>
    private void PassOriginals(HotMethod callee, int argc)
    {
        if (callee.IsVirtual || _src.Count < argc) return;
        var taken = callee.AddressTakenArgs();
        // A pointer among the arguments may point at a variable passed by value beside it: those keep their copy.
        bool pointerArg = false;
        for (int j = 0; j < argc; j++)
        {
            var at = Peek(argc - 1 - j);
            if (at.Stack == StackKind.Ref || at.Kind == VTypeKind.Host && at.HostRepr.IsByRefLike) pointerArg = true;
        }
        for (int j = 0; j < argc; j++)
        {
            int src = _src[_src.Count - argc + j];
            if (src < 0 || taken[j]) continue;
            if (HostStructResultToTemp(src, Peek(argc - 1 - j))) continue; // host structs (Transform.HostStructs.cs)
            if ((Op)_code[src] == Op.Call)
            {
                // A struct call result only read by this callee: written into a frame temporary, not a new value.
                var producer = (HotMethod)_data[_code[src + 1]]!;
                Rewrite(src, Op.CallRetTemp, new CallDest(producer, -1, producer.ReturnVType, _ntemps++));
                continue;
            }
            if ((Op)_code[src] == Op.NewobjVtFields)
            {
                // The same for a constructed value (an inlined operator's result).
                var ctor = (HotMethod)_data[_code[src + 1]]!;
                Rewrite(src, Op.NewobjVtFieldsTemp, new CallDest(ctor, -1, ctor.DeclaringType.VType, _ntemps++));
                continue;
            }
            if (pointerArg) continue;
            bool fromLocal = (Op)_code[src] == Op.LdlocVt;
            if (callee.ArgType(j).Stack != StackKind.V) continue;
            if (src > (fromLocal ? _lastImpureLocal : _lastImpure)) { UncopyLoad(src); continue; }
            // The original may have changed since the load: the copy stays, made in a frame temporary.
            var at = Peek(argc - 1 - j);
            if (IsHotStruct(at) && (Op)_code[src] is Op.LdlocVt or Op.LdfldVt)
            {
                RewriteLoadWithData(src, fromLocal ? Op.LdlocVtTemp : Op.LdfldVtTemp, new CallDest(_m, _code[src + 1], at, _ntemps++));
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trimming.HostRoots)]
    private static MethodInfo? StaticInterfaceImpl(Type t, MethodInfo ifaceMethod)
    {
        try
        {
            var iface = ifaceMethod.DeclaringType!;
            var map = t.GetInterfaceMap(iface);
            var def = ifaceMethod.IsGenericMethod ? ifaceMethod.GetGenericMethodDefinition() : ifaceMethod;
            for (int i = 0; i < map.InterfaceMethods.Length; i++)
            {
                var im = map.InterfaceMethods[i];
                if (im == def || im.HasSameMetadataDefinitionAs(def))
                {
                    var target = map.TargetMethods[i];
                    return ifaceMethod.IsGenericMethod ? NativeCode.CloseMethod(target, ifaceMethod.GetGenericArguments()) : target;
                }
            }
        }
        catch (ArgumentException) { }
        return null;
    }

    private static bool IsSealedSlot(HotMethod m) => (m.Attributes & MethodAttributes.Final) != 0 && !m.DeclaringType.IsInterface;

    private void EmitNewobj(EntityHandle tok)
    {
        ImpureNonLocal();
        var target = _mod.ResolveMethod(tok, _ta, _ma);
        if (target is HotMethod hm)
        {
            var t = hm.DeclaringType;
            PopArgs(hm.ParamCount);
            if (t.IsDelegate) { EmitData(Op.NewDelegate, new DelegateCtor(t.VType)); Push(t.VType); return; }
            if (t.IsValueType && hm.TrivialStructCtorFields() is not null && t.TypeInitializer is null)
            {
                EmitData(Op.NewobjVtFields, hm);
                Push(t.VType);
                return;
            }
            EmitData(t.IsValueType ? Op.NewobjVt : Op.Newobj, hm);
            Push(t.VType);
            // Room for the object pushed below the arguments.
            if (_stack.Count + 2 > _maxDepth) _maxDepth = _stack.Count + 2;
            return;
        }
        var hr = (HostMethodRef)target;
        var dt = hr.Declaring;
        // host structs (Transform.HostStructs.cs): arguments a typed construction reads go in frame temporaries
        bool typedNew = IsHostStructValue(dt) && TypedHostStructSite(_mod.Domain.HostCallFor(hr, null), true) && Intrinsics.FindCtor(hr) is null;
        if (typedNew) TempTypedHostStructArgs(hr.Params, false, hr.Params.Length);
        PopArgs(hr.Params.Length);
        if (_mod.Domain.GetRedirection(hr.Method) is not null) { EmitData(Op.NewobjHost, _mod.Domain.HostCallFor(hr, null)); Push(dt); return; }
        if (typeof(Delegate).IsAssignableFrom(dt.HostRepr) && hr.Params.Length == 2)
        {
            EmitData(Op.NewDelegate, new DelegateCtor(dt));
            Push(dt);
            return;
        }
        var intrinsic = Intrinsics.FindCtor(hr);
        if (intrinsic is not null) { EmitData(Op.CallIntrinsic, intrinsic); Push(dt); return; }
        if (typedNew) _nextSrc = _code.Count; // the constructed host struct remembers its construction
        EmitData(Op.NewobjHost, _mod.Domain.HostCallFor(hr, null));
        Push(dt);
    }
}

/// <summary>Data item of host field access: the field and whether the instance arrives as a managed pointer.</summary>
internal sealed class HostFieldAccess
{
    public readonly HostFieldRef Ref;
    public readonly bool ViaPointer;
    /// <summary>A primitive field of an unmanaged host struct: read and written in the record's bytes.</summary>
    public readonly Interop.HostStructLayout.Field? Direct;
    public HostFieldAccess(HostFieldRef r, bool viaPointer) { Ref = r; ViaPointer = viaPointer; Direct = Interop.HostStructLayout.Field.For(r.Field); }
    public override string ToString() => Ref.Field.DeclaringType?.Name + "::" + Ref.Field.Name;
}

/// <summary>
/// Data item of the calls and constructors that write a struct result into existing storage (the method, and
/// the frame slot of the local, the field index or the frame temporary it goes to), and of the struct loads
/// that copy into a frame temporary.
/// </summary>
internal sealed class CallDest
{
    public readonly HotMethod Method;
    /// <summary>The frame slot of the local or the field index (of the destination, or of the value a temporary copies).</summary>
    public readonly int Index;
    /// <summary>The struct type of the value (what a temporary is made of).</summary>
    public readonly VType Type;
    /// <summary>The frame temporary, or -1.</summary>
    public readonly int Temp;
    /// <summary>For host structs: what copies their records in place (the type's binder, or its byte layout).</summary>
    public Interop.IRecordCopier? Binder { get; init; }
    public CallDest(HotMethod m, int index, VType type, int temp = -1) { Method = m; Index = index; Type = type; Temp = temp; }
    public override string ToString() => Temp >= 0 ? $"{Method.FullName} {Index} -> temp {Temp}" : $"{Method.FullName} -> {Index}";
}

/// <summary>Data item of ldtoken: a resolved type (VType), field or method.</summary>
internal sealed class TokenItem
{
    public readonly object Target;
    public TokenItem(object t) { Target = t; }
    public override string ToString() => "token " + Target;
}

/// <summary>Data item of ldftn/ldvirtftn, and the value such a pointer holds at run time.</summary>
internal sealed class FnPtr
{
    public readonly object Target; // HotMethod or HostMethodRef
    /// <summary>The pointer's number in its domain (ldftn), which survives a store into a native-int variable; 0 when it has none.</summary>
    public long Id;
    public FnPtr(object t) { Target = t; }
    public override string ToString() => "fn " + Target;
}

/// <summary>Data item of a delegate constructor: the delegate type to build.</summary>
internal sealed class DelegateCtor
{
    public readonly VType Type;
    public DelegateCtor(VType t) { Type = t; }
    public override string ToString() => "delegate " + Type;
}
