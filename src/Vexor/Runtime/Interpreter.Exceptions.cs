using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text;
using Vexor.Interop;

namespace Vexor.Runtime;

internal enum EhRecordKind : byte { Leave, Unwind }

/// <summary>A finally, fault or filter block in progress, and what to do when it ends.</summary>
internal struct EhRecord
{
    public int Depth;
    public EhRecordKind Kind;
    public LeaveInfo? Leave;
    public int Pos;
    public int Clause;
    public Exception? Ex;
    public int ThrowAt;
    /// <summary>For unwinding: the handler the first pass chose (frame depth and clause), or -1 when none.</summary>
    public int TargetDepth, TargetClause;
}

// Exception dispatch: the handler stack, the two passes over the clauses, filters, and hot frames in traces.
internal sealed partial class Interpreter
{
    private EhRecord[] _eh = new EhRecord[8];
    private int _ehCount;

    private void PushEh(EhRecord r)
    {
        if (_ehCount == _eh.Length) Array.Resize(ref _eh, _eh.Length * 2);
        _eh[_ehCount++] = r;
    }

    private ref EhRecord TopEh()
    {
        if (_ehCount == 0 || _eh[_ehCount - 1].Depth != _depth) throw new InvalidProgramException("endfinally/endfilter outside a handler.");
        return ref _eh[_ehCount - 1];
    }

    private void DropEh(int depth)
    {
        while (_ehCount > 0 && _eh[_ehCount - 1].Depth >= depth) _ehCount--;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Exception Throwable(object? o) => ShowHotFrames(o switch
    {
        null => new NullReferenceException(),
        Exception e => e,
        HotObject { HostPart: Exception e } => e,
        _ => new System.Runtime.CompilerServices.RuntimeWrappedException(o),
    });

    private static object HotView(Exception e) => e is HotException he ? he.HotObject : e;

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
        if (Domain.GetHotStackTraceOrNull(ex) is null) Domain.RecordHotStackTrace(ex, BuildTrace());
        int at = f.M.InsnStartAt(f.Ip);
        var (td, tc) = FirstPass(ex, at);
        return Dispatch(ex, at, 0, td, tc);
    }

    private (int Depth, int Clause) FirstPass(Exception ex, int at)
    {
        for (int d = _depth; d >= 0; d--)
        {
            var fr = _frames[d]!;
            if (d != _depth) at = fr.M.InsnStartAt(fr.Ip);
            var cl = fr.M.Clauses;
            for (int i = 0; i < cl.Length; i++)
            {
                var c = cl[i];
                if (!c.TryContains(at)) continue;
                if (c.Kind == EhKind.Catch && Matches(ex, c.CatchType!)) return (d, i);
                if (c.Kind == EhKind.Filter && RunFilter(fr, c, ex)) return (d, i);
            }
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
        int chunk = top.Chunk, nb = top.Bp + top.M.FrameSize;
        var ns = top.S;
        if (nb + pm.FrameSize > ns.Length) { chunk++; ns = ChunkAt(chunk, pm.FrameSize); nb = 0; }
        if (_depth + 1 >= _maxDepth) return false;
        Array.Copy(fr.S, fr.Bp, ns, nb, pm.StackBase);
        var v = HotView(ex);
        int sp = nb + pm.StackBase;
        ns[sp] = default; ns[sp].O = v;
        ns[nb + c.ExceptionSlot].O = v;
        var nf = NewFrame();
        nf.M = pm; nf.S = ns; nf.Bp = nb; nf.Chunk = chunk; nf.RetS = ns; nf.RetIdx = sp; nf.Kind = FrameKind.Filter; nf.RetDest = null;
        nf.Ip = c.FilterStart; nf.Sp = sp + 1;
        int ehMark = _ehCount;
        var escaped = Execute(nf);
        _ehCount = Math.Min(_ehCount, ehMark);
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
        for (;;)
        {
            var fr = _frames[_depth]!;
            var cl = fr.M.Clauses;
            for (int i = from; i < cl.Length; i++)
            {
                var c = cl[i];
                if (!c.TryContains(at)) continue;
                if (c.Kind is EhKind.Catch or EhKind.Filter)
                {
                    if (_depth == targetDepth && i == targetClause) return EnterHandler(ex, i, at);
                    continue;
                }
                DropAbandoned(fr, c);
                PushEh(new EhRecord { Depth = _depth, Kind = EhRecordKind.Unwind, Ex = ex, Clause = i, ThrowAt = at, TargetDepth = targetDepth, TargetClause = targetClause });
                fr.Sp = fr.Bp + fr.M.StackBase;
                fr.Ip = c.HandlerStart;
                return fr;
            }
            DropEh(_depth);
            if (fr.IsEntry) { _depth--; return null; }
            _depth--;
            var caller = _frames[_depth]!;
            at = caller.M.InsnStartAt(caller.Ip);
            from = 0;
        }
    }

    /// <summary>Enters catch (or accepted filter) handler <paramref name="clause"/> of the top frame.</summary>
    private Frame EnterHandler(Exception ex, int clause, int at)
    {
        var fr = _frames[_depth]!;
        var c = fr.M.Clauses[clause];
        DropAbandoned(fr, c);
        int sp = fr.Bp + fr.M.StackBase;
        var v = HotView(ex);
        fr.S[sp] = default; fr.S[sp].O = v;
        fr.S[fr.Bp + c.ExceptionSlot].O = v;
        fr.Sp = sp + 1;
        fr.Ip = c.HandlerStart;
        return fr;
    }

    /// <summary>Finally/filter blocks of this frame that the handler about to run lies outside of are abandoned.</summary>
    private void DropAbandoned(Frame fr, EhClause target)
    {
        while (_ehCount > 0 && _eh[_ehCount - 1].Depth == _depth && !fr.M.Clauses[_eh[_ehCount - 1].Clause].HandlerContains(target.TryStart))
            _ehCount--;
    }

    /// <summary>The hot frames of this thread, innermost first: "at Type.Method (IL_xxxx)".</summary>
    internal string BuildTrace()
    {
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

    /// <summary>
    /// An exception hot code is about to throw for the first time carries the hot frames in its
    /// <see cref="Exception.StackTrace"/>, ahead of the host frames, as a native throw would show them.
    /// One thrown before (a rethrow, or an exception object thrown twice) keeps the trace it has.
    /// </summary>
    private Exception ShowHotFrames(Exception e)
    {
        if (e.StackTrace is null)
        {
            try { ExceptionDispatchInfo.SetRemoteStackTrace(e, BuildTrace()); }
            catch (InvalidOperationException) { /* thrown before: its trace stands */ }
        }
        return e;
    }
}
