using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vosta;

/// <summary>Type names as written in scene files: "Namespace.Type, Assembly" (no version), resolved against the loaded assemblies.</summary>
/// <remarks>
/// Names come from downloaded files, so resolving never throws: an empty, malformed or unknown name (a NUL,
/// a bad assembly name, an assembly that does not exist) is simply not found.
/// </remarks>
internal static class TypeNames
{
    // Failed lookups are cached too (a scene may name a missing type many times), but only up to a bound,
    // so a stream of made-up names cannot grow the cache without end.
    const int MaxCachedFailures = 1024;
    static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    static int _cachedFailures;

    public static string Of(Type type) => $"{type.FullName}, {type.Assembly.GetName().Name}";

    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "the cache holds what Find returns")]
    [UnconditionalSuppressMessage("Trimming", "IL2068", Justification = "the cache holds what Find returns")]
    [return: DynamicallyAccessedMembers(Trimming.Constructors)]
    public static Type? Resolve(string name)
    {
        if (Cache.TryGetValue(name, out var known)) return known;
        var type = Find(name);
        if (type != null || Interlocked.Increment(ref _cachedFailures) <= MaxCachedFailures) Cache.TryAdd(name, type);
        return type;
    }

    // Names come from scene and data files, so no analysis can see them: an app that trims keeps the assemblies
    // whose classes its content names (the player roots its engine and framework assemblies), and a class that is
    // gone resolves to null, which callers report as an unknown type.
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = "type names from content; see above")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "type names from content; see above")]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "type names from content; see above")]
    [return: DynamicallyAccessedMembers(Trimming.Constructors)]
    static Type? Find(string name)
    {
        var (typeName, assemblyName) = Split(name);
        if (typeName.Length == 0 || typeName.Contains('\0') || assemblyName.Contains('\0')) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assemblyName.Length > 0 && !string.Equals(asm.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase)) continue;
            var type = TryGetType(asm, typeName);
            if (type != null) return type;
        }
        // an assembly of the app that nothing has touched yet loads the usual way
        try
        {
            return assemblyName.Length > 0 ? Type.GetType(name, throwOnError: false) : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    /// <summary>"Full.Name, Assembly, Version=…" → ("Full.Name", "Assembly"); commas inside the brackets of
    /// generic arguments belong to the type name.</summary>
    static (string TypeName, string AssemblyName) Split(string name)
    {
        int depth = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == ',' && depth == 0)
            {
                string rest = name[(i + 1)..];
                int comma = rest.IndexOf(',');
                return (name[..i].Trim(), (comma < 0 ? rest : rest[..comma]).Trim());
            }
        }
        return (name.Trim(), "");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "type names from content; see Find")]
    static Type? TryGetType(Assembly asm, string typeName)
    {
        try
        {
            return asm.GetType(typeName, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null; // a malformed generic name, or generic arguments naming assemblies that cannot be loaded
        }
    }
}
