using System.Reflection;
using System.Reflection.Metadata;
using Vexor.Runtime;

namespace Vexor;

/// <summary>
/// A method of a hot type (for generic types and methods: one instantiation). Its IL is turned into the
/// interpreter's instruction stream on the first call and kept.
/// </summary>
public sealed class HotMethod
{
    internal readonly MethodDefinitionHandle Handle;
    internal readonly HotMethod Definition;
    internal readonly VType[] MethodArgs;
    internal VType[] ParamTypes;
    internal VType ReturnVType;
    internal int VTableSlot = -1;
    private int _interfaceSlot = -1;
    internal Prepared? Prepared;
    /// <summary>The prepared form once nothing is left to do before a call (its type initialised, or none needed): what hot calls take.</summary>
    internal Prepared? Ready;
    internal readonly MethodAttributes Attributes;
    internal readonly MethodImplAttributes ImplAttributes;
    private readonly Dictionary<string, HotMethod>? _instances;
    private MethodBase? _reflection;

    internal HotMethod(HotType declaring, MethodDefinitionHandle handle, VType[] paramTypes, VType ret, int genericArity)
    {
        DeclaringType = declaring;
        Handle = handle;
        Definition = this;
        var md = declaring.Module.Reader.GetMethodDefinition(handle);
        Name = declaring.Module.Reader.GetString(md.Name);
        Attributes = md.Attributes;
        ImplAttributes = md.ImplAttributes;
        ParamTypes = paramTypes;
        ReturnVType = ret;
        MethodArgs = new VType[genericArity];
        for (int i = 0; i < genericArity; i++) MethodArgs[i] = VType.Param(true, i);
        _instances = genericArity > 0 ? new Dictionary<string, HotMethod>() : null;
    }

    private HotMethod(HotMethod def, VType[] args)
    {
        DeclaringType = def.DeclaringType;
        Handle = def.Handle;
        Definition = def;
        Name = def.Name;
        Attributes = def.Attributes;
        ImplAttributes = def.ImplAttributes;
        MethodArgs = args;
        ParamTypes = def.ParamTypes.Select(p => p.Subst(DeclaringType.TypeArgs, args)).ToArray();
        ReturnVType = def.ReturnVType.Subst(DeclaringType.TypeArgs, args);
        VTableSlot = def.VTableSlot;
    }

    /// <summary>The hot type that declares this method.</summary>
    public HotType DeclaringType { get; }
    /// <summary>Method name (".ctor" for constructors).</summary>
    public string Name { get; }
    /// <summary>Number of declared parameters (without the instance).</summary>
    public int ParamCount => ParamTypes.Length;
    /// <summary>True for static methods.</summary>
    public bool IsStatic => (Attributes & MethodAttributes.Static) != 0;
    /// <summary>True for virtual (and abstract, and interface) methods.</summary>
    public bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;
    /// <summary>True for abstract methods (no body).</summary>
    public bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;
    /// <summary>True for instance constructors.</summary>
    public bool IsConstructor => Name == ".ctor";
    /// <summary>True for a generic method definition that still needs type arguments.</summary>
    public bool IsGenericDefinition => MethodArgs.Length > 0 && ReferenceEquals(Definition, this);
    /// <summary>Full name "Type.Method" as shown in hot stack traces.</summary>
    public string FullName => DeclaringType.FullName + "." + Name;

    /// <summary>For an interface method: its slot in the interface tables of receiver types, given on first use, one per method in the module.</summary>
    internal int InterfaceSlot()
    {
        if (_interfaceSlot >= 0) return _interfaceSlot;
        int next = DeclaringType.Module.NewInterfaceSlot();
        int prior = Interlocked.CompareExchange(ref _interfaceSlot, next, -1);
        return prior >= 0 ? prior : next;
    }

    internal bool HasThis => !IsStatic;
    internal int ArgCount => ParamTypes.Length + (HasThis ? 1 : 0);

    /// <summary>The type of argument <paramref name="i"/> counting the instance as argument 0 for instance methods.</summary>
    internal VType ArgType(int i)
    {
        if (HasThis)
        {
            if (i == 0) return DeclaringType.IsValueType ? DeclaringType.VType.ByRefOf() : DeclaringType.VType;
            return ParamTypes[i - 1];
        }
        return ParamTypes[i];
    }

    private bool[]? _addressTaken;
    private int[]? _trivialCtor;
    internal int[]? _trivialCtorFields => _trivialCtor;
    private bool _trivialChecked;

    /// <summary>
    /// For a value-type constructor whose body only stores each parameter into a field ("this.f = p; ...; ret"):
    /// the field slot of each parameter. Such constructors run without a frame. Null otherwise.
    /// </summary>
    internal int[]? TrivialStructCtorFields()
    {
        if (_trivialChecked) return _trivialCtor;
        _trivialChecked = true;
        if (!IsConstructor || !DeclaringType.IsValueType || ParamCount == 0 || DeclaringType.IsEnum) return null;
        try
        {
            var mod = DeclaringType.Module;
            var md = mod.Reader.GetMethodDefinition(Handle);
            if (md.RelativeVirtualAddress == 0) return null;
            using var body = mod.ReadMethodBody(md.RelativeVirtualAddress);
            if (body.ExceptionRegions.Length > 0) return null;
            var ops = Runtime.Transform.Opcodes(body.GetILBytes()).ToList();
            var map = new int[ParamCount];
            Array.Fill(map, -1);
            int i = 0;
            while (i + 2 < ops.Count && IsLdarg(ops[i], out int a0) && a0 == 0 && IsLdarg(ops[i + 1], out int ak) && ak >= 1
                   && ops[i + 2].Op == System.Reflection.Metadata.ILOpCode.Stfld)
            {
                var f = mod.ResolveField(System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle((int)ops[i + 2].Operand), DeclaringType.TypeArgs, MethodArgs) as HotField;
                if (f is null || f.IsStatic || !f.FieldType.SameAs(ParamTypes[ak - 1]) || f.FieldType.Stack == Runtime.StackKind.V || map[ak - 1] >= 0) return null;
                if (f.FieldType.Stack == Runtime.StackKind.I4 && f.FieldType.PrimCode is not (TypeCode.Int32 or TypeCode.UInt32)) return null;
                map[ak - 1] = f.Index;
                i += 3;
            }
            if (i != ops.Count - 1 || ops[i].Op != System.Reflection.Metadata.ILOpCode.Ret || map.Any(x => x < 0)) return null;
            // Every field of the struct must be assigned, or the old value of an in-place init would survive.
            if (DeclaringType.InstanceFields.Length != map.Length) return null;
            return _trivialCtor = map;
        }
        catch (Exception) { return null; }
    }

    private static bool IsLdarg((System.Reflection.Metadata.ILOpCode Op, long Operand) o, out int index)
    {
        switch (o.Op)
        {
            case System.Reflection.Metadata.ILOpCode.Ldarg_0: index = 0; return true;
            case System.Reflection.Metadata.ILOpCode.Ldarg_1: index = 1; return true;
            case System.Reflection.Metadata.ILOpCode.Ldarg_2: index = 2; return true;
            case System.Reflection.Metadata.ILOpCode.Ldarg_3: index = 3; return true;
            case System.Reflection.Metadata.ILOpCode.Ldarg_s: case System.Reflection.Metadata.ILOpCode.Ldarg: index = (int)o.Operand; return true;
            default: index = -1; return false;
        }
    }

    /// <summary>Which arguments (instance first) the body takes the address of (ldarga); unknown bodies count as all.</summary>
    internal bool[] AddressTakenArgs()
    {
        if (_addressTaken is not null) return _addressTaken;
        var r = new bool[ArgCount];
        try
        {
            var md = DeclaringType.Module.Reader.GetMethodDefinition(Handle);
            if (md.RelativeVirtualAddress == 0) { Array.Fill(r, true); return _addressTaken = r; }
            using var body = DeclaringType.Module.ReadMethodBody(md.RelativeVirtualAddress);
            foreach (var (op, operand) in Runtime.Transform.Opcodes(body.GetILBytes()))
                if (op is System.Reflection.Metadata.ILOpCode.Ldarga or System.Reflection.Metadata.ILOpCode.Ldarga_s && operand < r.Length)
                    r[operand] = true;
        }
        catch (Exception) { Array.Fill(r, true); }
        return _addressTaken = r;
    }

    /// <summary>Reflection view of this method (MethodInfo or ConstructorInfo of the hot type's view).</summary>
    public MethodBase ReflectionMethod => _reflection ??= Reflection.HotReflectionType.MethodView(this);

    /// <summary>The instantiation of this generic method definition over the given arguments.</summary>
    internal HotMethod Instantiate(VType[] args)
    {
        if (_instances is null) return this;
        var key = string.Join("|", args.Select(a => a.Name + "#" + a.GetHashCode()));
        // Structural key: identical argument lists map to one instantiation.
        key = string.Join("|", args.Select(KeyOf));
        lock (_instances)
        {
            if (!_instances.TryGetValue(key, out var m)) _instances[key] = m = new HotMethod(this, args);
            return m;
        }
    }

    private static string KeyOf(VType v) => v.Kind switch
    {
        VTypeKind.Host => v.Host!.AssemblyQualifiedName ?? v.Host.Name,
        VTypeKind.Hot => v.Hot!.FullName + "@" + v.Hot.Module.Id,
        _ => v.Name,
    };

    /// <summary>The same method on another instantiation of its declaring generic type.</summary>
    internal HotMethod OnType(HotType t)
    {
        if (ReferenceEquals(t, DeclaringType)) return this;
        t.EnsureLayout();
        foreach (var m in t.Methods)
            if (m.Handle == Handle) return MethodArgs.Length > 0 && !IsGenericDefinition ? m.Instantiate(MethodArgs) : m;
        throw new MissingMethodException(t.FullName, Name);
    }

    /// <inheritdoc/>
    public override string ToString() => FullName + "(" + string.Join(", ", ParamTypes.Select(p => p.Name)) + ")";
}

/// <summary>A field of a hot type: its slot index in the object (instance) or in the type's statics.</summary>
internal sealed class HotField
{
    public required HotType DeclaringType;
    public required string Name;
    public required VType FieldType;
    public required bool IsStatic;
    public required int Index;
    public required FieldDefinitionHandle Handle;
    public required FieldAttributes Attributes;
    public bool IsLiteral => (Attributes & FieldAttributes.Literal) != 0;
    public override string ToString() => DeclaringType.FullName + "::" + Name;
}
