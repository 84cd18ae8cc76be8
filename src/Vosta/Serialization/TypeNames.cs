using System.Collections.Concurrent;

namespace Vosta;

/// <summary>Type names as written in scene files: "Namespace.Type, Assembly" (no version), resolved against the loaded assemblies.</summary>
internal static class TypeNames
{
    static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static string Of(Type type) => $"{type.FullName}, {type.Assembly.GetName().Name}";

    public static Type? Resolve(string name) => Cache.GetOrAdd(name, Find);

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
