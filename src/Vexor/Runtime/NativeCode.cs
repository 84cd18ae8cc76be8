using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

/// <summary>
/// Host generic instantiations and arrays made at run time, for types hot code names. Where the platform generates
/// no code (a NativeAOT app), one over value types exists only when the app compiled it ahead (reference-type ones
/// share code and always exist): a missing one raises a <see cref="NotSupportedException"/> naming it and how to keep
/// it, never a crash later. Every such construction in the interpreter goes through here.
/// </summary>
internal static class NativeCode
{
    /// <summary>Why the constructions below are safe where no code can be generated.</summary>
    public const string Checked = "Without dynamic code a construction the app did not compile ahead throws, and is reported here naming it; with dynamic code the runtime makes it";

    /// <summary>What a construction that was not compiled ahead asks the app's developer to do.</summary>
    public const string Remedy = "regenerate the host bindings, whose direct calls make the compiler build it " +
        "(dotnet run --project src/Kelmar.Tools -- generate-bindings --project content --out src/Kelmar.Player/Generated/CLRBindings.cs), and publish again.";

    /// <summary><paramref name="def"/> closed over <paramref name="args"/>.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Checked)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trimming.HostRoots)]
    public static Type CloseType(Type def, params Type[] args)
    {
        if (RuntimeFeature.IsDynamicCodeSupported) return def.MakeGenericType(args);
        return MadeOrReported(() => def.MakeGenericType(args), () => $"The generic type {Name(def)}<{string.Join(", ", args.Select(a => a.FullName))}>");
    }

    /// <summary>The generic method <paramref name="def"/> closed over <paramref name="args"/>.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Checked)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.HostRoots)]
    public static MethodInfo CloseMethod(MethodInfo def, params Type[] args)
    {
        if (RuntimeFeature.IsDynamicCodeSupported) return def.MakeGenericMethod(args);
        return MadeOrReported(() => def.MakeGenericMethod(args), () => $"The generic method {def.DeclaringType?.FullName}.{def.Name}<{string.Join(", ", args.Select(a => a.FullName))}>");
    }

    /// <summary>The array type of <paramref name="elem"/>: a vector for rank 0, else a multi-dimensional array of that rank.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Checked)]
    public static Type ArrayType(Type elem, int rank = 0)
    {
        if (RuntimeFeature.IsDynamicCodeSupported) return rank == 0 ? elem.MakeArrayType() : elem.MakeArrayType(rank);
        return MadeOrReported(() => rank == 0 ? elem.MakeArrayType() : elem.MakeArrayType(rank), () => $"The array type {elem.FullName}[{new string(',', Math.Max(0, rank - 1))}]");
    }

    /// <summary>A new vector of <paramref name="elem"/>.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Checked)]
    public static Array NewArray(Type elem, int length)
    {
        if (RuntimeFeature.IsDynamicCodeSupported) return Array.CreateInstance(elem, length);
        return MadeOrReported(() => Array.CreateInstance(elem, length), () => $"The array type {elem.FullName}[]");
    }

    /// <summary>A new multi-dimensional array of <paramref name="elem"/>, with lower bounds when given.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Checked)]
    public static Array NewArray(Type elem, int[] lengths, int[]? lowerBounds)
    {
        Array Make() => lowerBounds is null ? Array.CreateInstance(elem, lengths) : Array.CreateInstance(elem, lengths, lowerBounds);
        if (RuntimeFeature.IsDynamicCodeSupported) return Make();
        return MadeOrReported(Make, () => $"The array type {elem.FullName}[{new string(',', lengths.Length - 1)}]");
    }

    /// <summary>The host delegate type <c>Action&lt;…&gt;</c> (no return) or <c>Func&lt;…&gt;</c> of a signature of at most 16 parameters.</summary>
    public static Type ActionOrFunc(Type[] parameters, Type returnType)
    {
        if (parameters.Length > 16) throw new ArgumentException("A host Action or Func takes at most 16 parameters.", nameof(parameters));
        if (returnType == typeof(void))
            return parameters.Length == 0 ? typeof(Action) : CloseType(Actions[parameters.Length], parameters);
        return CloseType(Funcs[parameters.Length], [.. parameters, returnType]);
    }

    static readonly Type[] Actions =
    [
        typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>),
        typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>), typeof(Action<,,,,,,,,>), typeof(Action<,,,,,,,,,>),
        typeof(Action<,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,,,>),
        typeof(Action<,,,,,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,,,,,>),
    ];

    static readonly Type[] Funcs =
    [
        typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>),
        typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>), typeof(Func<,,,,,,,,,>), typeof(Func<,,,,,,,,,,>),
        typeof(Func<,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,,,>),
        typeof(Func<,,,,,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,,,,,>),
    ];

    static string Name(Type def) => def.FullName?.Split('`')[0] ?? def.Name;

    // Where no code is generated: what the runtime refuses to make is reported naming it and how to keep it.
    static T MadeOrReported<T>(Func<T> make, Func<string> what)
    {
        try { return make(); }
        catch (Exception e) when (e is NotSupportedException or TypeLoadException or InvalidOperationException)
        {
            throw new NotSupportedException($"{what()} has no code compiled ahead of time in this app, and this platform generates none at run time: {Remedy}", e);
        }
    }
}
