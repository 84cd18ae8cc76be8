using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using Vexor.Metadata;
using Vexor.Reflection;
using Vexor.Runtime;

namespace Vexor;

/// <summary>
/// A type of a loaded hot assembly: a definition, or an instantiation of a generic hot definition over
/// concrete type arguments (each instantiation has its own statics). Layout (fields, methods, virtual
/// table) is built on first use.
/// </summary>
public sealed class HotType
{
    internal readonly HotModule Module;
    internal readonly TypeDefinitionHandle Handle;
    internal readonly HotType Definition;
    internal readonly VType[] TypeArgs;
    internal readonly VType VType;
    private readonly Dictionary<string, HotType>? _instances;

    private bool _laidOut;
    private bool _layingOut;
    internal VType? BaseVType;
    internal VType[] Interfaces = [];
    internal HotField[] AllFields = [];
    internal HotField[] InstanceFields = [];
    internal HotMethod[] Methods = [];
    internal List<HotMethod> VTable = new();
    /// <summary>The virtual table as the call sites read it: the implementation at each slot.</summary>
    internal HotMethod[] Dispatch = [];
    /// <summary>
    /// The implementations of interface methods for this receiver type, at each method's interface slot (null:
    /// not met yet). Grown and replaced whole, so call sites read it without a lock.
    /// </summary>
    internal HotMethod?[] InterfaceDispatch = [];
    /// <summary>
    /// The hot overrides of host virtual methods for this receiver type, at each host call site's slot: the
    /// <see cref="HotMethod"/>, <see cref="NoHostOverride"/>, or null (not met yet). Replaced whole, read without a lock.
    /// </summary>
    internal object?[] HostOverrides = [];
    internal static readonly object NoHostOverride = new();
    internal int InstanceSlotCount;
    private bool? _exceptionBase;
    /// <summary>For [InlineArray(n)] structs: n (the one field occupies n slots).</summary>
    internal int InlineLength;
    internal int[] ValueFieldSlots = [];
    internal Slot[] Statics = [];
    internal (int Index, VType Type)[] StaticValueFields = [];
    private VType? _enumUnderlying;

    /// <summary>For enums, the type of the instance field "value__", read straight from metadata (layout may not be done yet).</summary>
    internal VType? EnumUnderlying
    {
        get
        {
            if (_enumUnderlying is not null || !IsEnum) return _enumUnderlying;
            var r = Module.Reader;
            foreach (var fh in r.GetTypeDefinition(Handle).GetFields())
            {
                var fd = r.GetFieldDefinition(fh);
                if ((fd.Attributes & FieldAttributes.Static) != 0) continue;
                return _enumUnderlying = fd.DecodeSignature(Module.Provider, null);
            }
            return _enumUnderlying = VType.Of(typeof(int));
        }
        set => _enumUnderlying = value;
    }
    internal Type? DelegateRepr;
    internal InitState Init;
    internal Exception? InitError;
    internal HotMethod? TypeInitializer;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<object, HotMethod?> _ifaceCache = new();
    private readonly Dictionary<MethodInfo, HotMethod?> _hostOverrideCache = new();
    private HotReflectionType? _reflection;
    private string? _fullName;

    internal enum InitState : byte { NotRun, Running, Done, Failed }

    internal HotType(HotModule module, TypeDefinitionHandle handle)
    {
        Module = module;
        Handle = handle;
        Definition = this;
        var def = module.Reader.GetTypeDefinition(handle);
        int n = def.GetGenericParameters().Count;
        TypeArgs = new VType[n];
        for (int i = 0; i < n; i++) TypeArgs[i] = VType.Param(false, i);
        _instances = n > 0 ? new Dictionary<string, HotType>() : null;
        VType = new VType(this);
        ReadFlags(def);
    }

    private HotType(HotType definition, VType[] args)
    {
        Module = definition.Module;
        Handle = definition.Handle;
        Definition = definition;
        TypeArgs = args;
        VType = new VType(this);
        ReadFlags(Module.Reader.GetTypeDefinition(Handle));
    }

    private void ReadFlags(TypeDefinition def)
    {
        Attributes = def.Attributes;
        Name = Module.Reader.GetString(def.Name);
        Namespace = Module.Reader.GetString(def.Namespace);
        var declaring = def.GetDeclaringType();
        if (!declaring.IsNil) DeclaringTypeDefinition = Module.TypeOf(declaring);
        if (!def.BaseType.IsNil)
        {
            var baseName = Module.TypeNameOf(def.BaseType);
            IsEnum = baseName == "System.Enum";
            IsValueType = baseName == "System.ValueType" || IsEnum;
            IsDelegate = baseName == "System.MulticastDelegate";
        }
    }

    internal TypeAttributes Attributes;
    internal HotType? DeclaringTypeDefinition;

    /// <summary>The domain that loaded this type.</summary>
    public Domain Domain => Module.Domain;
    /// <summary>Simple name (generic definitions keep their arity suffix, as in "Box`1").</summary>
    public string Name { get; private set; } = "";
    /// <summary>Namespace; nested types report the namespace of their outermost type.</summary>
    public string Namespace { get; private set; } = "";
    /// <summary>True for hot structs and enums.</summary>
    public bool IsValueType { get; private set; }
    /// <summary>True for hot enums.</summary>
    public bool IsEnum { get; private set; }
    /// <summary>True for hot interfaces.</summary>
    public bool IsInterface => (Attributes & TypeAttributes.Interface) != 0;
    /// <summary>True for abstract hot classes and interfaces.</summary>
    public bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;
    /// <summary>True for hot delegate types.</summary>
    public bool IsDelegate { get; private set; }
    /// <summary>True for an uninstantiated generic definition.</summary>
    public bool IsGenericDefinition => ReferenceEquals(Definition, this) && TypeArgs.Length > 0;

    /// <summary>
    /// Full name: namespace, then the names of enclosing types joined by '+' (as System.Type does), then the
    /// type arguments of an instantiation in brackets, e.g. "Game.Outer+Inner" or "Game.Box`1[System.Int32]".
    /// </summary>
    public string FullName => _fullName ??= ComputeFullName();

    private string ComputeFullName()
    {
        string n;
        if (DeclaringTypeDefinition is { } outer)
        {
            n = outer.Definition.FullName + "+" + Name;
            Namespace = outer.Definition.Namespace;
        }
        else n = Namespace.Length > 0 ? Namespace + "." + Name : Name;
        if (!ReferenceEquals(Definition, this)) n += "[" + string.Join(",", TypeArgs.Select(a => a.Name)) + "]";
        return n;
    }

    /// <summary>The hot base type, or null when the base is a host type (System.Object, System.Exception, ...).</summary>
    public HotType? BaseType { get { EnsureLayout(); return BaseVType?.Hot; } }

    /// <summary>The host base type when the base is not hot (System.Object for plain classes), else null.</summary>
    public Type? HostBaseType
    {
        get
        {
            EnsureLayout();
            for (var t = this; t is not null; t = t.BaseVType?.Hot)
                if (t.BaseVType is { Kind: not VTypeKind.Hot } b) return b.HostRepr;
            return IsInterface ? null : typeof(object);
        }
    }

    /// <summary>
    /// Why the type cannot be laid out (its base, interfaces or fields name a host type or assembly the app does
    /// not have), in the words the interpreter raises when hot code first uses it; null when it lays out. For
    /// tools that inspect an assembly and must go on past such a type.
    /// </summary>
    public string? LayoutProblem
    {
        get
        {
            try
            {
                EnsureLayout();
                return null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return e.Message.Trim();
            }
        }
    }

    const string ViewMembers = "The view's members are read from the hot assembly's metadata, which trimming never touches";

    /// <summary>The reflection view of this type (a <see cref="System.Type"/>); its members are read from the hot assembly.</summary>
    public Type ReflectionType
    {
        // the annotation lets callers reflect on the view freely
        [UnconditionalSuppressMessage("Trimming", "IL2063", Justification = ViewMembers)]
        [UnconditionalSuppressMessage("Trimming", "IL2078", Justification = ViewMembers)]
        [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
        get => _reflection ??= new HotReflectionType(this);
    }

    /// <summary>Generic type arguments of an instantiation, as reflection types.</summary>
    public Type[] GenericArguments => TypeArgs.Select(a => Domain.ReflectionTypeOf(a)).ToArray();

    internal bool SameAs(HotType o)
    {
        if (ReferenceEquals(this, o)) return true;
        if (!ReferenceEquals(Definition, o.Definition) || TypeArgs.Length != o.TypeArgs.Length) return false;
        for (int i = 0; i < TypeArgs.Length; i++) if (!TypeArgs[i].SameAs(o.TypeArgs[i])) return false;
        return true;
    }

    /// <summary>The instantiation of this generic definition over the given arguments (cached).</summary>
    internal HotType Instantiate(VType[] args)
    {
        if (_instances is null) return this;
        bool own = true;
        for (int i = 0; i < args.Length; i++) if (!args[i].SameAs(TypeArgs[i])) { own = false; break; }
        if (own) return this;
        var key = string.Join("|", args.Select(KeyOf));
        lock (_instances)
        {
            if (!_instances.TryGetValue(key, out var t))
            {
                t = new HotType(this, args);
                _instances[key] = t;
            }
            return t;
        }
    }

    private static string KeyOf(VType v) => v.Kind switch
    {
        VTypeKind.Host => v.Host!.AssemblyQualifiedName ?? v.Host.Name,
        VTypeKind.Hot => "hot:" + v.Hot!.Module.Id + ":" + v.Hot.Handle.GetHashCode() + "<" + string.Join("|", v.Hot.TypeArgs.Select(KeyOf)) + ">",
        VTypeKind.Array => KeyOf(v.Elem!) + "[" + v.Rank + "]",
        VTypeKind.ByRef => KeyOf(v.Elem!) + "&",
        VTypeKind.Pointer => KeyOf(v.Elem!) + "*",
        VTypeKind.GenericParam => (v.IsMethodParam ? "!!" : "!") + v.ParamIndex,
        VTypeKind.HostGeneric => v.Host!.AssemblyQualifiedName + "<" + string.Join("|", v.Args!.Select(KeyOf)) + ">",
        _ => "null",
    };

    internal void EnsureLayout()
    {
        if (_laidOut) return;
        lock (Module.LayoutLock)
        {
            if (_laidOut || _layingOut) return;
            _layingOut = true;
            try { Module.Layout(this); }
            finally { _layingOut = false; }
            _laidOut = true;
        }
    }

    internal bool IsLaidOut => _laidOut;

    /// <summary>Finds a method by name and parameter count, declared here or inherited from hot base types.</summary>
    public HotMethod? GetMethod(string name, int paramCount)
    {
        EnsureLayout();
        for (var t = this; t is not null; t = t.BaseVType?.Hot)
        {
            t.EnsureLayout();
            foreach (var m in t.Methods)
                if (m.Name == name && m.ParamCount == paramCount && !m.IsGenericDefinition) return m;
            foreach (var m in t.Methods)
                if (m.Name == name && m.ParamCount == paramCount) return m;
        }
        return null;
    }

    /// <summary>All methods declared by this type (constructors included).</summary>
    public IReadOnlyList<HotMethod> DeclaredMethods { get { EnsureLayout(); return Methods; } }

    internal HotMethod? FindMethodByName(string name, int paramCount) => GetMethod(name, paramCount);

    internal HotField? FindField(string name, bool instance)
    {
        EnsureLayout();
        for (var t = this; t is not null; t = t.BaseVType?.Hot)
        {
            t.EnsureLayout();
            foreach (var f in t.AllFields) if (f.Name == name && f.IsStatic != instance) return f;
        }
        return null;
    }

    /// <summary>
    /// Creates an instance without running a constructor (fields hold their defaults). A class deriving from
    /// an adapted host type gets its host part from the adaptor, as with <c>new</c>.
    /// </summary>
    public HotObject CreateUninitialized() => CreateUninitialized(withHostPart: true);

    /// <summary>
    /// Creates an instance without running a constructor; with <paramref name="withHostPart"/> false, a class
    /// deriving from an adapted host type gets no host part (the caller binds one, e.g. an engine-made
    /// component, by setting <see cref="HotObject.HostPart"/>).
    /// </summary>
    public HotObject CreateUninitialized(bool withHostPart)
    {
        EnsureLayout();
        if (IsGenericDefinition) throw new InvalidOperationException($"Cannot create an instance of the generic definition {FullName}.");
        if (IsInterface || (IsAbstract && !IsValueType)) throw new MemberAccessException($"Cannot create an instance of the abstract type {FullName}.");
        return withHostPart ? NewObject() : NewObjectWithoutHostPart();
    }

    /// <summary>A fresh object with default fields (value-typed fields hold default values, never null).</summary>
    internal HotObject NewObject()
    {
        var o = NewObjectWithoutHostPart();
        if (_exceptionBase ??= (HostBaseType is { } hb && typeof(Exception).IsAssignableFrom(hb))) o.HostPart = HotException.CreateFor(o, HostBaseType!);
        else if ((HostPartPlan ??= Interop.HostParts.PlanFor(this)) is { } plan) o.HostPart = plan.Create(o);
        return o;
    }

    private HotObject NewObjectWithoutHostPart()
    {
        var o = new HotObject(this);
        if (ValueFieldSlots.Length > 0) InitValueFields(o.Fields);
        return o;
    }

    /// <summary>How instances get their host part (adaptor or failure); computed on the first instance.</summary>
    internal Interop.HostParts.Plan? HostPartPlan;

    [ThreadStatic] private static int t_valueNesting;

    internal void InitValueFields(Slot[] fields)
    {
        // A value type cannot contain itself; a damaged image that says otherwise must not recurse forever.
        if (++t_valueNesting > 256) { t_valueNesting--; throw new TypeLoadException($"Value type {FullName} contains itself."); }
        try { InitValueFieldsCore(fields); }
        finally { t_valueNesting--; }
    }

    private void InitValueFieldsCore(Slot[] fields)
    {
        foreach (var f in InstanceFields)
            if (f.FieldType.Stack == StackKind.V)
                for (int i = 0; i < Math.Max(1, InlineLength); i++) fields[f.Index + i].O = Marshal.DefaultValue(f.FieldType, Domain);
    }

    /// <summary>
    /// What RuntimeHelpers.IsReferenceOrContainsReferences says of this type: true for classes and interfaces,
    /// and for structs with a field (at any depth) that is a reference.
    /// </summary>
    internal bool IsReferenceOrContainsReferences
    {
        get
        {
            if (!IsValueType) return true;
            if (IsEnum) return false;
            EnsureLayout();
            foreach (var f in InstanceFields)
            {
                var ft = f.FieldType;
                if (ft.Stack == StackKind.O) return true;
                if (ft.Stack == StackKind.V && (ft.Kind == VTypeKind.Hot ? ft.Hot!.IsReferenceOrContainsReferences : HostContainsReferences(ft.HostRepr))) return true;
            }
            return false;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only RuntimeHelpers.IsReferenceOrContainsReferences of a hot struct embedding a host struct reads this; in a trimmed app such a host struct whose fields were not kept reads as holding no references")]
    private static bool HostContainsReferences(Type t)
        => !t.IsValueType || (!t.IsPrimitive && !t.IsEnum && !t.IsPointer
            && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => HostContainsReferences(f.FieldType)));

    /// <summary>True when a value of type <paramref name="other"/> can be assigned to this hot type.</summary>
    internal bool IsAssignableFrom(HotType other)
    {
        for (var t = other; t is not null; t = t.BaseVType?.Hot)
        {
            t.EnsureLayout();
            if (SameAs(t) || IsVariantOf(t)) return true;
            if (IsInterface)
            {
                t.EnsureLayout();
                foreach (var i in t.Interfaces) if (i.Kind == VTypeKind.Hot && (SameAs(i.Hot!) || IsVariantOf(i.Hot!))) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="other"/> converts to this generic interface or delegate by variance: the same
    /// definition, each <c>out</c> argument of the other assignable to ours by reference, each <c>in</c> argument
    /// of ours to the other's, the rest the same (value type arguments never vary).
    /// </summary>
    private bool IsVariantOf(HotType other)
    {
        if (TypeArgs.Length == 0 || !(IsInterface || IsDelegate) || !ReferenceEquals(Definition, other.Definition) || ReferenceEquals(this, Definition)) return false;
        var r = Module.Reader;
        var ps = r.GetTypeDefinition(Definition.Handle).GetGenericParameters();
        for (int i = 0; i < TypeArgs.Length && i < ps.Count; i++)
        {
            var ours = TypeArgs[i];
            var theirs = other.TypeArgs[i];
            bool ok = (r.GetGenericParameter(ps[i]).Attributes & GenericParameterAttributes.VarianceMask) switch
            {
                GenericParameterAttributes.Covariant => Arrays.ElementAssignable(ours, theirs),
                GenericParameterAttributes.Contravariant => Arrays.ElementAssignable(theirs, ours),
                _ => ours.SameAs(theirs),
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>True when this type or a base implements the host interface or derives from the host class.</summary>
    internal bool ImplementsHost(Type host)
    {
        if (host == typeof(object)) return true;
        for (var t = this; t is not null; t = t.BaseVType?.Hot)
        {
            t.EnsureLayout();
            foreach (var i in t.Interfaces)
            {
                var r = i.HostRepr;
                if (i.Kind != VTypeKind.Hot && (host == r || host.IsAssignableFrom(r))) return true;
            }
            if (t.BaseVType is { Kind: not VTypeKind.Hot } b && host.IsAssignableFrom(b.HostRepr)) return true;
        }
        if (IsValueType && (host == typeof(ValueType))) return true;
        if (IsEnum && (host == typeof(Enum) || host == typeof(IComparable) || host == typeof(IFormattable) || host == typeof(IConvertible))) return true;
        return false;
    }

    /// <summary>The implementation, on this type, of a hot interface method or of a virtual hot method.</summary>
    internal HotMethod ResolveVirtual(HotMethod m)
    {
        EnsureLayout();
        if (m.DeclaringType.IsInterface)
        {
            // Read without a lock: call sites that see many receiver types come here on every call.
            if (_ifaceCache.TryGetValue(m, out var c)) return c ?? m;
            c = Module.ResolveInterfaceImpl(this, m);
            _ifaceCache.TryAdd(m, c);
            return c ?? m;
        }
        if (m.VTableSlot >= 0 && m.VTableSlot < VTable.Count) return VTable[m.VTableSlot];
        return m;
    }

    /// <summary>Resolves the interface method <paramref name="m"/> on this type and keeps it at <paramref name="slot"/> of the interface table.</summary>
    internal HotMethod FillInterfaceSlot(HotMethod m, int slot)
    {
        var r = Interpreter.ResolveVirtual(this, m);
        lock (_ifaceCache) InterfaceDispatch = Filled(InterfaceDispatch, slot, r);
        return r;
    }

    /// <summary>Finds the hot override of <paramref name="host"/> on this type and keeps it at <paramref name="slot"/> of the host override table.</summary>
    internal HotMethod? FillHostOverride(MethodInfo host, int slot)
    {
        var r = FindHostOverride(host);
        lock (_ifaceCache) HostOverrides = Filled(HostOverrides, slot, r ?? NoHostOverride);
        return r;
    }

    // The table with value at slot, grown when it is too short (callers hold the lock; readers see the old or the new array).
    private static T?[] Filled<T>(T?[] table, int slot, T value) where T : class
    {
        if (slot >= table.Length)
        {
            var grown = new T?[Math.Max(slot + 1, table.Length * 2)];
            Array.Copy(table, grown, table.Length);
            table = grown;
        }
        table[slot] = value;
        return table;
    }

    /// <summary>The override of a virtual hot method on this type.</summary>
    internal HotMethod VTableEntry(HotMethod m)
    {
        EnsureLayout();
        if (m.VTableSlot >= 0 && m.VTableSlot < VTable.Count)
        {
            var r = VTable[m.VTableSlot];
            return m.MethodArgs.Length > 0 && !ReferenceEquals(m.Definition, m) ? r.Definition.Instantiate(m.MethodArgs) : r;
        }
        return m;
    }

    /// <summary>The hot method that overrides or implements the host virtual/interface method, if any.</summary>
    internal HotMethod? FindHostOverride(MethodInfo host)
    {
        EnsureLayout();
        lock (_hostOverrideCache)
        {
            if (_hostOverrideCache.TryGetValue(host, out var c)) return c;
            c = Module.ResolveHostOverride(this, host);
            _hostOverrideCache[host] = c;
            return c;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => FullName;
}
