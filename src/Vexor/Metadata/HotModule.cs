using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Vexor.Runtime;

namespace Vexor.Metadata;

/// <summary>
/// One loaded hot assembly: its metadata reader over the caller's stream, the hot types of its type
/// definitions, and the resolution of its tokens to hot and host members (each resolved once).
/// </summary>
internal sealed partial class HotModule
{
    private static int s_nextId;
    public readonly int Id = Interlocked.Increment(ref s_nextId);
    public readonly Domain Domain;
    private readonly PEReader _pe;
    private readonly ImageReader _image;
    public readonly MetadataReader Reader;
    public readonly string AssemblyName;
    public readonly object LayoutLock = new();
    private int _interfaceSlots;

    /// <summary>A new slot of the interface tables: one per interface method that call sites name.</summary>
    internal int NewInterfaceSlot() => Interlocked.Increment(ref _interfaceSlots) - 1;
    public readonly SignatureProvider Provider;
    private readonly HotType[] _types;
    private readonly ConcurrentDictionary<EntityHandle, VType> _typeRefs = new();
    private readonly ConcurrentDictionary<TypeSpecificationHandle, VType> _typeSpecs = new();

    /// <summary>A module over the image that starts at <paramref name="start"/> in <paramref name="stream"/>, which <paramref name="pe"/> reads.</summary>
    public HotModule(Domain domain, PEReader pe, Stream stream, long start)
    {
        Domain = domain;
        _pe = pe;
        _image = new ImageReader(stream, start, pe);
        Reader = pe.GetMetadataReader();
        Provider = new SignatureProvider(this);
        AssemblyName = Reader.IsAssembly ? Reader.GetString(Reader.GetAssemblyDefinition().Name) : "";
        _types = new HotType[Reader.TypeDefinitions.Count + 1];
        foreach (var h in Reader.TypeDefinitions) _types[MetadataTokens.GetRowNumber(h)] = new HotType(this, h);
    }

    public IEnumerable<HotType> Types => _types.Where(t => t is not null && t.Name != "<Module>");

    public HotType TypeOf(TypeDefinitionHandle h)
    {
        int row = MetadataTokens.GetRowNumber(h);
        if ((uint)row >= (uint)_types.Length || _types[row] is null) throw new BadImageFormatException($"Type definition row {row} out of range.");
        return _types[row];
    }

    /// <summary>Namespace-qualified name of a type token's (generic) definition, without resolving it.</summary>
    public string TypeNameOf(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
            {
                var d = Reader.GetTypeDefinition((TypeDefinitionHandle)h);
                var ns = Reader.GetString(d.Namespace);
                return ns.Length > 0 ? ns + "." + Reader.GetString(d.Name) : Reader.GetString(d.Name);
            }
            case HandleKind.TypeReference:
            {
                var r = Reader.GetTypeReference((TypeReferenceHandle)h);
                var ns = Reader.GetString(r.Namespace);
                return ns.Length > 0 ? ns + "." + Reader.GetString(r.Name) : Reader.GetString(r.Name);
            }
            default: return "";
        }
    }

    // ---------------------------------------------------------------- types

    public VType ResolveTypeRef(TypeReferenceHandle h)
    {
        if (_typeRefs.TryGetValue(h, out var v)) return v;
        v = VType.Of(ResolveHostType(h));
        _typeRefs[h] = v;
        return v;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.HostRoots)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HostRoots)]
    private Type ResolveHostType(TypeReferenceHandle h)
    {
        var r = Reader.GetTypeReference(h);
        string name = Reader.GetString(r.Name);
        string ns = Reader.GetString(r.Namespace);
        string full = ns.Length > 0 ? ns + "." + name : name;
        switch (r.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
            {
                var outer = ResolveHostType((TypeReferenceHandle)r.ResolutionScope);
                return outer.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                       ?? throw new TypeLoadException($"Host type {outer.FullName}+{name} not found." + HostResolver.TrimmedHint);
            }
            case HandleKind.AssemblyReference:
            {
                var ar = Reader.GetAssemblyReference((AssemblyReferenceHandle)r.ResolutionScope);
                var an = ar.GetAssemblyName();
                var asm = Domain.ResolveHostAssembly(an);
                var t = asm.GetType(full, throwOnError: false);
                // a facade's type, where the facade itself has no metadata (see Domain.LoadByName)
                if (t is null && !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
                    t = AppDomain.CurrentDomain.GetAssemblies().Select(x => x.GetType(full, throwOnError: false)).FirstOrDefault(x => x is not null);
                if (t is null) throw new TypeLoadException($"Host type {full} not found in {an.Name}." + HostResolver.TrimmedHint);
                return t;
            }
            default:
                throw new TypeLoadException($"Type reference {full} has an unsupported resolution scope {r.ResolutionScope.Kind}.");
        }
    }

    public VType DecodeTypeSpec(TypeSpecificationHandle h)
    {
        if (_typeSpecs.TryGetValue(h, out var v)) return v;
        var spec = Reader.GetTypeSpecification(h);
        CheckBlob(spec.Signature, typeSpec: true);
        v = spec.DecodeSignature(Provider, null);
        _typeSpecs[h] = v;
        return v;
    }

    /// <summary>A type token of IL (TypeDef, TypeRef or TypeSpec) in the given generic context.</summary>
    public VType ResolveType(EntityHandle h, VType[]? typeArgs, VType[]? methodArgs)
    {
        VType v = h.Kind switch
        {
            HandleKind.TypeDefinition => TypeOf((TypeDefinitionHandle)h).VType,
            HandleKind.TypeReference => ResolveTypeRef((TypeReferenceHandle)h),
            HandleKind.TypeSpecification => DecodeTypeSpec((TypeSpecificationHandle)h),
            _ => throw new BadImageFormatException($"Token {h.Kind} is not a type."),
        };
        return v.Subst(typeArgs, methodArgs);
    }

    /// <summary>Checks a signature blob before it is decoded: its size, and every count in it against its bytes.</summary>
    public void CheckBlob(BlobHandle b, bool typeSpec = false)
    {
        var r = Reader.GetBlobReader(b);
        // Bounds the decoder's recursion: nothing the compiler emits comes near this size.
        if (r.Length > 4096) throw new BadImageFormatException("Signature blob too large.");
        if (typeSpec) SignatureLimits.CheckTypeSpec(r); else SignatureLimits.CheckSignature(r);
    }

    // ---------------------------------------------------------------- members

    private readonly ConcurrentDictionary<(EntityHandle, string), object> _memberCache = new();

    /// <summary>
    /// Resolves a method token (MethodDef, MemberRef, MethodSpec) in a generic context to a
    /// <see cref="HotMethod"/> or a <see cref="HostMethodRef"/>.
    /// </summary>
    public object ResolveMethod(EntityHandle h, VType[]? ta, VType[]? ma)
    {
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var md = Reader.GetMethodDefinition((MethodDefinitionHandle)h);
                var t = TypeOf(md.GetDeclaringType());
                if (t.TypeArgs.Length > 0 && ta is not null && ta.Length == t.TypeArgs.Length) t = t.Definition.Instantiate(ta);
                t.EnsureLayout();
                foreach (var m in t.Methods) if (m.Handle == (MethodDefinitionHandle)h) return m;
                throw new MissingMethodException($"Method token {MetadataTokens.GetToken(h):X8} not found.");
            }
            case HandleKind.MemberReference:
                return ResolveMemberRefMethod((MemberReferenceHandle)h, ta, ma);
            case HandleKind.MethodSpecification:
            {
                var spec = Reader.GetMethodSpecification((MethodSpecificationHandle)h);
                CheckBlob(spec.Signature);
                var args = spec.DecodeSignature(Provider, null).Select(a => a.Subst(ta, ma)).ToArray();
                var gm = ResolveMethod(spec.Method, ta, ma);
                if (gm is HotMethod hm) return hm.Instantiate(args);
                var hr = (HostMethodRef)gm;
                return hr.MakeGeneric(args);
            }
            default:
                throw new BadImageFormatException($"Token {h.Kind} is not a method.");
        }
    }

    private object ResolveMemberRefMethod(MemberReferenceHandle h, VType[]? ta, VType[]? ma)
    {
        var mr = Reader.GetMemberReference(h);
        string name = Reader.GetString(mr.Name);
        CheckBlob(mr.Signature);
        var sig = mr.DecodeMethodSignature(Provider, null);
        VType parent = mr.Parent.Kind switch
        {
            HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveType(mr.Parent, ta, ma),
            HandleKind.MethodDefinition => throw new NotSupportedException("Vararg call sites are not supported."),
            _ => throw new BadImageFormatException($"Member reference parent {mr.Parent.Kind}."),
        };
        if (parent.Kind == VTypeKind.Hot)
        {
            var t = parent.Hot!;
            t.EnsureLayout();
            foreach (var m in t.Methods)
            {
                if (m.Name != name || m.ParamCount != sig.ParameterTypes.Length || m.MethodArgs.Length != sig.GenericParameterCount) continue;
                var md = Reader.GetMethodDefinition(m.Handle);
                var dsig = md.DecodeSignature(Provider, null);
                bool ok = dsig.ReturnType.SameAs(sig.ReturnType) || RawMatch(dsig.ReturnType, sig.ReturnType);
                for (int i = 0; i < sig.ParameterTypes.Length && ok; i++)
                    ok = dsig.ParameterTypes[i].SameAs(sig.ParameterTypes[i]) || RawMatch(dsig.ParameterTypes[i], sig.ParameterTypes[i]);
                if (ok) return m;
            }
            throw new MissingMethodException(t.FullName, name);
        }
        // Host member: match the raw signature against the declaring generic definition's members.
        var pa = parent.Kind == VTypeKind.HostGeneric ? parent.Args : HostTypeArgs(parent);
        var ps = sig.ParameterTypes.Select(p => p.Subst(pa, null)).ToArray();
        var ret = sig.ReturnType.Subst(pa, null);
        var mb = HostResolver.FindMethod(parent, name, sig);
        return new HostMethodRef(mb, parent, ps, ret, sig.Header.IsInstance);
    }

    /// <summary>Type arguments of a closed host generic type as VTypes (for substituting a raw signature).</summary>
    private static VType[]? HostTypeArgs(VType parent)
    {
        if (parent.Kind == VTypeKind.Host && parent.Host!.IsGenericType) return parent.Host.GetGenericArguments().Select(VType.Of).ToArray();
        if (parent.Kind == VTypeKind.Array) return [parent.Elem!];
        return null;
    }

    /// <summary>
    /// Hot definitions inside open instantiations compare by definition: Box`1&lt;!0&gt; written in two
    /// places decodes to two instantiations of the same definition over the same placeholder.
    /// </summary>
    private static bool RawMatch(VType a, VType b)
    {
        if (a.Kind != b.Kind) return false;
        return a.Kind switch
        {
            VTypeKind.Hot => ReferenceEquals(a.Hot!.Definition, b.Hot!.Definition) && a.Hot.TypeArgs.Length == b.Hot.TypeArgs.Length
                             && a.Hot.TypeArgs.Zip(b.Hot.TypeArgs).All(p => p.First.SameAs(p.Second) || RawMatch(p.First, p.Second)),
            VTypeKind.Array => a.Rank == b.Rank && RawMatch(a.Elem!, b.Elem!),
            VTypeKind.ByRef or VTypeKind.Pointer => RawMatch(a.Elem!, b.Elem!) || a.Elem!.SameAs(b.Elem!),
            VTypeKind.HostGeneric => a.Host == b.Host && a.Args!.Zip(b.Args!).All(p => p.First.SameAs(p.Second) || RawMatch(p.First, p.Second)),
            _ => a.SameAs(b),
        };
    }

    /// <summary>Resolves a field token to a <see cref="HotField"/> or a <see cref="HostFieldRef"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HostRoots)]
    public object ResolveField(EntityHandle h, VType[]? ta, VType[]? ma)
    {
        if (h.Kind == HandleKind.FieldDefinition)
        {
            var fd = Reader.GetFieldDefinition((FieldDefinitionHandle)h);
            var t = TypeOf(fd.GetDeclaringType());
            if (t.TypeArgs.Length > 0 && ta is not null && ta.Length == t.TypeArgs.Length) t = t.Definition.Instantiate(ta);
            t.EnsureLayout();
            foreach (var f in t.AllFields) if (f.Handle == (FieldDefinitionHandle)h) return f;
            throw new MissingFieldException($"Field token {MetadataTokens.GetToken(h):X8} not found.");
        }
        if (h.Kind != HandleKind.MemberReference) throw new BadImageFormatException($"Token {h.Kind} is not a field.");
        var mr = Reader.GetMemberReference((MemberReferenceHandle)h);
        string name = Reader.GetString(mr.Name);
        var parent = ResolveType(mr.Parent, ta, ma);
        if (parent.Kind == VTypeKind.Hot)
        {
            parent.Hot!.EnsureLayout();
            foreach (var f in parent.Hot.AllFields) if (f.Name == name) return f;
            throw new MissingFieldException(parent.Hot.FullName, name);
        }
        CheckBlob(mr.Signature);
        var ft = mr.DecodeFieldSignature(Provider, null).Subst(parent.Kind == VTypeKind.HostGeneric ? parent.Args : HostTypeArgs(parent), ma);
        var host = parent.HostRepr;
        var fi = host.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                 ?? throw new MissingFieldException($"Host field {host.FullName}::{name} not found." + HostResolver.TrimmedHint);
        return new HostFieldRef(fi, ft, parent);
    }

    /// <summary>A string literal, interned as the runtime interns literals: equal literals are one object, in every assembly.</summary>
    public string UserString(UserStringHandle h) => string.Intern(Reader.GetUserString(h));

    /// <summary>The body of a method with IL, read from the image now; dispose it when done to clear the IL.</summary>
    public IlBody ReadMethodBody(int rva) => _image.ReadMethodBody(rva);

    /// <summary>The bytes of a field's initial data (static array initialisers).</summary>
    public byte[] FieldData(FieldDefinitionHandle h, int size)
    {
        var fd = Reader.GetFieldDefinition(h);
        int rva = fd.GetRelativeVirtualAddress();
        if (rva == 0) throw new BadImageFormatException("Field has no initial data.");
        return _image.ReadData(rva, size);
    }
}

/// <summary>A resolved host method with the hot view of its signature (generic arguments substituted).</summary>
internal sealed class HostMethodRef
{
    public readonly MethodBase Method;
    public readonly VType Declaring;
    public readonly VType[] Params;
    public readonly VType Return;
    public readonly bool HasThis;
    public HostMethodRef(MethodBase m, VType declaring, VType[] ps, VType ret, bool hasThis)
    { Method = m; Declaring = declaring; Params = ps; Return = ret; HasThis = hasThis; }

    public HostMethodRef MakeGeneric(VType[] args)
    {
        var mi = (MethodInfo)Method;
        MethodInfo closed;
        string? problem = null;
        try { closed = NativeCode.CloseMethod(mi, args.Select(a => a.HostRepr).ToArray()); }
        catch (ArgumentException e)
        {
            // A constraint the hot type argument's representation cannot meet (struct, IAsyncStateMachine, ...):
            // interpreter intrinsics may still carry the call; anything else fails when the call runs.
            closed = mi;
            problem = e.Message;
        }
        return new HostMethodRef(closed, Declaring, Params.Select(p => p.Subst(null, args)).ToArray(), Return.Subst(null, args), HasThis) { MethodArgs = args, Unclosable = problem };
    }

    public VType[]? MethodArgs { get; init; }
    /// <summary>Why the generic method could not be closed over the host views of its type arguments, or null.</summary>
    public string? Unclosable { get; init; }
    public override string ToString() => Method.DeclaringType?.FullName + "::" + Method.Name;
}

/// <summary>A resolved host field with its hot-view type.</summary>
internal sealed class HostFieldRef
{
    public readonly FieldInfo Field;
    public readonly VType FieldType;
    public readonly VType Declaring;
    public HostFieldRef(FieldInfo f, VType t, VType declaring) { Field = f; FieldType = t; Declaring = declaring; }
}
