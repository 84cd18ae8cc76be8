using System.Reflection;
using Vexor;

namespace Kelmar.Tools.Scripts;

/// <summary>How generated C# names host types: fully qualified with "global::", keywords for primitives.</summary>
static class CSharpNames
{
    static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(char)] = "char", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short",
        [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long",
        [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal",
        [typeof(nint)] = "nint", [typeof(nuint)] = "nuint",
    };

    /// <summary>True when generated code can name <paramref name="t"/>: public all the way out, not a pointer, by-reference, emitted or open type.</summary>
    public static bool CanName(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsGenericParameter || t.ContainsGenericParameters) return false;
        if (t.IsArray) return CanName(t.GetElementType()!);
        if (t.Assembly.IsDynamic || Domain.IsHotType(t)) return false;
        if (!t.IsVisible) return false;
        return !t.IsGenericType || t.GetGenericArguments().All(CanName);
    }

    /// <summary>The C# name of a type that <see cref="CanName"/>.</summary>
    public static string Of(Type t)
    {
        if (Keywords.TryGetValue(t, out var k)) return k;
        if (t.IsArray) return Of(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        var args = t.IsGenericType ? t.GetGenericArguments() : [];
        return Qualified(t, args, args.Length);
    }

    // A (nested) type with the generic arguments that belong to it and its declaring types.
    static string Qualified(Type t, Type[] args, int count)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        int own = t.IsGenericType ? t.GetGenericTypeDefinition().GetGenericArguments().Length : 0;
        int outer = t.IsNested ? (t.DeclaringType!.IsGenericType ? t.DeclaringType.GetGenericArguments().Length : 0) : 0;
        string prefix = t.IsNested ? Qualified(t.DeclaringType!, args, outer) + "." : "global::" + (t.Namespace is { Length: > 0 } ns ? ns + "." : "");
        if (own > outer) name += "<" + string.Join(", ", args[outer..own].Select(Of)) + ">";
        return prefix + name;
    }

    /// <summary>A readable one-line form of a member for comments: "System.String.Concat(string, string)".</summary>
    public static string Display(MethodBase m)
    {
        var ps = string.Join(", ", m.GetParameters().Select(p => Pretty(p.ParameterType)));
        string generic = m is MethodInfo { IsGenericMethod: true } gm ? "<" + string.Join(", ", gm.GetGenericArguments().Select(Pretty)) + ">" : "";
        return Pretty(m.DeclaringType!) + "." + m.Name + generic + "(" + ps + ")";
    }

    /// <summary>A type as a comment names it (no "global::").</summary>
    public static string Pretty(Type t)
    {
        if (Keywords.TryGetValue(t, out var k)) return k;
        if (t.IsByRef) return "ref " + Pretty(t.GetElementType()!);
        if (t.IsArray) return Pretty(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsPointer) return Pretty(t.GetElementType()!) + "*";
        string name = (t.IsNested && !t.IsGenericParameter ? Pretty(t.DeclaringType!) + "." : t.Namespace is { Length: > 0 } ns && !t.IsGenericParameter ? ns + "." : "") + t.Name;
        int tick = name.LastIndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (!t.IsGenericType || t.IsNested) return name;
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Pretty)) + ">";
    }
}
