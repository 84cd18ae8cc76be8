/*
 * Runs the interpreter work that sits outside the main loop: exception dispatch, type
 * initialisers, virtual lookup, pointers, casts, host calls and intrinsics. Most helpers work in
 * place on evaluation-stack slots; the call helpers take the stack top, read their arguments just
 * below it and return the new top. For an exception, OnException picks a handler with FirstPass
 * and then Dispatch unwinds towards it, returning the frame to resume or null once the entry frame
 * is popped. These steps share _frames, _depth and the record stack _eh, whose records name frames
 * by depth, so records have to go when their frame does. Host calls try a redirection, a list
 * shortcut and a typed stub before falling back to reflection.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Vexor.Interop;

namespace Vexor.Runtime;

internal enum EhRecordKind : byte { Leave, Unwind }

/// <summary>A finally, fault or filter block in progress, and what to do when it ends.</summary>
internal struct EhRecord
{
    /// <summary>
    /// Index in _frames of the frame whose block is running. DropEh and DropAbandoned pop from the
    /// top by comparing this depth, so records must be pushed in frame order.
    /// </summary>
    public int Depth;
    public EhRecordKind Kind;
    public LeaveInfo? Leave;
    public int Pos;
    /// <summary>
    /// Index of the running block in its method's Clauses. DropAbandoned uses it to find the code
    /// range of the handler, and a continued unwind needs it to look past this clause.
    /// </summary>
    public int Clause;
    public Exception? Ex;
    /// <summary>
    /// Code index in this frame where the exception arose. It is kept because running the block
    /// moves the frame's Ip, while the later clauses must still be tested against the place of the
    /// throw.
    /// </summary>
    public int ThrowAt;
    /// <summary>For unwinding: the handler the first pass chose (frame depth and clause), or -1 when none.</summary>
    public int TargetDepth, TargetClause;
}

/// <summary>Enumerable.OfType/Cast over hot types: the host sees every hot object as HotObject, so the hot type is tested here.</summary>
internal static class HotSequences
{
    /// <summary>
    /// Runs lazily, element by element as the caller enumerates. A null element fails the type
    /// pattern and is left out, as Enumerable.OfType does.
    /// </summary>
    public static IEnumerable<HotObject> OfType(System.Collections.IEnumerable src, HotType t)
    {
        foreach (var o in src) if (Marshal.FromHostRef(o) is HotObject h && t.IsAssignableFrom(h.Type)) yield return h;
    }

    /// <summary>
    /// The cast is checked during enumeration, so elements before a wrong one are yielded first and
    /// the InvalidCastException comes when the wrong one is reached.
    /// </summary>
    public static IEnumerable<HotObject> Cast(System.Collections.IEnumerable src, HotType t)
    {
        foreach (var o in src)
        {
            var v = Marshal.FromHostRef(o);
            // Null is a valid reference of the target type, so it passes through here, while
            // OfType drops it.
            if (v is null) { yield return null!; continue; }
            if (v is HotObject h && t.IsAssignableFrom(h.Type)) yield return h;
            else throw new InvalidCastException($"Unable to cast object of type '{(v is HotObject x ? x.Type.FullName : v.GetType().FullName)}' to type '{t.FullName}'.");
        }
    }
}

// Out-of-line parts of the loop: host calls, pointers, casts, type initialisers and exception dispatch.
internal sealed partial class Interpreter
{
    /// <summary>
    /// One record stack for the frames of this interpreter, with the innermost block on top;
    /// _ehCount is the number in use. Entries above the count are stale and get overwritten by the
    /// next push.
    /// </summary>
    private EhRecord[] _eh = new EhRecord[8];
    private int _ehCount;

    private void PushEh(EhRecord r)
    {
        if (_ehCount == _eh.Length) Array.Resize(ref _eh, _eh.Length * 2);
        _eh[_ehCount++] = r;
    }

    /// <summary>
    /// Returns the top record only if it belongs to the current frame. The reference points into
    /// the present array: a PushEh that grows _eh moves the records, so don't hold the reference
    /// across a push.
    /// </summary>
    private ref EhRecord TopEh()
    {
        if (_ehCount == 0 || _eh[_ehCount - 1].Depth != _depth) throw new InvalidProgramException("endfinally/endfilter outside a handler.");
        return ref _eh[_ehCount - 1];
    }

    /// <summary>
    /// Drops the records of the frame at this depth and of frames above it. Dispatch calls it
    /// before popping a frame, or the records would be taken for those of the next frame to reach
    /// that depth.
    /// </summary>
    private void DropEh(int depth)
    {
        while (_ehCount > 0 && _eh[_ehCount - 1].Depth >= depth) _ehCount--;
    }

    // ------------------------------------------------------------------ exceptions

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Exception Throwable(object? o) => ShowHotFrames(o switch
    {
        null => new NullReferenceException(),
        Exception e => e,
        HotObject { HostPart: Exception e } => e,
        _ => new System.Runtime.CompilerServices.RuntimeWrappedException(o),
    });

    /// <summary>
    /// Gives the object hot code sees as the exception: the hot object for a HotException, the
    /// exception itself otherwise.
    /// </summary>
    private static object HotView(Exception e) => e is HotException he ? he.HotObject : e;

    /// <summary>
    /// Tests a catch type against an exception. A hot catch type can match just a HotException,
    /// through the type of its hot object. A host catch type is tested on the exception object
    /// first, then on what the hot type implements.
    /// </summary>
    private static bool Matches(Exception e, VType t)
    {
        if (t.Kind == VTypeKind.Hot) return e is HotException he && t.Hot!.IsAssignableFrom(he.HotObject.Type);
        var h = t.HostRepr;
        if (h.IsInstanceOfType(e)) return true;
        return e is HotException hx && hx.HotObject.Type.ImplementsHost(h);
    }

    /// <summary>
    /// First sight of an exception in hot code: record the hot stack, find the handler (first pass: catch
    /// types and filters, innermost first, before any finally block runs), then unwind to it (second pass).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame? OnException(Exception ex, Frame f)
    {
        // The trace is recorded at first sight only. When the same exception comes here again from
        // an outer run, the stack is shorter and would hide where it began.
        if (Domain.GetHotStackTraceOrNull(ex) is null) Domain.RecordHotStackTrace(ex, BuildTrace());
        // Clause ranges are tested with the start of the throwing instruction, so Ip is mapped to
        // that start first.
        int at = f.M.InsnStartAt(f.Ip);
        var (td, tc) = FirstPass(ex, at);
        return Dispatch(ex, at, 0, td, tc);
    }

    /// <summary>
    /// Looks for the handler without changing any frame. It returns (-1, -1) when nothing accepts
    /// the exception up to the entry frame; Dispatch then matches no catch, runs the finally and
    /// fault blocks and lets the exception leave.
    /// </summary>
    private (int Depth, int Clause) FirstPass(Exception ex, int at)
    {
        for (int d = _depth; d >= 0; d--)
        {
            var fr = _frames[d]!;
            // A frame below the top is stopped at a call, so for its clauses that call instruction
            // counts as the place of the throw.
            if (d != _depth) at = fr.M.InsnStartAt(fr.Ip);
            var cl = fr.M.Clauses;
            for (int i = 0; i < cl.Length; i++)
            {
                var c = cl[i];
                // The first clause that covers the position and accepts the exception wins, so the
                // order of Clauses decides between nested try blocks.
                if (!c.TryContains(at)) continue;
                if (c.Kind == EhKind.Catch && Matches(ex, c.CatchType!)) return (d, i);
                if (c.Kind == EhKind.Filter && RunFilter(fr, c, ex)) return (d, i);
            }
            // The entry frame ends this run of Execute. Frames below it belong to an outer run,
            // which has to see the exception itself when it gets there.
            if (fr.IsEntry) break;
        }
        return (-1, -1);
    }

    /// <summary>
    /// Evaluates a filter on a copy of its frame placed above every live frame, so the inner frames stay
    /// intact for their finally blocks. An exception inside the filter counts as "no".
    /// </summary>
    private bool RunFilter(Frame fr, EhClause c, Exception ex)
    {
        var pm = fr.M;
        var top = _frames[_depth]!;
        // The copy starts at the first slot after the top frame, not after the filter's own frame,
        // because the frames in between are still live.
        int chunk = top.Chunk, nb = top.Bp + top.M.FrameSize;
        var ns = top.S;
        // A frame must lie in one chunk. With 1000 slots, nb 990 and a frame of 20, the end would
        // be 1010, so the copy goes to the start of the next chunk.
        if (nb + pm.FrameSize > ns.Length) { chunk++; ns = ChunkAt(chunk, pm.FrameSize); nb = 0; }
        // With no depth left to run the filter, it counts as having declined, and the search goes
        // on outwards.
        if (_depth + 1 >= _maxDepth) return false;
        // Copies the slots below the evaluation stack, which the filter may read; the frame's
        // evaluation stack is not copied.
        Array.Copy(fr.S, fr.Bp, ns, nb, pm.StackBase);
        var v = HotView(ex);
        int sp = nb + pm.StackBase;
        // A filter starts with the exception as the one item on its evaluation stack. It also goes
        // into the clause's own slot, apart from the stack that the filter pops.
        ns[sp] = default; ns[sp].O = v;
        ns[nb + c.ExceptionSlot].O = v;
        var nf = NewFrame();
        // Marking the copy as an entry frame makes Execute stop when the filter ends. RetIdx
        // points at sp, where the verdict is read below, in the slot that held the exception.
        nf.M = pm; nf.S = ns; nf.Bp = nb; nf.Chunk = chunk; nf.RetS = ns; nf.RetIdx = sp; nf.IsEntry = true; nf.IsFilter = true; nf.RetDest = null;
        nf.Ip = c.FilterStart; nf.Sp = sp + 1;
        int ehMark = _ehCount;
        var escaped = Execute(nf);
        // Cuts records the filter's run may have left. Math.Min keeps a count that is already
        // lower from being raised over stale entries.
        _ehCount = Math.Min(_ehCount, ehMark);
        // The filter accepts if it ended without an exception and left a non-zero number.
        bool accept = escaped is null && ns[sp].I != 0;
        // What the filter stored in locals (the compiler keeps the caught exception there) belongs to the frame.
        Array.Copy(ns, nb, fr.S, fr.Bp, pm.StackBase);
        return accept;
    }

    /// <summary>
    /// Second pass: from the top frame (clauses from <paramref name="from"/>, at code index <paramref name="at"/>)
    /// runs the finally and fault blocks on the way to the handler the first pass chose. Returns the frame to
    /// resume, or null when the exception leaves the entry frame (which is then popped).
    /// </summary>
    private Frame? Dispatch(Exception ex, int at, int from, int targetDepth, int targetClause)
    {
        // Say the throw is at depth 3, where clause 0 is a finally, and the target is depth 1,
        // clause 2. The first call records the finally and returns frame 3 to run it. Called again
        // with from = 1, the loop finishes frame 3, pops it and frame 2, and enters clause 2 of
        // frame 1.
        for (;;)
        {
            var fr = _frames[_depth]!;
            var cl = fr.M.Clauses;
            for (int i = from; i < cl.Length; i++)
            {
                var c = cl[i];
                if (!c.TryContains(at)) continue;
                // Catch types and filters are not evaluated again here. The choice of the first
                // pass stands, so a filter with side effects runs once per exception.
                if (c.Kind is EhKind.Catch or EhKind.Filter)
                {
                    if (_depth == targetDepth && i == targetClause) return EnterHandler(ex, i, at);
                    continue;
                }
                // If the exception came out of a running finally of this frame, that block will
                // not finish, so its record goes before the new one is pushed.
                DropAbandoned(fr, c);
                // The record holds the arguments of this call together with the clause index,
                // which is what is needed to go on with the unwind when the block ends.
                PushEh(new EhRecord { Depth = _depth, Kind = EhRecordKind.Unwind, Ex = ex, Clause = i, ThrowAt = at, TargetDepth = targetDepth, TargetClause = targetClause });
                // A finally or fault block starts with an empty evaluation stack; what the
                // interrupted code had on it is lost.
                fr.Sp = fr.Bp + fr.M.StackBase;
                fr.Ip = c.HandlerStart;
                return fr;
            }
            DropEh(_depth);
            // Popping the entry frame here means that a caller receiving null must not pop it
            // again.
            if (fr.IsEntry) { _depth--; return null; }
            _depth--;
            var caller = _frames[_depth]!;
            // In the caller the search starts afresh: the position is its call instruction, and
            // the clauses are scanned from the first.
            at = caller.M.InsnStartAt(caller.Ip);
            from = 0;
        }
    }

    /// <summary>Enters catch (or accepted filter) handler <paramref name="clause"/> of the top frame.</summary>
    private Frame EnterHandler(Exception ex, int clause, int at)
    {
        var fr = _frames[_depth]!;
        var c = fr.M.Clauses[clause];
        // The catch may lie outside a finally that was running in this frame; the record of such a
        // block must not stay on top.
        DropAbandoned(fr, c);
        int sp = fr.Bp + fr.M.StackBase;
        var v = HotView(ex);
        // The handler starts with the exception as its one stack item. The slot is cleared first
        // so that no old number stays beside the reference.
        fr.S[sp] = default; fr.S[sp].O = v;
        // A second reference goes into the clause's own slot, so the exception can still be found
        // after the handler has popped the stack item.
        fr.S[fr.Bp + c.ExceptionSlot].O = v;
        fr.Sp = sp + 1;
        fr.Ip = c.HandlerStart;
        return fr;
    }

    /// <summary>Finally/filter blocks of this frame that the handler about to run lies outside of are abandoned.</summary>
    private void DropAbandoned(Frame fr, EhClause target)
    {
        // A running block is kept if the target's try starts inside it. With a finally at 40 to
        // 60, a nested try at 45 keeps the record, while a catch whose try starts at 10 drops it.
        // The depth test leaves records of other frames alone.
        while (_ehCount > 0 && _eh[_ehCount - 1].Depth == _depth && !fr.M.Clauses[_eh[_ehCount - 1].Clause].HandlerContains(target.TryStart))
            _ehCount--;
    }

    /// <summary>The hot frames of this thread, innermost first: "at Type.Method (IL_xxxx)".</summary>
    internal string BuildTrace()
    {
        // Walks down to depth 0 and does not stop at entry frames, so hot callers on the far side
        // of a host call are listed too. Offset 31 prints as IL_001f.
        var sb = new StringBuilder();
        for (int d = _depth; d >= 0; d--)
        {
            var fr = _frames[d]!;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append("   at ").Append(fr.M.Method.DeclaringType.FullName).Append('.').Append(fr.M.Method.Name)
              .Append(" (IL_").Append(fr.M.IlOffsetAt(fr.Ip).ToString("x4")).Append(')');
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ type initialisers

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void RunInit(HotType t)
    {
        // One thread runs the initialiser; others wait for it. The running thread itself (recursive access
        // from inside the initialiser) sees the type as initialised, as the runtime does.
        lock (t)
        {
            RunInitLocked(t);
        }
    }

    /// <summary>
    /// Expects the lock on the type to be held; the state changes below rely on it.
    /// </summary>
    private void RunInitLocked(HotType t)
    {
        switch (t.Init)
        {
            // Under the lock, Running can be met by the initialising thread alone, because the
            // lock is re-entrant for it and shuts out others. Returning at once is what keeps
            // recursive access from looping.
            case HotType.InitState.Done: case HotType.InitState.Running: return;
            // A failed initialiser is not run again: later accesses throw the same stored
            // exception object.
            case HotType.InitState.Failed: throw t.InitError!;
        }
        t.EnsureLayout();
        // Set before any hot code runs, so that static access from inside the initialiser takes
        // the early return above.
        t.Init = HotType.InitState.Running;
        // Static fields of value types need a real default object in their slot. This precedes the
        // initialiser, which may read or change such a field before assigning it.
        foreach (var (index, type) in t.StaticValueFields) t.Statics[index].O = Marshal.DefaultValue(type, t.Domain);
        if (t.TypeInitializer is { } cctor)
        {
            try { Invoke(cctor, null, Array.Empty<object?>()); }
            catch (Exception e)
            {
                // The state and the error are both stored before the throw, since a later caller
                // reads them together.
                t.Init = HotType.InitState.Failed;
                t.InitError = new TypeInitializationException(t.FullName, e);
                throw t.InitError;
            }
        }
        t.Init = HotType.InitState.Done;
    }

    // ------------------------------------------------------------------ dispatch helpers

    private static HotMethod ResolveVirtual(HotType t, HotMethod m)
    {
        // The quick route indexes the type's vtable. Interface methods and generic instantiations
        // are left out, since a slot of the declaring type doesn't identify them in the target
        // type, and go through the lookup below.
        if (m.VTableSlot >= 0 && !m.DeclaringType.IsInterface && m.MethodArgs.Length == 0)
        {
            var vt = t.VTable;
            if (m.VTableSlot < vt.Count) return vt[m.VTableSlot];
        }
        // An instantiated generic method is looked up by its definition and the result is
        // instantiated again. For a call of Map<int>, the type is asked for its override of
        // Map<T>, and that override is then made into Map<int>.
        bool generic = m.MethodArgs.Length > 0 && !ReferenceEquals(m.Definition, m);
        var r = t.ResolveVirtual(generic ? m.Definition : m);
        if (generic) r = r.Definition.Instantiate(m.MethodArgs);
        return r;
    }

    /// <summary>
    /// Binds a function pointer to the target's own implementation: a hot override of a hot method,
    /// or a hot override of a host method. With neither, the given pointer is returned as it is.
    /// </summary>
    private object VirtualFnPtr(FnPtr fp, object? target)
    {
        if (target is null) throw new NullReferenceException();
        if (fp.Target is HotMethod hm && target is HotObject ho) return new FnPtr(ResolveVirtual(ho.Type, hm));
        if (fp.Target is Metadata.HostMethodRef hr && target is HotObject h2 && hr.Method is MethodInfo mi && h2.Type.FindHostOverride(mi) is { } ov)
            return new FnPtr(ov);
        return fp;
    }

    // ------------------------------------------------------------------ pointers

    private static object? DerefObject(ref Slot p) => p.O switch
    {
        Slot[] arr => arr[(int)p.I].O,
        HotObject h when p.I == -1 => h,
        HotObject h => h,
        null => throw new NullReferenceException(),
        _ => ByRef.ReadObject(ref p),
    };

    private static void LoadInd(ref Slot p, VType t)
    {
        if (p.O is Slot[] arr) { p = arr[(int)p.I]; return; }
        // The result goes into the same slot that holds the pointer, so the load works from a
        // copy. Otherwise writing the result could destroy the address while it is still being
        // read.
        var copy = p;
        ByRef.Load(ref copy, t, ref p);
    }

    private static void StoreValue(ref Slot p, VType t, object? v)
    {
        if (p.O is Slot[] arr)
        {
            ref var dst = ref arr[(int)p.I];
            // When the slot already holds a hot value-type object, its contents are overwritten
            // and the object stays, so other pointers to it see the store. Otherwise the reference
            // is replaced.
            if (dst.O is HotObject cur && v is HotObject nv && cur.Type.IsValueType) ByRef.CopyInto(cur, nv);
            else dst.O = v;
            return;
        }
        var s = new Slot { O = v };
        ByRef.Store(ref p, t, ref s);
    }

    private static void InitObj(ref Slot p, VType t, Domain domain)
    {
        // A struct's zero value is an object with default fields, so it has to be built; for other
        // kinds a cleared slot is the zero value.
        if (t.Stack == StackKind.V)
        {
            StoreValue(ref p, t, Marshal.DefaultValue(t, domain));
            return;
        }
        var zero = default(Slot);
        if (p.O is Slot[] arr) arr[(int)p.I] = zero;
        else ByRef.Store(ref p, t, ref zero);
    }

    private static void BoxPointer(ref Slot p, VType t)
    {
        var v = new Slot();
        // The value is loaded before p is cleared, because p holds the pointer it is read through.
        ByRef.Load(ref p, t, ref v);
        p = default;
        p.O = t.Stack switch
        {
            StackKind.V => v.O,
            StackKind.F => t.PrimCode == TypeCode.Single ? (object)(float)v.R : (object)v.R,
            _ when t.Kind == VTypeKind.Hot && t.Hot!.IsEnum => HotEnums.Box(t.Hot, v.I),
            _ => Marshal.BoxInt(v.I, t.PrimCode),
        };
    }

    // ------------------------------------------------------------------ boxing, casts

    private static void UnboxInt(ref Slot s, VType t)
    {
        var o = s.O ?? throw new NullReferenceException();
        if (o is HotObject he)
        {
            // A boxed hot enum unboxes to the same enum or to exactly its underlying type. One
            // based on int can be read as int, but reading it as long throws.
            if (!he.Type.IsEnum || (t.Kind == VTypeKind.Hot ? !t.Hot!.SameAs(he.Type) : t.HostRepr != he.Type.EnumUnderlying!.HostRepr))
                throw CastError(o, t);
            s.I = HotEnums.Value(he);
            s.O = null;
            return;
        }
        var want = t.HostRepr;
        var have = o.GetType();
        if (have != want)
        {
            // An enum and its underlying type may stand for each other, as in the runtime: a boxed
            // DayOfWeek unboxes to int. A boxed int does not unbox to long, since the two
            // underlying types differ.
            var hu = have.IsEnum ? Enum.GetUnderlyingType(have) : have;
            var wu = want.IsEnum ? Enum.GetUnderlyingType(want) : want;
            if (hu != wu) throw new InvalidCastException($"Unable to cast object of type '{have}' to type '{t.Name}'.");
        }
        s.I = Marshal.ToLong(o, t.PrimCode);
        s.O = null;
    }

    private static void UnboxReal(ref Slot s, VType t)
    {
        var o = s.O ?? throw new NullReferenceException();
        // The box must have exactly the wanted type: unboxing does not convert, so a boxed float
        // read as double throws. Either kind ends up in R, which holds a double.
        bool single = t.PrimCode == TypeCode.Single;
        if (single && o is float f) s.R = f;
        else if (!single && o is double d) s.R = d;
        else throw new InvalidCastException($"Unable to cast object of type '{o.GetType()}' to type '{t.Name}'.");
        s.O = null;
    }

    /// <summary>
    /// Returns a copy of the boxed struct, by Clone for a hot one and GetObjectValue for a host
    /// one, so that changing the result leaves the box untouched.
    /// </summary>
    private static object UnboxValue(object? o, VType t)
    {
        if (o is null) throw new NullReferenceException();
        if (t.Kind == VTypeKind.Hot)
        {
            if (o is HotObject h && h.Type.SameAs(t.Hot!)) return h.Clone();
        }
        else if (o.GetType() == t.HostRepr) return System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(o);
        throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
    }

    /// <summary>
    /// Gives the address of the boxed value, without a copy. A hot object serves as its own
    /// address, marked by I = -1; a host box is wrapped in a BoxRef.
    /// </summary>
    private static void UnboxPointer(ref Slot s, VType t)
    {
        var o = s.O ?? throw new NullReferenceException();
        if (o is HotObject h) { if (t.Kind == VTypeKind.Hot && !h.Type.SameAs(t.Hot!)) throw CastError(o, t); s.I = -1; return; }
        if (t.Stack == StackKind.V && o.GetType() != t.HostRepr) throw CastError(o, t);
        s.O = new BoxRef(o);
        s.I = 0;
    }

    private static bool IsInstHot(object o, VType t)
    {
        var ht = t.Hot!;
        return o is HotObject h && ht.IsAssignableFrom(h.Type);
    }

    private static bool IsInstHost(object o, VType vt)
    {
        // A null answer means that the array test can't decide, and the checks below go on.
        if (Arrays.IsInstArray(o, vt) is { } known) return known;
        // An array of hot objects made by host code: its hot element type is not known.
        if (vt.Kind == VTypeKind.Array && vt.Elem!.Kind == VTypeKind.Hot && o is HotObject[]) return true;
        return IsInstHost(o, vt.HostRepr);
    }

    private static bool IsInstHost(object o, Type t)
    {
        // A hot object is also what its adaptor host part is (hot code gets the hot object back for it).
        if (o is HotObject h) return t == typeof(object) || h.Type.ImplementsHost(t) || (h.HostPart is IAdaptorInstance hp && t.IsInstanceOfType(hp));
        return t.IsInstanceOfType(o);
    }

    private static string TypeName(object o) => o is HotObject h ? h.Type.FullName : o.GetType().FullName ?? o.GetType().Name;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static InvalidCastException CastError(object o, VType t)
        => new($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");

    // ------------------------------------------------------------------ host fields

    private static object? FieldTarget(HostFieldAccess a, ref Slot p)
    {
        // Without a pointer the slot holds the object itself, and null throws here. Through a
        // pointer, the value is read from behind it; if that gives null, the callers throw.
        if (!a.ViaPointer) return Marshal.ToHostRef(p.O ?? throw new NullReferenceException(), a.Ref.Field.DeclaringType!);
        return ByRef.ReadAs(ref p, a.Ref.Declaring);
    }

    private static void LdfldHost(HostFieldAccess a, ref Slot p)
    {
        // The target is fetched before the slot is cleared, since the slot is the only place that
        // names it. Then the field value takes its place.
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        var v = a.Ref.Field.GetValue(target);
        p = default;
        Marshal.ToSlot(v, a.Ref.FieldType, ref p);
    }

    private static void LdfldaHost(HostFieldAccess a, ref Slot p)
    {
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        p = default;
        // The address of a host field is kept as the pair of object and field, because reflection
        // offers no raw address.
        p.O = new FieldRef(target, a.Ref.Field);
    }

    private static void StfldHost(HostFieldAccess a, ref Slot p, ref Slot v)
    {
        var target = FieldTarget(a, ref p) ?? throw new NullReferenceException();
        a.Ref.Field.SetValue(target, ToHostArg(ref v, a.Ref.FieldType, a.Ref.Field.FieldType));
        // For a struct behind a pointer, SetValue may have changed a boxed copy. If so, the box is
        // written back through the pointer, or the store would be lost.
        if (a.ViaPointer && ByRef.NeedsWriteBack(ref p)) ByRef.WriteObject(ref p, target);
    }

    // ------------------------------------------------------------------ host calls

    /// <summary>A slot as an argument for a host parameter of type <paramref name="host"/>.</summary>
    internal static object? ToHostArg(ref Slot s, VType t, Type host)
    {
        // The interpreter's kind t says how to read the slot and the host type says what box to
        // make. Both are needed because small integers, bool, char and enums share the integer
        // field.
        switch (t.Stack)
        {
            case StackKind.O: return Marshal.ToHostRef(s.O, host);
            // Hot code carries a type handle as a VType token, which host code must receive as a
            // real RuntimeTypeHandle.
            case StackKind.V: return s.O is VType vt ? vt.HostRepr.TypeHandle : s.O;
            case StackKind.F:
                // R is a double, so a float is narrowed before boxing. For an object parameter the
                // interpreter's type decides, so that a float arrives as a float.
                if (host == typeof(float) || (host == typeof(object) && t.PrimCode == TypeCode.Single)) return (object)(float)s.R;
                return (object)s.R;
            case StackKind.I4: case StackKind.I8:
            {
                var h = host.IsByRef ? host.GetElementType()! : host;
                // Enums come before the type-code test: GetTypeCode reports an enum's underlying
                // code, which would produce a plain integer box.
                if (h.IsEnum) return Enum.ToObject(h, s.I);
                if (h == typeof(IntPtr)) return (IntPtr)s.I;
                if (h == typeof(UIntPtr)) return (UIntPtr)(ulong)s.I;
                if (h.IsPointer) return Pointers.ToHost(s.I, h);
                var code = Type.GetTypeCode(h);
                // A host type such as object names no primitive, so the interpreter's own type
                // decides: a bool passed as object is boxed as a bool, not as an int.
                if (code is TypeCode.Object or TypeCode.Empty) code = t.PrimCode;
                // One unsigned comparison checks both ends. The table has 1152 entries for -128 to
                // 1023: -128 gives index 0, while -129 gives -1, which is huge as an unsigned
                // number and fails.
                if (code == TypeCode.Int32 && (ulong)(s.I + SmallInts.Offset) < (ulong)SmallInts.Boxes.Length) return SmallInts.Boxes[s.I + SmallInts.Offset];
                return Marshal.BoxInt(s.I, code);
            }
            default: return s.O;
        }
    }

    /// <summary>
    /// Argument arrays by length, made on first use. Lengths 1 to 4 are used; index 0 stays empty
    /// because calls without parameters share the empty array.
    /// </summary>
    private readonly object?[]?[] _hostArgs = new object?[5][];

    /// <summary>Calls a host method (or constructor) with the top arguments; returns the new stack top.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallHost(HostCall hc, Slot[] s, int sp, bool newobj)
    {
        // The cheap routes stay in this small method; the general one has a large frame of its own.
        if (hc.Redirect is { } redirect) return CallRedirected(hc, redirect, s, sp, newobj);
        // ArgCount includes the receiver, so the list is the lowest argument slot. A receiver that
        // is no IList, null included, goes on to the routes below.
        if (hc.List != ListMember.None && s[sp - hc.ArgCount].O is System.Collections.IList list)
        {
            int at = sp - hc.ArgCount;
            // RemoveAt has no result, so the top falls back to the receiver's slot. The count
            // below replaces the receiver and leaves the top one higher.
            if (hc.List == ListMember.RemoveAt) { list.RemoveAt((int)s[at + 1].I); return at; }
            s[at].I = list.Count;
            s[at].O = null;
            return at + 1;
        }
        if (!newobj)
        {
            // The stub is made at the first call and kept on the HostCall, so later calls from the
            // same site skip the lookup.
            var stub = hc.Stub ??= Interop.HostStub.For(hc, Domain);
            int top = stub.Call(s, sp - hc.ArgCount);
            // A negative result means the stub did not take the call. The reflective route then
            // reads the same slots, so a stub that declines must leave them unchanged.
            if (top >= 0)
            {
                if (Interop.HostCallLog.Enabled) Interop.HostCallLog.Typed(hc.Method);
                return top;
            }
        }
        return CallHostReflective(hc, s, sp, newobj);
    }

    /// <summary>A host call through the method's invoker, its arguments as host objects.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallHostReflective(HostCall hc, Slot[] s, int sp, bool newobj)
    {
        // For newobj there is no receiver on the stack. With two parameters and sp = 10, an
        // instance call has its receiver at 7 and parameters from 8, while newobj has first and p0
        // both at 8.
        int argc = newobj ? hc.Params.Length : hc.ArgCount;
        int first = sp - argc;
        int p0 = first + (hc.HasThis && !newobj ? 1 : 0);
        var ps = hc.Params;
        // Plain calls of up to four arguments reuse this thread's array of their length: the invoker reads the
        // arguments before the method runs, so a nested host call that reuses it meanwhile does no harm. Calls
        // that write arguments back (by-reference parameters) or construct get their own.
        bool reuse = ps.Length <= 4 && !hc.AnyByRef && !hc.IsCtor && !newobj;
        var args = ps.Length == 0 ? Array.Empty<object?>() : reuse ? (_hostArgs[ps.Length] ??= new object?[ps.Length]) : new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ref var a = ref s[p0 + i];
            // A by-reference argument is passed as the present value behind the pointer. The
            // pointer stays in its slot, and WriteBackByRefs uses it after the call.
            if (ps[i].Stack == StackKind.Ref) args[i] = ByRef.ReadAs(ref a, ps[i].Elem!);
            else args[i] = ToHostArg(ref a, ps[i], hc.ParamHost[i]);
        }
        object? result;
        if (newobj) result = hc.Invoke(null, args);
        else if (!hc.HasThis) result = hc.Invoke(null, args);
        else
        {
            ref var rs = ref s[first];
            if (hc.IsCtor)
            {
                // Constructor called on existing storage: a host struct behind a pointer, or the host part of a hot object.
                if (rs.O is HotObject ho && rs.I != -1)
                {
                    // An adaptor's host part was constructed by the adaptor (its base's parameterless constructor
                    // already ran); only a base constructor with arguments runs on it again, to apply them.
                    if (ho.HostPart is { } part && !(part is IAdaptorInstance && args.Length == 0)) hc.Invoke(part, args);
                }
                else
                {
                    // A struct constructor on existing storage is run as a creation, and the new
                    // value is then written over that storage.
                    var value = hc.Invoke(null, args);
                    ByRef.WriteAs(ref rs, hc.Ref.Declaring, value);
                }
                WriteBackByRefs(hc, s, p0, args);
                // Leaves without passing the clean-up at the end. That needs no clearing, since
                // constructor calls are excluded from the reused arrays.
                return first;
            }
            object? target;
            bool viaPointer = hc.ReceiverType is not null;
            if (viaPointer)
            {
                // With I = -1 the hot object is itself the thing pointed at; other pointers are
                // read as the receiver type.
                target = rs.O is HotObject hv && rs.I == -1 ? hv : ByRef.ReadAs(ref rs, hc.ReceiverType!);
            }
            else target = rs.O;
            if (target is null) throw new NullReferenceException();
            // An array of hot objects is a HotObject[] to the host, so its real GetType would hide
            // the hot element type. The tracked element type is reported instead.
            if (hc.Member == HostMember.GetType && target is HotObject[] ha && Arrays.HotElementOf(ha) is { } he)
            {
                result = Domain.ReflectionTypeOf(he.ArrayOf());
                goto done;
            }
            if (hc.Member is HostMember.DelegateMethod or HostMember.DelegateTarget && target is Delegate { Target: Interop.HotClosure hcl })
            {
                // A delegate made from a hot method reports that method and its hot target, not the adapter.
                result = hc.Member == HostMember.DelegateMethod ? hcl.Method.ReflectionMethod : hcl.Target;
                goto done;
            }
            if (hc.Member == HostMember.TypeHandle && target is Reflection.HotReflectionType view)
            {
                result = view.Hot.VType; // hot code carries type handles as the interpreter's own type tokens
                goto done;
            }
            if (target is HotObject hot)
            {
                // False means that the result is already known. Otherwise target may have been
                // replaced by the host part, which is what the invocation below needs.
                if (!HotReceiverCall(hc, hot, args, out result, out target)) goto done;
                if (target is IAdaptorInstance && hc.PartOverrides(target.GetType()))
                {
                    // Hot code reaching the host implementation of a virtual member (base call, or no hot
                    // override): the adaptor's override sees TakeBaseCall and runs its base.
                    var previous = CrossBindingAdaptor.EnterBaseCall(target);
                    try { result = hc.Invoke(target, args); }
                    finally { CrossBindingAdaptor.LeaveBaseCall(previous); }
                    goto done;
                }
            }
            result = hc.Invoke(target, args);
            // A method may change the struct it is called on, as MoveNext does on a struct
            // enumerator. The change is in the box, so it is copied back through the pointer.
            if (viaPointer && ByRef.NeedsWriteBack(ref rs)) ByRef.WriteObject(ref rs, target);
        }
    done:
        if (reuse) Array.Clear(args); // the arguments belong to the call, not to the array
        // This must precede storing the result: in a static call the first argument's slot is also
        // the result slot, and writing it would destroy the pointer.
        if (hc.AnyByRef) WriteBackByRefs(hc, s, p0, args);
        var rt = newobj ? hc.Ref.Declaring : hc.Ret;
        if (rt.Stack == StackKind.Void) return first;
        s[first] = default;
        Marshal.ToSlot(result, rt, ref s[first]);
        // A returned reference to something other than an interpreter container is wrapped, with
        // the method's name attached.
        if (rt.Stack == StackKind.Ref && !ByRef.IsInterpreterContainer(s[first].O)) s[first].O = new HostRefResult(s[first].O, hc.Method.DeclaringType?.Name + "." + hc.Method.Name);
        return first + 1;
    }

    private Slot _noSlot;

    /// <summary>A call taken by a redirection handler: the handler reads the arguments in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CallRedirected(HostCall hc, RedirectionHandler handler, Slot[] s, int sp, bool newobj)
    {
        if (Interop.HostCallLog.Enabled) Interop.HostCallLog.Redirected(hc.Method);
        int first = sp - (newobj ? hc.Params.Length : hc.ArgCount);
        // A call without arguments or result at the top of a full stack has no slot of its own.
        ref Slot at = ref (uint)first < (uint)s.Length ? ref s[first] : ref _noSlot;
        // The handler gets the lowest argument slot by reference. It either returns an object,
        // stored below, or the Typed marker when it has written the slot itself.
        var r = handler(Domain, new RedirectedCall(ref at, hc.ShapeFor(newobj, Domain)), hc.Method, newobj);
        if (hc.IsCtor && !newobj) return first;
        var rt = newobj ? hc.Ref.Declaring : hc.Ret;
        if (rt.Stack == StackKind.Void) return first;
        // The typed Return… methods have written the result in place.
        if (!ReferenceEquals(r, RedirectedCall.Typed)) { s[first] = default; Marshal.ToSlot(r, rt, ref s[first]); }
        return first + 1;
    }

    /// <summary>
    /// After the call, args holds the new values that the host method assigned to its ref and out
    /// parameters. Parameters whose host type is not by-reference are skipped.
    /// </summary>
    private static void WriteBackByRefs(HostCall hc, Slot[] s, int p0, object?[] args)
    {
        var ps = hc.Params;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].Stack == StackKind.Ref && hc.ParamHost[i].IsByRef) ByRef.WriteAs(ref s[p0 + i], ps[i].Elem!, args[i]);
    }

    /// <summary>
    /// A host method called on a hot object: methods of System.Object/ValueType get their base behaviour,
    /// members of the host base class run on the host part. Returns false when the result is final.
    /// </summary>
    private bool HotReceiverCall(HostCall hc, HotObject hot, object?[] args, out object? result, out object? target)
    {
        result = null;
        // The hot object is the default target, so the paths that return true without setting it
        // run the method on that object.
        target = hot;
        // Comes before the enum and host-part steps, so hot enums and adapted objects also report
        // their hot type.
        if (hc.Member == HostMember.GetType) { result = hot.Type.ReflectionType; return false; }
        if (hot.Type.IsEnum && HotEnums.TryCall(hot, hc.Method.Name, args, out result)) return false;
        if (hc.OnObjectBase && hc.Member == HostMember.ToString && hot.HostPart is IAdaptorInstance adapted && HostBaseHasToString(hot.Type))
        {
            // A hot class without its own ToString whose host base has one (StringWriter): the base's text form.
            target = adapted;
            return true;
        }
        if (hc.OnObjectBase)
        {
            switch (hc.Member)
            {
                case HostMember.ToString: result = hot.Type.FullName; return false;
                // Value types hash by content, to agree with the content comparison in Equals
                // below; classes hash by identity.
                case HostMember.GetHashCode: result = hot.Type.IsValueType ? HotObject.ValueHash(hot) : RuntimeHelpers.GetHashCode(hot); return false;
                case HostMember.Equals:
                    // For a value type, an argument that is null or no hot object compares as
                    // unequal; a class compares by reference.
                    result = hot.Type.IsValueType ? args[0] is HotObject o && HotObject.ValueEquals(hot, o) : ReferenceEquals(hot, args[0]);
                    return false;
                case HostMember.MemberwiseClone: result = hot.Clone(); return false;
                case HostMember.Finalize: return false;
            }
        }
        // A member of the host base class runs on the host part, if that part really is an
        // instance of the declaring type.
        if (hot.HostPart is { } part && hc.Method.DeclaringType!.IsInstanceOfType(part))
        {
            // For a HotException the message is answered from BaseMessage, without invoking the
            // host property.
            if (part is HotException he && hc.Method == HostMethods.ExceptionMessage) { result = he.BaseMessage; return false; }
            target = part;
            return true;
        }
        if (hc.Method.DeclaringType!.IsInstanceOfType(hot)) return true;
        throw new NotSupportedException($"Hot type {hot.Type.FullName} has no implementation of host method {hc.Method.DeclaringType}.{hc.Method.Name}.");
    }

    /// <summary>
    /// Remembers, by host base type, whether it has a ToString beyond that of Object or ValueType,
    /// so the reflection lookup is not repeated at each call. It is static, hence a concurrent
    /// dictionary.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HostToString = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HostRoots)]
    private static bool HostBaseHasToString(HotType t) => t.HostBaseType is { } b && HostToString.GetOrAdd(b,
        static x => x.GetMethod("ToString", Type.EmptyTypes)?.DeclaringType is { } d && d != typeof(object) && d != typeof(ValueType));

    // ------------------------------------------------------------------ intrinsics

    private int EnumStatic(IntrinsicCall ic, Slot[] s, int first)
    {
        var hr = ic.Ref;
        var m = (System.Reflection.MethodInfo)hr.Method;
        HotType? t = ic.Type?.Hot;
        // a0 is the first argument after the enum type. The generic methods have the type in
        // ic.Type and start at first; the others have a Type object in that slot, so theirs start
        // one higher.
        int a0 = first;
        if (t is null)
        {
            if (s[first].O is Reflection.HotReflectionType view) { t = view.Hot; a0 = first + 1; }
            else
            {
                // A host enum type: the platform method does it.
                var args = new object?[hr.Params.Length];
                // By-reference parameters, such as the result of TryParse, go in as null and are
                // written back after the call. That happens before s[first] is overwritten with
                // the result.
                for (int i = 0; i < args.Length; i++) args[i] = hr.Params[i].Stack == StackKind.Ref ? null : ToHostArg(ref s[first + i], hr.Params[i], m.GetParameters()[i].ParameterType);
                // DoNotWrapExceptions lets hot code catch the platform method's own exception, not
                // a TargetInvocationException around it.
                var r = m.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
                for (int i = 0; i < args.Length; i++) if (hr.Params[i].Stack == StackKind.Ref) ByRef.WriteAs(ref s[first + i], hr.Params[i].Elem!, args[i]);
                s[first] = default; Marshal.ToSlot(r, hr.Return, ref s[first]);
                return hr.Return.Stack == StackKind.Void ? first : first + 1;
            }
        }
        var lits = HotEnums.Literals(t);
        bool generic = ic.Type is not null;
        object? result;
        // An enum argument comes in one of three forms: a boxed hot enum, a boxed host number, or
        // a bare integer in the slot.
        long ValueArg(int i) => s[a0 + i].O is HotObject h ? HotEnums.Value(h) : s[a0 + i].O is { } o ? Marshal.ToLong(o, TypeCode.Int64) : s[a0 + i].I;
        switch (m.Name)
        {
            case "GetNames": result = lits.Select(l => l.Name).ToArray(); break;
            case "GetValues":
                if (generic)
                {
                    var et = t.VType.HostRepr;
                    var a = NativeCode.NewArray(et, lits.Count);
                    // The elements must fit the array's host type: real enum values if that is an
                    // enum, otherwise boxes of the underlying integer.
                    for (int i = 0; i < lits.Count; i++) a.SetValue(et.IsEnum ? Enum.ToObject(et, lits[i].Value) : Marshal.BoxInt(lits[i].Value, t.EnumUnderlying!.PrimCode), i);
                    result = a;
                }
                else result = lits.Select(l => (object)HotEnums.Box(t, l.Value)).ToArray();
                break;
            case "GetValuesAsUnderlyingType":
            {
                var a = NativeCode.NewArray(t.EnumUnderlying!.HostRepr, lits.Count);
                for (int i = 0; i < lits.Count; i++) a.SetValue(Marshal.BoxInt(lits[i].Value, t.EnumUnderlying.PrimCode), i);
                result = a; break;
            }
            case "IsDefined":
            {
                var o = s[a0].O;
                // A string is matched against the literal names, with case; anything else is
                // compared by value.
                if (o is string name) result = lits.Any(l => l.Name == name);
                else { long v = generic ? s[a0].I : ValueArg(0); result = lits.Any(l => l.Value == v); }
                break;
            }
            // If several literals share the value, the first in the list gives the name; with no
            // match the result is null.
            case "GetName": { long v = generic ? s[a0].I : ValueArg(0); result = lits.Where(l => l.Value == v).Select(l => l.Name).FirstOrDefault(); break; }
            case "ToObject": result = HotEnums.Box(t, ValueArg(0)); break;
            case "Parse":
            {
                var text = (string?)s[a0].O ?? throw new ArgumentNullException("value");
                // The flag is there if the method has more than its basic parameters: one for
                // Parse<T>(text), two for Parse(type, text).
                bool ignore = hr.Params.Length > (generic ? 1 : 2) && s[a0 + 1].I != 0;
                long v = HotEnums.Parse(t, text, ignore);
                if (generic) { s[first] = default; s[first].I = v; return first + 1; }
                result = HotEnums.Box(t, v); break;
            }
            case "TryParse":
            {
                var text = s[a0].O as string;
                // The out parameter comes last, counted from first and not from a0. The
                // ignore-case flag is present in the forms with three parameters (generic) or four
                // (with a Type).
                int outIndex = hr.Params.Length - 1;
                bool ignore = hr.Params.Length == (generic ? 3 : 4) && s[a0 + 1].I != 0;
                long v = 0; bool ok = text is not null;
                if (ok) { try { v = HotEnums.Parse(t, text!, ignore); } catch (ArgumentException) { ok = false; } }
                var outSlot = new Slot();
                // A failed parse still assigns the out parameter: zero in the generic form, null
                // in the other.
                if (generic) outSlot.I = ok ? v : 0; else outSlot.O = ok ? HotEnums.Box(t, v) : null;
                var p = s[first + outIndex];
                // The out value is stored before s[first] receives the bool, as the call's
                // arguments are still in use until then.
                ByRef.Store(ref p, generic ? t.VType : VType.Of(typeof(object)), ref outSlot);
                s[first] = default; s[first].I = ok ? 1 : 0;
                return first + 1;
            }
            default: throw new NotSupportedException("Enum." + m.Name + " over a hot enum.");
        }
        s[first] = default;
        if (result is bool b) s[first].I = b ? 1 : 0; else s[first].O = result;
        return first + 1;
    }

    /// <summary>
    /// Counts through the index tuples like an odometer, last dimension fastest. For a 2 by 3 array
    /// it gives (0,0), (0,1), (0,2), (1,0) and so on; after (1,2) both positions overflow, d
    /// becomes -1 and the loop ends.
    /// </summary>
    private static IEnumerable<int[]> MdIndices(Array a)
    {
        int rank = a.Rank;
        var idx = new int[rank];
        for (int i = 0; i < rank; i++) idx[i] = a.GetLowerBound(i);
        if (a.Length == 0) yield break;
        for (;;)
        {
            // A clone is handed out because idx goes on changing while the caller may still hold
            // the tuple.
            yield return (int[])idx.Clone();
            int d = rank - 1;
            while (d >= 0 && ++idx[d] > a.GetUpperBound(d)) { idx[d] = a.GetLowerBound(d); d--; }
            if (d < 0) yield break;
        }
    }

    /// <summary>
    /// The handler variable holds the InterpolationBuilder that InterpCtor stored there. Before
    /// that the cast gives null and the call fails with a clear error.
    /// </summary>
    private static InterpolationBuilder Builder(ref Slot p)
        => ByRef.ReadAs(ref p, VType.Of(typeof(object))) as InterpolationBuilder ?? throw new InvalidOperationException("Interpolated string handler used before construction.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = Trimming.HostRoots)]
    private int CallIntrinsic(IntrinsicCall ic, Slot[] s, int sp)
    {
        // The arguments fill the slots from first to sp - 1. Cases without a result return first;
        // the others leave the result in s[first] and return first + 1, so arguments must be read
        // before that slot is cleared.
        int first = sp - ic.ArgCount;
        switch (ic.Id)
        {
            case Intrinsic.GetTypeFromHandle:
            {
                var o = s[first].O;
                s[first].O = o switch
                {
                    VType vt => Domain.ReflectionTypeOf(vt),
                    RuntimeTypeHandle h => Type.GetTypeFromHandle(h),
                    _ => null,
                };
                return first + 1;
            }
            case Intrinsic.InitializeArray:
            {
                var arr = (Array)s[first].O!;
                var fld = s[first + 1].O as HotField ?? throw new NotSupportedException("Array initialiser from a host field.");
                // The length is in bytes, so an int array of three elements copies 12 bytes of the
                // field's data.
                int size = Buffer.ByteLength(arr);
                var bytes = fld.DeclaringType.Module.FieldData(fld.Handle, size);
                Buffer.BlockCopy(bytes, 0, arr, 0, size);
                return first;
            }
            case Intrinsic.ObjectCtor: return first;
            case Intrinsic.NullableNew:
            {
                // A nullable is held as the plain value or as null, without a wrapper. The cases
                // that follow therefore test for null to learn whether there is a value.
                var v = Marshal.FromSlot(ref s[first], ic.Type!);
                s[first] = default; s[first].O = v;
                return first + 1;
            }
            case Intrinsic.NullableCtor:
            {
                var v = Marshal.FromSlot(ref s[first + 1], ic.Type!);
                ByRef.WriteAs(ref s[first], ic.Ref.Declaring, v);
                return first;
            }
            case Intrinsic.NullableHasValue:
            {
                var v = ByRef.ReadAs(ref s[first], ic.Ref.Declaring);
                s[first] = default; s[first].I = v is null ? 0 : 1;
                return first + 1;
            }
            case Intrinsic.NullableValue:
            {
                var v = ByRef.ReadAs(ref s[first], ic.Ref.Declaring) ?? throw new InvalidOperationException("Nullable object must have a value.");
                s[first] = default; Marshal.ToSlot(v, ic.Type!, ref s[first]);
                return first + 1;
            }
            case Intrinsic.NullableGetValueOrDefault:
            {
                var v = ByRef.ReadAs(ref s[first], ic.Ref.Declaring);
                s[first] = default;
                // For numbers and references the cleared slot is already the default; a struct
                // needs a default object.
                if (v is null) { if (ic.Type!.Stack == StackKind.V) s[first].O = Marshal.DefaultValue(ic.Type, Domain); }
                else Marshal.ToSlot(v, ic.Type!, ref s[first]);
                return first + 1;
            }
            case Intrinsic.NullableGetValueOrDefaultArg:
            {
                var v = ByRef.ReadAs(ref s[first], ic.Ref.Declaring);
                if (v is null) s[first] = s[first + 1];
                else { s[first] = default; Marshal.ToSlot(v, ic.Type!, ref s[first]); }
                return first + 1;
            }
            case Intrinsic.NullableToString:
            {
                var v = ByRef.ReadAs(ref s[first], ic.Ref.Declaring);
                // A hot enum value is turned into its formatted text here, as the host's ToString
                // would not know the literal names. Null gives an empty string.
                if (v is not null && ic.Type!.Kind == VTypeKind.Hot && ic.Type.Hot!.IsEnum) v = HotEnums.Format(ic.Type.Hot, Marshal.ToLong(v, TypeCode.Int64));
                s[first] = default; s[first].O = v?.ToString() ?? "";
                return first + 1;
            }
            case Intrinsic.NullableGetHashCode:
            {
                var v = ByRef.ReadAs(ref s[first], ic.Ref.Declaring);
                s[first] = default; s[first].I = v?.GetHashCode() ?? 0;
                return first + 1;
            }
            case Intrinsic.HotEnumToString:
            {
                var p = s[first];
                var v = new Slot();
                ByRef.Load(ref p, ic.Type!, ref v);
                s[first] = default; s[first].O = HotEnums.Format(ic.Type!.Hot!, v.I);
                return first + 1;
            }
            case Intrinsic.CreateInstanceOfType:
            {
                if (s[first].O is Reflection.HotReflectionType view)
                {
                    // The second argument counts as constructor arguments only if it is an object
                    // array; with another type there, or null, the type is created without
                    // arguments.
                    object?[] args = ic.Ref.Params.Length > 1 && s[first + 1].O is object?[] a ? a : Array.Empty<object?>();
                    var o = Domain.InstantiateType(view.Hot, args);
                    s[first] = default; s[first].O = o;
                    return first + 1;
                }
                var hargs = new object?[ic.Ref.Params.Length];
                var mps = ic.Ref.Method.GetParameters();
                for (int i = 0; i < hargs.Length; i++) hargs[i] = ToHostArg(ref s[first + i], ic.Ref.Params[i], mps[i].ParameterType);
                var r = ic.Ref.Method.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, hargs, null);
                s[first] = default; s[first].O = Marshal.FromHostRef(r);
                return first + 1;
            }
            case Intrinsic.TypeGetTypeByName:
            {
                // Hot code's own assembly is the hot one: its types are found by name before the host's.
                var name = s[first].O as string;
                object? found = name is null ? null : Domain.FindType(name)?.ReflectionType;
                found ??= name is null ? null : Type.GetType(name);
                s[first] = default; s[first].O = found;
                return first + 1;
            }
            case Intrinsic.GetCustomAttributeHot:
            {
                var member = s[first].O as System.Reflection.MemberInfo ?? throw new ArgumentNullException("element");
                // The form without the flag searches base members too, so inherit is true by
                // default.
                bool inherit = ic.Ref.Params.Length < 2 || s[first + 1].I != 0;
                var all = member.GetCustomAttributes(Domain.ReflectionTypeOf(ic.Type!), inherit);
                if (all.Length > 1) throw new System.Reflection.AmbiguousMatchException("Multiple custom attributes of the same type found.");
                s[first] = default; s[first].O = all.Length == 1 ? all[0] : null;
                return first + 1;
            }
            case Intrinsic.CreateInstanceT:
            {
                var t = ic.Type!.Hot!;
                s[first] = default;
                s[first].O = Domain.InstantiateType(t, Array.Empty<object?>());
                return first + 1;
            }
            case Intrinsic.AsyncStart:
            {
                // builder.Start(ref sm) runs the state machine's MoveNext at once, on this thread.
                var sm = ByRef.ReadAs(ref s[first + 1], ic.Type!) as HotObject ?? throw new NullReferenceException();
                var move = sm.Type.GetMethod("MoveNext", 0) ?? throw new MissingMethodException(sm.Type.FullName, "MoveNext");
                Invoke(move, sm, Array.Empty<object?>());
                return first;
            }
            case Intrinsic.AsyncAwait:
            {
                var builderRef = s[first];
                var awaiter = ByRef.ReadAs(ref s[first + 1], ic.Ref.Params[0].Elem!);
                var sm = ByRef.ReadAs(ref s[first + 2], ic.Type!) as HotObject ?? throw new NullReferenceException();
                var builder = ByRef.ReadAs(ref builderRef, ic.Ref.Declaring)!;
                AsyncSupport.AwaitOnCompleted(Domain, builder, ic.Ref, awaiter, sm);
                // The builder may be a struct that was read as a copy. Its state after registering
                // the continuation is written back through the saved pointer.
                if (ByRef.NeedsWriteBack(ref builderRef)) ByRef.WriteObject(ref builderRef, builder);
                return first;
            }
            case Intrinsic.AsyncSetStateMachine: return first;
            case Intrinsic.SpanOp: return SpanOp(ic, s, first);
            case Intrinsic.PointerOp: return PointerOp(ic, s, first);
            case Intrinsic.TypedReferenceOp: return TypedReferenceOp(ic, s, first);
            case Intrinsic.InterlockedOp: return InterlockedOp(ic, s, first);
            case Intrinsic.ContainsReferences: s[first] = default; s[first].I = ic.Type!.Hot!.IsReferenceOrContainsReferences ? 1 : 0; return first + 1;
            case Intrinsic.EnumStatic: return EnumStatic(ic, s, first);
            case Intrinsic.OfTypeHot:
            {
                var src = s[first].O as System.Collections.IEnumerable ?? throw new ArgumentNullException("source");
                var t = ic.Type!.Hot!;
                s[first] = default;
                s[first].O = ic.Ref.Method.Name == "OfType" ? HotSequences.OfType(src, t) : HotSequences.Cast(src, t);
                return first + 1;
            }
            case Intrinsic.InlineArrayOp:
            {
                var bufObj = DerefObject(ref s[first]) ?? throw new NullReferenceException();
                // The elements are the fields of a hot object, or the array itself when the buffer
                // is one.
                Array store = bufObj is HotObject hb ? hb.Fields : (Array)bufObj;
                var name = ic.Name!;
                if (name.StartsWith("InlineArrayAs", StringComparison.Ordinal))
                {
                    int len = (int)s[first + 1].I;
                    s[first] = default; s[first].O = new SpanValue(store, 0, len, ic.Type!);
                    return first + 1;
                }
                int i = name == "InlineArrayFirstElementRef" ? 0 : (int)s[first + 1].I;
                // The unsigned comparison also rejects negative indices.
                if ((uint)i >= (uint)store.Length) throw new IndexOutOfRangeException();
                s[first] = default;
                // In an array of hot objects the element serves as its own address, with I = -1;
                // otherwise the address is the array with the index.
                if (store is HotObject[] hs) { s[first].O = hs[i]; s[first].I = -1; }
                else { s[first].O = store; s[first].I = i; }
                return first + 1;
            }
            case Intrinsic.MdNew:
            {
                var lens = new int[ic.Ref.Params.Length];
                for (int i = 0; i < lens.Length; i++) lens[i] = (int)s[first + i].I;
                Arrays.CheckDimensions(lens, ic.Type!.Rank);
                var et = ic.Type!.Elem!;
                Array arr;
                // Twice as many arguments as dimensions means pairs of lower bound and length. For
                // rank 2, (1, 3, 0, 4) gives lower bounds 1 and 0 with lengths 3 and 4.
                if (lens.Length == 2 * ic.Type.Rank)
                {
                    var lo = new int[ic.Type.Rank]; var ln = new int[ic.Type.Rank];
                    for (int i = 0; i < ic.Type.Rank; i++) { lo[i] = lens[2 * i]; ln[i] = lens[2 * i + 1]; }
                    arr = NativeCode.NewArray(et.HostRepr, ln, lo);
                }
                else arr = NativeCode.NewArray(et.HostRepr, lens, null);
                // A new host array holds nulls, which are no valid structs, so each element gets a
                // default object of its own; a shared one would let a change to one element show
                // in the others.
                if (et.Kind == VTypeKind.Hot && et.Hot!.IsValueType && !et.Hot.IsEnum)
                    foreach (var idx in MdIndices(arr)) arr.SetValue(Marshal.DefaultValue(et, Domain), idx);
                // Records the element type, which the host array's own type may not reveal.
                Arrays.Track(arr, et);
                s[first] = default; s[first].O = arr;
                return first + 1;
            }
            case Intrinsic.MdGet: case Intrinsic.MdSet: case Intrinsic.MdAddress:
            {
                var arr = (Array?)s[first].O ?? throw new NullReferenceException();
                int rank = ic.Type!.Rank;
                var idx = new int[rank];
                for (int i = 0; i < rank; i++) idx[i] = (int)s[first + 1 + i].I;
                var et = ic.Type.Elem!;
                if (ic.Id == Intrinsic.MdSet)
                {
                    var v = Marshal.FromSlot(ref s[first + 1 + rank], et);
                    // References are checked against the array's element type before the store;
                    // other values go in as boxed.
                    arr.SetValue(et.Stack == StackKind.O ? Arrays.CheckedReference(arr, v) : v, idx);
                    return first;
                }
                s[first] = default;
                if (ic.Id == Intrinsic.MdGet) Marshal.ToSlot(arr.GetValue(idx), et, ref s[first]);
                else
                {
                    _ = arr.GetValue(idx); // bounds check now, as the address instruction would
                    if (!ic.ReadonlyAddress) Arrays.CheckExactElement(arr, et);
                    // A hot struct in the array is its own address, so writes through it change
                    // the element in place. Other elements are addressed by array and indices.
                    if (arr.GetValue(idx) is HotObject ho && ho.Type.IsValueType) { s[first].O = ho; s[first].I = -1; }
                    else s[first].O = new ElemRef(arr, idx);
                }
                return first + 1;
            }
            case Intrinsic.InterpCtor:
            {
                var ps = ic.Ref.Params;
                System.Text.StringBuilder? target = null;
                IFormatProvider? provider = null;
                // The first two parameters, the literal length and the hole count, are skipped.
                // The rest are told apart by their runtime type, so their order doesn't matter;
                // others are ignored. The extra 1 steps over the handler's own slot.
                for (int i = 2; i < ps.Length; i++)
                {
                    var o = s[first + 1 + i].O;
                    if (o is System.Text.StringBuilder sb) target = sb;
                    else if (o is IFormatProvider fp) provider = fp;
                }
                ByRef.WriteAs(ref s[first], VType.Of(typeof(object)), new InterpolationBuilder(target, provider));
                return first;
            }
            case Intrinsic.InterpAppendLiteral:
                Builder(ref s[first]).AppendLiteral((string?)s[first + 1].O);
                return first;
            case Intrinsic.InterpAppendFormatted:
            {
                var ps = ic.Ref.Params;
                var b = Builder(ref s[first]);
                object? value = ps[0].HostRepr == typeof(ReadOnlySpan<char>) ? null : Marshal.FromSlot(ref s[first + 1], ps[0]);
                if (ps[0].Kind == VTypeKind.Hot && ps[0].Hot!.IsEnum) value = HotEnums.Format(ps[0].Hot!, s[first + 1].I);
                int alignment = 0; string? format = null;
                for (int i = 1; i < ps.Length; i++)
                {
                    // The overloads may have an alignment, a format, both or neither, so each is
                    // recognised by its type and not by its position.
                    if (ps[i].PrimCode == TypeCode.Int32) alignment = (int)s[first + 1 + i].I;
                    else format = (string?)s[first + 1 + i].O;
                }
                b.AppendFormatted(value, alignment, format);
                return first;
            }
            case Intrinsic.InterpToString:
            {
                var text = Builder(ref s[first]).ToStringAndClear();
                s[first] = default; s[first].O = text;
                return first + 1;
            }
            case Intrinsic.InterpConsume:
            {
                // The handler is the last argument; slots before it may hold a receiver or a
                // format provider.
                int hi = first + ic.ArgCount - 1;
                var b = Builder(ref s[hi]);
                // Methods of string return the built text. Otherwise the result is the builder's
                // target, the object the text was appended to.
                object result = ic.Ref.Method.DeclaringType == typeof(string) ? b.ToStringAndClear() : b.Target!;
                s[first] = default; s[first].O = result;
                return first + 1;
            }
        }
        throw new InvalidProgramException("Unknown intrinsic " + ic.Id);
    }
}

/// <summary>
/// Shared boxes of small int32 values for host-call arguments (indices, counts, ids): a box is immutable, so
/// one box per value serves every call without an allocation.
/// </summary>
internal static class SmallInts
{
    /// <summary>
    /// Distance between a value and its index: -128 is at 0, 0 at 128 and 1023 at 1151. ToHostArg
    /// uses it for both the range test and the lookup.
    /// </summary>
    public const int Offset = 128;
    public static readonly object[] Boxes = Enumerable.Range(-Offset, 1024 + Offset).Select(i => (object)i).ToArray();
}
