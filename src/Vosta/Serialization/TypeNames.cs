using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Vosta;

/// <summary>Type names as written in scene files: "Namespace.Type, Assembly" (no version), resolved against the loaded assemblies.</summary>
internal static class TypeNames
{
    static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static string Of(Type type) => $"{type.FullName}, {type.Assembly.GetName().Name}";

    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "the cache holds what Find returns")]
    [return: DynamicallyAccessedMembers(Trimming.Constructors)]
    public static Type? Resolve(string name) => Cache.GetOrAdd(name, Find);

    // Names come from scene and data files, so no analysis can see them: an app that trims keeps the assemblies
    // whose classes its content names (the player roots its engine and framework assemblies), and a class that is
    // gone resolves to null, which callers report as an unknown type.
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = "type names from content; see above")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "type names from content; see above")]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "type names from content; see above")]
    [return: DynamicallyAccessedMembers(Trimming.Constructors)]
    static Type? Find(string name)
    {
        var type = Type.GetType(name, throwOnError: false);
        if (type != null) return type;
        string fullName = name.Split(',')[0].Trim();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = asm.GetType(fullName, throwOnError: false);
            if (type != null) return type;
        }
        return null;
    }
}
