using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vosta;

/// <summary>
/// Which fields of a type are stored (in scene and prefab files, and by Instantiate's copy): public instance fields
/// and non-public ones marked <see cref="StoredAttribute"/>, never those marked <see cref="NotStoredAttribute"/>,
/// never read-only ones. Base-class fields come first; a name hidden by a derived class is stored once (the derived one).
/// </summary>
internal static class StoredFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    // Components and data assets keep their fields by their annotations (for every class in their chains); stored
    // records are kept with their assemblies, as StoredValueCodec.Read says.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "engine object classes and stored records; see above")]
    static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsStored(f)) continue;
                if (!byName.ContainsKey(f.Name)) order.Add(f.Name);
                byName[f.Name] = f;
            }
        }
        return order.Select(n => byName[n]).ToArray();
    }

    static bool IsStored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NotStoredAttribute), true)) return false;
        if (f.IsPublic) return !f.IsDefined(typeof(CompilerGeneratedAttribute), false) || f.IsDefined(typeof(StoredAttribute), true);
        return f.IsDefined(typeof(StoredAttribute), true);
    }
}
