/*
 * Carries out, inside the interpreter, calls that hot code makes to certain host methods.
 * CallIntrinsic finds the first argument slot from the stack pointer, switches on the intrinsic's
 * id, and either does the work in place or passes it to a helper such as EnumStatic or PointerOp.
 * Arguments lie in consecutive slots, with references in O and numbers in I. A result overwrites
 * the first argument's slot, and the returned index is the new stack top: first when nothing is
 * pushed, first + 1 when a result is. Interpolated strings span several calls, which share an
 * InterpolationBuilder stored in the handler's own variable.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Vexor.Interop;

namespace Vexor.Runtime;

// Host methods the interpreter implements itself (enum statics, interpolation builders, array and span helpers).
internal sealed partial class Interpreter
{
    /// <summary>
    /// Runs a static Enum method over a hot enum, whose literals come from HotEnums instead of host
    /// reflection. The enum is the type argument of a generic call, or else the Type passed as
    /// first argument; a Type that is not a hot one sends the call to the platform. Returns the new
    /// stack top.
    /// </summary>
    private int EnumStatic(IntrinsicCall ic, Slot[] s, int first)
    {
        var hr = ic.Ref;
        var m = (System.Reflection.MethodInfo)hr.Method;
        HotType? t = ic.Type?.Hot;
        // Index of the first argument after the enum type. Generic calls have no Type argument, so
        // it stays at first; with a hot Type argument it becomes first + 1.
        int a0 = first;
        if (t is null)
        {
            if (s[first].O is Reflection.HotReflectionType view) { t = view.Hot; a0 = first + 1; }
            else
            {
                // A host enum type: the platform method does it.
                var args = new object?[hr.Params.Length];
                // By-reference parameters go in as null, so a value the caller's variable already
                // holds is not passed on. Reflection puts what the method stores there back into
                // args.
                for (int i = 0; i < args.Length; i++) args[i] = hr.Params[i].Stack == StackKind.Ref ? null : ToHostArg(ref s[first + i], hr.Params[i], m.GetParameters()[i].ParameterType);
                var r = m.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
                // Copies by-reference results from args to the caller's variables. This must come
                // before the first slot is overwritten with the return value, since the argument
                // slots hold the references.
                for (int i = 0; i < args.Length; i++) if (hr.Params[i].Stack == StackKind.Ref) ByRef.WriteAs(ref s[first + i], hr.Params[i].Elem!, args[i]);
                s[first] = default; Marshal.ToSlot(r, hr.Return, ref s[first]);
                return hr.Return.Stack == StackKind.Void ? first : first + 1;
            }
        }
        var lits = HotEnums.Literals(t);
        bool generic = ic.Type is not null;
        object? result;
        long ValueArg(int i) => s[a0 + i].O is HotObject h ? HotEnums.Value(h) : s[a0 + i].O is { } o ? Marshal.ToLong(o, TypeCode.Int64) : s[a0 + i].I;
        switch (m.Name)
        {
            case "GetNames": result = lits.Select(l => l.Name).ToArray(); break;
            case "GetValues":
                // The generic form returns an array of the enum's host representation, so that hot
                // code can use it as a typed array. The other form returns an object array of
                // boxed hot enums.
                if (generic)
                {
                    var et = t.VType.HostRepr;
                    var a = NativeCode.NewArray(et, lits.Count);
                    // The element has to suit the array's type: a real host enum type gets an enum
                    // value, and a plain integer representation gets a number boxed as the
                    // underlying type.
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
                // A string argument is looked up among the names, with exact case; anything else
                // is compared by number. Combined flags that have no literal of their own
                // therefore give false.
                if (o is string name) result = lits.Any(l => l.Name == name);
                else { long v = generic ? s[a0].I : ValueArg(0); result = lits.Any(l => l.Value == v); }
                break;
            }
            // Where several literals share a value, the first in the list gives the name. With no
            // match the result is null.
            case "GetName": { long v = generic ? s[a0].I : ValueArg(0); result = lits.Where(l => l.Value == v).Select(l => l.Name).FirstOrDefault(); break; }
            case "ToObject": result = HotEnums.Box(t, ValueArg(0)); break;
            case "Parse":
            {
                var text = (string?)s[a0].O ?? throw new ArgumentNullException("value");
                // Params counts the Type argument but not type arguments, so the ignoreCase
                // overload has 2 parameters when generic and 3 otherwise. Without that parameter,
                // the slot at a0 + 1 is not an argument and must not be read.
                bool ignore = hr.Params.Length > (generic ? 1 : 2) && s[a0 + 1].I != 0;
                long v = HotEnums.Parse(t, text, ignore);
                // A generic result is the enum itself, which lives on the stack as a number. The
                // other form returns object and so needs a box.
                if (generic) { s[first] = default; s[first].I = v; return first + 1; }
                result = HotEnums.Box(t, v); break;
            }
            case "TryParse":
            {
                var text = s[a0].O as string;
                // The out parameter is the last one and is addressed from first, not a0, because
                // Params includes the Type argument. For (Type, string, bool, out object) it is
                // index 3.
                int outIndex = hr.Params.Length - 1;
                bool ignore = hr.Params.Length == (generic ? 3 : 4) && s[a0 + 1].I != 0;
                long v = 0; bool ok = text is not null;
                // Null text never reaches the parser, and an ArgumentException from it becomes a
                // false result. Other exceptions go on to the caller.
                if (ok) { try { v = HotEnums.Parse(t, text!, ignore); } catch (ArgumentException) { ok = false; } }
                var outSlot = new Slot();
                // On failure the out variable is still written, with zero in the generic form and
                // null in the other.
                if (generic) outSlot.I = ok ? v : 0; else outSlot.O = ok ? HotEnums.Box(t, v) : null;
                var p = s[first + outIndex];
                ByRef.Store(ref p, generic ? t.VType : VType.Of(typeof(object)), ref outSlot);
                s[first] = default; s[first].I = ok ? 1 : 0;
                return first + 1;
            }
            default: throw new NotSupportedException("Enum." + m.Name + " over a hot enum.");
        }
        s[first] = default;
        // A bool is a number on the evaluation stack and goes in I; names, arrays and boxed enums
        // go in O.
        if (result is bool b) s[first].I = b ? 1 : 0; else s[first].O = result;
        return first + 1;
    }

    /// <summary>
    /// Yields the index tuple of each element, last dimension fastest, starting from the lower
    /// bounds. A zero-based 2 by 3 array gives (0,0), (0,1), (0,2), (1,0), (1,1), (1,2).
    /// </summary>
    private static IEnumerable<int[]> MdIndices(Array a)
    {
        int rank = a.Rank;
        var idx = new int[rank];
        for (int i = 0; i < rank; i++) idx[i] = a.GetLowerBound(i);
        // The loop yields before it tests any bound, so an array with no elements has to stop here
        // or it would give one invalid index.
        if (a.Length == 0) yield break;
        for (;;)
        {
            // A copy is handed out because idx is advanced in place; a caller that keeps the
            // tuples would otherwise see them change.
            yield return (int[])idx.Clone();
            int d = rank - 1;
            // Counts up like an odometer. In a 2 by 3 array, (0,2) becomes (0,3), which is past
            // the bound 2, so that digit returns to 0 and the carry makes (1,0). Once the carry
            // passes dimension 0, d is -1 and the walk ends.
            while (d >= 0 && ++idx[d] > a.GetUpperBound(d)) { idx[d] = a.GetLowerBound(d); d--; }
            if (d < 0) yield break;
        }
    }

    /// <summary>
    /// Fetches the builder that InterpCtor stored through the handler reference. Anything else
    /// found there means that the constructor has not run, and throws.
    /// </summary>
    private static InterpolationBuilder Builder(ref Slot p)
        => ByRef.ReadAs(ref p, VType.Of(typeof(object))) as InterpolationBuilder ?? throw new InvalidOperationException("Interpolated string handler used before construction.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = Trimming.HostRoots)]
    private int CallIntrinsic(IntrinsicCall ic, Slot[] s, int sp)
    {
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
                // The array's own size decides how much field data is read: an int array of 3
                // elements takes 12 bytes. Buffer works on arrays of primitives only and throws
                // for others.
                int size = Buffer.ByteLength(arr);
                var bytes = fld.DeclaringType.Module.FieldData(fld.Handle, size);
                Buffer.BlockCopy(bytes, 0, arr, 0, size);
                return first;
            }
            case Intrinsic.ObjectCtor: return first;
            case Intrinsic.NullableNew:
            {
                // A nullable on the stack is its boxed value in O, or null for no value. Here
                // newobj leaves the nullable itself; NullableCtor instead writes it through the
                // reference in the first slot and leaves nothing.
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
                // A cleared slot already is the default for numbers and references. Only a value
                // held as an object (stack kind V) needs a default instance, as a null there would
                // not be a struct.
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
                // The number has to be turned into the literal's name here, because a hot enum's
                // names are known to HotEnums and not to the boxed value's own ToString.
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
                    // Constructor arguments are taken only when the second argument really is an
                    // object array. Overloads with another second parameter, or a null array, run
                    // with no arguments.
                    object?[] args = ic.Ref.Params.Length > 1 && s[first + 1].O is object?[] a ? a : Array.Empty<object?>();
                    var o = Domain.InstantiateType(view.Hot, args);
                    s[first] = default; s[first].O = o;
                    return first + 1;
                }
                var hargs = new object?[ic.Ref.Params.Length];
                var mps = ic.Ref.Method.GetParameters();
                for (int i = 0; i < hargs.Length; i++) hargs[i] = ToHostArg(ref s[first + i], ic.Ref.Params[i], mps[i].ParameterType);
                // DoNotWrapExceptions lets an exception from the constructor reach hot code as
                // itself and not inside a TargetInvocationException, so its catch clauses match by
                // type.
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
                // The overload without the inherit parameter searches base members too, so a
                // missing argument counts as true.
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
                // The builder was read out as an object. If the reference needs write-back, it is
                // stored again so that changes made to it during the await are not lost.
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
                // An inline array's elements are the Fields array of a hot object, or the host
                // array itself. Spans and element references point into that store, so writes
                // through them reach the buffer.
                Array store = bufObj is HotObject hb ? hb.Fields : (Array)bufObj;
                var name = ic.Name!;
                if (name.StartsWith("InlineArrayAs", StringComparison.Ordinal))
                {
                    int len = (int)s[first + 1].I;
                    s[first] = default; s[first].O = new SpanValue(store, 0, len, ic.Type!);
                    return first + 1;
                }
                int i = name == "InlineArrayFirstElementRef" ? 0 : (int)s[first + 1].I;
                // The unsigned comparison rejects negative indexes as well: -1 becomes 4294967295,
                // which is not below any array length.
                if ((uint)i >= (uint)store.Length) throw new IndexOutOfRangeException();
                s[first] = default;
                // A hot value type element is an object of its own, so the reference is that
                // object with I = -1. Other elements are referred to by the array in O and the
                // index in I.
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
                if (lens.Length == 2 * ic.Type.Rank)
                {
                    var lo = new int[ic.Type.Rank]; var ln = new int[ic.Type.Rank];
                    // With two arguments per dimension they come as pairs of lower bound and
                    // length. For rank 2, (1, 3, 0, 4) gives lo = {1, 0} and ln = {3, 4}, so the
                    // indexes run over 1..3 and 0..3.
                    for (int i = 0; i < ic.Type.Rank; i++) { lo[i] = lens[2 * i]; ln[i] = lens[2 * i + 1]; }
                    arr = NativeCode.NewArray(et.HostRepr, ln, lo);
                }
                else arr = NativeCode.NewArray(et.HostRepr, lens, null);
                // Elements of a hot struct type are held as objects and start out null in the new
                // host array, so each gets its own default instance. Sharing one would make a
                // write to one element show in the others.
                if (et.Kind == VTypeKind.Hot && et.Hot!.IsValueType && !et.Hot.IsEnum)
                    foreach (var idx in MdIndices(arr)) arr.SetValue(Marshal.DefaultValue(et, Domain), idx);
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
                    // The slots are the array, then one index per dimension, then the value: for
                    // rank 2 the value is at first + 3.
                    var v = Marshal.FromSlot(ref s[first + 1 + rank], et);
                    // Only reference elements go through CheckedReference, which is given the
                    // array to check the value against; numbers and structs are stored as they
                    // are.
                    arr.SetValue(et.Stack == StackKind.O ? Arrays.CheckedReference(arr, v) : v, idx);
                    return first;
                }
                s[first] = default;
                if (ic.Id == Intrinsic.MdGet) Marshal.ToSlot(arr.GetValue(idx), et, ref s[first]);
                else
                {
                    _ = arr.GetValue(idx); // bounds check now, as the address instruction would
                    // A readonly address skips the exact element type check, which lets it point
                    // into an array whose element type is a more derived one.
                    if (!ic.ReadonlyAddress) Arrays.CheckExactElement(arr, et);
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
                // The first two parameters are the literal length and the hole count, which the
                // builder does not use. Later ones are told apart by the runtime type of the
                // value, so one loop serves the overloads with a target, a provider or both.
                for (int i = 2; i < ps.Length; i++)
                {
                    var o = s[first + 1 + i].O;
                    if (o is System.Text.StringBuilder sb) target = sb;
                    else if (o is IFormatProvider fp) provider = fp;
                }
                // The builder takes the place of the handler struct in the caller's variable. It
                // is written as object, and Builder reads it back the same way.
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
                    // After the value, an Int32 parameter is the alignment and any other one is
                    // the format. This covers (value), (value, int), (value, string) and (value,
                    // int, string) without matching overloads.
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
                // The handler is the last argument: with two arguments, such as a provider and the
                // handler, it is at first + 1.
                int hi = first + ic.ArgCount - 1;
                var b = Builder(ref s[hi]);
                // Methods of string return the finished text. For the others the result is the
                // builder's target, as StringBuilder's append methods return the StringBuilder
                // itself.
                object result = ic.Ref.Method.DeclaringType == typeof(string) ? b.ToStringAndClear() : b.Target!;
                s[first] = default; s[first].O = result;
                return first + 1;
            }
        }
        throw new InvalidProgramException("Unknown intrinsic " + ic.Id);
    }
}
