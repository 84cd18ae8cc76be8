/*
 * Runs methods translated to int code on an explicit stack of reusable frames over large slot
 * arrays. Invoke turns host arguments into slots, pushes an entry frame and calls Execute, which
 * runs RunLoop and, when an exception comes out, asks OnException where to continue. RunLoop
 * executes one instruction after another: its DoCall and DoReturn sections push and pop frames
 * without host recursion, while DoLeaf and LeafReturn run a callee that cannot fail on the
 * caller's frame. These steps share _depth, _frames and _chunks. A frame's Ip and Sp carry its
 * position across calls and exceptions, so they are stored before control leaves the instruction.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static System.Runtime.CompilerServices.Unsafe;
using Vexor.Interop;
using Vexor.Metadata;

namespace Vexor.Runtime;

/// <summary>How a frame was entered, which decides what its return does.</summary>
internal enum FrameKind : byte
{
    /// <summary>Pushed by a hot call in the loop.</summary>
    Call,
    /// <summary>Pushed by a host-to-hot entry (Invoke, delegates, type initialisers).</summary>
    Entry,
    /// <summary>An entry frame that evaluates an exception filter on a copy of the filter's frame.</summary>
    Filter,
}

/// <summary>One activation of a hot method on the explicit frame stack.</summary>
internal sealed class Frame
{
    /// <summary>The method running in this frame; its code and data are kept beside it, one load nearer for a return.</summary>
    public Prepared M
    {
        get => _m;
        // Code and Data repeat the method's own arrays, so a method enters a frame only through
        // this setter. Writing _m alone would make the loop go on with the old code after a
        // return, because DoReturn reloads from Code and Data and not from M.
        set { _m = value; Code = value.Code; Data = value.Data; }
    }
    /// <summary>
    /// Null until the frame is first used. DoCall compares M with the callee by reference, so a
    /// fresh frame takes the setter the first time, while a depth that calls the same method again
    /// skips the stores.
    /// </summary>
    private Prepared _m = null!;
    public int[] Code = null!;
    public object?[] Data = null!;
    /// <summary>
    /// The chunk this frame lives in, which other frames may share. The frame's own slots start at
    /// Bp: the arguments first, then the locals, and the evaluation stack from the method's
    /// StackBase on.
    /// </summary>
    public Slot[] S = null!;
    /// <summary>
    /// Ip: a position whose previous code index lies inside the instruction running in this frame (for a call, the
    /// resume point after it); the loop stores it only before an instruction can throw or call out (see OpInfo.Row.StoresPosition).
    /// Sp, while this frame calls another: the callee's base in this frame's chunk, where the result goes and the
    /// stack top after the return.
    /// </summary>
    public int Bp, Ip, Sp, Chunk;
    /// <summary>For entry frames only: where the result goes (a returning method leaves it in its first slot).</summary>
    public Slot[] RetS = null!;
    /// <summary>
    /// Index into RetS. Invoke passes the frame's own base, so the copy in DoReturn lands on the
    /// slot it came from; for a filter frame, Endfilter puts the filter's verdict here.
    /// </summary>
    public int RetIdx;
    /// <summary>How the frame was entered: a hot call, or from host code (returning leaves the loop) or to run a filter.</summary>
    public FrameKind Kind;
    /// <summary>The frame a host-to-hot entry pushed (or a filter's); returning from it leaves the loop.</summary>
    public bool IsEntry => Kind != FrameKind.Call;
    /// <summary>
    /// The caller's storage for a struct result (a local, a field or a temporary it owns: a hot struct's
    /// HotObject or a host struct's record), or null: a struct return writes into it instead of making a new
    /// value. Only a hint; the caller stores the result as usual.
    /// </summary>
    public object? RetDest;
    /// <summary>The frames one level out and one level in: a depth's frame is made once and reused, so its neighbours never change.</summary>
    public Frame? Caller, Next;

    // Struct temporaries of the method running in this frame (one set per method run at this depth, reused by
    // every later call, so results passed on as arguments allocate nothing after the first call).
    private RecordSets _temps;

    /// <summary>
    /// A copy of the struct value <paramref name="v"/> in the frame temporary of <paramref name="d"/>: a hot
    /// struct, or a host struct's record copied by its binder (a new copy if the value is of another type).
    /// </summary>
    public object? TempCopy(CallDest d, object? v)
    {
        // The record handed back is overwritten by the next copy for the same destination, so it
        // is good only until then; whoever keeps the value longer must copy it. Where the
        // temporary does not fit the value, the result is a new copy that no later call touches.
        if (v is HotObject h)
        {
            var t = Temp(d);
            // A temporary of another hot type has other fields, so copying into it would mix two
            // layouts; the value is copied to a new object instead.
            if (!ReferenceEquals(t.Type, h.Type)) return Marshal.CopyValue(h);
            t.CopyFrom(h);
            return t;
        }
        // The binder copies between two records of one host type, so three things must hold: the
        // destination names a binder, a temporary exists, and its runtime type is exactly the
        // value's. A null value or a mismatch goes on to the plain copy below.
        if (v is not null && d.Binder is { } b && TempObject(d) is { } r && r.GetType() == v.GetType())
        {
            b.CopyRecord(r, v);
            return r;
        }
        return Marshal.CopyValue(v);
    }

    /// <summary>The frame temporary a <see cref="Op.CallRetTemp"/> writes its result into.</summary>
    public HotObject Temp(CallDest d) => (HotObject)TempObject(d)!;

    /// <summary>
    /// Finds the array of temporaries this depth keeps for the running method and fills the entry
    /// on first use. The destination must belong to the method in M: its Temp index has a meaning
    /// only in that method's array, which has NTemps entries.
    /// </summary>
    internal object? TempObject(CallDest d)
    {
        var temps = _temps.For(M, M.NTemps);
        // A hot struct's default is made in the struct's own domain; a type with no Hot takes the
        // domain of the running method. The result stays in the array, so later runs of the
        // instruction at this depth allocate nothing here.
        return temps[d.Temp] ??= Marshal.DefaultValue(d.Type, d.Type.Hot?.Domain ?? M.Method.DeclaringType.Domain);
    }

    // Records of the struct locals of the methods run at this depth (Prepared.ReusesValueLocals): one set per
    // method, reset to the default value on each entry, so a call makes no new record for its struct locals. At
    // most one activation runs at a depth, and no reference to a local's record outlives its activation (the
    // transform keeps the old way for a method where one could), so each entry may take the set over.
    private RecordSets _locals;

    /// <summary>Puts the method's struct locals in their slots as default values, in the records this depth keeps for them.</summary>
    public void ResetValueLocals(Prepared pm, Slot[] s, int bp)
    {
        // Entry i of the records belongs to entry i of ValueLocals. On the method's first run at
        // this depth the records are null and are made in the loop; on later runs each kept record
        // is reset and put back in its slot.
        var vl = pm.ValueLocals;
        var records = _locals.For(pm, vl.Length);
        for (int i = 0; i < vl.Length; i++)
        {
            ref var slot = ref s[bp + vl[i].Off];
            if (records[i] is { } r)
            {
                // A kept record still holds what the previous activation left in it. Without the
                // reset a struct local would start with those old values instead of its default.
                if (r is HotObject kept) kept.ResetToDefault(); else Interop.HostStructLayout.ResetLocalRecord(r);
                slot.O = r;
                continue;
            }
            var domain = pm.Method.DeclaringType.Domain;
            // If neither test below keeps the new value, records[i] stays null and this path runs
            // again on the next entry, so such a local gets a new record with each call.
            var v = Marshal.DefaultValue(vl[i].Type, domain);
            // Plain hot struct records are kept, and the records of unmanaged host structs (zeroed again on entry); a
            // record with a host part, or a host struct whose default a creator makes, is made anew.
            if (v is HotObject h && h.HostPart is null && vl[i].Type.Kind == VTypeKind.Hot) records[i] = h;
            else if (Interop.HostStructLayout.KeepsLocalRecord(vl[i].Type, v, domain)) records[i] = v;
            slot.O = v;
        }
    }

    /// <summary>
    /// One array of records per method run at this depth, kept from call to call; the last method's is at hand, so
    /// a depth that keeps running one method looks nothing up.
    /// </summary>
    private struct RecordSets
    {
        /// <summary>
        /// _of names the method whose array is in _set, and the two change together. _sets holds
        /// the array of each method seen at this depth, so coming back to an earlier method finds
        /// its records again.
        /// </summary>
        private Prepared? _of;
        private object?[] _set;
        private Dictionary<Prepared, object?[]>? _sets;

        /// <summary>
        /// Changes the struct it is called on, so it has to be called on the field itself: on a
        /// copy, the remembered method and set would be lost. The count matters only when the array
        /// is made, so a method must ask with the same count each time.
        /// </summary>
        public object?[] For(Prepared pm, int count)
        {
            if (!ReferenceEquals(_of, pm))
            {
                // Methods are told apart by identity, just as in the test above, whatever equality
                // the key type may define.
                _sets ??= new(ReferenceEqualityComparer.Instance);
                if (!_sets.TryGetValue(pm, out var set)) _sets[pm] = set = new object?[count];
                _set = set;
                _of = pm;
            }
            return _set;
        }
    }
}

/// <summary>
/// The interpreter of one thread of one domain: the value array (in chunks that never move, so managed
/// pointers to frame slots stay valid), the frame stack and the loop. Hot-to-hot calls push a frame and
/// continue in the same loop; only host-to-hot entries (Invoke, delegates, type initialisers) nest.
/// </summary>
internal sealed partial class Interpreter
{
    internal readonly Domain Domain;
    private readonly int _maxDepth;
    /// <summary>
    /// Indexed by depth. Entries above _depth are frames left over from earlier calls and ready for
    /// reuse, or null where no call has reached yet. The array doubles when a depth does not fit,
    /// from 32 to 64 and so on.
    /// </summary>
    private Frame?[] _frames = new Frame?[32];
    /// <summary>
    /// Index of the running frame, or -1 when nothing runs. Both Invoke and DoCall raise it only
    /// after the callee's locals are set up, so a failure before that point still finds the caller
    /// as the top frame.
    /// </summary>
    private int _depth = -1;
    // Where the leaf running on the top frame (Prepared.Frameless) resumes its caller: position and the leaf's base.
    private int _framelessIp, _framelessSp;
    /// <summary>
    /// Frames fill a chunk from its start and move on to the next one when they do not fit. A
    /// pointer to a slot holds the chunk array itself and an index (see Ldloca), which is why a
    /// chunk in use is not resized.
    /// </summary>
    private readonly List<Slot[]> _chunks = new();
    /// <summary>
    /// 65536 slots. ChunkAt makes a longer chunk only for a frame that needs more than that.
    /// </summary>
    private const int ChunkSize = 1 << 16;

    /// <summary>
    /// The types that the Ldind instructions hand to LoadInd, looked up once here so that a load
    /// through a pointer does no lookup of its own.
    /// </summary>
    private static readonly VType TI1 = VType.Of(typeof(sbyte)), TU1 = VType.Of(typeof(byte)), TI2 = VType.Of(typeof(short)),
        TU2 = VType.Of(typeof(ushort)), TI4 = VType.Of(typeof(int)), TI8 = VType.Of(typeof(long)), TR4 = VType.Of(typeof(float)),
        TR8 = VType.Of(typeof(double)), TObj = VType.Of(typeof(object));

    public Interpreter(Domain domain)
    {
        Domain = domain;
        // At least one frame is allowed: a configured limit of 0 or less becomes 1, so that a
        // first Invoke can run.
        _maxDepth = Math.Max(1, domain.Options.MaxCallDepth);
        _chunks.Add(new Slot[ChunkSize]);
    }

    /// <summary>
    /// The number of frames in use. _depth is an index, so -1 gives 0 and 0 gives 1.
    /// </summary>
    public int Depth => _depth + 1;

    /// <summary>
    /// Gives the chunk at an index with room for at least the needed number of slots, adding chunks
    /// up to that index first. A new chunk has the standard size unless the frame is larger: a need
    /// of 100000 makes a chunk of 100000 slots.
    /// </summary>
    private Slot[] ChunkAt(int index, int need)
    {
        while (_chunks.Count <= index) _chunks.Add(new Slot[Math.Max(ChunkSize, need)]);
        // A chunk that exists but is too short is replaced, not grown, and its contents are
        // dropped. Invoke and MoveArguments ask for the chunk after the top frame's, and a frame's
        // chunk is never below its caller's, so no running frame is in the one replaced.
        if (_chunks[index].Length < need) _chunks[index] = new Slot[need];
        return _chunks[index];
    }

    /// <summary>
    /// Makes the next depth the running one and returns its frame, reused if the depth was reached
    /// before. The frame still holds the values of its last use, so the caller must set its fields;
    /// Invoke does so right after.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Frame NewFrame()
    {
        if (++_depth >= _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        return _frames[_depth] ?? MakeFrame(_depth);
    }

    /// <summary>The frame for a depth, made the first time the depth is reached and linked to its caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame MakeFrame(int depth)
    {
        // Room is made for the depth asked for, which can be one more than _depth: Invoke and
        // NextFrame want the frame before they enter it. _depth itself is not changed here.
        if (depth >= _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        // The frame one level out must exist already, since depths are reached one at a time.
        // Depth 0 has no caller, so its Caller stays null.
        var caller = depth > 0 ? _frames[depth - 1] : null;
        var f = new Frame { Caller = caller };
        // The link that DoCall follows instead of indexing _frames. It is set once, because a
        // depth's frame is never replaced.
        if (caller is not null) caller.Next = f;
        return _frames[depth] = f;
    }

    /// <summary>
    /// The frame for one level deeper than the top frame, made on the first call to that depth and linked to
    /// the top frame as its Next; a call at the depth limit raises the overflow instead (so no frame beyond the
    /// limit exists, and a frame's Next being null is the only depth check a hot call makes).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame NextFrame()
    {
        // With a limit of 3, depths 0, 1 and 2 may run: a call from depth 2 finds 2 + 1 >= 3 and
        // throws. _depth has not moved yet, so the exception is met with the caller as the top
        // frame.
        if (_depth + 1 >= _maxDepth) throw Overflow();
        return MakeFrame(_depth + 1);
    }

    /// <summary>
    /// The callee's prepared form with its type initialised (the type initialiser runs here); kept as
    /// <see cref="HotMethod.Ready"/> once nothing is left to check, so later calls skip both steps.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Prepared PrepareCallee(HotMethod callee, Frame f, int sp)
    {
        // The transformed method is taken from the callee, or made by the domain when there is
        // none yet. This can throw, which is why DoCall stores the position of the call before it
        // comes here.
        var pm = callee.Prepared ?? Domain.Prepare(callee);
        // The initialiser can run hot code on top of this frame, so the frame's stack top is
        // stored first, as an index into the chunk. An initialiser in any state but Done goes to
        // RunInit, which deals with one already under way.
        if (pm.InitBefore is { } it && it.Init != HotType.InitState.Done) { f.Sp = f.Bp + sp; RunInit(it); }
        // The state is read again, since RunInit may have finished the initialiser. While it is
        // still running, as when the initialiser itself calls this method, Ready stays unset and
        // the next call makes the check again.
        if (pm.InitBefore is null || pm.InitBefore.Init == HotType.InitState.Done) callee.Ready = pm;
        return pm;
    }

    /// <summary>A call whose frame does not fit in the chunk: its arguments move to the start of the next one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Slot[] MoveArguments(Slot[] s, int from, int chunk, Prepared callee)
    {
        // Only the arguments are copied; InitLocals sets up the locals afterwards. The callee's
        // base becomes 0 in the new chunk, while DoCall keeps the old base in the caller's Sp, so
        // DoReturn knows where to bring the result back.
        var ns = ChunkAt(chunk, callee.FrameSize);
        Array.Copy(s, from, ns, 0, callee.NArgs);
        return ns;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the hot path holds only a call
    /// and the message is formatted here.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private HotStackOverflowException Overflow()
        => new($"Hot call depth exceeded the limit of {_maxDepth} frames.");

    /// <summary>Runs a hot method from host code: arguments as host objects, the result as a host object.</summary>
    /// <remarks>By-reference parameters get a cell holding the argument; its final value is written back into <paramref name="args"/>.</remarks>
    public object? Invoke(HotMethod m, object? instance, object?[] args)
    {
        // Preparation, type initialisation and both depth checks come before a slot is written or
        // a frame is pushed. A failure in them goes straight to the host caller, with the frame
        // stack as it was.
        var pm = m.Prepared ?? Domain.Prepare(m);
        if (pm.InitBefore is { } it && it.Init != HotType.InitState.Done) RunInit(it);
        // Two limits apply. This one counts hot frames; the next guards the native stack, which
        // grows with each nested Invoke because every one runs a loop of its own. Both are
        // reported as HotStackOverflowException.
        if (_depth + 1 >= _maxDepth) throw Overflow();
        try { RuntimeHelpers.EnsureSufficientExecutionStack(); }
        catch (InsufficientExecutionStackException) { throw new HotStackOverflowException("The native stack is too short for another host-to-hot call."); }

        Slot[] s; int bp, chunk;
        // The first entry starts at slot 0 of chunk 0. A nested one starts after the whole of the
        // top frame, not at its current stack top: with a base of 100 and a frame size of 40 it
        // begins at 140, so nothing the interrupted frame holds is overwritten.
        if (_depth < 0) { chunk = 0; s = _chunks[0]; bp = 0; }
        else { var top = _frames[_depth]!; chunk = top.Chunk; s = top.S; bp = top.Bp + top.M.FrameSize; }
        // A frame lies in one chunk as a whole. In a chunk of 65536 slots, a base of 65530 and a
        // frame size of 20 would end at 65550, so the frame goes to slot 0 of the next chunk
        // instead.
        if (bp + pm.FrameSize > s.Length) { chunk++; s = ChunkAt(chunk, pm.FrameSize); bp = 0; }

        int a = 0;
        if (m.HasThis)
        {
            s[bp] = default;
            // A struct method takes its this as a pointer; an index of -1 beside a HotObject means
            // the pointer is to that object's own value, as NewobjVt also sets it up. A
            // HotException is replaced by the hot object it carries, which is what hot code works
            // with.
            if (m.DeclaringType.IsValueType && instance is HotObject ho) { s[bp].O = ho; s[bp].I = -1; }
            else s[bp].O = instance is HotException he ? he.HotObject : instance;
            a = 1;
        }
        Slot[]?[]? cells = null;
        for (int i = 0; i < m.ParamTypes.Length; i++)
        {
            // Cleared first, because the slot may still hold the number or the reference of an
            // earlier frame, and ToSlot need not write both halves.
            s[bp + a + i] = default;
            var pt = m.ParamTypes[i];
            if (pt.Stack == StackKind.Ref)
            {
                // The cell is a one-slot array. With the array in O and an index of 0 left from
                // clearing the slot, it has the same form as a pointer to a local, so hot code
                // reads and writes it with the same instructions.
                var cell = new Slot[1];
                Marshal.ToSlot(i < args.Length ? args[i] : null, pt.Elem!, ref cell[0]);
                (cells ??= new Slot[]?[m.ParamTypes.Length])[i] = cell;
                s[bp + a + i].O = cell;
                continue;
            }
            // A host call may pass fewer arguments than there are parameters; the missing ones are
            // marshalled as null.
            Marshal.ToSlot(i < args.Length ? args[i] : null, pt, ref s[bp + a + i]);
        }
        // The entry's frame is the next depth's, made here if it was never reached, so the locals can use its records.
        InitLocals(pm, s, bp, _frames.Length > _depth + 1 && _frames[_depth + 1] is { } next ? next : MakeFrame(_depth + 1));
        // Pushed only now: if making a default value for a struct local had failed above, _depth
        // would still name the previous frame and nothing would have to be undone.
        var f = NewFrame();
        // Every field is set, since the frame may have served as an ordinary call before. The
        // result goes to the frame's own first slot, and a null RetDest tells struct returns that
        // no storage is waiting.
        f.M = pm; f.S = s; f.Bp = bp; f.Chunk = chunk; f.RetS = s; f.RetIdx = bp; f.Kind = FrameKind.Entry; f.RetDest = null;
        // Ip 0 is the first instruction, and Sp marks an empty stack as an index into the chunk;
        // RunLoop takes the base away again to get its own relative sp.
        f.Ip = 0; f.Sp = bp + pm.StackBase;
        var escaped = Execute(f);
        // The cells are copied back before a pending exception is thrown, so args shows what the
        // method assigned to its by-reference parameters even when it fails. Cells beyond the
        // length of args have nowhere to go and are dropped.
        if (cells is not null)
            for (int i = 0; i < cells.Length && i < args.Length; i++)
                if (cells[i] is { } cell) args[i] = Marshal.FromSlot(ref cell[0], m.ParamTypes[i].Elem!);
        // Capture and Throw keep the stack trace the exception already has; a plain throw
        // statement here would begin a new one.
        if (escaped is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(escaped).Throw();
        // The frame is popped by now, but its slots are untouched, so the result can still be read
        // from the first one. It has to be read before anything else runs on this stack.
        return pm.ReturnsValue ? Marshal.FromSlot(ref s[bp], m.ReturnVType) : null;
    }

    /// <summary>The field named by the operands at <paramref name="at"/> (frame slot, field index) of the object or struct in that slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot LocalField(ref Slot s0, ref int c0, int at)
        => ref ((HotObject)Add(ref s0, Add(ref c0, at)).O!).Fields[Add(ref c0, at + 1)];

    /// <summary>The first slot of the frame (its argument 0), where the loop's slot indices count from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot FrameBase(Frame f) => ref Add(ref MemoryMarshal.GetArrayDataReference(f.S), f.Bp);

    /// <summary>The two structs' fields and the field range of a run over them, from the operands at <paramref name="at"/> (two frame slots, first field, count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Slot[] X, Slot[] Y, int First, int End) FieldRun(ref Slot s0, ref int c0, int at)
    {
        // The end is exclusive: a first field of 2 and a count of 3 give fields 2, 3 and 4 with an
        // end of 5. Both structs use the same range. A null in either slot raises the null
        // reference here, before the caller has pushed anything.
        int first = Add(ref c0, at + 2);
        return (((HotObject)Add(ref s0, Add(ref c0, at)).O!).Fields, ((HotObject)Add(ref s0, Add(ref c0, at + 1)).O!).Fields,
            first, first + Add(ref c0, at + 3));
    }

    /// <summary>A loop's step, from the operands at <paramref name="at"/> (frame slot, constant): int32 slot += constant, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StepLocal(ref Slot s0, ref int c0, int at)
    {
        // The sum is made in int32 and widened back to the 64-bit I, so 2147483647 plus 1 becomes
        // -2147483648. The slot's O is left alone, as the local holds a number.
        ref var d = ref Add(ref s0, Add(ref c0, at));
        d.I = (int)d.I + Add(ref c0, at + 1);
    }

    // Division by a constant the transform checked is neither 0 nor -1 (div.i4.imm, rem.i4.imm): it cannot throw.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int QuotientByConstant(int a, int c) => a / c;
    /// <summary>
    /// The sign follows the dividend, as C# defines it: -7 with 3 gives -1. The excluded constants
    /// are the ones that matter: 0 raises a division error, and -1 can overflow with the smallest
    /// int.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RemainderByConstant(int a, int c) => a % c;

    /// <summary>Clears the locals of <paramref name="pm"/> at <paramref name="bp"/>; its struct locals get default values, in the records <paramref name="f"/> keeps for them where the method allows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void InitLocals(Prepared pm, Slot[] s, int bp, Frame f)
    {
        // NLocals counts the slots after the arguments, so the arguments the caller has already
        // placed are left as they are.
        int n = pm.NLocals;
        if (n == 0) return; // the value locals are among the locals
        if (n > 8) Array.Clear(s, bp + pm.NArgs, n);
        else for (int i = bp + pm.NArgs, end = i + n; i < end; i++) s[i] = default; // a few slots: cheaper than the call
        // Clearing gave struct locals a null O, but hot code expects a record there, so each one
        // is filled in now. Off is counted from the frame's base, not from the first local.
        var vl = pm.ValueLocals;
        if (vl.Length == 0) return;
        // Only for a method whose struct records cannot outlive the call; otherwise the next line
        // makes a new record for each struct local, so one still referred to after the return is
        // not overwritten by the next call.
        if (pm.ReusesValueLocals) { f.ResetValueLocals(pm, s, bp); return; }
        for (int i = 0; i < vl.Length; i++) s[bp + vl[i].Off].O = Marshal.DefaultValue(vl[i].Type, pm.Method.DeclaringType.Domain);
    }

    /// <summary>
    /// The loop. Returns null when the entry frame returns, or the exception that leaves the entry frame
    /// unhandled (the caller rethrows it, outside the loop's own handler).
    /// </summary>
    /// <summary>
    /// Runs from <paramref name="f"/> until the entry frame returns (null) or an exception leaves it (returned, the
    /// caller rethrows it). The handler lives here, apart from the loop, so the loop's registers stay in
    /// machine registers; the loop stores an instruction's position in its frame (<see cref="Frame.Ip"/>) before
    /// the instruction can throw or call out, which is what the handler and the traces read.
    /// </summary>
    private Exception? Execute(Frame f)
    {
        // Each round runs the loop until it returns or throws. After a handled exception the same
        // entry goes on in the frame that has the handler, which may be several levels out from
        // where it was thrown.
        for (;;)
        {
            try { return RunLoop(f); }
            catch (Exception ex)
            {
                // The loop moves from frame to frame in its own variables, so f here may be long
                // out of date. The failing frame is found through _depth, which is why the loop
                // has to keep _depth exact at every call and return.
                var resumed = OnException(ex, _frames[_depth]!);
                // Returned rather than thrown, so that Invoke can first copy back by-reference
                // arguments. A null result of RunLoop itself is different: it means the entry
                // frame returned normally.
                if (resumed is null) return ex;
                f = resumed;
            }
        }
    }

    // Fully optimised from the first call: tiering would leave the loop in unoptimised code for long runs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Exception? RunLoop(Frame f)
    {
        // The operand table of the running method: instructions index it with a number taken from
        // the code. It must be changed together with ip, sp, s0 and c0 whenever the running method
        // changes.
        object?[] data = f.Data;
        // Slots and code are reached through references, without bounds checks: s0 is the frame's first slot
        // (argument 0) and c0 the method's first code index. The transform sized the frame for the deepest stack
        // and every index it emitted is in range, and a frame never reaches past its chunk (calls move to a
        // fresh chunk first). Slot indices in the loop (sp, locals) count from the frame's base, so the base is
        // not a variable of its own; helpers outside the loop take indices into the frame's chunk (f.Bp + i).
        ref Slot s0 = ref FrameBase(f);
        ref int c0 = ref MemoryMarshal.GetArrayDataReference(f.Code);
        // A new frame arrives with Ip 0 and an empty stack; a resumed one with the position and
        // stack top that OnException chose. Sp is stored as an index into the chunk, so the base
        // is taken off to get the relative form used in the loop.
        int ip = f.Ip, sp = f.Sp - f.Bp;
        // Not read before an instruction has set it; the calls put the target here and then jump
        // to DoCall, so they can share one push sequence.
        HotMethod callee = null!;
        Prepared leaf = null!; // the callee of a call that runs it on this frame (DoLeaf)
        // DoCall hands it to the callee's frame and sets it back to null at once, so a later call
        // that names no destination cannot write into this one.
        object? retDest = null; // set by the calls that name a destination for their struct result
                for (;;)
                {
                    // After this, ip points at the first operand, or at the next instruction if
                    // there is none. Each case must move ip past exactly its own operands, or the
                    // next round takes an operand for an opcode.
                    int opcode = Add(ref c0, ip++);
                    OpCounts.Count(opcode);
                    switch ((Op)opcode)
                    {
                        case Op.Nop: break;
                        // sp is the first free slot and sp - 1 the top of the stack. The constant
                        // is sign-extended into I, the form int32 values have in every slot, and O
                        // is cleared so that the slot keeps no old object alive.
                        case Op.LdcI4: Add(ref s0, sp).I = Add(ref c0, ip++); Add(ref s0, sp).O = null; sp++; break;
                        // The low word is taken as unsigned so that its sign does not spill into
                        // the high half: low -1 with high 0 gives 4294967295, where a signed low
                        // word would give -1.
                        case Op.LdcI8: Add(ref s0, sp).I = (uint)Add(ref c0, ip) | ((long)Add(ref c0, ip + 1) << 32); Add(ref s0, sp).O = null; ip += 2; sp++; break;
                        // A double arrives as its raw bits in two words and is put together in I;
                        // R reads the same 64 bits, so no conversion takes place.
                        case Op.LdcR8: Add(ref s0, sp).I = (uint)Add(ref c0, ip) | ((long)Add(ref c0, ip + 1) << 32); Add(ref s0, sp).O = null; ip += 2; sp++; break;
                        case Op.Ldnull: Add(ref s0, sp).O = null; Add(ref s0, sp).I = 0; sp++; break;
                        case Op.Ldstr: Add(ref s0, sp).O = data[Add(ref c0, ip++)]; sp++; break;
                        case Op.Dup: Add(ref s0, sp) = Add(ref s0, sp - 1); sp++; break;
                        // A struct value is a record behind a reference, so copying the slot alone
                        // would give two stack entries that share one record, and a change through
                        // one would show in the other. The instructions ending in Vt copy the
                        // record for this reason.
                        case Op.DupVt: f.Ip = ip; Add(ref s0, sp).O = Marshal.CopyValue(Add(ref s0, sp - 1).O); sp++; break;
                        case Op.Pop: sp--; break;

                        case Op.Ldloc: Add(ref s0, sp++) = Add(ref s0, Add(ref c0, ip++)); break;
                        case Op.LdlocVt: f.Ip = ip; Add(ref s0, sp++).O = Marshal.CopyValue(Add(ref s0, Add(ref c0, ip++)).O); break;
                        case Op.Stloc: Add(ref s0, Add(ref c0, ip++)) = Add(ref s0, --sp); break;
                        // An address is the chunk array in O and an absolute index in I, hence the
                        // added base: local 3 of a frame at 100 has index 103. It stays valid
                        // while later calls move to other chunks, because this array stays in
                        // place.
                        case Op.Ldloca: Add(ref s0, sp).O = f.S; Add(ref s0, sp).I = f.Bp + Add(ref c0, ip++); sp++; break;
                        // Like LdlocVt, but the copy goes into a temporary of the frame and
                        // allocates nothing after the first time. It is meant for a value used up
                        // before the same instruction runs again, since that run overwrites it.
                        case Op.LdlocVtTemp: { f.Ip = ip; var cd = (CallDest)data[Add(ref c0, ip++)]!; Add(ref s0, sp).O = f.TempCopy(cd, Add(ref s0, cd.Index).O); sp++; break; }
                        // The object on top is replaced by a copy of one of its struct fields,
                        // held in the frame's temporary. A null object raises the null reference
                        // at the access to Fields.
                        case Op.LdfldVtTemp:
                        {
                            f.Ip = ip;
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            ref var top = ref Add(ref s0, sp - 1);
                            top.O = f.TempCopy(cd, ((HotObject)top.O!).Fields[cd.Index].O);
                            break;
                        }
                        case Op.CopyVt: f.Ip = ip; Add(ref s0, sp - 1).O = Marshal.CopyValue(Add(ref s0, sp - 1).O); break;
                        case Op.StlocVtInto:
                        {
                            f.Ip = ip;
                            // A host struct result that may be a frame temporary: into the local's own record.
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            // Three outcomes. If the local has a record of the same type, the
                            // fields are copied into it; if the local already holds this very
                            // object, nothing is done; otherwise the local gets a new copy. It
                            // never takes the stack's object itself, which a later call may
                            // overwrite.
                            var v = Add(ref s0, --sp).O;
                            ref var loc = ref Add(ref s0, cd.Index);
                            if (v is not null && loc.O is { } own && own.GetType() == v.GetType() && !ReferenceEquals(own, v)) cd.Binder!.CopyRecord(own, v);
                            else if (!ReferenceEquals(loc.O, v)) loc.O = Marshal.CopyValue(v);
                            break;
                        }
                        case Op.LdlocN: Add(ref s0, sp).I = Add(ref s0, Add(ref c0, ip++)).I; Add(ref s0, sp).O = null; sp++; break;
                        case Op.StlocN: Add(ref s0, Add(ref c0, ip++)).I = Add(ref s0, --sp).I; break;

                        // Both operands are cut to int32 and the sum is widened again, so it
                        // wraps: 2147483647 + 1 gives -2147483648. Keeping int32 values
                        // sign-extended matters because the comparisons below look at all 64 bits
                        // of I.
                        case Op.AddI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I + (int)Add(ref s0, sp).I; break;
                        case Op.SubI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I - (int)Add(ref s0, sp).I; break;
                        case Op.MulI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I * (int)Add(ref s0, sp).I; break;
                        // Can throw, on a divisor of 0 and on the smallest int divided by -1, so
                        // the position is stored first. The handlers find the try block through
                        // it.
                        case Op.DivI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I / (int)Add(ref s0, sp).I; break;
                        // The same bits read as unsigned: -1 divided by 2 is 4294967295 / 2, which
                        // gives 2147483647. The result goes back through int so that the slot
                        // holds the sign-extended form.
                        case Op.DivUnI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)((uint)Add(ref s0, sp - 1).I / (uint)Add(ref s0, sp).I); break;
                        case Op.RemI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I % (int)Add(ref s0, sp).I; break;
                        case Op.RemUnI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)((uint)Add(ref s0, sp - 1).I % (uint)Add(ref s0, sp).I); break;
                        case Op.AndI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I & (int)Add(ref s0, sp).I; break;
                        case Op.OrI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I | (int)Add(ref s0, sp).I; break;
                        case Op.XorI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I ^ (int)Add(ref s0, sp).I; break;
                        // C# uses only the low five bits of the count for an int32, so a shift by
                        // 33 moves by 1. The int64 forms further down use six bits.
                        case Op.ShlI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I << (int)Add(ref s0, sp).I; break;
                        case Op.ShrI4: sp--; Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I >> (int)Add(ref s0, sp).I; break;
                        // Zeros come in from the left: -8 shifted by 1 gives 2147483644, where
                        // ShrI4 gives -4.
                        case Op.ShrUnI4: sp--; Add(ref s0, sp - 1).I = (int)((uint)Add(ref s0, sp - 1).I >> (int)Add(ref s0, sp).I); break;
                        case Op.NegI4: Add(ref s0, sp - 1).I = -(int)Add(ref s0, sp - 1).I; break;
                        case Op.NotI4: Add(ref s0, sp - 1).I = ~(int)Add(ref s0, sp - 1).I; break;
                        case Op.AddOvfI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = checked((int)Add(ref s0, sp - 1).I + (int)Add(ref s0, sp).I); break;
                        // The inner unchecked casts only reread the bits, so -1 becomes 4294967295
                        // without raising anything; the outer check then covers the addition
                        // alone. Adding 1 to that value overflows and throws.
                        case Op.AddOvfUnI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)checked(unchecked((uint)Add(ref s0, sp - 1).I) + unchecked((uint)Add(ref s0, sp).I)); break;
                        case Op.SubOvfI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = checked((int)Add(ref s0, sp - 1).I - (int)Add(ref s0, sp).I); break;
                        case Op.SubOvfUnI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)checked(unchecked((uint)Add(ref s0, sp - 1).I) - unchecked((uint)Add(ref s0, sp).I)); break;
                        case Op.MulOvfI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = checked((int)Add(ref s0, sp - 1).I * (int)Add(ref s0, sp).I); break;
                        case Op.MulOvfUnI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)checked(unchecked((uint)Add(ref s0, sp - 1).I) * unchecked((uint)Add(ref s0, sp).I)); break;
                        case Op.AddI4Imm: Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I + Add(ref c0, ip++); break;
                        // Pushes a local plus a constant in one step and leaves the local as it
                        // was. Two operands follow the opcode: the local's slot and the constant.
                        case Op.LdlocAddImm:
                        {
                            ref var d = ref Add(ref s0, sp++);
                            d.I = (int)Add(ref s0, Add(ref c0, ip)).I + Add(ref c0, ip + 1);
                            d.O = null;
                            ip += 2;
                            break;
                        }
                        // Adds two fields of two locals without pushing them first. The four
                        // operands are two pairs of local slot and field index, at ip and ip + 2.
                        // A null object in either local throws, so the position is stored although
                        // int addition cannot fail.
                        case Op.AddI4Flds:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.I = (int)LocalField(ref s0, ref c0, ip).I + (int)LocalField(ref s0, ref c0, ip + 2).I;
                            d.O = null;
                            ip += 4;
                            break;
                        }
                        case Op.SubI4Flds:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.I = (int)LocalField(ref s0, ref c0, ip).I - (int)LocalField(ref s0, ref c0, ip + 2).I;
                            d.O = null;
                            ip += 4;
                            break;
                        }
                        case Op.MulI4Flds:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.I = (int)LocalField(ref s0, ref c0, ip).I * (int)LocalField(ref s0, ref c0, ip + 2).I;
                            d.O = null;
                            ip += 4;
                            break;
                        }
                        case Op.AddI4StlocN: sp -= 2; Add(ref s0, Add(ref c0, ip++)).I = (int)Add(ref s0, sp).I + (int)Add(ref s0, sp + 1).I; break;
                        case Op.AddI8StlocN: sp -= 2; Add(ref s0, Add(ref c0, ip++)).I = Add(ref s0, sp).I + Add(ref s0, sp + 1).I; break;
                        case Op.AddLocImm: Add(ref s0, Add(ref c0, ip)).I = (int)Add(ref s0, Add(ref c0, ip)).I + Add(ref c0, ip + 1); ip += 2; break;

                        case Op.AddI8: sp--; Add(ref s0, sp - 1).I += Add(ref s0, sp).I; break;
                        case Op.SubI8: sp--; Add(ref s0, sp - 1).I -= Add(ref s0, sp).I; break;
                        case Op.MulI8: sp--; Add(ref s0, sp - 1).I *= Add(ref s0, sp).I; break;
                        case Op.DivI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I /= Add(ref s0, sp).I; break;
                        case Op.DivUnI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (long)((ulong)Add(ref s0, sp - 1).I / (ulong)Add(ref s0, sp).I); break;
                        case Op.RemI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I %= Add(ref s0, sp).I; break;
                        case Op.RemUnI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (long)((ulong)Add(ref s0, sp - 1).I % (ulong)Add(ref s0, sp).I); break;
                        case Op.AndI8: sp--; Add(ref s0, sp - 1).I &= Add(ref s0, sp).I; break;
                        case Op.OrI8: sp--; Add(ref s0, sp - 1).I |= Add(ref s0, sp).I; break;
                        case Op.XorI8: sp--; Add(ref s0, sp - 1).I ^= Add(ref s0, sp).I; break;
                        // The count is cut to int and C# then takes its low six bits, so a shift
                        // by 65 moves by 1.
                        case Op.ShlI8: sp--; Add(ref s0, sp - 1).I <<= (int)Add(ref s0, sp).I; break;
                        case Op.ShrI8: sp--; Add(ref s0, sp - 1).I >>= (int)Add(ref s0, sp).I; break;
                        case Op.ShrUnI8: sp--; Add(ref s0, sp - 1).I = (long)((ulong)Add(ref s0, sp - 1).I >> (int)Add(ref s0, sp).I); break;
                        case Op.NegI8: Add(ref s0, sp - 1).I = -Add(ref s0, sp - 1).I; break;
                        case Op.NotI8: Add(ref s0, sp - 1).I = ~Add(ref s0, sp - 1).I; break;
                        case Op.AddOvfI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = checked(Add(ref s0, sp - 1).I + Add(ref s0, sp).I); break;
                        // As in the int32 form, the operands are reread as unsigned without a
                        // check and only the sum is checked. The cast back to long keeps the bits,
                        // so a result above the signed maximum is held as a negative number.
                        case Op.AddOvfUnI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (long)checked(unchecked((ulong)Add(ref s0, sp - 1).I) + unchecked((ulong)Add(ref s0, sp).I)); break;
                        case Op.SubOvfI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = checked(Add(ref s0, sp - 1).I - Add(ref s0, sp).I); break;
                        case Op.SubOvfUnI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (long)checked(unchecked((ulong)Add(ref s0, sp - 1).I) - unchecked((ulong)Add(ref s0, sp).I)); break;
                        case Op.MulOvfI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = checked(Add(ref s0, sp - 1).I * Add(ref s0, sp).I); break;
                        case Op.MulOvfUnI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (long)checked(unchecked((ulong)Add(ref s0, sp - 1).I) * unchecked((ulong)Add(ref s0, sp).I)); break;

                        case Op.AddR8: sp--; Add(ref s0, sp - 1).R += Add(ref s0, sp).R; break;
                        case Op.SubR8: sp--; Add(ref s0, sp - 1).R -= Add(ref s0, sp).R; break;
                        case Op.MulR8: sp--; Add(ref s0, sp - 1).R *= Add(ref s0, sp).R; break;
                        case Op.DivR8: f.Ip = ip; sp--; Add(ref s0, sp - 1).R /= Add(ref s0, sp).R; break;
                        case Op.RemR8: f.Ip = ip; sp--; Add(ref s0, sp - 1).R %= Add(ref s0, sp).R; break;
                        // A float is held as a double in R, so the sum has to be rounded back
                        // after each step: 16777216 + 1 gives 16777216 as float, while the double
                        // would keep 16777217 and later results would drift from what float
                        // arithmetic gives.
                        case Op.AddR4: sp--; Add(ref s0, sp - 1).R = (float)(Add(ref s0, sp - 1).R + Add(ref s0, sp).R); break;
                        case Op.SubR4: sp--; Add(ref s0, sp - 1).R = (float)(Add(ref s0, sp - 1).R - Add(ref s0, sp).R); break;
                        case Op.MulR4: sp--; Add(ref s0, sp - 1).R = (float)(Add(ref s0, sp - 1).R * Add(ref s0, sp).R); break;
                        case Op.DivR4: f.Ip = ip; sp--; Add(ref s0, sp - 1).R = (float)(Add(ref s0, sp - 1).R / Add(ref s0, sp).R); break;
                        case Op.AddR4Flds:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.R = (float)(LocalField(ref s0, ref c0, ip).R + LocalField(ref s0, ref c0, ip + 2).R);
                            d.O = null;
                            ip += 4;
                            break;
                        }
                        case Op.SubR4Flds:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.R = (float)(LocalField(ref s0, ref c0, ip).R - LocalField(ref s0, ref c0, ip + 2).R);
                            d.O = null;
                            ip += 4;
                            break;
                        }
                        case Op.MulR4Flds:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.R = (float)(LocalField(ref s0, ref c0, ip).R * LocalField(ref s0, ref c0, ip + 2).R);
                            d.O = null;
                            ip += 4;
                            break;
                        }
                        // The left operand is a field of a struct in a local, the right one a
                        // plain local. Three operands follow: the struct's slot, the field index
                        // and the slot of the number.
                        case Op.AddR4FldLoc:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.R = (float)(LocalField(ref s0, ref c0, ip).R + Add(ref s0, Add(ref c0, ip + 2)).R);
                            d.O = null;
                            ip += 3;
                            break;
                        }
                        case Op.MulR4FldLoc:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.R = (float)(LocalField(ref s0, ref c0, ip).R * Add(ref s0, Add(ref c0, ip + 2)).R);
                            d.O = null;
                            ip += 3;
                            break;
                        }
                        case Op.NegR8: Add(ref s0, sp - 1).R = -Add(ref s0, sp - 1).R; break;
                        // NaN and both infinities throw; a finite value stays on the stack
                        // unchanged.
                        case Op.CkfiniteR8: f.Ip = ip; if (!double.IsFinite(Add(ref s0, sp - 1).R)) throw new ArithmeticException("Number is not a finite value."); break;

                        // One instruction serves int32 and int64: int32 values are sign-extended,
                        // so two of them are equal or ordered in 64 bits exactly as in 32. The
                        // result is 1 or 0 in the left operand's slot.
                        case Op.CeqI: sp--; Add(ref s0, sp - 1).I = Add(ref s0, sp - 1).I == Add(ref s0, sp).I ? 1 : 0; break;
                        case Op.CgtI: sp--; Add(ref s0, sp - 1).I = Add(ref s0, sp - 1).I > Add(ref s0, sp).I ? 1 : 0; break;
                        // Works for int32 as well, since sign extension keeps the unsigned order:
                        // -1 becomes the largest 64-bit value and so is above 1, as 4294967295 is.
                        case Op.CgtUnI: sp--; Add(ref s0, sp - 1).I = (ulong)Add(ref s0, sp - 1).I > (ulong)Add(ref s0, sp).I ? 1 : 0; break;
                        case Op.CltI: sp--; Add(ref s0, sp - 1).I = Add(ref s0, sp - 1).I < Add(ref s0, sp).I ? 1 : 0; break;
                        case Op.CltUnI: sp--; Add(ref s0, sp - 1).I = (ulong)Add(ref s0, sp - 1).I < (ulong)Add(ref s0, sp).I ? 1 : 0; break;
                        case Op.CeqR8: sp--; Add(ref s0, sp - 1).I = Add(ref s0, sp - 1).R == Add(ref s0, sp).R ? 1 : 0; break;
                        case Op.CgtR8: sp--; Add(ref s0, sp - 1).I = Add(ref s0, sp - 1).R > Add(ref s0, sp).R ? 1 : 0; break;
                        // The negated test is true when either side is NaN, since every ordered
                        // comparison with NaN is false. CgtR8 above gives 0 in that case, so the
                        // two must not be exchanged.
                        case Op.CgtUnR8: sp--; Add(ref s0, sp - 1).I = !(Add(ref s0, sp - 1).R <= Add(ref s0, sp).R) ? 1 : 0; break;
                        case Op.CltR8: sp--; Add(ref s0, sp - 1).I = Add(ref s0, sp - 1).R < Add(ref s0, sp).R ? 1 : 0; break;
                        case Op.CltUnR8: sp--; Add(ref s0, sp - 1).I = !(Add(ref s0, sp - 1).R >= Add(ref s0, sp).R) ? 1 : 0; break;
                        // The operands are references but the result is a number, so O is cleared
                        // after the test. Otherwise the slot would go on holding the left object.
                        case Op.CeqO: sp--; Add(ref s0, sp - 1).I = ReferenceEquals(Add(ref s0, sp - 1).O, Add(ref s0, sp).O) ? 1 : 0; Add(ref s0, sp - 1).O = null; break;
                        // Tests only whether the two references differ, as there is no order
                        // between objects; against null it answers whether the object is there.
                        case Op.CgtUnO: sp--; Add(ref s0, sp - 1).I = !ReferenceEquals(Add(ref s0, sp - 1).O, Add(ref s0, sp).O) ? 1 : 0; Add(ref s0, sp - 1).O = null; break;

                        // Targets are absolute indices into the method's code, not distances. A
                        // branch that is not taken must step over its target operand, as the ip++
                        // in the cases below does.
                        case Op.Br: ip = Add(ref c0, ip); break;
                        case Op.BrtrueI: if (Add(ref s0, --sp).I != 0) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BrfalseI: if (Add(ref s0, --sp).I == 0) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BrtrueO: if (Add(ref s0, --sp).O is not null) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BrfalseO: if (Add(ref s0, --sp).O is null) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BeqI: sp -= 2; if (Add(ref s0, sp).I == Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BneUnI: sp -= 2; if (Add(ref s0, sp).I != Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgeI: sp -= 2; if (Add(ref s0, sp).I >= Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgeUnI: sp -= 2; if ((ulong)Add(ref s0, sp).I >= (ulong)Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgtI: sp -= 2; if (Add(ref s0, sp).I > Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgtUnI: sp -= 2; if ((ulong)Add(ref s0, sp).I > (ulong)Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BleI: sp -= 2; if (Add(ref s0, sp).I <= Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BleUnI: sp -= 2; if ((ulong)Add(ref s0, sp).I <= (ulong)Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BltI: sp -= 2; if (Add(ref s0, sp).I < Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BltUnI: sp -= 2; if ((ulong)Add(ref s0, sp).I < (ulong)Add(ref s0, sp + 1).I) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BeqR8: sp -= 2; if (Add(ref s0, sp).R == Add(ref s0, sp + 1).R) ip = Add(ref c0, ip); else ip++; break;
                        // Written as a negated equality so that NaN takes the branch. The other
                        // branches with Un in their name negate the opposite comparison for the
                        // same reason.
                        case Op.BneUnR8: sp -= 2; if (!(Add(ref s0, sp).R == Add(ref s0, sp + 1).R)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgeR8: sp -= 2; if (Add(ref s0, sp).R >= Add(ref s0, sp + 1).R) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgeUnR8: sp -= 2; if (!(Add(ref s0, sp).R < Add(ref s0, sp + 1).R)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgtR8: sp -= 2; if (Add(ref s0, sp).R > Add(ref s0, sp + 1).R) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BgtUnR8: sp -= 2; if (!(Add(ref s0, sp).R <= Add(ref s0, sp + 1).R)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BleR8: sp -= 2; if (Add(ref s0, sp).R <= Add(ref s0, sp + 1).R) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BleUnR8: sp -= 2; if (!(Add(ref s0, sp).R > Add(ref s0, sp + 1).R)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BltR8: sp -= 2; if (Add(ref s0, sp).R < Add(ref s0, sp + 1).R) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BltUnR8: sp -= 2; if (!(Add(ref s0, sp).R >= Add(ref s0, sp + 1).R)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BeqO: sp -= 2; if (ReferenceEquals(Add(ref s0, sp).O, Add(ref s0, sp + 1).O)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.BneUnO: sp -= 2; if (!ReferenceEquals(Add(ref s0, sp).O, Add(ref s0, sp + 1).O)) ip = Add(ref c0, ip); else ip++; break;
                        case Op.Switch:
                        {
                            // The code holds the count, then that many targets, then the next
                            // instruction. With a count of 3, value 1 takes the target at ip + 2,
                            // while value 5 goes on at ip + 4. A negative value turns into a large
                            // unsigned one and falls through too.
                            int n = Add(ref c0, ip);
                            uint v = (uint)Add(ref s0, --sp).I;
                            ip = v < (uint)n ? Add(ref c0, ip + 1 + (int)v) : ip + 1 + n;
                            break;
                        }
                        // Compares a local with a constant without using the stack. The operands
                        // are slot, constant and target, so a branch not taken steps over three
                        // words.
                        case Op.BltILocImm: if (Add(ref s0, Add(ref c0, ip)).I < Add(ref c0, ip + 1)) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BltILocLoc: if (Add(ref s0, Add(ref c0, ip)).I < Add(ref s0, Add(ref c0, ip + 1)).I) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        // The length is read from the array on each test. A null array throws
                        // here, so the position is stored first.
                        case Op.BltILocLen:
                            f.Ip = ip; if (Add(ref s0, Add(ref c0, ip)).I < ((Array)Add(ref s0, Add(ref c0, ip + 1)).O!).Length) ip = Add(ref c0, ip + 2); else ip += 3;
                            break;

                        // Keeps the low 8 bits and extends their sign: 200 becomes -56. ConvU1
                        // fills with zeros instead, so -1 becomes 255.
                        case Op.ConvI1: Add(ref s0, sp - 1).I = (sbyte)Add(ref s0, sp - 1).I; break;
                        case Op.ConvU1: Add(ref s0, sp - 1).I = (byte)Add(ref s0, sp - 1).I; break;
                        case Op.ConvI2: Add(ref s0, sp - 1).I = (short)Add(ref s0, sp - 1).I; break;
                        case Op.ConvU2: Add(ref s0, sp - 1).I = (ushort)Add(ref s0, sp - 1).I; break;
                        case Op.ConvI4: Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).I; break;
                        // Removes the sign extension of an int32 so that its bits are read as
                        // unsigned: -1 becomes 4294967295. Without this step the upper half would
                        // stay filled with ones.
                        case Op.ConvU8FromI4: Add(ref s0, sp - 1).I = (uint)Add(ref s0, sp - 1).I; break;
                        case Op.ConvR4FromI: Add(ref s0, sp - 1).R = (float)Add(ref s0, sp - 1).I; break;
                        case Op.ConvR8FromI: Add(ref s0, sp - 1).R = Add(ref s0, sp - 1).I; break;
                        // The 64 bits are taken as unsigned before conversion, so -1 becomes about
                        // 1.8E19 and not -1.0.
                        case Op.ConvRUnFromI8: Add(ref s0, sp - 1).R = (ulong)Add(ref s0, sp - 1).I; break;
                        case Op.ConvI1R8: Add(ref s0, sp - 1).I = (sbyte)Add(ref s0, sp - 1).R; break;
                        case Op.ConvU1R8: Add(ref s0, sp - 1).I = (byte)Add(ref s0, sp - 1).R; break;
                        case Op.ConvI2R8: Add(ref s0, sp - 1).I = (short)Add(ref s0, sp - 1).R; break;
                        case Op.ConvU2R8: Add(ref s0, sp - 1).I = (ushort)Add(ref s0, sp - 1).R; break;
                        case Op.ConvI4R8: Add(ref s0, sp - 1).I = (int)Add(ref s0, sp - 1).R; break;
                        // Converted as unsigned, then stored as int32: 4294967295.0 ends up as -1
                        // in I. This keeps the one form that 32-bit values have in slots, which
                        // the comparisons rely on.
                        case Op.ConvU4R8: Add(ref s0, sp - 1).I = (int)(uint)Add(ref s0, sp - 1).R; break;
                        case Op.ConvI8R8: Add(ref s0, sp - 1).I = (long)Add(ref s0, sp - 1).R; break;
                        case Op.ConvU8R8: Add(ref s0, sp - 1).I = (long)(ulong)Add(ref s0, sp - 1).R; break;
                        case Op.ConvR4R8: Add(ref s0, sp - 1).R = (float)Add(ref s0, sp - 1).R; break;
                        case Op.ConvOvfI1: f.Ip = ip; Add(ref s0, sp - 1).I = checked((sbyte)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfU1: f.Ip = ip; Add(ref s0, sp - 1).I = checked((byte)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfI2: f.Ip = ip; Add(ref s0, sp - 1).I = checked((short)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfU2: f.Ip = ip; Add(ref s0, sp - 1).I = checked((ushort)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfI4: f.Ip = ip; Add(ref s0, sp - 1).I = checked((int)Add(ref s0, sp - 1).I); break;
                        // The check is for the unsigned range, but the value is stored as int32
                        // bits: 3000000000 passes and is held as -1294967296, while -1 throws.
                        case Op.ConvOvfU4: f.Ip = ip; Add(ref s0, sp - 1).I = (int)checked((uint)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfU8: f.Ip = ip; Add(ref s0, sp - 1).I = (long)checked((ulong)Add(ref s0, sp - 1).I); break;
                        // The source counts as unsigned, so a negative value is seen as a very
                        // large one and throws. For int32 sources this also holds, because of the
                        // sign extension: -1 cannot pass as a small number.
                        case Op.ConvOvfUnI1: f.Ip = ip; Add(ref s0, sp - 1).I = checked((sbyte)(ulong)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfUnU1: f.Ip = ip; Add(ref s0, sp - 1).I = checked((byte)(ulong)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfUnI2: f.Ip = ip; Add(ref s0, sp - 1).I = checked((short)(ulong)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfUnU2: f.Ip = ip; Add(ref s0, sp - 1).I = checked((ushort)(ulong)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfUnI4: f.Ip = ip; Add(ref s0, sp - 1).I = checked((int)(ulong)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfUnU4: f.Ip = ip; Add(ref s0, sp - 1).I = (int)checked((uint)(ulong)Add(ref s0, sp - 1).I); break;
                        case Op.ConvOvfUnI8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((long)(ulong)Add(ref s0, sp - 1).I); break;
                        // Throws when the value, cut to a whole number, lies outside the target's
                        // range, and also for NaN. The unchecked conversions above do not throw.
                        case Op.ConvOvfI1R8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((sbyte)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfU1R8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((byte)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfI2R8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((short)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfU2R8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((ushort)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfI4R8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((int)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfU4R8: f.Ip = ip; Add(ref s0, sp - 1).I = (int)checked((uint)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfI8R8: f.Ip = ip; Add(ref s0, sp - 1).I = checked((long)Add(ref s0, sp - 1).R); break;
                        case Op.ConvOvfU8R8: f.Ip = ip; Add(ref s0, sp - 1).I = (long)checked((ulong)Add(ref s0, sp - 1).R); break;

                        // Copies the field's whole slot over the object's own. Casting a null
                        // reference succeeds, and the null reference is then raised by the access
                        // to Fields. Struct fields go through LdfldVt, which copies the record.
                        case Op.Ldfld: f.Ip = ip; Add(ref s0, sp - 1) = ((HotObject)Add(ref s0, sp - 1).O!).Fields[Add(ref c0, ip++)]; break;
                        case Op.LdfldN: f.Ip = ip; Add(ref s0, sp - 1).I = ((HotObject)Add(ref s0, sp - 1).O!).Fields[Add(ref c0, ip++)].I; Add(ref s0, sp - 1).O = null; break;
                        case Op.StfldN: f.Ip = ip; sp -= 2; ((HotObject)Add(ref s0, sp).O!).Fields[Add(ref c0, ip++)].I = Add(ref s0, sp + 1).I; break;
                        case Op.LdfldVt: f.Ip = ip; Add(ref s0, sp - 1).O = ((HotObject)Add(ref s0, sp - 1).O!).Fields[Add(ref c0, ip++)].O is { } fv ? Marshal.CopyValue(fv) : null; break;
                        // A field's address is the object's field array and an index into it, the
                        // same form as the address of a local. It keeps the array alive by itself,
                        // even if the object is no longer used.
                        case Op.Ldflda: { f.Ip = ip; var o = (HotObject)Add(ref s0, sp - 1).O!; Add(ref s0, sp - 1).O = o.Fields; Add(ref s0, sp - 1).I = Add(ref c0, ip++); break; }
                        case Op.Stfld: f.Ip = ip; sp -= 2; ((HotObject)Add(ref s0, sp).O!).Fields[Add(ref c0, ip++)] = Add(ref s0, sp + 1); break;
                        case Op.LdthisFld: f.Ip = ip; Add(ref s0, sp++) = ((HotObject)Add(ref s0, Add(ref c0, ip)).O!).Fields[Add(ref c0, ip + 1)]; ip += 2; break;
                        case Op.LdlocFldN:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.I = ((HotObject)Add(ref s0, Add(ref c0, ip)).O!).Fields[Add(ref c0, ip + 1)].I;
                            d.O = null;
                            ip += 2;
                            break;
                        }
                        // Turns a pointer on the stack into the object it leads to, so that an
                        // instruction which expects an object can follow. The next case does the
                        // same for the slot one below the top, under a value to be stored.
                        case Op.DerefObj: f.Ip = ip; Add(ref s0, sp - 1).O = DerefObject(ref Add(ref s0, sp - 1)); break;
                        case Op.DerefObjUnder: f.Ip = ip; Add(ref s0, sp - 2).O = DerefObject(ref Add(ref s0, sp - 2)); break;
                        // A static access is what starts the type's initialiser, so the state is
                        // tested each time. Position and stack top are stored only on that path,
                        // because RunInit can run hot code or throw; once the type is done, the
                        // access costs one comparison.
                        case Op.Ldsfld:
                        {
                            var fld = (HotField)data[Add(ref c0, ip++)]!;
                            var t = fld.DeclaringType;
                            if (t.Init != HotType.InitState.Done) { f.Ip = ip; f.Sp = f.Bp + sp; RunInit(t); }
                            Add(ref s0, sp++) = t.Statics[fld.Index];
                            break;
                        }
                        case Op.LdsfldVt:
                        {
                            var fld = (HotField)data[Add(ref c0, ip++)]!;
                            var t = fld.DeclaringType;
                            if (t.Init != HotType.InitState.Done) { f.Ip = ip; f.Sp = f.Bp + sp; RunInit(t); }
                            Add(ref s0, sp++).O = Marshal.CopyValue(t.Statics[fld.Index].O);
                            break;
                        }
                        case Op.Ldsflda:
                        {
                            var fld = (HotField)data[Add(ref c0, ip++)]!;
                            var t = fld.DeclaringType;
                            if (t.Init != HotType.InitState.Done) { f.Ip = ip; f.Sp = f.Bp + sp; RunInit(t); }
                            // Same pointer form again, this time into the type's array of statics.
                            Add(ref s0, sp).O = t.Statics; Add(ref s0, sp).I = fld.Index; sp++;
                            break;
                        }
                        case Op.Stsfld:
                        {
                            var fld = (HotField)data[Add(ref c0, ip++)]!;
                            var t = fld.DeclaringType;
                            if (t.Init != HotType.InitState.Done) { f.Ip = ip; f.Sp = f.Bp + sp; RunInit(t); }
                            t.Statics[fld.Index] = Add(ref s0, --sp);
                            break;
                        }
                        // Ip only needs the code index before it to lie inside this instruction.
                        // The opcode is at ip - 1 and the operand at ip, so both ip and ip + 1
                        // meet the rule, and the cases use one or the other.
                        case Op.LdfldHost: f.Ip = ip + 1; LdfldHost((HostFieldAccess)data[Add(ref c0, ip++)]!, ref Add(ref s0, sp - 1)); break;
                        case Op.LdfldaHost: f.Ip = ip; LdfldaHost((HostFieldAccess)data[Add(ref c0, ip++)]!, ref Add(ref s0, sp - 1)); break;
                        case Op.StfldHost: f.Ip = ip + 1; sp -= 2; StfldHost((HostFieldAccess)data[Add(ref c0, ip++)]!, ref Add(ref s0, sp), ref Add(ref s0, sp + 1)); break;
                        // The slot is cleared before the value is marshalled into it, as it may
                        // hold leftovers of an earlier value.
                        case Op.LdsfldHost: { f.Ip = ip + 1; var hf = (HostFieldRef)data[Add(ref c0, ip++)]!; Add(ref s0, sp) = default; Marshal.ToSlot(hf.Field.GetValue(null), hf.FieldType, ref Add(ref s0, sp)); sp++; break; }
                        case Op.LdsfldaHost: { f.Ip = ip; var hf = (HostFieldRef)data[Add(ref c0, ip++)]!; Add(ref s0, sp).O = new StaticRef(hf.Field); sp++; break; }
                        case Op.StsfldHost: { f.Ip = ip + 1; var hf = (HostFieldRef)data[Add(ref c0, ip++)]!; sp--; hf.Field.SetValue(null, Marshal.FromSlot(ref Add(ref s0, sp), hf.FieldType)); break; }

                        // Puts the new object in twice under the arguments: once as the
                        // constructor's this and once as the result. With two arguments at slots 3
                        // and 4 and sp 5, they move to 5 and 6, the object goes to 3 and 4, and sp
                        // becomes 7. The call uses up slots 4 to 6 and leaves the object on top in
                        // slot 3.
                        case Op.Newobj:
                        {
                            callee = (HotMethod)data[Add(ref c0, ip++)]!;
                            var t = callee.DeclaringType;
                            f.Ip = ip; f.Sp = f.Bp + sp;
                            if (t.Init != HotType.InitState.Done) RunInit(t);
                            var obj = t.NewObject();
                            int n = callee.ParamCount;
                            // Runs from the top down, because source and target overlap: going
                            // upwards, the first argument would overwrite the third before that
                            // one had been moved.
                            for (int i = sp - 1; i >= sp - n; i--) Add(ref s0, i + 2) = Add(ref s0, i);
                            Add(ref s0, sp - n).O = obj; Add(ref s0, sp - n + 1).O = obj;
                            sp += 2;
                            goto DoCall;
                        }
                        case Op.NewobjVt:
                        {
                            callee = (HotMethod)data[Add(ref c0, ip++)]!;
                            var t = callee.DeclaringType;
                            f.Ip = ip; f.Sp = f.Bp + sp;
                            if (t.Init != HotType.InitState.Done) RunInit(t);
                            var obj = t.NewObject();
                            int n = callee.ParamCount;
                            for (int i = sp - 1; i >= sp - n; i--) Add(ref s0, i + 2) = Add(ref s0, i);
                            // As in Newobj, but a struct constructor takes a pointer as its this,
                            // so the lower copy is the value itself and the upper one gets the
                            // index -1 that marks a pointer to a whole value.
                            Add(ref s0, sp - n).O = obj; Add(ref s0, sp - n + 1).O = obj; Add(ref s0, sp - n + 1).I = -1;
                            sp += 2;
                            goto DoCall;
                        }
                        // No constructor runs: each argument goes straight to the field it is
                        // known to set. map[i] is the field index for argument i, so a map of 1, 0
                        // stores the first argument in field 1 and the second in field 0. Fields
                        // not in the map keep what NewObject gave them.
                        case Op.NewobjVtFields:
                        {
                            f.Ip = ip;
                            var ctor = (HotMethod)data[Add(ref c0, ip++)]!;
                            var map = ctor._trivialCtorFields!;
                            var obj = ctor.DeclaringType.NewObject();
                            int n = map.Length;
                            sp -= n;
                            for (int i = 0; i < n; i++) obj.Fields[map[i]] = Add(ref s0, sp + i);
                            Add(ref s0, sp).O = obj;
                            sp++;
                            break;
                        }
                        // The same direct stores, but into a struct that already exists: its
                        // pointer lies below the arguments and is popped with them, so nothing is
                        // left on the stack. Fields outside the map keep their values.
                        case Op.InitVtFields:
                        {
                            f.Ip = ip;
                            var ctor = (HotMethod)data[Add(ref c0, ip++)]!;
                            var map = ctor._trivialCtorFields!;
                            int n = map.Length;
                            sp -= n + 1;
                            var obj = (HotObject)DerefObject(ref Add(ref s0, sp))!;
                            for (int i = 0; i < n; i++) obj.Fields[map[i]] = Add(ref s0, sp + 1 + i);
                            break;
                        }
                        case Op.NewobjVtFieldsLoc:
                        {
                            f.Ip = ip;
                            // v = new V(a, b, c) with a field-storing constructor: into the local's own value.
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            var map = cd.Method._trivialCtorFields!;
                            ref var loc = ref Add(ref s0, cd.Index);
                            // The local's record is reused when it has exactly the constructed
                            // type; otherwise a new one is made and put in the local. The
                            // arguments were all computed on the stack beforehand, so swapping two
                            // fields of the same variable this way still reads the old values.
                            if (loc.O is not HotObject obj || !ReferenceEquals(obj.Type, cd.Method.DeclaringType)) { obj = cd.Method.DeclaringType.NewObject(); loc.O = obj; }
                            int n = map.Length;
                            sp -= n;
                            var fields = obj.Fields;
                            for (int i = 0; i < n; i++) fields[map[i]] = Add(ref s0, sp + i);
                            break;
                        }
                        case Op.NewobjVtFieldsFld:
                        {
                            // o.F = new V(a, b, c) with a field-storing constructor: into the field's own value.
                            f.Ip = ip; // a null object raises
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            var map = cd.Method._trivialCtorFields!;
                            int n = map.Length;
                            // The object that owns the field lies under the arguments and is
                            // popped with them. It is looked at only after the arguments are
                            // computed, so a null owner throws at the store.
                            sp -= n + 1;
                            ref var fld = ref ((HotObject)Add(ref s0, sp).O!).Fields[cd.Index];
                            if (fld.O is not HotObject obj || !ReferenceEquals(obj.Type, cd.Method.DeclaringType)) { obj = cd.Method.DeclaringType.NewObject(); fld.O = obj; }
                            var fields = obj.Fields;
                            for (int i = 0; i < n; i++) fields[map[i]] = Add(ref s0, sp + 1 + i);
                            break;
                        }
                        case Op.NewobjVtFieldsTemp:
                        {
                            f.Ip = ip;
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            var map = cd.Method._trivialCtorFields!;
                            // The result lives in a temporary of this frame, so the next run of
                            // this instruction at this depth writes over it. What follows must use
                            // the value up or copy it.
                            var obj = f.Temp(cd);
                            int n = map.Length;
                            sp -= n;
                            var fields = obj.Fields;
                            for (int i = 0; i < n; i++) fields[map[i]] = Add(ref s0, sp + i);
                            Add(ref s0, sp).O = obj;
                            sp++;
                            break;
                        }
                        // Helpers work with indices into the chunk and the loop with indices from
                        // the base, so the base is added to the argument and taken off the result.
                        // The helper pops the arguments, pushes the new object and gives back the
                        // new stack top.
                        case Op.NewobjHost: { var hc = (HostCall)data[Add(ref c0, ip++)]!; f.Ip = ip; f.Sp = f.Bp + sp; sp = CallHost(hc, f.S, f.Bp + sp, newobj: true) - f.Bp; break; }
                        case Op.NewDelegate:
                        {
                            var dc = (DelegateCtor)data[Add(ref c0, ip++)]!;
                            f.Ip = ip;
                            // The function pointer is on top with the target object beneath it.
                            // The delegate replaces the target, which is null for a static method.
                            sp--;
                            Add(ref s0, sp - 1).O = Domain.CreateDelegate(dc.Type.HostRepr, (FnPtr)Add(ref s0, sp).O!, Add(ref s0, sp - 1).O);
                            break;
                        }
                        case Op.Newarr:
                        {
                            f.Ip = ip;
                            var et = (VType)data[Add(ref c0, ip++)]!;
                            long n = Add(ref s0, sp - 1).I;
                            // The length is tested as a 64-bit number before it is cut to int.
                            // Otherwise 4294967297 would quietly become a length of 1.
                            if (n < 0 || n > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                            Add(ref s0, sp - 1).O = Arrays.New(et, (int)n);
                            break;
                        }
                        case Op.Ldlen: f.Ip = ip; Add(ref s0, sp - 1).I = ((Array)Add(ref s0, sp - 1).O!).Length; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdlenLoc: { f.Ip = ip; ref var d = ref Add(ref s0, sp++); d.I = ((Array)Add(ref s0, Add(ref c0, ip++)).O!).Length; d.O = null; break; }
                        // Reads an element with array and index both taken from locals, without
                        // pushing either. A null array and an index out of range both throw from
                        // the array access.
                        case Op.LdelemI4Loc:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.I = ((int[])Add(ref s0, Add(ref c0, ip)).O!)[(int)Add(ref s0, Add(ref c0, ip + 1)).I];
                            d.O = null;
                            ip += 2;
                            break;
                        }
                        // The loads below share one pattern: the index is popped and the element
                        // replaces the array in its slot. O is cleared last, since the array has
                        // to be read from it first. The runtime does the null and range checks.
                        case Op.LdelemI1: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((sbyte[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemU1: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((byte[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemBool: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((bool[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I] ? 1 : 0; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemI2: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((short[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemU2: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((ushort[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemChar: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((char[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemI4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((int[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        // Stored as int32 bits, so an element of 4294967295 shows as -1, the form
                        // unsigned 32-bit values have in slots.
                        case Op.LdelemU4: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = (int)((uint[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemI8: f.Ip = ip; sp--; Add(ref s0, sp - 1).I = ((long[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemR4: f.Ip = ip; sp--; Add(ref s0, sp - 1).R = ((float[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemR8: f.Ip = ip; sp--; Add(ref s0, sp - 1).R = ((double[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]; Add(ref s0, sp - 1).O = null; break;
                        case Op.LdelemRef:
                        {
                            f.Ip = ip;
                            // Arrays of hot classes are HotObject[]: an exact type test, where a cast to object[] of
                            // another element type would take the runtime's slow cast helper.
                            sp--;
                            ref var a = ref Add(ref s0, sp - 1);
                            a.O = a.O is HotObject[] ha ? ha[(int)Add(ref s0, sp).I] : ((object?[])a.O!)[(int)Add(ref s0, sp).I];
                            break;
                        }
                        // The array keeps its own record, so the stack gets a copy. An instruction
                        // that wants to change the element in place goes through its address
                        // instead.
                        case Op.LdelemVt: f.Ip = ip; sp--; Add(ref s0, sp - 1).O = Marshal.CopyValue(((HotObject[])Add(ref s0, sp - 1).O!)[(int)Add(ref s0, sp).I]); break;
                        // The general case for other element types: GetValue boxes the element and
                        // ToSlot unpacks it into the form the type has in a slot.
                        case Op.LdelemAny:
                        {
                            f.Ip = ip;
                            var et = (VType)data[Add(ref c0, ip++)]!;
                            sp--;
                            var arr = (Array)Add(ref s0, sp - 1).O!;
                            Marshal.ToSlot(arr.GetValue((int)Add(ref s0, sp).I), et, ref Add(ref s0, sp - 1));
                            break;
                        }
                        // The stores find array, index and value in that order from sp on, after
                        // popping all three. Nothing is pushed.
                        case Op.StelemI1: f.Ip = ip; sp -= 3; Arrays.StoreI1(Add(ref s0, sp).O!, (int)Add(ref s0, sp + 1).I, Add(ref s0, sp + 2).I); break;
                        case Op.StelemBool: f.Ip = ip; sp -= 3; ((bool[])Add(ref s0, sp).O!)[(int)Add(ref s0, sp + 1).I] = Add(ref s0, sp + 2).I != 0; break;
                        case Op.StelemI2: f.Ip = ip; sp -= 3; Arrays.StoreI2(Add(ref s0, sp).O!, (int)Add(ref s0, sp + 1).I, Add(ref s0, sp + 2).I); break;
                        case Op.StelemChar: f.Ip = ip; sp -= 3; ((char[])Add(ref s0, sp).O!)[(int)Add(ref s0, sp + 1).I] = (char)Add(ref s0, sp + 2).I; break;
                        case Op.StelemI4: f.Ip = ip; sp -= 3; Arrays.StoreI4(Add(ref s0, sp).O!, (int)Add(ref s0, sp + 1).I, Add(ref s0, sp + 2).I); break;
                        case Op.StelemI8: f.Ip = ip; sp -= 3; Arrays.StoreI8(Add(ref s0, sp).O!, (int)Add(ref s0, sp + 1).I, Add(ref s0, sp + 2).I); break;
                        case Op.StelemR4: f.Ip = ip; sp -= 3; ((float[])Add(ref s0, sp).O!)[(int)Add(ref s0, sp + 1).I] = (float)Add(ref s0, sp + 2).R; break;
                        case Op.StelemR8: f.Ip = ip; sp -= 3; ((double[])Add(ref s0, sp).O!)[(int)Add(ref s0, sp + 1).I] = Add(ref s0, sp + 2).R; break;
                        case Op.StelemRef: f.Ip = ip; sp -= 3; Arrays.StoreRef(Add(ref s0, sp).O!, (int)Add(ref s0, sp + 1).I, Add(ref s0, sp + 2).O); break;
                        case Op.StelemVt:
                        {
                            f.Ip = ip;
                            sp -= 3;
                            // An element that has a record keeps it and takes over the fields, so
                            // addresses handed out for that element still lead to it. An empty
                            // element gets a clone, never the stack's own object.
                            var arr = (HotObject[])Add(ref s0, sp).O!;
                            int i = (int)Add(ref s0, sp + 1).I;
                            // The value may be a variable's own record (the transform passes it uncopied): only its fields are taken.
                            if (arr[i] is { } cur) ByRef.CopyInto(cur, (HotObject)Add(ref s0, sp + 2).O!); else arr[i] = ((HotObject)Add(ref s0, sp + 2).O!).Clone();
                            break;
                        }
                        case Op.StelemAny:
                        {
                            f.Ip = ip;
                            var et = (VType)data[Add(ref c0, ip++)]!;
                            sp -= 3;
                            ((Array)Add(ref s0, sp).O!).SetValue(Marshal.FromSlot(ref Add(ref s0, sp + 2), et), (int)Add(ref s0, sp + 1).I);
                            break;
                        }
                        case Op.LdelemaExact:
                            // Checks the array's element type before the address is taken. The
                            // operand is read without moving ip, because the shared case below
                            // reads the same operand again.
                            f.Ip = ip; Arrays.CheckExactElement((Array?)Add(ref s0, sp - 2).O ?? throw new NullReferenceException(), (VType)data[Add(ref c0, ip)]!);
                            goto case Op.Ldelema;
                        // A struct element is addressed through its own record, so an element
                        // still null gets a default record here; without one there would be
                        // nothing to point to. For other types the array stays in O and the index
                        // goes into I.
                        case Op.Ldelema:
                        {
                            f.Ip = ip;
                            var et = (VType)data[Add(ref c0, ip++)]!;
                            sp--;
                            var arr = (Array)Add(ref s0, sp - 1).O!;
                            int i = (int)Add(ref s0, sp).I;
                            // One unsigned comparison rejects negative and too large indices
                            // alike: -1 becomes 4294967295, above any length. A null array throws
                            // at the read of Length.
                            if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException();
                            // A hot struct element is addressed as its value; other elements by array and index.
                            if (arr is HotObject[] ha && et.Stack == StackKind.V) { ha[i] ??= (HotObject)Marshal.DefaultValue(et, Domain)!; Add(ref s0, sp - 1).O = ha[i]; Add(ref s0, sp - 1).I = -1; }
                            else Add(ref s0, sp - 1).I = i;
                            break;
                        }

                        // The pointer on top is replaced by the value it leads to. The type passed
                        // along tells LoadInd how wide the value is and how to extend it.
                        case Op.LdindI1: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TI1); break;
                        case Op.LdindU1: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TU1); break;
                        case Op.LdindI2: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TI2); break;
                        case Op.LdindU2: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TU2); break;
                        case Op.LdindI4: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TI4); break;
                        case Op.LdindI8: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TI8); break;
                        case Op.LdindR4: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TR4); break;
                        case Op.LdindR8: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TR8); break;
                        case Op.LdindRef: f.Ip = ip; LoadInd(ref Add(ref s0, sp - 1), TObj); break;
                        // The result goes into the slot that holds the pointer, so the pointer is
                        // copied to a local first. Reading through the slot itself would let the
                        // load overwrite its own source.
                        case Op.LdindVt: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; var p = Add(ref s0, sp - 1); ByRef.Load(ref p, t, ref Add(ref s0, sp - 1)); break; }
                        case Op.Stind:
                        {
                            f.Ip = ip;
                            var t = (VType)data[Add(ref c0, ip++)]!;
                            sp -= 2;
                            // A pointer whose O is a slot array leads to a local, a field, a
                            // static or an Invoke cell, and there the slot can simply be assigned.
                            // Other pointers need the type to store in the right form.
                            if (Add(ref s0, sp).O is Slot[] arr) arr[(int)Add(ref s0, sp).I] = Add(ref s0, sp + 1);
                            else ByRef.Store(ref Add(ref s0, sp), t, ref Add(ref s0, sp + 1));
                            break;
                        }
                        case Op.StindVt: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; sp -= 2; StoreValue(ref Add(ref s0, sp), t, Add(ref s0, sp + 1).O); break; }
                        case Op.Initobj: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; sp--; InitObj(ref Add(ref s0, sp), t, Domain); break; }

                        case Op.BoxI: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; Add(ref s0, sp - 1).O = Marshal.FromSlot(ref Add(ref s0, sp - 1), t); break; }
                        case Op.BoxR4: f.Ip = ip; Add(ref s0, sp - 1).O = (float)Add(ref s0, sp - 1).R; break;
                        case Op.BoxR8: f.Ip = ip; Add(ref s0, sp - 1).O = Add(ref s0, sp - 1).R; break;
                        // The box needs a record of its own: sharing the one on the stack would
                        // let a later change to the variable show inside the box.
                        case Op.BoxVt: f.Ip = ip; Add(ref s0, sp - 1).O = Marshal.CopyValue(Add(ref s0, sp - 1).O); break;
                        case Op.BoxNullable: f.Ip = ip; Add(ref s0, sp - 1).O = Marshal.CopyValue(Add(ref s0, sp - 1).O); break;
                        case Op.BoxHotEnum: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; Add(ref s0, sp - 1).O = HotEnums.Box(t.Hot!, Add(ref s0, sp - 1).I); break; }
                        case Op.UnboxI: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; UnboxInt(ref Add(ref s0, sp - 1), t); break; }
                        case Op.UnboxR: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; UnboxReal(ref Add(ref s0, sp - 1), t); break; }
                        case Op.UnboxVt: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; Add(ref s0, sp - 1).O = UnboxValue(Add(ref s0, sp - 1).O, t); break; }
                        // Null on the stack stands for a nullable without a value and passes
                        // through. Anything else has to be a box of the underlying type, not of
                        // the nullable itself.
                        case Op.UnboxNullable: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; var o = Add(ref s0, sp - 1).O; Add(ref s0, sp - 1).O = o is null ? null : UnboxValue(o, t.NullableArg); break; }
                        case Op.Unbox: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; UnboxPointer(ref Add(ref s0, sp - 1), t); break; }
                        // A null reference passes any cast and needs no type test. The Isinst
                        // forms differ only in failure, where they put null on the stack instead
                        // of throwing.
                        case Op.CastHot: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; var o = Add(ref s0, sp - 1).O; if (o is not null && !IsInstHot(o, t)) throw CastError(o, t); break; }
                        case Op.IsinstHot: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; var o = Add(ref s0, sp - 1).O; if (o is not null && !IsInstHot(o, t)) Add(ref s0, sp - 1).O = null; break; }
                        case Op.CastHost: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; var o = Add(ref s0, sp - 1).O; if (o is not null && !IsInstHost(o, t)) throw CastError(o, t); break; }
                        case Op.IsinstHost: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; var o = Add(ref s0, sp - 1).O; if (o is not null && !IsInstHost(o, t)) Add(ref s0, sp - 1).O = null; break; }

                        case Op.Call:
                            callee = (HotMethod)data[Add(ref c0, ip++)]!;
                            // The short path is taken only for a callee with nothing left to
                            // prepare or initialise, and only if it is static or its receiver is a
                            // hot object. A null receiver or a pointer goes to DoCall.
                            if (callee.Ready is { Frameless: true } sl && (sl.FramelessStatic || Add(ref s0, sp - sl.NArgs).O is HotObject)) { leaf = sl; goto DoLeaf; }
                            goto DoCall;
                        case Op.CallChecked:
                            f.Ip = ip; callee = (HotMethod)data[Add(ref c0, ip++)]!;
                            // With a prepared callee, NArgs gives the distance to the receiver. A
                            // hot object can take the leaf path, null throws here in the caller,
                            // and any other receiver makes an ordinary call.
                            if (callee.Ready is { } ready)
                            {
                                // A prepared callee knows its argument count without counting its parameters.
                                var self = Add(ref s0, sp - ready.NArgs).O;
                                if (self is HotObject) { if (ready.Frameless) { leaf = ready; goto DoLeaf; } goto DoCall; }
                                if (self is null) throw new NullReferenceException();
                                goto DoCall;
                            }
                            if (Add(ref s0, sp - callee.ArgCount).O is null) throw new NullReferenceException();
                            goto DoCall;
                        case Op.CheckNullLoc: f.Ip = ip; if (Add(ref s0, Add(ref c0, ip++)).O is null) throw new NullReferenceException(); break;
                        case Op.CallRetLoc:
                        {
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            callee = cd.Method;
                            // The local's present record is offered to the callee as storage for
                            // the result. The local is still assigned afterwards, so a callee that
                            // does not use the offer is handled too.
                            retDest = Add(ref s0, cd.Index).O;
                            goto DoCall;
                        }
                        case Op.CallRetFld:
                        {
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            callee = cd.Method;
                            // The object that owns the field lies one slot below the arguments. If
                            // it is null, no storage is offered and nothing is thrown here; the
                            // store after the call raises the null reference, once the callee has
                            // run.
                            retDest = (Add(ref s0, sp - callee.ArgCount - 1).O as HotObject)?.Fields[cd.Index].O;
                            goto DoCall;
                        }
                        case Op.CallRetTemp:
                        {
                            f.Ip = ip;
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            callee = cd.Method;
                            retDest = f.TempObject(cd);
                            goto DoCall;
                        }
                        case Op.CallVirt:
                        {
                            f.Ip = ip;
                            var site = (VirtualSite)data[Add(ref c0, ip++)]!;
                            var recv = Add(ref s0, sp - site.ArgCount).O;
                            if (recv is HotObject ho)
                            {
                                // The override is chosen by the receiver's actual type. Only a hot
                                // object has such a type, so null, boxed host values and the like
                                // go to NonObjectReceiver, which picks the method or throws.
                                callee = site.Resolve(ho.Type);
                                if (callee.Ready is { Frameless: true } vl) { leaf = vl; goto DoLeaf; }
                            }
                            else callee = NonObjectReceiver(site, recv);
                            goto DoCall;
                        }
                        case Op.CallHost:
                        {
                            var hc = (HostCall)data[Add(ref c0, ip++)]!;
                            f.Ip = ip;
                            // The arguments lie below sp; the helper takes them off, stores a
                            // result if there is one and returns the new sp, still counted from
                            // the base.
                            sp = CallHostFromLoop(hc, f, sp);
                            break;
                        }
                        case Op.CallHostVirt:
                        {
                            f.Ip = ip;
                            var hc = (HostCall)data[Add(ref c0, ip++)]!;
                            var recv = Add(ref s0, sp - hc.ArgCount).O;
                            // A hot class that derives from a host type may override the host
                            // method; if it does, the call stays in this loop and needs no host
                            // frame.
                            if (recv is HotObject ho && hc.OverrideFor(ho.Type) is { } ov) { callee = ov; goto DoCall; }
                            if (hc.IsDelegateInvoke && recv is Delegate d && d.Target is HotClosure cl && d.HasSingleTarget && !cl.HasByRef)
                            {
                                // A delegate made from a hot method: call the method in this loop.
                                int first = sp - hc.ArgCount;
                                // The delegate sits where the first argument belongs. An instance
                                // method has its target put in that slot; for a static method the
                                // arguments move down by one: with the delegate at 4 and arguments
                                // at 5 and 6, they go to 4 and 5 and sp drops from 7 to 6.
                                if (cl.Method.HasThis) Add(ref s0, first).O = cl.Target;
                                else { for (int i = first; i < sp - 1; i++) Add(ref s0, i) = Add(ref s0, i + 1); sp--; }
                                callee = cl.Method;
                                goto DoCall;
                            }
                            f.Ip = ip;
                            sp = CallHostFromLoop(hc, f, sp);
                            break;
                        }
                        case Op.CallIntrinsic: { var ic = (IntrinsicCall)data[Add(ref c0, ip++)]!; f.Ip = ip; f.Sp = f.Bp + sp; sp = CallIntrinsic(ic, f.S, f.Bp + sp) - f.Bp; break; }
                        // The slot is rewritten in place: MakeTypedReference wraps the pointer
                        // with the type operand, and the two instructions below take the pointer
                        // or the type out again. Both of these throw InvalidCastException if the
                        // slot holds no typed reference.
                        case Op.Mkrefany: f.Ip = ip; MakeTypedReference(ref Add(ref s0, sp - 1), (VType)data[Add(ref c0, ip++)]!); break;
                        case Op.Refanyval: f.Ip = ip; TypedReferenceValue(ref Add(ref s0, sp - 1), (VType)data[Add(ref c0, ip++)]!); break;
                        case Op.Refanytype: f.Ip = ip; TypedReferenceType(ref Add(ref s0, sp - 1)); break;
                        case Op.CallIndirect:
                        {
                            f.Ip = ip;
                            var site = (CalliSite)data[Add(ref c0, ip++)]!;
                            // A hot method finds its arguments where a call would leave them: run it in this loop.
                            if (IndirectHotTarget(site, ref Add(ref s0, sp - 1)) is { } indirect) { sp--; callee = indirect; goto DoCall; }
                            f.Ip = ip; f.Sp = f.Bp + sp; sp = CallIndirect(site, f.S, f.Bp + sp) - f.Bp; break;
                        }
                        case Op.Jmp:
                            // The present method is replaced in its own frame, so no depth is
                            // added and the new method returns to the old caller. Everything the
                            // loop keeps about the running method is read again from the frame,
                            // with ip back at 0.
                            f.Ip = ip; f.Sp = f.Bp + sp;
                            JumpTo(f, (HotMethod)data[Add(ref c0, ip)]!);
                            data = f.Data; ip = 0; sp = f.Sp - f.Bp;
                            s0 = ref FrameBase(f); c0 = ref MemoryMarshal.GetArrayDataReference(f.Code);
                            break;
                        // A result goes into the frame's first slot, which is the caller's slot for it (DoReturn
                        // moves it where the call moved to a fresh chunk); sp becomes the number of results.
                        case Op.RetVal: s0 = Add(ref s0, sp - 1); sp = 1; goto DoReturn;
                        case Op.RetValN: s0.I = Add(ref s0, sp - 1).I; s0.O = null; sp = 1; goto DoReturn;
                        case Op.RetLocN: s0.I = Add(ref s0, Add(ref c0, ip)).I; s0.O = null; sp = 1; goto DoReturn;
                        case Op.AddI4RetN: s0.I = (int)Add(ref s0, sp - 2).I + (int)Add(ref s0, sp - 1).I; s0.O = null; sp = 1; goto DoReturn;
                        case Op.RetValVt:
                        case Op.RetValVtCopy:
                        {
                            f.Ip = ip;
                            var v = Add(ref s0, sp - 1).O;
                            // If the caller offered storage of the same type, the fields are
                            // copied there and that object becomes the result. Otherwise the Copy
                            // form makes a new record, and the plain form passes the value on as
                            // it is.
                            if (f.RetDest is HotObject d && v is HotObject hv && ReferenceEquals(d.Type, hv.Type)) { d.CopyFrom(hv); v = d; }
                            else if (opcode == (int)Op.RetValVtCopy) v = Marshal.CopyValue(v);
                            s0.I = 0;
                            s0.O = v;
                            sp = 1;
                            goto DoReturn;
                        }
                        case Op.RetNewVt:
                        {
                            f.Ip = ip;
                            var ctor = (HotMethod)data[Add(ref c0, ip++)]!;
                            var map = ctor._trivialCtorFields!;
                            // Offered storage is used only if its type is exactly the constructed
                            // one; else a new object is made. The fields are then filled from the
                            // stack by the constructor's map, so no constructor frame is needed.
                            var d = f.RetDest is HotObject rd && ReferenceEquals(rd.Type, ctor.DeclaringType) ? rd : ctor.DeclaringType.NewObject();
                            int n = map.Length;
                            sp -= n;
                            var fields = d.Fields;
                            for (int i = 0; i < n; i++) fields[map[i]] = Add(ref s0, sp + i);
                            s0.I = 0;
                            s0.O = d;
                            sp = 1;
                            goto DoReturn;
                        }
                        case Op.Ret: sp = 0; goto DoReturn;
                        case Op.Ldftn: { var fp = (FnPtr)data[Add(ref c0, ip++)]!; Add(ref s0, sp).O = fp; Add(ref s0, sp).I = fp.Id; sp++; break; }
                        case Op.Ldvirtftn: { f.Ip = ip; var fp = (FnPtr)data[Add(ref c0, ip++)]!; Add(ref s0, sp - 1).O = VirtualFnPtr(fp, Add(ref s0, sp - 1).O); break; }
                        case Op.Ldtoken: f.Ip = ip; Add(ref s0, sp).O = ((TokenItem)data[Add(ref c0, ip++)]!).Target; sp++; break;
                        // The second operand counts down from the top: 0 means the top slot, 2 the
                        // slot below two arguments. It boxes the receiver while the arguments
                        // above it stay in place.
                        case Op.BoxAt: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip)]!; int d = Add(ref c0, ip + 1); ip += 2; BoxPointer(ref Add(ref s0, sp - 1 - d), t); break; }
                        case Op.DerefAt: { f.Ip = ip; int d = Add(ref c0, ip++); Add(ref s0, sp - 1 - d).O = DerefObject(ref Add(ref s0, sp - 1 - d)); break; }

                        case Op.Localloc: f.Ip = ip; Localloc(ref Add(ref s0, sp - 1)); break;
                        case Op.LocallocEnter: f.Ip = ip; ReleaseStackMemory(); break;
                        case Op.AddressEnter: f.Ip = ip; if (f.Chunk <= _addressedChunk) ForgetReturnedFrames(f.Chunk, f.Bp); break;
                        // PtrFromRef and PtrFromObj share one helper; the first names the type
                        // pointed to, the second has none and passes null.
                        case Op.PtrFromRef: f.Ip = ip; PointerFrom(ref Add(ref s0, sp - 1), (VType)data[Add(ref c0, ip++)]!); break;
                        case Op.PtrFromObj: f.Ip = ip; PointerFrom(ref Add(ref s0, sp - 1), null); break;
                        case Op.PtrToRef: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip)]!; int d = Add(ref c0, ip + 1); ip += 2; PointerToRef(ref Add(ref s0, sp - 1 - d), t); break; }
                        case Op.LdindPtr: f.Ip = ip; LoadThroughPointer(ref Add(ref s0, sp - 1), (VType)data[Add(ref c0, ip++)]!); break;
                        case Op.StindPtr: { f.Ip = ip; var t = (VType)data[Add(ref c0, ip++)]!; sp -= 2; StoreThroughPointer(ref Add(ref s0, sp), t, ref Add(ref s0, sp + 1)); break; }
                        // The three operands of a block instruction are popped first, and the
                        // helper finds them from the new stack top on, as an index into the chunk.
                        case Op.Initblk: { f.Ip = ip; var b = (BlockSite)data[Add(ref c0, ip++)]!; sp -= 3; InitBlock(b, f.S, f.Bp + sp); break; }
                        case Op.Cpblk: { f.Ip = ip; var b = (BlockSite)data[Add(ref c0, ip++)]!; sp -= 3; CopyBlock(b, f.S, f.Bp + sp); break; }
                        // Leaves the loop as a real exception, which Execute catches and sends to
                        // a handler. Stack values below the thrown object need no cleaning up,
                        // since a handler starts with a stack of its own.
                        case Op.Throw: f.Ip = ip; throw Throwable(Add(ref s0, --sp).O);
                        case Op.Rethrow: f.Ip = ip + 1; throw Throwable(Add(ref s0, Add(ref c0, ip++)).O);
                        case Op.Leave:
                        {
                            f.Ip = ip;
                            var li = (LeaveInfo)data[Add(ref c0, ip++)]!;
                            // Leaving a protected block empties the evaluation stack. Without
                            // finally blocks in between this is a plain jump; otherwise a record
                            // remembers the target and the first finally starts, and Endfinally
                            // goes on from that record.
                            sp = f.M.StackBase;
                            if (li.Finallies.Length == 0) { ip = li.Target; break; }
                            PushEh(new EhRecord { Depth = _depth, Kind = EhRecordKind.Leave, Leave = li, Pos = 0, Clause = li.Finallies[0] });
                            ip = f.M.Clauses[li.Finallies[0]].HandlerStart;
                            break;
                        }
                        case Op.Endfinally:
                        {
                            f.Ip = ip;
                            sp = f.M.StackBase;
                            ref var r = ref TopEh();
                            if (r.Kind == EhRecordKind.Leave)
                            {
                                // For a leave, Pos counts the finally blocks already run. With
                                // clauses 2 and 5 to run, the first end moves Pos to 1 and starts
                                // clause 5; the second moves it to 2, which is the count, so
                                // control goes to the target and the record is dropped.
                                r.Pos++;
                                if (r.Pos < r.Leave!.Finallies.Length) { r.Clause = r.Leave.Finallies[r.Pos]; ip = f.M.Clauses[r.Clause].HandlerStart; }
                                else { ip = r.Leave.Target; _ehCount--; }
                                break;
                            }
                            // The block ran because of an exception, so the search goes on with
                            // the clause after this one. The record's values are copied out before
                            // it is popped, because r refers to the record's place and Dispatch
                            // may put a new one there.
                            var ex = r.Ex!; int at = r.ThrowAt, from = r.Clause + 1, td = r.TargetDepth, tc = r.TargetClause;
                            _ehCount--;
                            f.Ip = ip; f.Sp = f.Bp + sp;
                            var resumed = Dispatch(ex, at, from, td, tc);
                            // No frame of this entry takes the exception, so it is handed back as
                            // a result, just as Execute does when OnException finds nothing.
                            if (resumed is null) return ex;
                            // The frame that goes on may be another one, further out, so
                            // everything the loop keeps about its frame is loaded again.
                            f = resumed; data = f.Data; ip = f.Ip; sp = f.Sp - f.Bp;
                            s0 = ref FrameBase(f); c0 = ref MemoryMarshal.GetArrayDataReference(f.Code);
                            break;
                        }
                        case Op.Endfilter:
                            f.Ip = ip; // Filters run on a copy of their frame during the first pass (see RunFilter).
                            if (f.Kind != FrameKind.Filter) throw new InvalidProgramException("endfilter outside a filter.");
                            // The verdict is stored for the code that started the filter. The
                            // filter's frame is then popped and null returned, which ends only
                            // this nested loop; the search for a handler goes on outside.
                            f.RetS[f.RetIdx] = Add(ref s0, sp - 1);
                            _depth--;
                            return null;

                        // Superinstructions: compare-and-branch on int32 locals and constants, a loop's step run
                        // together with the test after it (which it skips when the test falls through), compound
                        // assignments to number locals, and int32 operations on a local and a constant.
                        case Op.BeqILocImm: if (Add(ref s0, Add(ref c0, ip)).I == Add(ref c0, ip + 1)) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BneUnILocImm: if (Add(ref s0, Add(ref c0, ip)).I != Add(ref c0, ip + 1)) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BgeILocImm: if (Add(ref s0, Add(ref c0, ip)).I >= Add(ref c0, ip + 1)) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BgtILocImm: if (Add(ref s0, Add(ref c0, ip)).I > Add(ref c0, ip + 1)) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BleILocImm: if (Add(ref s0, Add(ref c0, ip)).I <= Add(ref c0, ip + 1)) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BeqILocLoc: if (Add(ref s0, Add(ref c0, ip)).I == Add(ref s0, Add(ref c0, ip + 1)).I) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BneUnILocLoc: if (Add(ref s0, Add(ref c0, ip)).I != Add(ref s0, Add(ref c0, ip + 1)).I) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BgeILocLoc: if (Add(ref s0, Add(ref c0, ip)).I >= Add(ref s0, Add(ref c0, ip + 1)).I) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BgtILocLoc: if (Add(ref s0, Add(ref c0, ip)).I > Add(ref s0, Add(ref c0, ip + 1)).I) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        case Op.BleILocLoc: if (Add(ref s0, Add(ref c0, ip)).I <= Add(ref s0, Add(ref c0, ip + 1)).I) ip = Add(ref c0, ip + 2); else ip += 3; break;
                        // From here the left side is on the stack and the right side is in the
                        // code. It is popped whether or not the branch is taken; two operands
                        // follow, the constant and the target.
                        case Op.BeqIImm: if (Add(ref s0, --sp).I == Add(ref c0, ip)) ip = Add(ref c0, ip + 1); else ip += 2; break;
                        case Op.BneUnIImm: if (Add(ref s0, --sp).I != Add(ref c0, ip)) ip = Add(ref c0, ip + 1); else ip += 2; break;
                        case Op.BgeIImm: if (Add(ref s0, --sp).I >= Add(ref c0, ip)) ip = Add(ref c0, ip + 1); else ip += 2; break;
                        case Op.BgtIImm: if (Add(ref s0, --sp).I > Add(ref c0, ip)) ip = Add(ref c0, ip + 1); else ip += 2; break;
                        case Op.BleIImm: if (Add(ref s0, --sp).I <= Add(ref c0, ip)) ip = Add(ref c0, ip + 1); else ip += 2; break;
                        case Op.BltIImm: if (Add(ref s0, --sp).I < Add(ref c0, ip)) ip = Add(ref c0, ip + 1); else ip += 2; break;
                        // The step takes the slot and the constant at ip and ip + 1. Moving on by
                        // 3 passes one more word and puts ip on the test's own operands, so the
                        // shared case below can run as if it had been reached directly.
                        case Op.AddLocImmBltILocImm: StepLocal(ref s0, ref c0, ip); ip += 3; goto case Op.BltILocImm;
                        case Op.AddLocImmBltILocLoc: StepLocal(ref s0, ref c0, ip); ip += 3; goto case Op.BltILocLoc;
                        case Op.AddLocImmBltILocLen:
                            StepLocal(ref s0, ref c0, ip);
                            ip += 3;
                            f.Ip = ip; // the test's position: it throws on a null array
                            if (Add(ref s0, Add(ref c0, ip)).I < ((Array)Add(ref s0, Add(ref c0, ip + 1)).O!).Length) ip = Add(ref c0, ip + 2); else ip += 3;
                            break;
                        case Op.AddLocImmBleILocImm: StepLocal(ref s0, ref c0, ip); ip += 3; goto case Op.BleILocImm;
                        case Op.AddLocImmBleILocLoc: StepLocal(ref s0, ref c0, ip); ip += 3; goto case Op.BleILocLoc;
                        case Op.AddLocImmBgtILocImm: StepLocal(ref s0, ref c0, ip); ip += 3; goto case Op.BgtILocImm;
                        case Op.AddLocImmBgeILocImm: StepLocal(ref s0, ref c0, ip); ip += 3; goto case Op.BgeILocImm;
                        // Adds an array element to a local, as in a summing loop. The operands are
                        // the slots of the total, the array and the index. If the access throws,
                        // the total has not changed yet.
                        case Op.AddI4LocElemI4:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, Add(ref c0, ip));
                            d.I = (int)d.I + ((int[])Add(ref s0, Add(ref c0, ip + 1)).O!)[(int)Add(ref s0, Add(ref c0, ip + 2)).I];
                            ip += 3;
                            break;
                        }
                        // The total is 64 bits wide, so the int element is widened before the
                        // addition and the sum does not wrap at 32 bits.
                        case Op.AddI8LocElemI4:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, Add(ref c0, ip));
                            d.I += ((int[])Add(ref s0, Add(ref c0, ip + 1)).O!)[(int)Add(ref s0, Add(ref c0, ip + 2)).I];
                            ip += 3;
                            break;
                        }
                        case Op.AddI4LocLoc: { ref var d = ref Add(ref s0, Add(ref c0, ip)); d.I = (int)d.I + (int)Add(ref s0, Add(ref c0, ip + 1)).I; ip += 2; break; }
                        case Op.AddI8LocLoc: Add(ref s0, Add(ref c0, ip)).I += Add(ref s0, Add(ref c0, ip + 1)).I; ip += 2; break;
                        case Op.AndI4LocImm: { ref var d = ref Add(ref s0, sp++); d.I = (int)Add(ref s0, Add(ref c0, ip)).I & Add(ref c0, ip + 1); d.O = null; ip += 2; break; }
                        case Op.MulI4LocImm: { ref var d = ref Add(ref s0, sp++); d.I = (int)Add(ref s0, Add(ref c0, ip)).I * Add(ref c0, ip + 1); d.O = null; ip += 2; break; }
                        // Follows two fields from a local: the first gives a hot object, the
                        // second a number in it. Either object can be null, and both failures
                        // count as this one instruction.
                        case Op.LdlocFldFldN:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp++);
                            d.I = ((HotObject)LocalField(ref s0, ref c0, ip).O!).Fields[Add(ref c0, ip + 2)].I;
                            d.O = null;
                            ip += 3;
                            break;
                        }
                        // Adds a constant to an int32 field in place, through a reference to the
                        // field's slot, so the object is looked up once for reading and writing.
                        case Op.AddFldImm:
                        {
                            f.Ip = ip;
                            ref var d = ref LocalField(ref s0, ref c0, ip);
                            d.I = (int)d.I + Add(ref c0, ip + 2);
                            ip += 3;
                            break;
                        }
                        // Adds the same range of fields of two structs and pushes the sums in
                        // field order, so three fields leave three stack entries. Constructor-like
                        // instructions that take their arguments from the stack can follow
                        // directly.
                        case Op.AddR4FldsRun:
                        {
                            f.Ip = ip;
                            var (x, y, k, end) = FieldRun(ref s0, ref c0, ip);
                            for (; k < end; k++) { ref var d = ref Add(ref s0, sp++); d.R = (float)(x[k].R + y[k].R); d.O = null; }
                            ip += 4;
                            break;
                        }
                        case Op.SubR4FldsRun:
                        {
                            f.Ip = ip;
                            var (x, y, k, end) = FieldRun(ref s0, ref c0, ip);
                            for (; k < end; k++) { ref var d = ref Add(ref s0, sp++); d.R = (float)(x[k].R - y[k].R); d.O = null; }
                            ip += 4;
                            break;
                        }
                        case Op.MulR4FldsRun:
                        {
                            f.Ip = ip;
                            var (x, y, k, end) = FieldRun(ref s0, ref c0, ip);
                            for (; k < end; k++) { ref var d = ref Add(ref s0, sp++); d.R = (float)(x[k].R * y[k].R); d.O = null; }
                            ip += 4;
                            break;
                        }
                        // The four operands are the struct's slot, the first field, the slot of
                        // the number and the count. The number is read once before the loop, since
                        // it is the same for each field.
                        case Op.AddR4FldLocRun:
                        {
                            f.Ip = ip;
                            var x = ((HotObject)Add(ref s0, Add(ref c0, ip)).O!).Fields;
                            double v = Add(ref s0, Add(ref c0, ip + 2)).R;
                            for (int k = Add(ref c0, ip + 1), end = k + Add(ref c0, ip + 3); k < end; k++) { ref var d = ref Add(ref s0, sp++); d.R = (float)(x[k].R + v); d.O = null; }
                            ip += 4;
                            break;
                        }
                        case Op.MulR4FldLocRun:
                        {
                            f.Ip = ip;
                            var x = ((HotObject)Add(ref s0, Add(ref c0, ip)).O!).Fields;
                            double v = Add(ref s0, Add(ref c0, ip + 2)).R;
                            for (int k = Add(ref c0, ip + 1), end = k + Add(ref c0, ip + 3); k < end; k++) { ref var d = ref Add(ref s0, sp++); d.R = (float)(x[k].R * v); d.O = null; }
                            ip += 4;
                            break;
                        }
                        case Op.LdelemRefLoc:
                        {
                            f.Ip = ip;
                            ref var d = ref Add(ref s0, sp - 1);
                            object? arr = Add(ref s0, Add(ref c0, ip++)).O;
                            d.O = arr is HotObject[] ha ? ha[(int)d.I] : ((object?[])arr!)[(int)d.I];
                            d.I = 0;
                            break;
                        }
                        case Op.RemI4LocImm: { ref var d = ref Add(ref s0, sp++); d.I = RemainderByConstant((int)Add(ref s0, Add(ref c0, ip)).I, Add(ref c0, ip + 1)); d.O = null; ip += 2; break; }

                        // Call-path forms: division by a constant other than 0 and -1, which cannot fail.
                        case Op.DivI4Imm: { ref var d = ref Add(ref s0, sp - 1); d.I = QuotientByConstant((int)d.I, Add(ref c0, ip++)); break; }
                        case Op.RemI4Imm: { ref var d = ref Add(ref s0, sp - 1); d.I = RemainderByConstant((int)d.I, Add(ref c0, ip++)); break; }

                        // The returns of a leaf run on its caller's frame (DoLeaf): s0 is the leaf's first slot, the caller's for the result.
                        case Op.LeafRet: sp = 0; goto LeafReturn;
                        // The same as the ordinary number returns, but they go to LeafReturn
                        // because no frame was pushed. Jumping to DoReturn from here would pop the
                        // caller's frame instead.
                        case Op.LeafRetValN: s0.I = Add(ref s0, sp - 1).I; s0.O = null; sp = 1; goto LeafReturn;
                        case Op.LeafRetLocN: s0.I = Add(ref s0, Add(ref c0, ip)).I; s0.O = null; sp = 1; goto LeafReturn;
                        case Op.LeafAddI4RetN: s0.I = (int)Add(ref s0, sp - 2).I + (int)Add(ref s0, sp - 1).I; s0.O = null; sp = 1; goto LeafReturn;

                        // Hot struct values copied into storage that exists already (Interpreter.StructStorage.cs).
                        case Op.LdelemVtLoc: f.Ip = ip; sp -= 2; ElementIntoLocal(ref Add(ref s0, sp), ref Add(ref s0, Add(ref c0, ip++))); break;
                        // Copies a struct field into a local's own record. The object is popped;
                        // the first operand is the field and the second the local.
                        case Op.LdfldVtLoc: f.Ip = ip; sp--; FieldIntoLocal(ref Add(ref s0, sp), ref Add(ref s0, Add(ref c0, ip + 1)), Add(ref c0, ip)); ip += 2; break;
                        case Op.CopyLocLoc: f.Ip = ip; CopyIntoLocal(ref Add(ref s0, Add(ref c0, ip + 1)), Add(ref s0, Add(ref c0, ip)).O as HotObject); ip += 2; break;
                        case Op.ListItemVt: f.Ip = ip + 1; sp = ListItem((HostCall)data[Add(ref c0, ip++)]!, f, sp, borrow: false); break;
                        case Op.ListItemRead: f.Ip = ip + 1; sp = ListItem((HostCall)data[Add(ref c0, ip++)]!, f, sp, borrow: true); break;
                        case Op.ListItemLoc:
                        // Two instructions share the case, and the last argument tells the helper
                        // which of them runs. The operands are the call and the local that
                        // receives the element; ip moves past both only afterwards, as the second
                        // is read relative to it.
                        case Op.ListEnumCurrentLoc:
                            f.Ip = ip + 2;
                            sp = ListElementIntoLocal((HostCall)data[Add(ref c0, ip)]!, f, sp, Add(ref c0, ip + 1), opcode == (int)Op.ListItemLoc);
                            ip += 2;
                            break;
                        case Op.ListEnumMoveNext: f.Ip = ip + 1; sp = ListEnumMoveNext((HostCall)data[Add(ref c0, ip++)]!, f, sp); break;
                        case Op.CallHostArray:
                        {
                            var w = (Arrays.ElementWriterCall)data[Add(ref c0, ip++)]!;
                            f.Ip = ip;
                            sp = CallElementWriter(w, f, sp);
                            break;
                        }
                        // Host structs written into the record they are stored to (Interop/HostStructs.cs).
                        case Op.CallHostInto:
                        {
                            f.Ip = ip + 1;
                            sp = CallHostIntoFromLoop((HostDest)data[Add(ref c0, ip++)]!, f, sp, newobj: false);
                            break;
                        }
                        case Op.NewobjHostInto:
                        {
                            f.Ip = ip + 1;
                            sp = CallHostIntoFromLoop((HostDest)data[Add(ref c0, ip++)]!, f, sp, newobj: true);
                            break;
                        }
                        // The array lies under the index, and the element's record replaces the
                        // array in its slot. The frame is passed along because the copy goes into
                        // one of its temporaries.
                        case Op.LdelemHostTemp:
                        {
                            f.Ip = ip;
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            sp--;
                            LoadHostStructElement(cd, f, ref Add(ref s0, sp - 1), (int)Add(ref s0, sp).I);
                            break;
                        }
                        case Op.StelemHostVt:
                        {
                            f.Ip = ip;
                            var cd = (CallDest)data[Add(ref c0, ip++)]!;
                            sp -= 3;
                            StoreHostStructElement(cd, Add(ref s0, sp).O, (int)Add(ref s0, sp + 1).I, ref Add(ref s0, sp + 2));
                            break;
                        }
                        // end of the host struct block

                        // Arithmetic with a field of a local as its right operand (its object may be null: positions stored).
                        case Op.AddI4Fld: { f.Ip = ip; ref var d = ref Add(ref s0, sp - 1); d.I = (int)d.I + (int)LocalField(ref s0, ref c0, ip).I; ip += 2; break; }
                        case Op.SubI4Fld: { f.Ip = ip; ref var d = ref Add(ref s0, sp - 1); d.I = (int)d.I - (int)LocalField(ref s0, ref c0, ip).I; ip += 2; break; }
                        case Op.MulI4Fld: { f.Ip = ip; ref var d = ref Add(ref s0, sp - 1); d.I = (int)d.I * (int)LocalField(ref s0, ref c0, ip).I; ip += 2; break; }
                        case Op.AddR4Fld: { f.Ip = ip; ref var d = ref Add(ref s0, sp - 1); d.R = (float)(d.R + LocalField(ref s0, ref c0, ip).R); ip += 2; break; }
                        case Op.SubR4Fld: { f.Ip = ip; ref var d = ref Add(ref s0, sp - 1); d.R = (float)(d.R - LocalField(ref s0, ref c0, ip).R); ip += 2; break; }
                        case Op.MulR4Fld: { f.Ip = ip; ref var d = ref Add(ref s0, sp - 1); d.R = (float)(d.R * LocalField(ref s0, ref c0, ip).R); ip += 2; break; }

                        // Host structs in hot statics and returns (Interop/HostStructs.cs).
                        case Op.LdsfldVtTemp:
                        {
                            var st = (Interop.StaticTemp)data[Add(ref c0, ip++)]!;
                            var t = st.Field.DeclaringType;
                            // The initialiser has to finish before the static is read, or the copy
                            // would be made of the value from before. Ip is stored again below for
                            // the types that are already done, because copying can call out too.
                            if (t.Init != HotType.InitState.Done) { f.Ip = ip; f.Sp = f.Bp + sp; RunInit(t); }
                            f.Ip = ip;
                            Add(ref s0, sp++).O = f.TempCopy(st.Temp, t.Statics[st.Field.Index].O);
                            break;
                        }
                        case Op.RetValHostVt:
                        case Op.RetValHostVtCopy:
                        {
                            f.Ip = ip;
                            var copier = (Interop.IRecordCopier)data[Add(ref c0, ip++)]!;
                            s0.I = 0;
                            // Joins the two ways of returning a host struct: the helper gets the
                            // caller's storage, the value and the copier, and the flag says
                            // whether the value must be copied when it is not written to that
                            // storage.
                            s0.O = HostStructResult(f.RetDest, Add(ref s0, sp - 1).O, copier, opcode == (int)Op.RetValHostVtCopy);
                            sp = 1;
                            goto DoReturn;
                        }
                        case Op.CallRetStatic:
                        {
                            var sd = (Interop.StaticCallDest)data[Add(ref c0, ip++)]!;
                            callee = sd.Callee;
                            var st = sd.Field.DeclaringType;
                            // Before the type is initialised no storage is offered, as its statics
                            // are not to be read yet. The callee then makes its own result, and
                            // the store after the call starts the initialiser.
                            retDest = st.Init == HotType.InitState.Done ? st.Statics[sd.Field.Index].O : null;
                            goto DoCall;
                        }
                        // end of the host struct statics and returns block
                        default:
                            // Reached when the number is none of the known instructions. The
                            // message reads the opcode from ip - 1, because ip has already moved
                            // past it.
                            f.Ip = ip;
                            throw new InvalidProgramException($"Bad opcode {Add(ref c0, ip - 1)} in {f.M.Method.FullName}.");
                    }
                    continue;

                DoCall:
                    {
                        // The resume position, stored first: preparing the callee, its type initialiser and the checks
                        // below can throw, and such a failure belongs to the call instruction.
                        f.Ip = ip;
                        // Most calls find Ready set and do no checks; the others go through
                        // preparation and type initialisation.
                        var cpm = callee.Ready ?? PrepareCallee(callee, f, sp);
                        // The frame one level in is this frame's Next, made on first use; at the depth limit there is none.
                        var nf = f.Next ?? NextFrame();
                        // The arguments the caller pushed become the callee's first slots, so
                        // nothing is copied. With a caller base of 100, sp 7 and three arguments,
                        // the callee starts at slot 104.
                        int nbp = f.Bp + sp - cpm.NArgs; // the callee's base in this chunk: where its result goes
                        // Gives the caller's stack top without the arguments. It stays in the
                        // caller's frame until the return, even when the callee itself moves to
                        // another chunk.
                        f.Sp = nbp;
                        Slot[] ns = f.S;
                        int nb = nbp, chunk = f.Chunk;
                        // If the callee does not fit behind the caller, it starts at slot 0 of the
                        // next chunk, and both locals are changed together so that the frame below
                        // gets a matching array and base.
                        if (nbp + cpm.FrameSize > ns.Length) { ns = MoveArguments(ns, nbp, ++chunk, cpm); nb = 0; }
                        // Locals first: a failure there belongs to the caller's call instruction.
                        InitLocals(cpm, ns, nb, nf);
                        // From here on an exception belongs to the callee, so its frame must be
                        // filled in before the first instruction runs. The lines in between only
                        // assign fields.
                        _depth++;
                        // Frames are reused: skip reference stores (and their write barriers) that change nothing.
                        if (!ReferenceEquals(nf.M, cpm)) nf.M = cpm;
                        if (!ReferenceEquals(nf.S, ns)) nf.S = ns;
                        if (!ReferenceEquals(nf.RetDest, retDest)) nf.RetDest = retDest;
                        // Cleared at once, because the variable lives as long as the loop and the
                        // next call may offer no storage.
                        retDest = null;
                        // Kind is set each time, since this depth's frame may last have been an
                        // entry or a filter. Ip is not set: the callee's instructions store it
                        // before they can fail.
                        nf.Bp = nb; nf.Chunk = chunk; nf.Kind = FrameKind.Call;
                        f = nf; data = cpm.Data; ip = 0; sp = cpm.StackBase;
                        s0 = ref Add(ref MemoryMarshal.GetArrayDataReference(ns), nb); c0 = ref MemoryMarshal.GetArrayDataReference(cpm.Code);
                        continue;
                    }
                DoLeaf:
                    {
                        // A leaf that cannot fail (Prepared.Frameless) runs on this frame, from its arguments where the
                        // call left them: no frame to fill, none to pop. Every frame keeps room past its own for it
                        // (Prepared.LeafRoom), and the leaf's code returns with leaf.ret and its kin (LeafReturn).
                        // Where to resume is kept apart: the leaf's own instructions store their positions in the frame.
                        f.Ip = _framelessIp = ip; _framelessSp = sp - leaf.NArgs;
                        // The base moves up to the leaf's first argument: with sp 9 and two
                        // arguments, the leaf sees slot 7 as its slot 0. f stays the caller's
                        // frame, so the leaf's code and data come from the leaf and not from f.
                        s0 = ref Add(ref s0, sp - leaf.NArgs); c0 = ref MemoryMarshal.GetArrayDataReference(leaf.LeafCode);
                        data = leaf.Data; ip = 0; sp = leaf.StackBase;
                        continue;
                    }
                LeafReturn:
                    {
                        // Back from a leaf run on this frame: its result is already in the caller's slot (sp: 1 or 0).
                        int at = _framelessSp;
                        // Takes back the move made in DoLeaf. With the base moved by 7 and one
                        // result, sp becomes 8 and the result is on top of the caller's stack,
                        // where the first argument had been.
                        s0 = ref Subtract(ref s0, at);
                        sp += at;
                        // The frame's Ip is set again because the leaf's instructions may have
                        // stored positions of their own there, which mean nothing in the caller's
                        // code.
                        data = f.Data; f.Ip = ip = _framelessIp;
                        c0 = ref MemoryMarshal.GetArrayDataReference(f.Code);
                        continue;
                    }
                DoReturn:
                    {
                        // sp: 1 when the method left a result in its first slot, else 0
                        if (f.Kind != FrameKind.Call)
                        {
                            // Done while s0 still refers to the returning frame. For an Invoke
                            // entry it writes the slot onto itself.
                            if (sp != 0) f.RetS[f.RetIdx] = s0;
                            _depth--;
                            return null;
                        }
                        // Exception records of the frame that returns are dropped, such as that of
                        // a handler left by the return. This comes before _depth goes down, as the
                        // records are found by depth; without any record the test is all it costs.
                        if (_ehCount > 0) DropEh(_depth);
                        _depth--;
                        // Kept because its chunk is still needed once f is the caller.
                        var done = f;
                        f = f.Caller!;
                        // Starts at the chunk, not at the frame, because the caller's Sp counts
                        // from there. s0 must not change yet: it still refers to the callee's
                        // result.
                        ref Slot cs0 = ref MemoryMarshal.GetArrayDataReference(f.S);
                        if (done.Chunk != f.Chunk && sp != 0) Add(ref cs0, f.Sp) = s0; // the call had moved to a fresh chunk
                        // Turns the number of results into the caller's stack top. With a base of
                        // 100 and a stored Sp of 104, one result gives 5 and none gives 4, so the
                        // result is the top entry and the arguments are gone.
                        sp += f.Sp - f.Bp;
                        // Goes on right after the call instruction, at the position DoCall stored
                        // before it entered the callee.
                        data = f.Data; ip = f.Ip;
                        s0 = ref Add(ref cs0, f.Bp); c0 = ref MemoryMarshal.GetArrayDataReference(f.Code);
                        continue;
                    }
                }
    }
}
