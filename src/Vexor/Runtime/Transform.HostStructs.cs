using Vexor.Interop;
using Vexor.Metadata;

namespace Vexor.Runtime;

// Host structs stored into their records: a typed host call or construction whose struct result is stored
// next (stloc, stfld of a hot object, stelem, an argument of a typed call, a field read) writes it into that
// destination's record, and struct arguments only read by a typed call are copied into frame temporaries,
// so a loop of host struct math makes no record per step (see Interop/HostStructs.cs, Op.CallHostInto).
internal sealed partial class Transform
{
    /// <summary>A host struct value (not a primitive, enum or nullable): a slot holds it as its own record.</summary>
    private static bool IsHostStructValue(VType t) => t.Kind == VTypeKind.Host && t.Stack == StackKind.V && !t.IsNullable && HostStub.IsHostStruct(t.HostRepr);

    /// <summary>Whether a typed stub can serve the site and write its host struct result into a destination.</summary>
    private bool TypedHostStructSite(HostCall hc, bool newobj) => HostStub.MayType(hc, newobj, _mod.Domain);

    /// <summary>
    /// The host call or construction that is the last code emitted (the previous IL instruction, no label in
    /// between) and makes a host struct of type <paramref name="t"/> a typed stub can write into a destination, or null.
    /// </summary>
    private HostCall? HostStructResultJustEmitted(VType t, out bool newobj)
    {
        newobj = false;
        if (_atLabel || _prev1 < 0 || _prev1 != _code.Count - 2) return null;
        var op = (Op)_code[_prev1];
        if (op is not (Op.CallHost or Op.NewobjHost) || _data[_code[_prev1 + 1]] is not HostCall hc) return null;
        newobj = op == Op.NewobjHost;
        var rt = newobj ? hc.Ref.Declaring : hc.Ret;
        return IsHostStructValue(rt) && rt.HostRepr == t.HostRepr && TypedHostStructSite(hc, newobj) ? hc : null;
    }

    /// <summary>The host struct result just emitted goes into the record of the local at frame slot <paramref name="off"/>.</summary>
    private void HostStructIntoLocal(VType t, int off)
    {
        if (IsHostStructValue(t) && HostStructResultJustEmitted(t, out bool newobj) is { } hc)
            Rewrite(_prev1, newobj ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Local, off, null));
    }

    /// <summary>The host struct result just emitted goes into the record of field <paramref name="index"/> of the hot object below it.</summary>
    private void HostStructIntoField(VType t, int index)
    {
        if (IsHostStructValue(t) && HostStructResultJustEmitted(t, out bool newobj) is { } hc)
            Rewrite(_prev1, newobj ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Field, index, null));
    }

    /// <summary>The host struct result just emitted goes into the record of the hot static field <paramref name="f"/>.</summary>
    private void HostStructIntoStatic(VType t, HotField f)
    {
        if (IsHostStructValue(t) && HostStructResultJustEmitted(t, out bool newobj) is { } hc)
            Rewrite(_prev1, newobj ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Static, f.Index, null) { Static = f });
    }

    /// <summary>
    /// The host struct on top is only read next (a field of it, or copied into an array element): a typed result
    /// just emitted goes into a frame temporary, a copying load just emitted needs no copy.
    /// </summary>
    private void HostStructReadOnly(VType t)
    {
        if (!IsHostStructValue(t)) return;
        if (HostStructResultJustEmitted(t, out bool newobj) is { } hc)
            Rewrite(_prev1, newobj ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Temp, -1, new CallDest(_m, -1, t, _ntemps++)));
        else if (_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] is Op.LdlocVt or Op.LdfldVt)
            UncopyLoad(_lastVtLoad);
    }

    /// <summary>
    /// The by-value host struct arguments (of <paramref name="parameters"/>, the last <paramref name="n"/> stack
    /// entries, the target first when <paramref name="hasThis"/>) of a call a typed stub serves: it reads them
    /// during the call, so each is made in a frame temporary rather than a new record.
    /// </summary>
    private void TempTypedHostStructArgs(VType[] parameters, bool hasThis, int n)
    {
        if (_src.Count < n) return;
        for (int j = 0; j < n; j++)
        {
            int pj = hasThis ? j - 1 : j;
            if (pj < 0) continue;
            var pt = parameters[pj];
            var at = Peek(n - 1 - j);
            if (!IsHostStructValue(pt) || !IsHostStructValue(at) || at.HostRepr != pt.HostRepr) continue;
            int src = _src[_src.Count - n + j];
            if (src >= 0) TempHostStructSource(src, at);
        }
    }

    /// <summary>
    /// Makes the host struct value pushed by the code at <paramref name="src"/> (a variable or field load, a typed
    /// host call or construction, an array element load) in a frame temporary, where that code has such a form.
    /// </summary>
    private void TempHostStructSource(int src, VType t)
    {
        var op = (Op)_code[src];
        var copier = (IRecordCopier?)_mod.Domain.BinderFor(t.HostRepr) ?? HostStructLayout.Of(t.HostRepr);
        switch (op)
        {
            case Op.LdlocVt or Op.LdfldVt when copier is not null:
                RewriteLoadWithData(src, op == Op.LdlocVt ? Op.LdlocVtTemp : Op.LdfldVtTemp, new CallDest(_m, _code[src + 1], t, _ntemps++) { Binder = copier });
                break;
            case Op.CallHost or Op.NewobjHost when _data[_code[src + 1]] is HostCall hc && TypedHostStructSite(hc, op == Op.NewobjHost):
                Rewrite(src, op == Op.NewobjHost ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Temp, -1, new CallDest(_m, -1, t, _ntemps++)));
                break;
            case Op.Call when _data[_code[src + 1]] is HotMethod hm && HostStructReturner(hm, t):
                Rewrite(src, Op.CallRetTemp, new CallDest(hm, -1, t, _ntemps++));
                break;
            case Op.LdsfldVt when copier is not null && _data[_code[src + 1]] is HotField sf:
                Rewrite(src, Op.LdsfldVtTemp, new StaticTemp(sf, new CallDest(_m, sf.Index, t, _ntemps++) { Binder = copier }));
                break;
            case Op.LdelemAny when HostStructLayout.Of(t.HostRepr) is { } layout:
                Rewrite(src, Op.LdelemHostTemp, new CallDest(_m, -1, t, _ntemps++) { Binder = layout });
                break;
        }
    }

    /// <summary>
    /// A host struct result passed to a hot method that only reads it: a typed host call or construction writes it
    /// into a frame temporary. False when <paramref name="src"/> is no such code.
    /// </summary>
    private bool HostStructResultToTemp(int src, VType t)
    {
        var op = (Op)_code[src];
        if (op is not (Op.CallHost or Op.NewobjHost) || !IsHostStructValue(t) || _data[_code[src + 1]] is not HostCall hc
            || (op == Op.NewobjHost ? hc.Ref.Declaring : hc.Ret).HostRepr != t.HostRepr || !TypedHostStructSite(hc, op == Op.NewobjHost))
            return false;
        Rewrite(src, op == Op.NewobjHost ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Temp, -1, new CallDest(_m, -1, t, _ntemps++)));
        return true;
    }

    /// <summary>An element store into a host struct array: the bytes copied in (true, emitted), for unmanaged host structs.</summary>
    private bool StoreHostStructElement(VType et)
    {
        if (!IsHostStructValue(et) || HostStructLayout.Of(et.HostRepr) is not { } layout) return false;
        EmitData(Op.StelemHostVt, new CallDest(_m, -1, et) { Binder = layout });
        return true;
    }

    // ------------------------------------------------------------ hot methods returning host structs

    /// <summary>Whether <paramref name="hm"/> returns the host struct <paramref name="t"/> (one its returns copy into a caller's record).</summary>
    private bool HostStructReturner(HotMethod hm, VType t)
        => IsHostStructValue(t) && IsHostStructValue(hm.ReturnVType) && hm.ReturnVType.HostRepr == t.HostRepr && RecordCopier(t) is not null;

    private IRecordCopier? RecordCopier(VType t) => (IRecordCopier?)_mod.Domain.BinderFor(t.HostRepr) ?? HostStructLayout.Of(t.HostRepr);

    /// <summary>The hot method of a plain call that is the last code emitted and returns the host struct <paramref name="t"/>, or null.</summary>
    private HotMethod? HostStructCallJustEmitted(VType t)
    {
        if (_atLabel || _prev1 < 0 || _prev1 != _code.Count - 2 || (Op)_code[_prev1] != Op.Call) return null;
        return _data[_code[_prev1 + 1]] is HotMethod hm && HostStructReturner(hm, t) ? hm : null;
    }

    /// <summary>A hot call's host struct result stored next into the local at frame slot <paramref name="off"/>: its return copies into the local's record.</summary>
    private void HostStructCallIntoLocal(VType t, int off)
    {
        if (HostStructCallJustEmitted(t) is { } producer) Rewrite(_prev1, Op.CallRetLoc, new CallDest(producer, off, t));
    }

    /// <summary>The same for field <paramref name="index"/> of the hot object below the arguments.</summary>
    private void HostStructCallIntoField(VType t, int index)
    {
        if (HostStructCallJustEmitted(t) is { } producer) Rewrite(_prev1, Op.CallRetFld, new CallDest(producer, index, t));
    }

    /// <summary>
    /// Returns a host struct its records can be copied for: into the caller's destination when the call named one.
    /// A typed host call's result just emitted is written straight there, and a variable or field read just before
    /// is copied once. False (nothing emitted) for other results.
    /// </summary>
    private bool EmitHostStructReturn()
    {
        var t = _m.ReturnVType;
        if (!IsHostStructValue(t) || RecordCopier(t) is not { } copier || _stack.Count == 0 || Peek().Kind != VTypeKind.Host || Peek().HostRepr != t.HostRepr)
            return false;
        if (HostStructResultJustEmitted(t, out bool newobj) is { } hc)
        {
            Rewrite(_prev1, newobj ? Op.NewobjHostInto : Op.CallHostInto, new HostDest(hc, HostDestKind.Return, -1, null));
            Pop();
            EmitData(Op.RetValHostVt, copier);
            return true;
        }
        bool owned = !(_lastVtLoad >= 0 && _lastVtLoad + 2 == _code.Count && (Op)_code[_lastVtLoad] is Op.LdlocVt or Op.LdfldVt);
        if (!owned) UncopyLoad(_lastVtLoad);
        Pop();
        EmitData(owned ? Op.RetValHostVt : Op.RetValHostVtCopy, copier);
        return true;
    }
}
