using System.Diagnostics.CodeAnalysis;
using Vexor.Runtime;
using System.Collections.Concurrent;
using System.Text;
using Vexor.Interop;

namespace Vexor;

/// <summary>
/// The registered routes by which hot methods become host delegates without generating code. An
/// Action/Func signature registered here (<see cref="RegisterMethodDelegate{T1}"/>,
/// <see cref="RegisterFunctionDelegate{T1, TResult}"/>, …) gets a real delegate, compiled with the
/// registration, that calls back into the interpreter. Any other delegate type needs a converter
/// (<see cref="RegisterDelegateConvertor{T}"/>) that turns the Action/Func delegate of the same signature
/// into it. Hot types appear in signatures as <see cref="HotObject"/> (a hot lambda taking a hot class is
/// registered as <c>RegisterFunctionDelegate&lt;HotObject, bool&gt;()</c>).
/// </summary>
public sealed class DelegateManager
{
    private readonly Domain _domain;
    private readonly ConcurrentDictionary<Signature, Func<HotClosure, Delegate>> _signatures = new();
    private readonly ConcurrentDictionary<Type, Func<Delegate, Delegate>> _convertors = new();

    internal DelegateManager(Domain domain) => _domain = domain;

    // ------------------------------------------------------------------ action signatures

    /// <summary>Registers the parameterless <see cref="Action"/>.</summary>
    public void RegisterMethodDelegate() => Add(typeof(Action), c => new Action(c.A0));
    /// <summary>Registers <see cref="Action{T}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1>() => Add(typeof(Action<T1>), c => new Action<T1>(c.A1));
    /// <summary>Registers <see cref="Action{T1, T2}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2>() => Add(typeof(Action<T1, T2>), c => new Action<T1, T2>(c.A2));
    /// <summary>Registers <see cref="Action{T1, T2, T3}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2, T3>() => Add(typeof(Action<T1, T2, T3>), c => new Action<T1, T2, T3>(c.A3));
    /// <summary>Registers <see cref="Action{T1, T2, T3, T4}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => Add(typeof(Action<T1, T2, T3, T4>), c => new Action<T1, T2, T3, T4>(c.A4));
    /// <summary>Registers <see cref="Action{T1, T2, T3, T4, T5}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5>() => Add(typeof(Action<T1, T2, T3, T4, T5>), c => new Action<T1, T2, T3, T4, T5>(c.A5));
    /// <summary>Registers <see cref="Action{T1, T2, T3, T4, T5, T6}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6>), c => new Action<T1, T2, T3, T4, T5, T6>(c.A6));
    /// <summary>Registers <see cref="Action{T1, T2, T3, T4, T5, T6, T7}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6, T7>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6, T7>), c => new Action<T1, T2, T3, T4, T5, T6, T7>(c.A7));
    /// <summary>Registers <see cref="Action{T1, T2, T3, T4, T5, T6, T7, T8}"/> with these parameter types.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6, T7, T8>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6, T7, T8>), c => new Action<T1, T2, T3, T4, T5, T6, T7, T8>(c.A8));

    // ------------------------------------------------------------------ function signatures

    /// <summary>Registers <see cref="Func{TResult}"/>.</summary>
    public void RegisterFunctionDelegate<TResult>() => Add(typeof(Func<TResult>), c => new Func<TResult>(c.F0<TResult>));
    /// <summary>Registers <see cref="Func{T, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, TResult>() => Add(typeof(Func<T1, TResult>), c => new Func<T1, TResult>(c.F1<T1, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Add(typeof(Func<T1, T2, TResult>), c => new Func<T1, T2, TResult>(c.F2<T1, T2, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, T3, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Add(typeof(Func<T1, T2, T3, TResult>), c => new Func<T1, T2, T3, TResult>(c.F3<T1, T2, T3, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, T3, T4, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => Add(typeof(Func<T1, T2, T3, T4, TResult>), c => new Func<T1, T2, T3, T4, TResult>(c.F4<T1, T2, T3, T4, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, T3, T4, T5, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, TResult>), c => new Func<T1, T2, T3, T4, T5, TResult>(c.F5<T1, T2, T3, T4, T5, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, T3, T4, T5, T6, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, TResult>), c => new Func<T1, T2, T3, T4, T5, T6, TResult>(c.F6<T1, T2, T3, T4, T5, T6, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, T3, T4, T5, T6, T7, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, T7, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, T7, TResult>), c => new Func<T1, T2, T3, T4, T5, T6, T7, TResult>(c.F7<T1, T2, T3, T4, T5, T6, T7, TResult>));
    /// <summary>Registers <see cref="Func{T1, T2, T3, T4, T5, T6, T7, T8, TResult}"/> with these types.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, T7, T8, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>), c => new Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(c.F8<T1, T2, T3, T4, T5, T6, T7, T8, TResult>));

    // ------------------------------------------------------------------ converters

    /// <summary>
    /// Registers how to make a <typeparamref name="T"/> for a hot method: <paramref name="convertor"/> receives
    /// the registered Action/Func delegate of the same signature and returns a <typeparamref name="T"/>.
    /// A later converter for the same type replaces the earlier one.
    /// </summary>
    public void RegisterDelegateConvertor<T>(Func<Delegate, Delegate> convertor) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(convertor);
        _convertors[typeof(T)] = convertor;
    }

    /// <summary>True when a delegate of <paramref name="delegateType"/> can be made through registrations alone.</summary>
    public bool CanCreate(Type delegateType) =>
        IsActionOrFunc(delegateType) ? _signatures.ContainsKey(Signature.Of(delegateType))
        : _convertors.ContainsKey(delegateType) && _signatures.ContainsKey(Signature.Of(delegateType));

    private void Add(Type delegateType, Func<HotClosure, Delegate> factory) => _signatures[Signature.Of(delegateType)] = factory;

    // ------------------------------------------------------------------ creation

    /// <summary>
    /// A <paramref name="delegateType"/> delegate running <paramref name="method"/> on <paramref name="target"/>:
    /// registered signature, then registered converter, then (when allowed) the dynamic route.
    /// </summary>
    internal Delegate Create(Type delegateType, HotMethod method, object? target)
    {
        var sig = Signature.Of(delegateType);
        if (IsActionOrFunc(delegateType))
        {
            if (_signatures.TryGetValue(sig, out var f)) return f(HotClosure.For(_domain, method, target));
            if (_domain.Options.AllowDynamicDelegates) return DelegateFactory.Dynamic(_domain, delegateType, method, target);
            throw new NotSupportedException(MissingSignature(delegateType, method.FullName));
        }
        if (_convertors.TryGetValue(delegateType, out var conv))
        {
            Delegate inner;
            if (_signatures.TryGetValue(sig, out var f)) inner = f(HotClosure.For(_domain, method, target));
            else if (_domain.Options.AllowDynamicDelegates && sig.ActionOrFuncType() is { } af) inner = DelegateFactory.Dynamic(_domain, af, method, target);
            else throw new NotSupportedException(MissingSignatureOfConverter(delegateType, method.FullName));
            var made = conv(inner);
            if (made is null || !delegateType.IsInstanceOfType(made))
                throw new InvalidCastException($"The converter registered for {Pretty(delegateType)} returned {(made is null ? "null" : Pretty(made.GetType()))}.");
            return made;
        }
        if (_domain.Options.AllowDynamicDelegates) return DelegateFactory.Dynamic(_domain, delegateType, method, target);
        throw new NotSupportedException(MissingConverter(delegateType, method.FullName));
    }

    /// <summary>
    /// What is missing for handing the hot method <paramref name="hotMethod"/> to host code as a
    /// <paramref name="delegateType"/> through registrations alone: the domain's error text naming the call to
    /// add, or null when the registrations cover it. The development route is not considered.
    /// </summary>
    public string? MissingRegistration(Type delegateType, string hotMethod) => MissingRegistration(delegateType, hotMethod, out _);

    /// <summary>As <see cref="MissingRegistration(Type, string)"/>; <paramref name="converter"/> tells whether the converter is what is missing.</summary>
    internal string? MissingRegistration(Type delegateType, string hotMethod, out bool converter)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        var sig = Signature.Of(delegateType);
        converter = false;
        if (IsActionOrFunc(delegateType)) return _signatures.ContainsKey(sig) ? null : MissingSignature(delegateType, hotMethod);
        converter = !_convertors.ContainsKey(delegateType);
        if (converter) return MissingConverter(delegateType, hotMethod);
        return _signatures.ContainsKey(sig) ? null : MissingSignatureOfConverter(delegateType, hotMethod);
    }

    private static string MissingSignature(Type delegateType, string hotMethod) =>
        $"Hot method {hotMethod} is handed to host code as {Pretty(delegateType)}, whose signature is not registered: call {RegistrationFor(Signature.Of(delegateType))} on the domain's DelegateManager at start-up.";

    private static string MissingSignatureOfConverter(Type delegateType, string hotMethod) =>
        $"Hot method {hotMethod} is handed to host code as {Pretty(delegateType)}: its converter is registered but the signature is not; call {RegistrationFor(Signature.Of(delegateType))} on the domain's DelegateManager at start-up.";

    private static string MissingConverter(Type delegateType, string hotMethod) =>
        $"Hot method {hotMethod} is handed to host code as {Pretty(delegateType)}, which has no registered converter: call RegisterDelegateConvertor<{Pretty(delegateType)}>(…) and {RegistrationFor(Signature.Of(delegateType))} on the domain's DelegateManager at start-up.";

    internal static bool IsActionOrFunc(Type t)
    {
        if (t == typeof(Action)) return true;
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d.Namespace == "System" && d.Assembly == typeof(Action).Assembly && (d.Name.StartsWith("Action`", StringComparison.Ordinal) || d.Name.StartsWith("Func`", StringComparison.Ordinal));
    }

    /// <summary>The registration call that would cover <paramref name="sig"/>, as a user would write it.</summary>
    internal static string RegistrationFor(Signature sig)
    {
        var sb = new StringBuilder(sig.Return == typeof(void) ? "RegisterMethodDelegate" : "RegisterFunctionDelegate");
        var all = sig.Return == typeof(void) ? sig.Params : sig.Params.Append(sig.Return).ToArray();
        if (all.Length > 0) sb.Append('<').Append(string.Join(", ", all.Select(Pretty))).Append('>');
        return sb.Append("()").ToString();
    }

    /// <summary>C#-style type name: keywords for primitives, generic arguments in angle brackets.</summary>
    internal static string Pretty(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(long)) return "long";
        if (t == typeof(object)) return "object";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(short)) return "short";
        if (t == typeof(char)) return "char";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(decimal)) return "decimal";
        if (t.IsArray) return Pretty(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsByRef) return "ref " + Pretty(t.GetElementType()!);
        var name = t.IsNested && !t.IsGenericParameter ? Pretty(t.DeclaringType!) + "." + t.Name : t.Name;
        if (!t.IsGenericType) return name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        var args = t.GetGenericArguments();
        if (t.IsNested) args = args.Skip(t.DeclaringType!.GetGenericArguments().Length).ToArray();
        return args.Length == 0 ? name : name + "<" + string.Join(", ", args.Select(Pretty)) + ">";
    }
}

/// <summary>A delegate signature: parameter types and result type (void for actions).</summary>
internal sealed class Signature : IEquatable<Signature>
{
    public readonly Type[] Params;
    public readonly Type Return;
    private readonly int _hash;

    private Signature(Type[] ps, Type ret)
    {
        Params = ps; Return = ret;
        var h = new HashCode();
        h.Add(ret);
        foreach (var p in ps) h.Add(p);
        _hash = h.ToHashCode();
    }

    private static readonly ConcurrentDictionary<Type, Signature> Cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.DelegateInvoke)]
    public static Signature Of(Type delegateType) => Cache.GetOrAdd(delegateType, static t =>
    {
        var invoke = t.GetMethod("Invoke") ?? throw new ArgumentException($"{t} is not a delegate type.");
        return new Signature(invoke.GetParameters().Select(p => p.ParameterType).ToArray(), invoke.ReturnType);
    });

    /// <summary>The Action/Func type of this signature (development route only: it closes generic types at run time).</summary>
    public Type? ActionOrFuncType()
    {
        if (Params.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike) || Params.Length > 16) return null;
        return NativeCode.ActionOrFunc(Params, Return);
    }

    public bool Equals(Signature? o) => o is not null && o.Return == Return && o.Params.AsSpan().SequenceEqual(Params);
    public override bool Equals(object? obj) => Equals(obj as Signature);
    public override int GetHashCode() => _hash;
}
