using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Vexor.Interop;

namespace Vexor.Runtime;

// Calls into host code: arguments converted from slots, redirections, by-reference write-back, hot receivers.
internal sealed partial class Interpreter
{
    /// <summary>A slot as an argument for a host parameter of type <paramref name="host"/>.</summary>
    internal static object? ToHostArg(ref Slot s, VType t, Type host)
    {
        switch (t.Stack)
        {
            case StackKind.O: return Marshal.ToHostRef(s.O, host);
            case StackKind.V: return s.O is VType vt ? vt.HostRepr.TypeHandle : s.O;
            case StackKind.F:
                if (host == typeof(float) || (host == typeof(object) && t.PrimCode == TypeCode.Single)) return (object)(float)s.R;
                return (object)s.R;
            case StackKind.I4: case StackKind.I8:
            {
                var h = host.IsByRef ? host.GetElementType()! : host;
                if (h.IsEnum) return Enum.ToObject(h, s.I);
                if (h == typeof(IntPtr)) return (IntPtr)s.I;
                if (h == typeof(UIntPtr)) return (UIntPtr)(ulong)s.I;
                if (h.IsPointer) return Pointers.ToHost(s.I, h);
                var code = Type.GetTypeCode(h);
                if (code is TypeCode.Object or TypeCode.Empty) code = t.PrimCode;
                if (code == TypeCode.Int32 && (ulong)(s.I + SmallInts.Offset) < (ulong)SmallInts.Boxes.Length) return SmallInts.Boxes[s.I + SmallInts.Offset];
                return Marshal.BoxInt(s.I, code);
            }
            default: return s.O;
        }
    }

    private readonly object?[]?[] _hostArgs = new object?[5][];

    /// <summary>
    /// A host call of the loop (<paramref name="sp"/> counted from the frame's base, as the loop counts): most end in
    /// the site's typed stub; the rest, and the first call, take the general route.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CallHostFromLoop(HostCall hc, Frame f, int sp)
    {
        int bp = f.Bp, at = bp + sp;
        f.Sp = at;
        int top;
        if (hc.Typed is not { } stub || (top = stub.Call(f.S, at - hc.ArgCount)) < 0) top = CallHost(hc, f.S, at, newobj: false);
        return top - bp;
    }

    /// <summary>
    /// A host call or construction of the loop whose struct result is stored next into <paramref name="d"/>'s
    /// destination: the typed stub writes it into that record. Without a stub (or where it declines) the
    /// general route makes a new record, which the store that follows takes as usual.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CallHostIntoFromLoop(HostDest d, Frame f, int sp, bool newobj)
    {
        int bp = f.Bp, at = bp + sp;
        f.Sp = at;
        var hc = d.Call;
        int first = at - (newobj ? hc.Params.Length : hc.ArgCount);
        int top;
        if ((newobj ? hc.TypedNew : hc.Typed) is not { } stub || (top = stub.CallInto(f.S, first, DestRecord(d, f, first))) < 0)
            top = CallHost(hc, f.S, at, newobj);
        return top - bp;
    }

    /// <summary>
    /// A host struct a hot method returns: copied into the caller's destination <paramref name="dest"/> when that is
    /// a record of its type, else the value itself, or a copy of it when the method does not own it (<paramref name="copy"/>).
    /// </summary>
    private static object? HostStructResult(object? dest, object? v, IRecordCopier copier, bool copy)
    {
        if (dest is not null && v is not null && dest.GetType() == v.GetType())
        {
            if (!ReferenceEquals(dest, v)) copier.CopyRecord(dest, v);
            return dest;
        }
        return copy ? Marshal.CopyValue(v) : v;
    }

    /// <summary>The record a result stored next into <paramref name="d"/>'s destination goes to (null: a new one).</summary>
    private static object? DestRecord(HostDest d, Frame f, int first) => d.Kind switch
    {
        HostDestKind.Local => f.S[f.Bp + d.Index].O,
        HostDestKind.Field => first > 0 && f.S[first - 1].O is HotObject h && (uint)d.Index < (uint)h.Fields.Length ? h.Fields[d.Index].O : null,
        HostDestKind.Return => f.RetDest,
        HostDestKind.Static => d.Static!.DeclaringType is { Init: HotType.InitState.Done } t ? t.Statics[d.Index].O : null,
        _ => f.TempObject(d.Temp!),
    };

    /// <summary>Element <paramref name="i"/> of a host struct array into a frame temporary (the value on top is then only read).</summary>
    private void LoadHostStructElement(CallDest cd, Frame f, ref Slot a, int i)
    {
        var record = f.TempObject(cd)!;
        if (((HostStructLayout)cd.Binder!).LoadElement(a.O, i, record)) { a.O = record; a.I = 0; return; }
        var arr = (Array?)a.O ?? throw new NullReferenceException();
        Marshal.ToSlot(arr.GetValue(i), cd.Type, ref a);
    }

    /// <summary>A host struct value into element <paramref name="i"/> of an array of it: the bytes copied, no record made.</summary>
    private static void StoreHostStructElement(CallDest cd, object? arr, int i, ref Slot v)
    {
        if (((HostStructLayout)cd.Binder!).StoreElement(arr, i, v.O)) return;
        ((Array?)arr ?? throw new NullReferenceException()).SetValue(Marshal.FromSlot(ref v, cd.Type), i);
    }

    /// <summary>
    /// A host struct constructor run on existing storage (<c>ldloca v; call .ctor</c>: how a local is constructed in
    /// place): the typed construction writes into the variable's own record. -1, having done nothing, where the
    /// storage is not such a record or the constructor has no stub.
    /// </summary>
    private int ConstructInPlace(HostCall hc, Slot[] s, int sp)
    {
        int at = sp - hc.ArgCount;
        ref var p = ref s[at];
        if (p.O is not Slot[] cells || (ulong)p.I >= (ulong)cells.Length || cells[(int)p.I].O is not { } record || record.GetType() != hc.Method.DeclaringType)
            return -1;
        var stub = hc.NewStub ?? hc.UseNewStub(Interop.ConstructorStubs.For(hc, Domain));
        if (stub == Interop.HostStub.None) return -1;
        if (hc.Params.Length == 0)
        {
            // no argument slot to put the result in: the pointer's slot serves
            if (stub.CallInto(s, at, record) < 0) return -1;
        }
        else if (stub.CallInto(s, at + 1, record) < 0) return -1;
        return at;
    }

    /// <summary>Calls a host method (or constructor) with the top arguments; returns the new stack top.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallHost(HostCall hc, Slot[] s, int sp, bool newobj)
    {
        // The cheap routes stay in this small method; the general one has a large frame of its own.
        if (hc.Redirect is { } redirect) return CallRedirected(hc, redirect, s, sp, newobj);
        if (hc.IsCtor && !newobj && hc.Ref.Declaring.Stack == StackKind.V && hc.Ref.Declaring.Kind == VTypeKind.Host)
        {
            int done = ConstructInPlace(hc, s, sp);
            if (done >= 0) return done;
        }
        else if (!newobj)
        {
            // The loop calls a site's typed stub itself once it is made; here it is made, or declines a target.
            var stub = hc.Stub ?? hc.UseStub(Interop.HostStub.For(hc, Domain));
            int top = stub.Call(s, sp - hc.ArgCount);
            if (top >= 0) return top;
        }
        else
        {
            var stub = hc.NewStub ?? hc.UseNewStub(Interop.ConstructorStubs.For(hc, Domain));
            int top = stub.Call(s, sp - hc.Params.Length);
            if (top >= 0) return top;
        }
        if (hc.List != ListMember.None && s[sp - hc.ArgCount].O is System.Collections.IList list)
        {
            // Where no stub can be made (no code generation): List<T> members through IList, without boxing.
            int at = sp - hc.ArgCount;
            if (hc.List == ListMember.RemoveAt) { list.RemoveAt((int)s[at + 1].I); return at; }
            s[at].I = list.Count;
            s[at].O = null;
            return at + 1;
        }
        return CallHostReflective(hc, s, sp, newobj);
    }

    /// <summary>A host call through the method's invoker, its arguments as host objects.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallHostReflective(HostCall hc, Slot[] s, int sp, bool newobj)
    {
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
                    var value = hc.Invoke(null, args);
                    ByRef.WriteAs(ref rs, hc.Ref.Declaring, value);
                }
                WriteBackByRefs(hc, s, p0, args);
                return first;
            }
            object? target;
            bool viaPointer = hc.ReceiverType is not null;
            if (viaPointer)
            {
                target = rs.O is HotObject hv && rs.I == -1 ? hv : ByRef.ReadAs(ref rs, hc.ReceiverType!);
            }
            else target = rs.O;
            if (target is null) throw new NullReferenceException();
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
            if (viaPointer && ByRef.NeedsWriteBack(ref rs)) ByRef.WriteObject(ref rs, target);
        }
    done:
        if (reuse) Array.Clear(args); // the arguments belong to the call, not to the array
        if (hc.AnyByRef) WriteBackByRefs(hc, s, p0, args);
        var rt = newobj ? hc.Ref.Declaring : hc.Ret;
        if (rt.Stack == StackKind.Void) return first;
        s[first] = default;
        Marshal.ToSlot(result, rt, ref s[first]);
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
        var r = handler(Domain, new RedirectedCall(ref at, hc.ShapeFor(newobj, Domain)), hc.Method, newobj);
        if (hc.IsCtor && !newobj) return first;
        var rt = newobj ? hc.Ref.Declaring : hc.Ret;
        if (rt.Stack == StackKind.Void) return first;
        // The typed Return… methods have written the result in place.
        if (!ReferenceEquals(r, RedirectedCall.Typed)) { s[first] = default; Marshal.ToSlot(r, rt, ref s[first]); }
        return first + 1;
    }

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
        target = hot;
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
                case HostMember.GetHashCode: result = hot.Type.IsValueType ? HotObject.ValueHash(hot) : RuntimeHelpers.GetHashCode(hot); return false;
                case HostMember.Equals:
                    result = hot.Type.IsValueType ? args[0] is HotObject o && HotObject.ValueEquals(hot, o) : ReferenceEquals(hot, args[0]);
                    return false;
                case HostMember.MemberwiseClone: result = hot.Clone(); return false;
                case HostMember.Finalize: return false;
            }
        }
        if (hot.HostPart is { } part && hc.Method.DeclaringType!.IsInstanceOfType(part))
        {
            if (part is HotException he && hc.Method == HostMethods.ExceptionMessage) { result = he.BaseMessage; return false; }
            target = part;
            return true;
        }
        if (hc.Method.DeclaringType!.IsInstanceOfType(hot)) return true;
        throw new NotSupportedException($"Hot type {hot.Type.FullName} has no implementation of host method {hc.Method.DeclaringType}.{hc.Method.Name}.");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HostToString = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HostRoots)]
    private static bool HostBaseHasToString(HotType t) => t.HostBaseType is { } b && HostToString.GetOrAdd(b,
        static x => x.GetMethod("ToString", Type.EmptyTypes)?.DeclaringType is { } d && d != typeof(object) && d != typeof(ValueType));
}
