using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using Vexor.Runtime;

namespace Vexor.Metadata;

/// <summary>Finds the host method a member reference names, by name and by matching its raw signature.</summary>
internal static class HostResolver
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// What a "host member not found" message adds in an ahead-of-time compiled app: there a member the hot assembly
    /// names exists only when the app kept it, so the likely cause is a missing trimming root.
    /// </summary>
    public static string TrimmedHint => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "" :
        " This app is compiled ahead of time and trimmed: the member was not kept. Regenerate the host roots of the hot assembly " +
        "(dotnet run --project src/Kelmar.Tools -- generate-bindings --project content --out src/Kelmar.Player/Generated/CLRBindings.cs) and publish again.";

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HostRoots)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trimming.HostRoots)]
    public static MethodBase FindMethod(VType parent, string name, MethodSignature<VType> sig)
    {
        var closed = parent.HostRepr;
        // A host generic the hot arguments cannot close (Nullable<HotStruct>): resolve on the definition;
        // only intrinsics can carry such calls.
        if (parent.Kind == VTypeKind.HostGeneric && closed == typeof(object)) closed = parent.Host!;
        if (parent.Kind == VTypeKind.Array)
        {
            // Multi-dimensional arrays: the runtime supplies .ctor, Get, Set and Address.
            if (name == ".ctor")
                return closed.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == sig.ParameterTypes.Length)
                       ?? throw new MissingMethodException(closed.FullName, name);
            return closed.GetMethods(All).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == sig.ParameterTypes.Length)
                   ?? throw new MissingMethodException(closed.FullName, name);
        }
        var def = closed.IsGenericType ? closed.GetGenericTypeDefinition() : closed;
        MethodBase? found = null;
        IEnumerable<MethodBase> candidates = name == ".ctor" || name == ".cctor"
            ? def.GetConstructors(All)
            : def.GetMethods(All).Where(m => m.Name == name);
        foreach (var m in candidates)
        {
            if (m.IsStatic == sig.Header.IsInstance) continue;
            var ps = m.GetParameters();
            if (ps.Length != sig.ParameterTypes.Length) continue;
            int arity = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
            if (arity != sig.GenericParameterCount) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) ok = Match(sig.ParameterTypes[i], ps[i].ParameterType);
            if (ok && m is MethodInfo mi) ok = Match(sig.ReturnType, mi.ReturnType);
            if (!ok) continue;
            found = m;
            if (m.DeclaringType == def) break;
        }
        if (found is null)
            throw new MissingMethodException($"Host method {closed.FullName}::{name}({string.Join(", ", sig.ParameterTypes.Select(p => p.Name))}) not found." + TrimmedHint);
        if (closed != def) found = (MethodBase)closed.GetMemberWithSameMetadataDefinitionAs(found);
        return found;
    }

    /// <summary>Does a raw signature type (generic parameters as placeholders) denote the reflection type?</summary>
    public static bool Match(VType v, Type t)
    {
        switch (v.Kind)
        {
            case VTypeKind.GenericParam:
                return t.IsGenericParameter && t.GenericParameterPosition == v.ParamIndex && (t.DeclaringMethod is not null) == v.IsMethodParam;
            case VTypeKind.Host:
                if (v.Host == t) return true;
                if (t.IsGenericType && !t.IsGenericTypeDefinition && v.Host!.IsGenericType && t.ContainsGenericParameters)
                    return false;
                return false;
            case VTypeKind.Array:
                if (!t.IsArray) return false;
                if (v.Rank == 0 ? !t.IsSZArray : (t.IsSZArray || t.GetArrayRank() != v.Rank)) return false;
                return Match(v.Elem!, t.GetElementType()!);
            case VTypeKind.ByRef: return t.IsByRef && Match(v.Elem!, t.GetElementType()!);
            case VTypeKind.Pointer: return t.IsPointer && Match(v.Elem!, t.GetElementType()!);
            case VTypeKind.HostGeneric:
            {
                if (!t.IsGenericType || t.GetGenericTypeDefinition() != v.Host) return false;
                var ta = t.GetGenericArguments();
                if (ta.Length != v.Args!.Length) return false;
                for (int i = 0; i < ta.Length; i++) if (!Match(v.Args[i], ta[i])) return false;
                return true;
            }
            default: return false;
        }
    }
}
