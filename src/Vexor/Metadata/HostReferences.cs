using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Vexor.Metadata;
using Vexor.Runtime;
using IL = System.Reflection.Metadata.ILOpCode;
using ILOpCode = System.Reflection.Metadata.ILOpCode;

namespace Vexor;

/// <summary>
/// One use of a host member (method, constructor or field) in the body of a hot method, found by reading
/// the IL, without resolving anything: the names are the metadata's own. Nested host types are joined
/// with '.', generic types appear without their arity ("System.Collections.Generic.List").
/// </summary>
public sealed class HostReference
{
    internal HostReference(HotModule module, TypeDefinitionHandle callerType, MethodDefinitionHandle callerMethod, string caller,
        EntityHandle token, ILOpCode opCode, string typeName, string memberName, string parameters,
        MethodDefinitionHandle delegateTarget)
    {
        Module = module; CallerType = callerType; CallerMethod = callerMethod; Caller = caller; Token = token; OpCode = opCode;
        TypeName = typeName; MemberName = memberName; Parameters = parameters; DelegateTargetHandle = delegateTarget;
    }

    internal readonly HotModule Module;
    internal readonly TypeDefinitionHandle CallerType;
    internal readonly MethodDefinitionHandle CallerMethod;
    internal readonly EntityHandle Token;
    internal readonly MethodDefinitionHandle DelegateTargetHandle;

    /// <summary>The hot method whose body makes the reference, as "Namespace.Type.Method" (nested types "Outer+Inner").</summary>
    public string Caller { get; }
    /// <summary>The instruction that makes it (call, callvirt, newobj, ldftn, ldfld, ldtoken, …).</summary>
    public ILOpCode OpCode { get; }
    /// <summary>The host type declaring the member, e.g. "System.IO.File".</summary>
    public string TypeName { get; }
    /// <summary>The member's name (".ctor" for constructors).</summary>
    public string MemberName { get; }
    /// <summary>The parameter types as the signature names them, comma-separated ("System.String,System.Int32"); empty for fields.</summary>
    public string Parameters { get; }
    /// <summary>"Type.Member", the form host-API policy entries name.</summary>
    public string FullName => TypeName + "." + MemberName;
    /// <summary>True when the member is a field.</summary>
    public bool IsField => Token.Kind == HandleKind.MemberReference && Module.Reader.GetMemberReference((MemberReferenceHandle)Token).GetKind() == MemberReferenceKind.Field;
    /// <summary>For a delegate constructed over a hot method (ldftn/ldvirtftn then newobj): that method's name; else null.</summary>
    public string? DelegateTarget => DelegateTargetHandle.IsNil ? null : HostReferences.MethodName(Module, DelegateTargetHandle);

    /// <summary>
    /// The host member as the interpreter calls it (generic types and methods closed, hot type arguments as
    /// <see cref="HotObject"/>), or null with <paramref name="problem"/> set when it cannot be resolved
    /// statically (it depends on the calling method's generic parameters, or the member does not exist).
    /// </summary>
    public MemberInfo? Resolve(out string? problem)
    {
        problem = null;
        try
        {
            object r = IsField ? Module.ResolveField(Token, null, null) : Module.ResolveMethod(Token, null, null);
            MemberInfo? m = r switch { HostMethodRef hm => hm.Method, HostFieldRef hf => hf.Field, _ => null };
            if (m is null) { problem = "not a host member"; return null; }
            if (r is HostMethodRef { Unclosable: { } why }) { problem = why; return null; }
            if (m is MethodBase { ContainsGenericParameters: true } || m.DeclaringType is { ContainsGenericParameters: true })
            {
                problem = "depends on the generic parameters of " + Caller;
                return null;
            }
            return m;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>True when the interpreter carries the call out itself (nullables, type handles, async builders, spans, …) instead of calling the host method.</summary>
    public bool IsIntrinsic
    {
        get
        {
            if (IsField) return false;
            try
            {
                if (Module.ResolveMethod(Token, null, null) is not HostMethodRef hr) return false;
                return Intrinsics.Find(hr, null) is not null || (OpCode == IL.Newobj && Intrinsics.FindCtor(hr) is not null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return false;
            }
        }
    }

    /// <summary>The hot method handed to the delegate constructor, as the interpreter sees it; null when there is none.</summary>
    public HotMethod? ResolveDelegateTarget()
    {
        if (DelegateTargetHandle.IsNil) return null;
        var declaring = Module.TypeOf(Module.Reader.GetMethodDefinition(DelegateTargetHandle).GetDeclaringType());
        return declaring.DeclaredMethods.FirstOrDefault(m => m.Handle == DelegateTargetHandle);
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Caller}: {OpCode} {FullName}({Parameters})";
}

/// <summary>
/// Lists the host members the hot code of a domain references, by walking every method body's IL once.
/// The domain's host-API policy and the content tools (registration check, binding generator) read the
/// same list, so build-time reports and load-time refusals agree.
/// </summary>
public static class HostReferences
{
    /// <summary>Every reference to a host member in the bodies of the hot methods loaded into <paramref name="domain"/>.</summary>
    public static IReadOnlyList<HostReference> Find(Domain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var all = new List<HostReference>();
        foreach (var m in domain.Modules) all.AddRange(Scan(m));
        return all;
    }

    internal static IEnumerable<HostReference> Scan(HotModule module)
    {
        var r = module.Reader;
        var names = new NameProvider(r);
        foreach (var th in r.TypeDefinitions)
        {
            var type = r.GetTypeDefinition(th);
            foreach (var mh in type.GetMethods())
            {
                var md = r.GetMethodDefinition(mh);
                if (md.RelativeVirtualAddress == 0) continue;
                var found = new List<HostReference>();
                using (var body = module.ReadMethodBody(md.RelativeVirtualAddress))
                    ScanBody(module, names, th, mh, body.GetILBytes(), found);
                foreach (var f in found) yield return f;
            }
        }
    }

    private static void ScanBody(HotModule module, NameProvider names, TypeDefinitionHandle th, MethodDefinitionHandle mh, byte[] il, List<HostReference> found)
    {
        string? caller = null;
        MethodDefinitionHandle pendingTarget = default;
        int pos = 0;
        while (pos < il.Length)
        {
            int b = il[pos++];
            if (b == 0xFE && pos < il.Length) b = 0xFE00 | il[pos++];
            var op = (ILOpCode)b;
            if (!HasToken(op)) { pos += OperandSize(op, il, pos); pendingTarget = default; continue; }
            if (pos + 4 > il.Length) return;
            var token = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, pos));
            pos += 4;
            var target = pendingTarget;
            pendingTarget = default;
            if (op is IL.Ldftn or IL.Ldvirtftn && token.Kind == HandleKind.MethodDefinition)
                pendingTarget = (MethodDefinitionHandle)token;
            if (Describe(module.Reader, names, token) is not { } d) continue;
            caller ??= MethodName(module, mh);
            found.Add(new HostReference(module, th, mh, caller, token, op, d.Type, d.Member, d.Params, op == IL.Newobj ? target : default));
        }
    }

    /// <summary>"Namespace.Type.Method" of a hot method definition.</summary>
    internal static string MethodName(HotModule module, MethodDefinitionHandle h)
    {
        var md = module.Reader.GetMethodDefinition(h);
        return module.TypeOf(md.GetDeclaringType()).FullName + "." + module.Reader.GetString(md.Name);
    }

    // Host members only: a member reference (or a generic method instantiation of one) whose parent is
    // not a type of this module.
    private static (string Type, string Member, string Params)? Describe(MetadataReader r, NameProvider names, EntityHandle token)
    {
        if (token.Kind == HandleKind.MethodSpecification) token = r.GetMethodSpecification((MethodSpecificationHandle)token).Method;
        if (token.Kind != HandleKind.MemberReference) return null;
        var mr = r.GetMemberReference((MemberReferenceHandle)token);
        string? type = names.HostTypeName(mr.Parent);
        if (type is null) return null;
        string ps = "";
        if (mr.GetKind() == MemberReferenceKind.Method)
            ps = string.Join(",", mr.DecodeMethodSignature(names, null).ParameterTypes);
        return (type, r.GetString(mr.Name), ps);
    }

    private static bool HasToken(ILOpCode op) => op is
        IL.Call or IL.Callvirt or IL.Newobj
        or IL.Ldftn or IL.Ldvirtftn or IL.Jmp
        or IL.Ldfld or IL.Ldflda or IL.Stfld
        or IL.Ldsfld or IL.Ldsflda or IL.Stsfld
        or IL.Ldtoken;

    private static int OperandSize(ILOpCode op, byte[] il, int pos)
    {
        return op switch
        {
            IL.Switch => pos + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, pos) : il.Length - pos,
            IL.Ldc_i8 or IL.Ldc_r8 => 8,
            IL.Ldarg or IL.Ldarga or IL.Starg
                or IL.Ldloc or IL.Ldloca or IL.Stloc => 2,
            IL.Ldarg_s or IL.Ldarga_s or IL.Starg_s
                or IL.Ldloc_s or IL.Ldloca_s or IL.Stloc_s
                or IL.Ldc_i4_s or IL.Unaligned => 1,
            IL.Ldc_i4 or IL.Ldc_r4 or IL.Calli
                or IL.Ldstr or IL.Box or IL.Unbox
                or IL.Unbox_any or IL.Castclass or IL.Isinst
                or IL.Newarr or IL.Ldelema or IL.Ldelem
                or IL.Stelem or IL.Ldobj or IL.Stobj
                or IL.Cpobj or IL.Initobj or IL.Mkrefany
                or IL.Refanyval or IL.Sizeof or IL.Constrained => 4,
            _ when op.IsBranch() => op.GetBranchOperandSize(),
            _ => 0,
        };
    }

    /// <summary>Type names straight from the metadata; null from <see cref="HostTypeName"/> for the module's own types.</summary>
    private sealed class NameProvider(MetadataReader r) : ISignatureTypeProvider<string, object?>
    {
        public string? HostTypeName(EntityHandle parent) => parent.Kind switch
        {
            HandleKind.TypeReference => Name(r.GetTypeReference((TypeReferenceHandle)parent)),
            HandleKind.TypeSpecification => GenericDefinitionOf(r.GetTypeSpecification((TypeSpecificationHandle)parent)),
            _ => null,
        };

        // The definition named by "GENERICINST def args…" or an array/pointer of a host type; hot ones give null.
        private string? GenericDefinitionOf(TypeSpecification spec)
        {
            var blob = r.GetBlobReader(spec.Signature);
            var code = blob.ReadSignatureTypeCode();
            if (code == SignatureTypeCode.GenericTypeInstance)
            {
                blob.ReadSignatureTypeCode();
                var def = blob.ReadTypeHandle();
                return def.Kind == HandleKind.TypeReference ? Name(r.GetTypeReference((TypeReferenceHandle)def)) : null;
            }
            return code is SignatureTypeCode.SZArray or SignatureTypeCode.Array ? "System.Array" : null;
        }

        private string Name(TypeReference t)
        {
            string name = StripArity(r.GetString(t.Name));
            if (t.ResolutionScope.Kind == HandleKind.TypeReference) return Name(r.GetTypeReference((TypeReferenceHandle)t.ResolutionScope)) + "." + name;
            string ns = r.GetString(t.Namespace);
            return ns.Length > 0 ? ns + "." + name : name;
        }

        private static string StripArity(string name) => name.IndexOf('`') is var i and >= 0 ? name[..i] : name;

        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Void => "System.Void",
            PrimitiveTypeCode.Object => "System.Object",
            PrimitiveTypeCode.String => "System.String",
            PrimitiveTypeCode.IntPtr => "System.IntPtr",
            PrimitiveTypeCode.UIntPtr => "System.UIntPtr",
            _ => "System." + typeCode,
        };
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var d = reader.GetTypeDefinition(handle);
            var ns = reader.GetString(d.Namespace);
            return (ns.Length > 0 ? ns + "." : "") + reader.GetString(d.Name);
        }
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Name(reader.GetTypeReference(handle));
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(",", typeArguments) + ">";
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "method*";
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    }
}

public sealed partial class Domain
{
    /// <summary>The loaded modules, in load order (a snapshot).</summary>
    internal IReadOnlyList<HotModule> Modules { get { lock (_types) return _modules.ToArray(); } }
}
