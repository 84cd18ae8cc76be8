using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Kelmar.Tools.Scripts;

/// <summary>
/// Every host type a compiled hot assembly names (its type references: signatures, locals, casts, type
/// tokens, generic arguments, base types), resolved in this process. Names that do not resolve here are left
/// out: the registration check reports what the runtime would miss.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The generator runs in the content tools on the JIT, over assemblies loaded whole; no trimmed app runs it")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The generator runs in the content tools on the JIT, over assemblies loaded whole; no trimmed app runs it")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The generator runs in the content tools on the JIT, over assemblies loaded whole; no trimmed app runs it")]
static class ReferencedTypes
{
    public static IReadOnlyList<Type> Of(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var r = pe.GetMetadataReader();
        var found = new List<Type>();
        foreach (var h in r.TypeReferences)
            if (Resolve(r, h) is { } t) found.Add(t);
        return found;
    }

    static Type? Resolve(MetadataReader r, TypeReferenceHandle h)
    {
        var tr = r.GetTypeReference(h);
        string name = r.GetString(tr.Name), ns = r.GetString(tr.Namespace);
        switch (tr.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
                return Resolve(r, (TypeReferenceHandle)tr.ResolutionScope)?.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic);
            case HandleKind.AssemblyReference:
                var assembly = Load(r.GetAssemblyReference((AssemblyReferenceHandle)tr.ResolutionScope).GetAssemblyName());
                return assembly?.GetType(ns.Length == 0 ? name : ns + "." + name, throwOnError: false);
            default:
                return null; // the hot assembly's own types, or a module reference
        }
    }

    static Assembly? Load(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
