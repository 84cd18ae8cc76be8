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
    private readonly Interpreter _interp;
    private readonly HostCall _hc;
    private readonly Slot[] _s;
    private readonly int _first;
    private readonly bool _newobj;

    internal RedirectedCall(Interpreter interp, HostCall hc, Slot[] s, int first, bool newobj)
    {
        _interp = interp; _hc = hc; _s = s; _first = first; _newobj = newobj;
    }

    /// <summary>What a handler returns after one of the typed <c>Return…</c> methods.</summary>
    internal static readonly object Typed = new();

    /// <summary>Number of arguments, the target included.</summary>
    public int Count => _hc.Params.Length + (HasTarget ? 1 : 0);

    /// <summary>True when argument 0 is the target (instance methods, and constructors run on existing storage).</summary>
    public bool HasTarget => _hc.HasThis && !_newobj;

    /// <summary>The redirected method's generic arguments (method arguments), hot ones as their reflection views.</summary>
    public Type[] GenericArguments => _hc.GenericArgumentViews(_interp.Domain);

    /// <summary>The domain running the call.</summary>
    public Domain Domain => _interp.Domain;

    /// <summary>The target of an instance call (a value read through the pointer for value-type targets); null for static calls.</summary>
    public object? Target => HasTarget ? GetObject(0) : null;

    private VType TypeAt(int i, out bool byRef)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i), $"The call has {Count} arguments.");
        if (HasTarget)
        {
            if (i == 0)
            {
                var t = _hc.ReceiverType ?? _hc.Ref.Declaring;
                byRef = _hc.ReceiverType is not null || (_hc.IsCtor && t.IsValueType);
                return t;
            }
            i--;
        }
        var p = _hc.Params[i];
        byRef = p.Stack == StackKind.Ref;
        return byRef ? p.Elem! : p;
    }

    private ref Slot SlotAt(int i) => ref _s[_first + i];

    /// <summary>
    /// Argument <paramref name="i"/> as an object: references as they are (hot objects stay <see cref="HotObject"/>),
    /// values boxed (a copy), by-reference arguments read through the reference.
    /// </summary>
    public object? GetObject(int i)
    {
        var t = TypeAt(i, out bool byRef);
        ref var s = ref SlotAt(i);
        if (byRef)
        {
            if (s.O is HotObject h && s.I == -1) return h;
            return Marshal.CopyValue(ByRef.ReadAs(ref s, t));
        }
        return Marshal.FromSlot(ref s, t);
    }

    /// <summary>Argument <paramref name="i"/> as a hot object (null when it is none).</summary>
    public HotObject? GetHotObject(int i) => Marshal.FromHostRef(GetObject(i)) as HotObject;

    /// <summary>Argument <paramref name="i"/> as an int (any integer argument, truncated).</summary>
    public int GetInt32(int i)
    {
        var t = TypeAt(i, out bool byRef);
        if (!byRef && t.Stack is StackKind.I4 or StackKind.I8) return (int)SlotAt(i).I;
        return Convert.ToInt32(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a long.</summary>
    public long GetInt64(int i)
    {
        var t = TypeAt(i, out bool byRef);
        if (!byRef && t.Stack is StackKind.I4 or StackKind.I8) return SlotAt(i).I;
        return Convert.ToInt64(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a float.</summary>
    public float GetSingle(int i)
    {
        var t = TypeAt(i, out bool byRef);
        if (!byRef && t.Stack == StackKind.F) return (float)SlotAt(i).R;
        return Convert.ToSingle(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a double.</summary>
    public double GetDouble(int i)
    {
        var t = TypeAt(i, out bool byRef);
        if (!byRef && t.Stack == StackKind.F) return SlotAt(i).R;
        return Convert.ToDouble(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a bool.</summary>
    public bool GetBoolean(int i)
    {
        var t = TypeAt(i, out bool byRef);
        if (!byRef && t.Stack is StackKind.I4 or StackKind.I8) return SlotAt(i).I != 0;
        return Convert.ToBoolean(GetObject(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Argument <paramref name="i"/> as a string (null for null).</summary>
    public string? GetString(int i) => GetObject(i) switch { null => null, string s => s, var o => o.ToString() };

    /// <summary>
    /// Argument <paramref name="i"/> as a <typeparamref name="T"/>. Primitives are read from the slot; a host
    /// value type is read from the interpreter's record of it (through its binder when it has one), without boxing.
    /// </summary>
    public T Get<T>(int i)
    {
        if (typeof(T) == typeof(int)) { int v = GetInt32(i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = GetSingle(i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = GetDouble(i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = GetInt64(i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = GetBoolean(i); return Unsafe.As<bool, T>(ref v); }
        var t = TypeAt(i, out bool byRef);
        object? o;
        if (byRef)
        {
            ref var p = ref SlotAt(i);
            o = p.O is HotObject h && p.I == -1 ? h : ByRef.ReadAs(ref p, t);
        }
        else o = t.Stack is StackKind.O or StackKind.V ? SlotAt(i).O : Marshal.FromSlot(ref SlotAt(i), t);
        if (typeof(T).IsValueType && o is not null && o.GetType() == typeof(T))
        {
            if (_interp.Domain.BinderFor(typeof(T)) is { } b) return b.ReadRecord<T>(o);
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

    /// <summary>Writes <paramref name="value"/> through a by-reference argument (ref/out parameters, value-type targets).</summary>
    public void SetArgument(int i, object? value)
    {
        var t = TypeAt(i, out bool byRef);
        if (!byRef) throw new InvalidOperationException($"Argument {i} is not passed by reference.");
        ByRef.WriteAs(ref SlotAt(i), t, value);
    }

    /// <summary>Returns an int result without boxing: <c>return call.ReturnInt32(v);</c>.</summary>
    public object ReturnInt32(int value) { ref var r = ref _interp.RedirectResult; r.O = null; r.I = value; return Typed; }
    /// <summary>Returns a long result without boxing.</summary>
    public object ReturnInt64(long value) { ref var r = ref _interp.RedirectResult; r.O = null; r.I = value; return Typed; }
    /// <summary>Returns a bool result without boxing.</summary>
    public object ReturnBoolean(bool value) { ref var r = ref _interp.RedirectResult; r.O = null; r.I = value ? 1 : 0; return Typed; }
    /// <summary>Returns a float result without boxing.</summary>
    public object ReturnSingle(float value) { ref var r = ref _interp.RedirectResult; r.O = null; r.R = value; return Typed; }
    /// <summary>Returns a double result without boxing.</summary>
    public object ReturnDouble(double value) { ref var r = ref _interp.RedirectResult; r.O = null; r.R = value; return Typed; }

    /// <summary>
    /// Returns a host value-type result. The value is written into the interpreter's record of it (through
    /// the type's binder when it has one); the record of the first by-value argument of the same type is
    /// reused, so binary operators allocate nothing. Call it last: it may overwrite that argument.
    /// </summary>
    public object ReturnValue<T>(T value) where T : struct
    {
        object? record = null;
        for (int i = 0; i < Count && record is null; i++)
        {
            var t = TypeAt(i, out bool byRef);
            if (!byRef && t.Stack == StackKind.V && SlotAt(i).O is { } o && o.GetType() == typeof(T)) record = o;
        }
        record ??= new T();
        if (_interp.Domain.BinderFor(typeof(T)) is ValueTypeBinder<T> b) b.CopyValueTypeToRecordUntyped(ref value, record);
        else Unsafe.Unbox<T>(record) = value;
        ref var r = ref _interp.RedirectResult;
        r.I = 0; r.O = record;
        return Typed;
    }
}
