using System.Reflection;
using Vexor.Runtime;

namespace Vexor.Reflection;

/// <summary>
/// How the reflection views run hot members, as the runtime's reflection does: the argument count, the
/// target and each argument's type are checked first (<see cref="TargetParameterCountException"/>,
/// <see cref="TargetException"/>, <see cref="ArgumentException"/>), and whatever the member throws leaves
/// wrapped in a <see cref="TargetInvocationException"/> unless the caller asked for
/// <see cref="BindingFlags.DoNotWrapExceptions"/>.
/// </summary>
internal static class ReflectedCall
{
    public static object? Invoke(HotMethod m, object? obj, object?[]? args, BindingFlags flags)
    {
        args ??= [];
        if (args.Length != m.ParamCount) throw new TargetParameterCountException("Parameter count mismatch.");
        if (!m.IsStatic && obj is null) throw new TargetException("Non-static method requires a target.");
        var ps = m.ParamTypes;
        for (int i = 0; i < ps.Length; i++) CheckValue(m.DeclaringType.Domain, args[i], ps[i].Stack == StackKind.Ref ? ps[i].Elem! : ps[i]);
        try { return m.DeclaringType.Domain.Invoke(m, obj, args); }
        catch (Exception e) when ((flags & BindingFlags.DoNotWrapExceptions) == 0) { throw new TargetInvocationException(e); }
    }

    /// <summary>A value that a field, parameter or property of type <paramref name="t"/> cannot take.</summary>
    public static void CheckValue(Domain d, object? v, VType t)
    {
        if (!Marshal.CanStore(v, t))
            throw new ArgumentException($"Object of type '{Marshal.TypeNameOf(v!)}' cannot be converted to type '{d.ReflectionTypeOf(t)}'.");
    }
}
