using System.Diagnostics.CodeAnalysis;
using Vexor.Runtime;
using System.Reflection;

namespace Vexor.Interop;

/// <summary>
/// Host methods taking or returning spans cannot be called by reflection. Hot code reaches them through an
/// equivalent overload over arrays or strings (string.Concat(ReadOnlySpan&lt;string&gt;) → string.Concat(string[]),
/// MemoryExtensions.SequenceEqual → Enumerable.SequenceEqual, span-of-char helpers → the string method).
/// </summary>
internal sealed class SpanSubstitute
{
    public enum Arg : byte { Same, ToArray, ToString }

    public required MethodBase Method;
    /// <summary>The first original argument becomes the instance (a string) of <see cref="Method"/>.</summary>
    public bool FirstIsInstance;
    public required Arg[] Args;
    /// <summary>The original returns a span: wrap the substitute's array or string result.</summary>
    public bool WrapResult;

    private const BindingFlags All = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    public static bool IsSpan(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));
    private static Type Elem(Type span) => span.GetGenericArguments()[0];

    public static SpanSubstitute? Find(MethodBase m)
    {
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        bool wrap = m is MethodInfo mi0 && IsSpan(mi0.ReturnType);
        Type[]? margs = m.IsGenericMethod ? m.GetGenericArguments() : null;

        // (a) an overload on the same type with arrays (or strings for char spans) where the spans are.
        foreach (var c in Candidates(m.DeclaringType!, m.Name, m.IsStatic, ps.Length, margs))
        {
            var cps = c.GetParameters().Select(p => p.ParameterType).ToArray();
            var kinds = new Arg[ps.Length];
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++)
            {
                if (IsSpan(ps[i]))
                {
                    if (cps[i] == NativeCode.ArrayType(Elem(ps[i]))) kinds[i] = Arg.ToArray;
                    else if (Elem(ps[i]) == typeof(char) && cps[i] == typeof(string)) kinds[i] = Arg.ToString;
                    else ok = false;
                }
                else ok = cps[i] == ps[i];
            }
            if (ok && !IsSpan(ReturnOf(c))) return new SpanSubstitute { Method = c, Args = kinds, WrapResult = wrap };
        }
        if (m.DeclaringType == typeof(MemoryExtensions))
        {
            // (b) the LINQ method of the same name over sequences.
            foreach (var c in Candidates(typeof(Enumerable), m.Name, true, ps.Length, margs))
            {
                var cps = c.GetParameters().Select(p => p.ParameterType).ToArray();
                var kinds = new Arg[ps.Length];
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++)
                {
                    if (IsSpan(ps[i])) { ok = cps[i] == NativeCode.CloseType(typeof(IEnumerable<>), Elem(ps[i])); kinds[i] = Arg.ToArray; }
                    else ok = cps[i] == ps[i];
                }
                if (ok) return new SpanSubstitute { Method = c, Args = kinds, WrapResult = false };
            }
            if (m.Name == "IndexOf" && ps.Length == 2 && IsSpan(ps[0]) && !IsSpan(ps[1]) && Elem(ps[0]) != typeof(char))
            {
                var io = NativeCode.CloseMethod(ArrayIndexOf, Elem(ps[0]));
                return new SpanSubstitute { Method = io, Args = [Arg.ToArray, Arg.Same] };
            }
            // (c) helpers over spans of char: the string instance method.
            if (ps.Length >= 1 && IsSpan(ps[0]) && Elem(ps[0]) == typeof(char))
            {
                var rest = ps.Skip(1).Select(p => IsSpan(p) && Elem(p) == typeof(char) ? typeof(string) : p).ToArray();
                var sm = typeof(string).GetMethod(m.Name, BindingFlags.Public | BindingFlags.Instance, rest);
                if (sm is not null && !IsSpan(sm.ReturnType))
                    return new SpanSubstitute
                    {
                        Method = sm, FirstIsInstance = true,
                        Args = ps.Select((p, i) => i == 0 || (IsSpan(p) && Elem(p) == typeof(char)) ? Arg.ToString : Arg.Same).ToArray(),
                        WrapResult = wrap,
                    };
            }
        }
        return null;
    }

    // Array.IndexOf<T>(T[], T), named directly rather than found among Array's methods by reflection
    private static readonly MethodInfo ArrayIndexOf = ((Func<int[], int, int>)Array.IndexOf).Method.GetGenericMethodDefinition();

    private static Type ReturnOf(MethodBase m) => m is MethodInfo mi ? mi.ReturnType : typeof(void);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.HostRoots)]
    private static IEnumerable<MethodBase> Candidates(Type t, string name, bool isStatic, int count, Type[]? margs)
    {
        IEnumerable<MethodBase> all = name == ".ctor" ? t.GetConstructors() : t.GetMethods(All).Where(x => x.Name == name && x.IsStatic == isStatic);
        foreach (var c in all)
        {
            if (c.GetParameters().Length != count) continue;
            if (margs is null) { if (!c.IsGenericMethodDefinition) yield return c; continue; }
            if (c is not MethodInfo mi || !mi.IsGenericMethodDefinition || mi.GetGenericArguments().Length != margs.Length) continue;
            MethodInfo closed;
            try { closed = NativeCode.CloseMethod(mi, margs); } catch (ArgumentException) { continue; }
            yield return closed;
        }
    }

    public override string ToString() => Method.DeclaringType?.Name + "." + Method.Name;
}
