using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Interop;
using Vexor.Runtime;

namespace Vexor;

/// <summary>
/// Takes every call that hot code makes to one host method (registered with
/// <see cref="Domain.RegisterCLRMethodRedirection"/>). <paramref name="call"/> gives the arguments in
/// declaration order, the target first for instance methods and constructors run on existing storage;
/// <paramref name="method"/> is the called method, closed over its generic arguments (hot type arguments
/// appear as <see cref="HotObject"/> there; <see cref="RedirectedCall.GenericArguments"/> has their
/// reflection views); <paramref name="isNewObj"/> is true when the call creates a new object (newobj).
/// The returned value is the call's result (ignored for methods without one); the typed
/// <c>call.Return…</c> methods hand a result over without boxing it.
/// </summary>
public delegate object? RedirectionHandler(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj);

/// <summary>
/// The arguments of one redirected call, read straight from the interpreter's evaluation stack. Valid only
/// while the handler runs. Index 0 is the target of an instance call (see <see cref="HasTarget"/>).
/// </summary>
public readonly ref struct RedirectedCall
{
    // Two words, so the record travels in registers: the first argument's slot (the arguments follow it;
    // the result takes its place) and what the call site knows about them.
    private readonly ref Slot _first;
    private readonly HostCallShape _shape;

    internal RedirectedCall(ref Slot first, HostCallShape shape)
    {
        _first = ref first;
        _shape = shape;
    }

    /// <summary>What a handler returns after one of the typed <c>Return…</c> methods.</summary>
    internal static readonly object Typed = new();

    /// <summary>Number of arguments, the target included.</summary>
    public int Count => _shape.Args.Length;

    /// <summary>True when argument 0 is the target (instance methods, and constructors run on existing storage).</summary>
    public bool HasTarget => _shape.HasTarget;

    /// <summary>The redirected method's generic arguments (method arguments), hot ones as their reflection views.</summary>
    public Type[] GenericArguments => _shape.Call.GenericArgumentViews(_shape.Domain);

    /// <summary>The domain running the call.</summary>
    public Domain Domain => _shape.Domain;

    /// <summary>The target of an instance call (a value read through the pointer for value-type targets); null for static calls.</summary>
    public object? Target => HasTarget ? GetObject(0) : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private HostArg Arg(int i)
    {
        var a = _shape.Args;
        if ((uint)i >= (uint)a.Length) ThrowArgument(i);
        return a[i];
    }

    private void ThrowArgument(int i) => throw new ArgumentOutOfRangeException(nameof(i), $"Argument {i}: the call has {Count} arguments.");

    // Only after Arg(i) has checked i: the call's arguments are on the evaluation stack, in bounds.
    private ref Slot SlotAt(int i) => ref Unsafe.Add(ref _first, i);

    /// <summary>
    /// Argument <paramref name="i"/> as an object: references as they are (hot objects stay <see cref="HotObject"/>),
    /// values boxed (a copy), by-reference arguments read through the reference.
    /// </summary>
    public object? GetObject(int i)
    {
        var a = Arg(i);
        ref var s = ref SlotAt(i);
        if (a.Kind == HostArg.Object) return s.O;
        if (a.Kind == HostArg.ByRef)
        {
            if (s.O is HotObject h && s.I == -1) return h;
            return Marshal.CopyValue(ByRef.ReadAs(ref s, a.Type));
        }
        return Marshal.FromSlot(ref s, a.Type);
    }

    /// <summary>Argument <paramref name="i"/> as a hot object (null when it is none).</summary>
    public HotObject? GetHotObject(int i) => Marshal.FromHostRef(GetObject(i)) as HotObject;

    /// <summary>
    /// The slot holding argument <paramref name="i"/>'s value when it is of <paramref name="kind"/>: the
    /// argument's own, or for a by-reference argument to a local, argument or hot field, that variable's;
    /// a null reference when the value lives elsewhere (host fields, array elements, boxes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot Direct(int i, byte kind)
    {
        var a = Arg(i);
        ref var s = ref SlotAt(i);
        if (a.Kind == kind) return ref s;
        if (a.Kind == HostArg.ByRef && a.Elem == kind && s.O is Slot[] variables) return ref variables[(int)s.I];
        return ref Unsafe.NullRef<Slot>();
    }

    /// <summary>Argument <paramref name="i"/> as an int (any integer argument, truncated).</summary>
    public int GetInt32(int i)
    {
        ref var s = ref Direct(i, HostArg.Integer);
        return !Unsafe.IsNullRef(ref s) ? (int)s.I : Convert.ToInt32(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a long.</summary>
    public long GetInt64(int i)
    {
        ref var s = ref Direct(i, HostArg.Integer);
        return !Unsafe.IsNullRef(ref s) ? s.I : Convert.ToInt64(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a float.</summary>
    public float GetSingle(int i)
    {
        ref var s = ref Direct(i, HostArg.Float);
        return !Unsafe.IsNullRef(ref s) ? (float)s.R : Convert.ToSingle(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a double.</summary>
    public double GetDouble(int i)
    {
        ref var s = ref Direct(i, HostArg.Float);
        return !Unsafe.IsNullRef(ref s) ? s.R : Convert.ToDouble(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a bool.</summary>
    public bool GetBoolean(int i)
    {
        ref var s = ref Direct(i, HostArg.Integer);
        return !Unsafe.IsNullRef(ref s) ? s.I != 0 : Convert.ToBoolean(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a string (null for null).</summary>
    public string? GetString(int i)
    {
        if (Arg(i).Kind == HostArg.Object && SlotAt(i).O is string direct) return direct;
        return GetObject(i) switch { null => null, string s => s, var o => o.ToString() };
    }

    /// <summary>
    /// Argument <paramref name="i"/> as a <typeparamref name="T"/>. Primitives are read from the slot; a host
    /// value type is read from the interpreter's record of it (through its binder when it has one), without boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(int i)
    {
        if (typeof(T) == typeof(int)) { int v = GetInt32(i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = GetSingle(i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = GetDouble(i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = GetInt64(i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = GetBoolean(i); return Unsafe.As<bool, T>(ref v); }
        // A reference of the asked type needs no conversion (the common case: the target of an instance call).
        if (!typeof(T).IsValueType && Arg(i).Kind == HostArg.Object && SlotAt(i).O is T direct) return direct;
        return GetConverted<T>(i);
    }

    private T GetConverted<T>(int i)
    {
        var a = Arg(i);
        object? o;
        if (a.Kind == HostArg.ByRef)
        {
            ref var p = ref SlotAt(i);
            o = p.O is HotObject h && p.I == -1 ? h : ByRef.ReadAs(ref p, a.Type);
        }
        else o = a.Kind is HostArg.Object or HostArg.Value ? SlotAt(i).O : Marshal.FromSlot(ref SlotAt(i), a.Type);
        if (typeof(T).IsValueType && o is not null && o.GetType() == typeof(T))
        {
            if (Domain.BinderFor(typeof(T)) is { } b) return b.ReadRecord<T>(o);
            return (T)o;
        }
        if (o is T direct) return direct;
        if (o is null) return default!;
        return (T)Marshal.ToHostRef(o, typeof(T))!;
    }

    /// <summary>Writes <paramref name="value"/> back to the caller's variable when the target was passed by reference (value-type targets).</summary>
    public void SetTarget(object? value)
    {
        if (!HasTarget) throw new InvalidOperationException("The call has no target.");
        SetArgument(0, value);
    }

    private HostArg ByRefArg(int i)
    {
        var a = Arg(i);
        if (a.Kind != HostArg.ByRef) throw new InvalidOperationException($"Argument {i} is not passed by reference.");
        return a;
    }

    /// <summary>Writes <paramref name="value"/> through a by-reference argument (ref/out parameters, value-type targets).</summary>
    public void SetArgument(int i, object? value) => ByRef.WriteAs(ref SlotAt(i), ByRefArg(i).Type, value);

    /// <summary>Writes an integer through a by-reference argument without boxing it (the variable's own width).</summary>
    public void SetArgument(int i, int value) => SetInteger(i, value);

    /// <summary>Writes a long through a by-reference argument without boxing it.</summary>
    public void SetArgument(int i, long value) => SetInteger(i, value);

    /// <summary>Writes an unsigned long through a by-reference argument without boxing it (it would otherwise bind to the float overload).</summary>
    public void SetArgument(int i, ulong value) => SetInteger(i, (long)value);

    /// <summary>Writes a bool through a by-reference argument without boxing it.</summary>
    public void SetArgument(int i, bool value) => SetInteger(i, value ? 1 : 0);

    /// <summary>Writes a float through a by-reference argument without boxing it.</summary>
    public void SetArgument(int i, float value) => SetFloat(i, value);

    /// <summary>Writes a double through a by-reference argument without boxing it.</summary>
    public void SetArgument(int i, double value) => SetFloat(i, value);

    /// <summary>Writes a string (or other reference) through a by-reference argument.</summary>
    public void SetArgument(int i, string? value) => SetArgument(i, (object?)value);

    private void SetInteger(int i, long value)
    {
        var a = ByRefArg(i);
        ref var p = ref SlotAt(i);
        // A local, argument or hot field of the caller holds the integer itself, in the variable's width.
        if (a.Elem == HostArg.Integer && p.O is Slot[] variables)
        {
            ref var v = ref variables[(int)p.I];
            v.I = Marshal.Normalize(value, a.Code);
            v.O = null;
            return;
        }
        ByRef.WriteAs(ref p, a.Type, Marshal.BoxInt(value, a.Code));
    }

    private void SetFloat(int i, double value)
    {
        var a = ByRefArg(i);
        ref var p = ref SlotAt(i);
        if (a.Code == TypeCode.Single) value = (float)value;
        if (a.Elem == HostArg.Float && p.O is Slot[] variables)
        {
            ref var v = ref variables[(int)p.I];
            v.R = value;
            v.O = null;
            return;
        }
        ByRef.WriteAs(ref p, a.Type, a.Code == TypeCode.Single ? (object)(float)value : value);
    }

    // The typed results go straight to the slot the call's result takes (the first argument's): every handler
    // returns one of these last, after reading its arguments.

    /// <summary>Returns an int result without boxing: <c>return call.ReturnInt32(v);</c>.</summary>
    public object ReturnInt32(int value) { ref var r = ref _first; r.O = null; r.I = value; return Typed; }
    /// <summary>Returns a long result without boxing.</summary>
    public object ReturnInt64(long value) { ref var r = ref _first; r.O = null; r.I = value; return Typed; }
    /// <summary>Returns a bool result without boxing.</summary>
    public object ReturnBoolean(bool value) { ref var r = ref _first; r.O = null; r.I = value ? 1 : 0; return Typed; }
    /// <summary>Returns a float result without boxing.</summary>
    public object ReturnSingle(float value) { ref var r = ref _first; r.O = null; r.R = value; return Typed; }
    /// <summary>Returns a double result without boxing.</summary>
    public object ReturnDouble(double value) { ref var r = ref _first; r.O = null; r.R = value; return Typed; }

    /// <summary>
    /// Returns a host value-type result. The value is written into the interpreter's record of it (through
    /// the type's binder when it has one); the record of the first by-value argument of the same type is
    /// reused, so binary operators allocate nothing. Call it last: it may overwrite that argument.
    /// </summary>
    public object ReturnValue<T>(T value) where T : struct
    {
        object? record = null;
        for (int i = 0; i < Count && record is null; i++)
            if (_shape.Args[i].Kind == HostArg.Value && SlotAt(i).O is { } o && o.GetType() == typeof(T)) record = o;
        record ??= new T();
        if (Domain.BinderFor(typeof(T)) is ValueTypeBinder<T> b) b.CopyValueTypeToRecordUntyped(ref value, record);
        else Unsafe.Unbox<T>(record) = value;
        ref var r = ref _first;
        r.I = 0; r.O = record;
        return Typed;
    }
}

/// <summary>What a redirected call's record needs of its call site: the arguments' kinds and the domain.</summary>
internal sealed class HostCallShape
{
    public readonly HostCall Call;
    public readonly HostArg[] Args;
    public readonly bool HasTarget;
    public readonly Domain Domain;

    public HostCallShape(HostCall call, HostArg[] args, Domain domain)
    {
        Call = call; Args = args; Domain = domain;
        HasTarget = args.Length > call.Params.Length;
    }
}

/// <summary>
/// How one argument of a host call sits in its slot, worked out once per call site: redirected calls read
/// typed values straight from the slot when the kind allows it.
/// </summary>
internal readonly struct HostArg
{
    /// <summary>Integers of any width by value: the slot's I.</summary>
    public const byte Integer = 1;
    /// <summary>float or double by value: the slot's R.</summary>
    public const byte Float = 2;
    /// <summary>A reference by value: the slot's O.</summary>
    public const byte Object = 3;
    /// <summary>A value type by value: its record in the slot's O.</summary>
    public const byte Value = 4;
    /// <summary>Passed by reference: the slot is a managed pointer to a <see cref="Type"/>.</summary>
    public const byte ByRef = 5;
    /// <summary>Anything else (pointers, typed references): through <see cref="Marshal.FromSlot"/>.</summary>
    public const byte Other = 0;

    /// <summary>The argument's type (the pointed-to type for by-reference arguments).</summary>
    public readonly VType Type;
    /// <summary>How the argument sits in its slot.</summary>
    public readonly byte Kind;
    /// <summary>How a value of <see cref="Type"/> sits in a slot (the same as <see cref="Kind"/> for arguments by value).</summary>
    public readonly byte Elem;
    /// <summary>The storage width of an integer or floating <see cref="Type"/>.</summary>
    public readonly TypeCode Code;

    public HostArg(VType type, bool byRef)
    {
        Type = type;
        Elem = type.Stack switch
        {
            StackKind.I4 or StackKind.I8 => Integer,
            StackKind.F => Float,
            StackKind.O => Object,
            StackKind.V => Value,
            _ => Other,
        };
        Kind = byRef ? ByRef : Elem;
        Code = Elem is Integer or Float ? type.PrimCode : TypeCode.Empty;
    }
}
