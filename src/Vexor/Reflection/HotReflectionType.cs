/*
 * Presents hot types and their members through the standard reflection classes. HotReflectionType
 * walks from its hot type up through the hot base types, wraps what it finds in member views,
 * caches them unfiltered and applies the BindingFlags on each query. Field views read and write
 * the storage slots directly, while method, constructor and property views run code through
 * ReflectedCall. Each member view keeps the type view that owns it, and comparing that owner with
 * the queried view is how a member is recognised as inherited. Attribute queries on types, fields,
 * methods and properties go to AttributeReader.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using Vexor.Runtime;

namespace Vexor.Reflection;

/// <summary>
/// The <see cref="System.Type"/> view of a hot type: names, base type, interfaces, fields, properties,
/// methods, constructors and custom attributes; fields and properties read and write hot objects, methods
/// and constructors run through the domain. One view per hot type, so views compare by reference.
/// </summary>
internal sealed class HotReflectionType : TypeDelegator
{
    internal readonly HotType Hot;
    /// <summary>
    /// These caches are filled on first use and hold views regardless of visibility. Queries return
    /// filtered copies, so a caller can't alter the cached arrays.
    /// </summary>
    private FieldInfo[]? _fields;
    private PropertyInfo[]? _props;
    private MethodInfo[]? _methods;
    private ConstructorInfo[]? _ctors;

    /// <summary>
    /// Members not overridden here are answered by TypeDelegator for HotObject, not for the hot
    /// type, so a new query that matters needs its own override.
    /// </summary>
    public HotReflectionType(HotType hot) : base(typeof(HotObject)) { Hot = hot; }

    /// <summary>
    /// Picks the view class for a method. The static initializer is matched by name so that it also
    /// gets a constructor view. The owner is the view of the declaring type, and a new member view
    /// is made on each call.
    /// </summary>
    internal static MethodBase MethodView(HotMethod m)
    {
        var view = (HotReflectionType)m.DeclaringType.ReflectionType;
        if (m.IsConstructor || m.Name == ".cctor") return new HotConstructorInfo(view, m);
        return new HotMethodInfo(view, m);
    }

    private Domain D => Hot.Domain;

    public override string Name
    {
        get
        {
            var n = Hot.Name;
            if (!ReferenceEquals(Hot.Definition, Hot)) return n;
            return n;
        }
    }
    public override string? FullName => Hot.FullName;
    /// <summary>
    /// FullName is read first and its value discarded, so that read counts only for its effect on
    /// the hot type; keep the order.
    /// </summary>
    public override string? Namespace { get { _ = Hot.FullName; return Hot.Namespace; } }
    /// <summary>
    /// Uses the hot module's assembly name, whereas the Assembly property gives the host assembly
    /// that holds HotObject.
    /// </summary>
    public override string? AssemblyQualifiedName => Hot.FullName + ", " + Hot.Module.AssemblyName;
    /// <summary>
    /// Interfaces have no base type, and a class without a recorded base reports object. Any other
    /// base is shown as its reflection view, or as an adaptor type where one is registered.
    /// </summary>
    public override Type? BaseType
    {
        get
        {
            if (Hot.IsInterface) return null;
            var b = Hot.BaseVType;
            Hot.EnsureLayout();
            // Read again because the value that counts is the one after EnsureLayout.
            b = Hot.BaseVType;
            if (b is null) return typeof(object);
            // A host base with a cross-binding adaptor is seen as the adaptor class that stands for it.
            if (b.Kind != VTypeKind.Hot && Hot.Domain.GetCrossBindingAdaptor(b.HostRepr) is { } adaptor) return adaptor.AdaptorType;
            return D.ReflectionTypeOf(b);
        }
    }
    /// <summary>
    /// Without this override the delegator would report the underlying type of HotObject, making
    /// different hot types look alike to code that compares underlying types.
    /// </summary>
    public override Type UnderlyingSystemType => this;
    /// <summary>
    /// Null for a type that is not nested.
    /// </summary>
    public override Type? DeclaringType => Hot.DeclaringTypeDefinition?.ReflectionType;
    public override Type? ReflectedType => DeclaringType;
    public override Guid GUID => Guid.Empty;
    public override Module Module => typeof(HotObject).Module;
    public override Assembly Assembly => typeof(HotObject).Assembly;
    public override bool IsGenericType => Hot.TypeArgs.Length > 0;
    public override bool IsGenericTypeDefinition => Hot.IsGenericDefinition;
    public override bool ContainsGenericParameters => Hot.IsGenericDefinition;
    /// <summary>
    /// A generic definition reports no arguments instead of its placeholders; only an instantiation
    /// lists types here.
    /// </summary>
    public override Type[] GetGenericArguments() => Hot.IsGenericDefinition ? Type.EmptyTypes : Hot.GenericArguments;
    public override Type GetGenericTypeDefinition() => Hot.Definition.ReflectionType;
    public override bool IsEnum => Hot.IsEnum;
    /// <summary>
    /// The token refers to the tables of the hot module, not to those of the host module returned
    /// by Module.
    /// </summary>
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Hot.Handle);
    protected override bool IsValueTypeImpl() => Hot.IsValueType;
    protected override TypeAttributes GetAttributeFlagsImpl() => Hot.Attributes;
    /// <summary>
    /// These shapes are never a hot type itself; an array of one has its own view class,
    /// HotArrayReflectionType.
    /// </summary>
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    public override Type? GetElementType() => null;
    /// <summary>
    /// The layout has to be ensured before EnumUnderlying is read. The result is the host type of
    /// the number, not of the enum.
    /// </summary>
    public override Type GetEnumUnderlyingType() { Hot.EnsureLayout(); return Hot.IsEnum ? Hot.EnumUnderlying!.HostRepr : throw new ArgumentException("Not an enum."); }
    public override string[] GetEnumNames() => HotEnums.Literals(Hot).Select(l => l.Name).ToArray();
    /// <summary>
    /// Returns plain numbers in an array of the underlying type, in the order in which HotEnums
    /// lists the literals.
    /// </summary>
    public override Array GetEnumValuesAsUnderlyingType()
    {
        var lits = HotEnums.Literals(Hot);
        var a = NativeCode.NewArray(GetEnumUnderlyingType(), lits.Count);
        // Array.SetValue does not narrow numbers, so each value is first changed to the exact
        // element type; one that does not fit throws an OverflowException.
        for (int i = 0; i < lits.Count; i++) a.SetValue(Convert.ChangeType(lits[i].Value, GetEnumUnderlyingType()), i);
        return a;
    }

    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => Hot.FullName;

    /// <summary>
    /// Collects the interfaces of the hot type and its hot bases, nearest first and without
    /// duplicates. The walk ends at the first base that is not hot, so interfaces known only from a
    /// host base are not added.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    public override Type[] GetInterfaces()
    {
        var set = new List<Type>();
        for (var t = Hot; t is not null; t = t.BaseVType?.Hot)
        {
            // Interfaces is read only after the layout of that type has been ensured.
            t.EnsureLayout();
            foreach (var i in t.Interfaces) { var r = D.ReflectionTypeOf(i); if (!set.Contains(r)) set.Add(r); }
        }
        return set.ToArray();
    }
    /// <summary>
    /// Accepts either the simple or the full name and returns the first match, so an interface of
    /// the nearest type wins when simple names collide.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = Trimming.HostRoots)]
    public override Type? GetInterface(string name, bool ignoreCase)
        => GetInterfaces().FirstOrDefault(i => string.Equals(i.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                                               || string.Equals(i.FullName, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    /// <summary>
    /// Only another hot type can be assignable to this one; null and host types give false.
    /// </summary>
    public override bool IsAssignableFrom(Type? c)
    {
        if (c is null) return false;
        if (ReferenceEquals(c, this)) return true;
        if (c is HotReflectionType h) return Hot.IsAssignableFrom(h.Hot);
        return false;
    }
    public override bool IsInstanceOfType(object? o) => o is HotObject h && Hot.IsAssignableFrom(h.Type);
    /// <summary>
    /// A type is not its own subclass, and implementing a hot interface does not count. For a host
    /// type the question is passed on to the host base type: c must be that base or something it
    /// can be assigned to.
    /// </summary>
    public override bool IsSubclassOf(Type c) => !ReferenceEquals(c, this) && (c is HotReflectionType h ? h.Hot.IsAssignableFrom(Hot) && !h.Hot.IsInterface : c.IsAssignableFrom(Hot.HostBaseType));

    // ---------------------------------------------------------------- members

    private IEnumerable<HotType> Chain()
    {
        // Yields the type itself, then its hot bases, each with its layout ensured. This order
        // matters to the callers: a member of a derived type is seen before the base member it
        // hides.
        for (var t = Hot; t is not null; t = t.BaseVType?.Hot) { t.EnsureLayout(); yield return t; }
    }

    /// <summary>
    /// Applies the BindingFlags rules. A query needs a flag from both pairs, Public or NonPublic
    /// and Instance or Static, or it finds nothing.
    /// </summary>
    private static bool Visible(bool isPublic, bool isStatic, bool inherited, bool isPrivate, BindingFlags f)
    {
        if (isPublic ? (f & BindingFlags.Public) == 0 : (f & BindingFlags.NonPublic) == 0) return false;
        if (isStatic ? (f & BindingFlags.Static) == 0 : (f & BindingFlags.Instance) == 0) return false;
        // Private members of a base are never visible, and static ones only with FlattenHierarchy:
        // Public | Static misses an inherited public static method, and adding FlattenHierarchy
        // finds it.
        if (inherited && ((f & BindingFlags.DeclaredOnly) != 0 || isPrivate || (isStatic && (f & BindingFlags.FlattenHierarchy) == 0))) return false;
        return true;
    }

    /// <summary>
    /// Each view is owned by the view of the type t it came from, which GetFields compares with
    /// this to tell inherited fields.
    /// </summary>
    private FieldInfo[] AllFieldViews() => _fields ??= Chain().SelectMany(t => t.AllFields.Select(f => (FieldInfo)new HotFieldInfo((HotReflectionType)t.ReflectionType, f))).ToArray();

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public override FieldInfo[] GetFields(BindingFlags f)
        => AllFieldViews().Where(x => Visible(x.IsPublic, x.IsStatic, x.DeclaringType != this, x.IsPrivate, f)).ToArray();
    /// <summary>
    /// The first match comes from the most derived type, so a field that hides a base field of the
    /// same name wins. Names are compared with case.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public override FieldInfo? GetField(string name, BindingFlags f) => GetFields(f).FirstOrDefault(x => x.Name == name);

    /// <summary>
    /// Properties are listed from the definition row, which instantiations of a generic type share,
    /// but each view receives t itself and so finds the accessors of that instantiation.
    /// </summary>
    private PropertyInfo[] AllPropertyViews() => _props ??= Chain().SelectMany(t =>
    {
        var r = t.Module.Reader;
        return r.GetTypeDefinition(t.Handle).GetProperties().Select(ph => (PropertyInfo)new HotPropertyInfo((HotReflectionType)t.ReflectionType, t, ph));
    }).ToArray();

    /// <summary>
    /// A name is listed once, from the most derived type where it is visible.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    public override PropertyInfo[] GetProperties(BindingFlags f)
    {
        var seen = new HashSet<string>();
        var list = new List<PropertyInfo>();
        foreach (var p in AllPropertyViews())
        {
            // The getter decides visibility and staticness, and the setter only stands in when
            // there is no getter: { get; private set; } with a public getter counts as public. A
            // property with neither is left out.
            var acc = p.GetMethod ?? p.SetMethod;
            if (acc is null || !Visible(acc.IsPublic, acc.IsStatic, p.DeclaringType != this, acc.IsPrivate, f)) continue;
            // The name is recorded only after the visibility test, so a property filtered out
            // above does not hide one in a base.
            if (seen.Add(p.Name)) list.Add(p);
        }
        return list.ToArray();
    }
    /// <summary>
    /// Name and flags alone choose the property; the return type and index types are not used.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags f, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
        => GetProperties(f).FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// Constructors and the static initializer are left out because GetConstructors reports them.
    /// </summary>
    private MethodInfo[] AllMethodViews() => _methods ??= Chain().SelectMany(t => t.Methods.Where(m => !m.IsConstructor && m.Name != ".cctor")
        .Select(m => (MethodInfo)new HotMethodInfo((HotReflectionType)t.ReflectionType, m))).ToArray();

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    public override MethodInfo[] GetMethods(BindingFlags f)
    {
        // Since derived types come first, the override is already in this list when the method it
        // overrides is reached. The two are matched by name, parameter count and both being
        // virtual; parameter types are not compared.
        var list = new List<MethodInfo>();
        foreach (var m in AllMethodViews())
        {
            if (!Visible(m.IsPublic, m.IsStatic, m.DeclaringType != this, m.IsPrivate, f)) continue;
            // An override hides the method it overrides.
            if (m.DeclaringType != this && list.Any(x => x.Name == m.Name && x.GetParameters().Length == m.GetParameters().Length && x.IsVirtual && m.IsVirtual)) continue;
            list.Add(m);
        }
        return list.ToArray();
    }
    /// <summary>
    /// With types given, parameter types must match exactly, with no conversion by a binder.
    /// Returns null when nothing matches.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags f, Binder? binder, CallingConventions cc, Type[]? types, ParameterModifier[]? modifiers)
    {
        var c = GetMethods(f).Where(m => m.Name == name);
        if (types is not null) c = c.Where(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));
        var arr = c.ToArray();
        // When the matches all come from different types, each hides the next, and the first is
        // the most derived. If B : A and both declare F, GetMethod("F") gives B's; two overloads
        // of F in B reach the throw below.
        if (arr.Length > 1 && types is null && arr.Select(m => m.DeclaringType).Distinct().Count() == arr.Length) return arr[0];
        if (arr.Length > 1) throw new AmbiguousMatchException($"More than one method {name} on {FullName}.");
        return arr.FirstOrDefault();
    }

    /// <summary>
    /// Constructors are not inherited, so only declared ones are listed and the inherited flag is
    /// passed as false. The static initializer is among them and is found only with the Static
    /// flag.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    public override ConstructorInfo[] GetConstructors(BindingFlags f)
    {
        _ctors ??= Hot.DeclaredMethods.Where(m => m.IsConstructor || m.Name == ".cctor").Select(m => (ConstructorInfo)new HotConstructorInfo(this, m)).ToArray();
        return _ctors.Where(c => Visible(c.IsPublic, c.IsStatic, false, c.IsPrivate, f)).ToArray();
    }
    /// <summary>
    /// The parameter types must be equal to the given ones in number and order; an assignable type
    /// is not enough.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags f, Binder? binder, CallingConventions cc, Type[] types, ParameterModifier[]? modifiers)
        => GetConstructors(f).FirstOrDefault(c => c.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));

    /// <summary>
    /// Joins fields, properties, methods and constructors, in that order; nested types are not
    /// included.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override MemberInfo[] GetMembers(BindingFlags f)
        => GetFields(f).Cast<MemberInfo>().Concat(GetProperties(f)).Concat(GetMethods(f)).Concat(GetConstructors(f)).ToArray();
    /// <summary>
    /// The member type is a bit mask, so one call can ask for several kinds, such as Field |
    /// Property.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags f) => GetMembers(f).Where(m => m.Name == name && (type & m.MemberType) != 0).ToArray();
    /// <summary>
    /// Answering here keeps the delegator from reporting the events of HotObject.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override EventInfo[] GetEvents(BindingFlags f) => Array.Empty<EventInfo>();
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override EventInfo? GetEvent(string name, BindingFlags f) => null;
    /// <summary>
    /// Reads the nested types from the definition row; the flags do not narrow the result.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override Type[] GetNestedTypes(BindingFlags f)
        => Hot.Module.Reader.GetTypeDefinition(Hot.Handle).GetNestedTypes().Select(h => Hot.Module.TypeOf(h).ReflectionType).ToArray();
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override Type? GetNestedType(string name, BindingFlags f) => GetNestedTypes(f).FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Filtering by object matches each attribute that can be built, hot or host, so this returns
    /// them all.
    /// </summary>
    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);
    /// <summary>
    /// With inherit, attributes of the hot bases follow those of the type itself. No duplicates are
    /// removed, and a host base adds nothing.
    /// </summary>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var list = new List<object>();
        foreach (var t in inherit ? Chain() : [Hot])
            list.AddRange(AttributeReader.Read(t.Module, t.Module.Reader.GetTypeDefinition(t.Handle).GetCustomAttributes(), attributeType));
        return list.ToArray();
    }
    /// <summary>
    /// This builds the matching attributes to count them, so an attribute that can't be built makes
    /// it throw rather than return false.
    /// </summary>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => Array.Empty<CustomAttributeData>();

    /// <summary>
    /// Only calls methods, chosen by name and argument count; the invoke flags and the binder are
    /// not consulted. It goes straight to the domain instead of through ReflectedCall as the method
    /// views do. Null arguments count as none, and an unknown method throws MissingMethodException.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    public override object? InvokeMember(string name, BindingFlags invokeAttr, Binder? binder, object? target, object?[]? args, ParameterModifier[]? modifiers, CultureInfo? culture, string[]? namedParameters)
    {
        args ??= [];
        var m = Hot.GetMethod(name, args.Length) ?? throw new MissingMethodException(FullName, name);
        return D.Invoke(m, target, args);
    }
}

/// <summary>
/// View of one hot field. Static values live in the declaring type's Statics and instance values in
/// the object's Fields, both indexed by F.Index; Marshal converts between a slot and a boxed value.
/// </summary>
internal sealed class HotFieldInfo : FieldInfo
{
    private readonly HotReflectionType _owner;
    internal readonly HotField F;
    public HotFieldInfo(HotReflectionType owner, HotField f) { _owner = owner; F = f; }
    public override string Name => F.Name;
    public override Type FieldType => F.DeclaringType.Domain.ReflectionTypeOf(F.FieldType);
    public override Type? DeclaringType => _owner;
    public override Type? ReflectedType => _owner;
    public override FieldAttributes Attributes => F.Attributes;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("Hot fields have no runtime handle.");
    public override object? GetValue(object? obj)
    {
        // A constant is read from the metadata, without touching the slots or running the static
        // initializer.
        if (F.IsLiteral) return GetRawConstantValue();
        if (F.IsStatic)
        {
            var t = F.DeclaringType;
            // The static initializer has to run before the slot is read, or its assignments would
            // not be seen yet; the test skips the call once it is done.
            if (t.Init != HotType.InitState.Done) t.Domain.EnsureTypeInitialized(t);
            return Marshal.FromSlot(ref t.Statics[F.Index], F.FieldType);
        }
        var h = Target(obj);
        return Marshal.FromSlot(ref h.Fields[F.Index], F.FieldType);
    }
    /// <summary>
    /// Constants are refused. Otherwise the value is checked against the field type before it is
    /// written, and for a static field the type is initialized first, so that a later initializer
    /// can't overwrite the new value.
    /// </summary>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        if (F.IsLiteral) throw new FieldAccessException($"{F.Name} is a constant.");
        if (F.IsStatic)
        {
            var t = F.DeclaringType;
            if (t.Init != HotType.InitState.Done) t.Domain.EnsureTypeInitialized(t);
            ReflectedCall.CheckValue(t.Domain, value, F.FieldType);
            Marshal.ToSlot(value, F.FieldType, ref t.Statics[F.Index]);
            return;
        }
        var h = Target(obj);
        ReflectedCall.CheckValue(F.DeclaringType.Domain, value, F.FieldType);
        Marshal.ToSlot(value, F.FieldType, ref h.Fields[F.Index]);
    }
    /// <summary>
    /// Finds the object that holds the slots. A HotException is replaced by the hot object it
    /// carries. Null or any other object that isn't hot throws TargetException.
    /// </summary>
    private HotObject Target(object? obj)
    {
        if (obj is HotException he) obj = he.HotObject;
        if (obj is not HotObject h) throw new TargetException($"Field {F} needs a hot object of type {F.DeclaringType.FullName}.");
        // A slot index only has meaning for the declaring type and its subtypes, so this must
        // precede any access to Fields.
        if (!F.DeclaringType.IsAssignableFrom(h.Type)) throw new ArgumentException($"Object of type {h.Type.FullName} has no field {F}.");
        return h;
    }
    /// <summary>
    /// Decodes the constant from its blob. A field of an enum type therefore gives the underlying
    /// number. Throws when the field has no constant row.
    /// </summary>
    public override object? GetRawConstantValue()
    {
        var r = F.DeclaringType.Module.Reader;
        var ch = r.GetFieldDefinition(F.Handle).GetDefaultValue();
        if (ch.IsNil) throw new InvalidOperationException("Not a constant.");
        var c = r.GetConstant(ch);
        var br = r.GetBlobReader(c.Value);
        // A string constant is stored as bare UTF-16 without a length, so the whole blob is the
        // text: "Hi" takes 4 bytes.
        return c.TypeCode == ConstantTypeCode.String ? br.ReadUTF16(br.Length) : br.ReadConstant(c.TypeCode);
    }
    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
        => AttributeReader.Read(F.DeclaringType.Module, F.DeclaringType.Module.Reader.GetFieldDefinition(F.Handle).GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>
/// Fills the protected fields of ParameterInfo, whose properties then answer from them. The
/// position counts from 0.
/// </summary>
internal sealed class HotParameterInfo : ParameterInfo
{
    public HotParameterInfo(MemberInfo member, string? name, Type type, int position)
    {
        MemberImpl = member; NameImpl = name; ClassImpl = type; PositionImpl = position;
    }
}

/// <summary>
/// View of one hot method other than a constructor. Calls go through ReflectedCall, as there is no
/// runtime handle to invoke.
/// </summary>
internal sealed class HotMethodInfo : MethodInfo
{
    private readonly HotReflectionType _owner;
    internal readonly HotMethod M;
    public HotMethodInfo(HotReflectionType owner, HotMethod m) { _owner = owner; M = m; }
    public override string Name => M.Name;
    public override Type? DeclaringType => _owner;
    public override Type? ReflectedType => _owner;
    public override MethodAttributes Attributes => M.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override Type ReturnType => M.DeclaringType.Domain.ReflectionTypeOf(M.ReturnVType);
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => this;
    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => M.ImplAttributes;
    public override bool IsGenericMethodDefinition => M.IsGenericDefinition;
    public override bool IsGenericMethod => M.MethodArgs.Length > 0;
    public override ParameterInfo[] GetParameters() => ParametersOf(this, M);
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
        => ReflectedCall.Invoke(M, obj, parameters, invokeAttr);
    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
        => AttributeReader.Read(M.DeclaringType.Module, M.DeclaringType.Module.Reader.GetMethodDefinition(M.Handle).GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;

    /// <summary>
    /// Combines two sources: types come from the resolved method, so they fit its instantiation,
    /// and names come from the parameter rows. Constructor and property views use it too, passing
    /// themselves as the owner.
    /// </summary>
    internal static ParameterInfo[] ParametersOf(MemberInfo owner, HotMethod m)
    {
        var r = m.DeclaringType.Module.Reader;
        // A parameter need not have a row, in which case its name stays null.
        var names = new string?[m.ParamCount];
        foreach (var ph in r.GetMethodDefinition(m.Handle).GetParameters())
        {
            var p = r.GetParameter(ph);
            // Sequence 0 describes the return value and is skipped; parameters count from 1, so
            // sequence 2 fills names[1]. The upper bound keeps a row numbered too high from
            // writing past the array.
            if (p.SequenceNumber >= 1 && p.SequenceNumber <= names.Length) names[p.SequenceNumber - 1] = r.GetString(p.Name);
        }
        var d = m.DeclaringType.Domain;
        return m.ParamTypes.Select((t, i) => (ParameterInfo)new HotParameterInfo(owner, names[i], d.ReflectionTypeOf(t), i)).ToArray();
    }
}

/// <summary>
/// View of one hot constructor or static initializer, with two ways to run it: on a new object or
/// on one the caller already has.
/// </summary>
internal sealed class HotConstructorInfo : ConstructorInfo
{
    private readonly HotReflectionType _owner;
    internal readonly HotMethod M;
    public HotConstructorInfo(HotReflectionType owner, HotMethod m) { _owner = owner; M = m; }
    public override string Name => M.Name;
    public override Type? DeclaringType => _owner;
    public override Type? ReflectedType => _owner;
    public override MethodAttributes Attributes => M.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot constructors have no runtime handle.");
    public override MethodImplAttributes GetMethodImplementationFlags() => M.ImplAttributes;
    public override ParameterInfo[] GetParameters() => HotMethodInfo.ParametersOf(this, M);
    /// <summary>
    /// Creates the blank object first, runs the constructor on it and returns that object, since
    /// the constructor itself returns nothing.
    /// </summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var o = M.DeclaringType.CreateUninitialized();
        ReflectedCall.Invoke(M, o, parameters, invokeAttr);
        return o;
    }
    /// <summary>
    /// Runs the constructor body on the given object without creating a new one.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
        => ReflectedCall.Invoke(M, obj, parameters, invokeAttr);
    public override object[] GetCustomAttributes(bool inherit) => Array.Empty<object>();
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => Array.Empty<object>();
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}

/// <summary>
/// View of one hot property. It has no storage of its own: reads and writes call the accessor
/// methods, and the name and attributes are read from the metadata row on each use.
/// </summary>
internal sealed class HotPropertyInfo : PropertyInfo
{
    private readonly HotReflectionType _owner;
    private readonly HotType _type;
    private readonly PropertyDefinitionHandle _h;
    private readonly HotMethod? _get, _set;

    public HotPropertyInfo(HotReflectionType owner, HotType t, PropertyDefinitionHandle h)
    {
        _owner = owner; _type = t; _h = h;
        var acc = t.Module.Reader.GetPropertyDefinition(h).GetAccessors();
        // The accessor is looked up by handle among the methods of t, so it carries the types of
        // that instantiation. It stays null when the property lacks it.
        _get = acc.Getter.IsNil ? null : t.Methods.FirstOrDefault(m => m.Handle == acc.Getter);
        _set = acc.Setter.IsNil ? null : t.Methods.FirstOrDefault(m => m.Handle == acc.Setter);
    }

    public override string Name => _type.Module.Reader.GetString(_type.Module.Reader.GetPropertyDefinition(_h).Name);
    /// <summary>
    /// Without a getter, the type is that of the setter's last parameter, which is the value: for
    /// set_Item(int, string) it is string. At least one accessor must exist.
    /// </summary>
    public override Type PropertyType => _type.Domain.ReflectionTypeOf(_get?.ReturnVType ?? _set!.ParamTypes[^1]);
    public override PropertyAttributes Attributes => _type.Module.Reader.GetPropertyDefinition(_h).Attributes;
    public override bool CanRead => _get is not null;
    public override bool CanWrite => _set is not null;
    public override Type? DeclaringType => _owner;
    public override Type? ReflectedType => _owner;
    public override MethodInfo[] GetAccessors(bool nonPublic) => new[] { GetGetMethod(nonPublic), GetSetMethod(nonPublic) }.Where(m => m is not null).ToArray()!;
    /// <summary>
    /// Accessibility is a number within a few bits, not a set of flags, so the whole value must
    /// match. Public is 6 and Family is 4: a test for any common bit would let a protected getter
    /// through as public.
    /// </summary>
    public override MethodInfo? GetGetMethod(bool nonPublic) => _get is null || (!nonPublic && (_get.Attributes & MethodAttributes.Public) != MethodAttributes.Public) ? null : new HotMethodInfo(_owner, _get);
    public override MethodInfo? GetSetMethod(bool nonPublic) => _set is null || (!nonPublic && (_set.Attributes & MethodAttributes.Public) != MethodAttributes.Public) ? null : new HotMethodInfo(_owner, _set);
    /// <summary>
    /// The getter's parameters are the indexes; a property without a getter reports none.
    /// </summary>
    public override ParameterInfo[] GetIndexParameters() => _get is { ParamCount: > 0 } ? HotMethodInfo.ParametersOf(this, _get) : Array.Empty<ParameterInfo>();
    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_get is null) throw new ArgumentException($"Property {Name} has no getter.");
        return ReflectedCall.Invoke(_get, obj, index, invokeAttr);
    }
    /// <summary>
    /// A setter takes the value after the indexes, so p[2] = "x" calls it with { 2, "x" }, and
    /// without indexes the value is the only argument.
    /// </summary>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_set is null) throw new ArgumentException($"Property {Name} has no setter.");
        var args = (index ?? []).Append(value).ToArray();
        ReflectedCall.Invoke(_set, obj, args, invokeAttr);
    }
    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
        => AttributeReader.Read(_type.Module, _type.Module.Reader.GetPropertyDefinition(_h).GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}
