using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Vosta;

/// <summary>The methods a class offers for one message name: parameterless and one-parameter, any access,
/// inherited included. Looked up once per (class, name).</summary>
internal sealed class MessageMethods
{
    static readonly ConcurrentDictionary<(Type, string), MessageMethods> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    readonly MethodInfo? _noArg;
    readonly MethodInfo[] _oneArg;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every class between a component class and Component is a component class, which keeps its methods (see Component)")]
    MessageMethods([DynamicallyAccessedMembers(Trimming.Methods)] Type type, string name)
    {
        var one = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) _noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) one.Add(m);
            }
        }
        _oneArg = one.ToArray();
    }

    public static MessageMethods For([DynamicallyAccessedMembers(Trimming.Methods)] Type type, string name) =>
        Cache.TryGetValue((type, name), out var found) ? found : Cache.GetOrAdd((type, name), new MessageMethods(type, name));

    /// <summary>The parameterless method, or null.</summary>
    public MethodInfo? NoArg => _noArg;

    /// <summary>Finds the method a value message calls: a one-parameter method accepting <paramref name="value"/>,
    /// else the parameterless one. Without a value: the parameterless one, else a one-parameter one given null.</summary>
    public bool TryPick(bool hasValue, object? value, out MethodInfo? method, out object?[]? args)
    {
        if (hasValue)
        {
            foreach (var m in _oneArg)
            {
                if (Accepts(m.GetParameters()[0].ParameterType, value)) { method = m; args = new[] { value }; return true; }
            }
            if (_noArg != null) { method = _noArg; args = null; return true; }
        }
        else
        {
            if (_noArg != null) { method = _noArg; args = null; return true; }
            foreach (var m in _oneArg)
            {
                if (Accepts(m.GetParameters()[0].ParameterType, null)) { method = m; args = new object?[] { null }; return true; }
            }
        }
        method = null;
        args = null;
        return false;
    }

    static bool Accepts(Type parameter, object? value) =>
        value == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(value);

    /// <summary>Invokes <paramref name="method"/> with the real exception (not the reflection wrapper) escaping.</summary>
    public static object? Invoke(MethodInfo method, object target, object?[]? args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
