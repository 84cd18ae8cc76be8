using System.Collections.Concurrent;

namespace Vexor.Runtime;

/// <summary>Which part of a <see cref="Slot"/> a value of some type occupies, and how it is copied.</summary>
internal enum StackKind : byte
{
    Void,
    /// <summary>int32 and everything narrower (bool, char, bytes, shorts, uint), sign- or zero-extended in I.</summary>
    I4,
    /// <summary>int64, uint64, native int: all 64 bits in I.</summary>
    I8,
    /// <summary>float32 and float64, held as a double in R.</summary>
    F,
    /// <summary>an object reference in O (strings, arrays, hot objects of classes, host objects, boxes).</summary>
    O,
    /// <summary>a value type held in O (a hot struct's HotObject, a boxed host struct, a nullable as null or its boxed value); copied on every load and store.</summary>
    V,
    /// <summary>a managed pointer: O holds the container, I the index (see <see cref="ByRef"/>).</summary>
    Ref,
}

internal enum VTypeKind : byte { Host, Hot, Array, ByRef, Pointer, GenericParam, HostGeneric, Null }

/// <summary>
/// A type as the interpreter sees it: a host type, a hot type, or a construction over them (array, managed
/// pointer, host generic type closed over hot types) and, only inside undecoded signatures, a generic
/// parameter. Instances are canonical for host, hot, array and pointer forms, so reference equality is type
/// equality there; <see cref="SameAs"/> compares structurally.
/// </summary>
internal sealed class VType
{
    public readonly VTypeKind Kind;
    public readonly Type? Host;          // Host; generic definition for HostGeneric
    public readonly HotType? Hot;        // Hot
    public readonly VType? Elem;         // Array, ByRef, Pointer
    public readonly int Rank;            // Array: 0 = single-dimensional zero-based vector, n = multi-dimensional
    public readonly int ParamIndex;      // GenericParam
    public readonly bool IsMethodParam;  // GenericParam
    public readonly VType[]? Args;       // HostGeneric

    private Type? _hostRepr;
    private StackKind _stack = (StackKind)255;
    private VType? _arrayOf, _byRefOf;

    private static readonly ConcurrentDictionary<Type, VType> HostCache = new();
    private static readonly ConcurrentDictionary<(bool, int), VType> ParamCache = new();
    public static readonly VType NullType = new(VTypeKind.Null);

    private VType(VTypeKind kind) { Kind = kind; }
    private VType(Type host) { Kind = VTypeKind.Host; Host = host; }
    internal VType(HotType hot) { Kind = VTypeKind.Hot; Hot = hot; }
    private VType(VTypeKind kind, VType elem, int rank) { Kind = kind; Elem = elem; Rank = rank; }
    private VType(bool method, int index) { Kind = VTypeKind.GenericParam; IsMethodParam = method; ParamIndex = index; }
    private VType(Type def, VType[] args) { Kind = VTypeKind.HostGeneric; Host = def; Args = args; }

    public static VType Of(Type t)
    {
        if (HostCache.TryGetValue(t, out var v)) return v;
        if (t.IsByRef) v = Of(t.GetElementType()!).ByRefOf();
        else if (t.IsArray) v = Of(t.GetElementType()!).ArrayOf(t.IsSZArray ? 0 : t.GetArrayRank());
        else if (t.IsPointer) v = new VType(VTypeKind.Pointer, Of(t.GetElementType()!), 0);
        else v = new VType(t);
        return HostCache.GetOrAdd(t, v);
    }

    public static VType Param(bool method, int index) => ParamCache.GetOrAdd((method, index), k => new VType(k.Item1, k.Item2));

    /// <summary>Host generic instance; collapses to a plain host type when every argument is one.</summary>
    public static VType Generic(Type def, VType[] args)
    {
        bool allHost = true;
        foreach (var a in args) if (a.Kind != VTypeKind.Host) { allHost = false; break; }
        if (allHost)
        {
            var ts = new Type[args.Length];
            for (int i = 0; i < ts.Length; i++) ts[i] = args[i].Host!;
            return Of(CloseHostGeneric(def, ts));
        }
        return new VType(def, args);
    }

    /// <summary>
    /// <paramref name="def"/> closed over <paramref name="args"/>. Where no code can be generated, an instantiation over
    /// value types exists only when the app compiled it ahead: a missing one raises an error naming it, not a crash later.
    /// </summary>
    internal static Type CloseHostGeneric(Type def, Type[] args)
        => NativeCode.CloseType(def, args);

    public VType ArrayOf(int rank = 0)
    {
        if (rank == 0) return _arrayOf ??= MakeArray(0);
        return MakeArray(rank);
    }

    private VType MakeArray(int rank)
    {
        if (Kind == VTypeKind.Host && rank == 0) return HostCache.GetOrAdd(NativeCode.ArrayType(Host!), _ => new VType(VTypeKind.Array, this, 0));
        if (Kind == VTypeKind.Host) return HostCache.GetOrAdd(NativeCode.ArrayType(Host!, rank), _ => new VType(VTypeKind.Array, this, rank));
        return new VType(VTypeKind.Array, this, rank);
    }

    public VType ByRefOf() => _byRefOf ??= new VType(VTypeKind.ByRef, this, 0);
    public VType PointerOf() => new(VTypeKind.Pointer, this, 0);

    public bool IsHot => Kind == VTypeKind.Hot;
    public bool IsGenericParam => Kind == VTypeKind.GenericParam;

    /// <summary>True when this type mentions a generic parameter anywhere.</summary>
    public bool ContainsGenericParam => Kind switch
    {
        VTypeKind.GenericParam => true,
        VTypeKind.Array or VTypeKind.ByRef or VTypeKind.Pointer => Elem!.ContainsGenericParam,
        VTypeKind.HostGeneric => Args!.Any(a => a.ContainsGenericParam),
        VTypeKind.Hot => Hot!.TypeArgs.Any(a => a.ContainsGenericParam),
        _ => false,
    };

    public bool IsValueType => Kind switch
    {
        VTypeKind.Host => Host!.IsValueType,
        VTypeKind.Hot => Hot!.IsValueType,
        VTypeKind.HostGeneric => Host!.IsValueType,
        _ => false,
    };

    public bool IsEnum => Kind == VTypeKind.Host ? Host!.IsEnum : Kind == VTypeKind.Hot && Hot!.IsEnum;

    public bool IsNullable => (Kind == VTypeKind.Host && Host!.IsGenericType && Host.GetGenericTypeDefinition() == typeof(Nullable<>))
                              || (Kind == VTypeKind.HostGeneric && Host == typeof(Nullable<>));

    /// <summary>The T of Nullable&lt;T&gt;.</summary>
    public VType NullableArg => Kind == VTypeKind.HostGeneric ? Args![0] : Of(Host!.GetGenericArguments()[0]);

    /// <summary>Reference type held in O (class, interface, array, string, hot class).</summary>
    public bool IsReference => Stack == StackKind.O;

    public StackKind Stack
    {
        get
        {
            if (_stack == (StackKind)255) _stack = ComputeStack();
            return _stack;
        }
    }

    private StackKind ComputeStack()
    {
        switch (Kind)
        {
            case VTypeKind.Null: return StackKind.O;
            case VTypeKind.Array: return StackKind.O;
            case VTypeKind.ByRef: return StackKind.Ref;
            case VTypeKind.Pointer: return StackKind.I8;
            case VTypeKind.GenericParam: return StackKind.O;
            case VTypeKind.HostGeneric: return Host!.IsValueType ? StackKind.V : StackKind.O;
            case VTypeKind.Hot:
                if (Hot!.IsEnum) return Hot.EnumUnderlying!.Stack;
                return Hot.IsValueType ? StackKind.V : StackKind.O;
        }
        var t = Host!;
        if (t == typeof(void)) return StackKind.Void;
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: case TypeCode.Char: case TypeCode.SByte: case TypeCode.Byte:
            case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Int32: case TypeCode.UInt32:
                return StackKind.I4;
            case TypeCode.Int64: case TypeCode.UInt64: return StackKind.I8;
            case TypeCode.Single: case TypeCode.Double: return StackKind.F;
        }
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return StackKind.I8;
        return t.IsValueType ? StackKind.V : StackKind.O;
    }

    /// <summary>
    /// The host type that stands for values of this type in host code: itself for host types, the
    /// underlying integer for hot enums, <see cref="HotObject"/> for other hot types, and host generics
    /// and arrays built from those.
    /// </summary>
    public Type HostRepr => _hostRepr ??= ComputeRepr();

    private Type ComputeRepr()
    {
        switch (Kind)
        {
            case VTypeKind.Host: return Host!;
            case VTypeKind.Null: return typeof(object);
            case VTypeKind.Hot:
                if (Hot!.IsEnum) return Interop.HotEnumTypes.For(Hot);
                if (Hot.IsDelegate) { Hot.EnsureLayout(); if (Hot.DelegateRepr is { } d) return d; }
                return typeof(HotObject);
            case VTypeKind.Array: return NativeCode.ArrayType(Elem!.HostRepr, Rank);
            case VTypeKind.ByRef: return Elem!.HostRepr.MakeByRefType();
            case VTypeKind.Pointer: return Elem!.HostRepr.MakePointerType();
            case VTypeKind.HostGeneric:
                var ts = new Type[Args!.Length];
                for (int i = 0; i < ts.Length; i++) ts[i] = Args[i].HostRepr;
                try { return CloseHostGeneric(Host!, ts); }
                catch (ArgumentException) { return typeof(object); } // e.g. Nullable<HotStruct>: held as its payload or null
            default: return typeof(object);
        }
    }

    /// <summary>Primitive code of the value's storage (after mapping enums to their underlying type).</summary>
    public TypeCode PrimCode
    {
        get
        {
            var r = HostRepr;
            if (r.IsEnum) r = Enum.GetUnderlyingType(r);
            if (r == typeof(IntPtr)) return TypeCode.Int64;
            if (r == typeof(UIntPtr)) return TypeCode.UInt64;
            return Type.GetTypeCode(r);
        }
    }

    public bool SameAs(VType o)
    {
        if (ReferenceEquals(this, o)) return true;
        if (Kind != o.Kind) return false;
        switch (Kind)
        {
            case VTypeKind.Host: return Host == o.Host;
            case VTypeKind.Hot: return Hot!.SameAs(o.Hot!);
            case VTypeKind.Array: return Rank == o.Rank && Elem!.SameAs(o.Elem!);
            case VTypeKind.ByRef: case VTypeKind.Pointer: return Elem!.SameAs(o.Elem!);
            case VTypeKind.GenericParam: return IsMethodParam == o.IsMethodParam && ParamIndex == o.ParamIndex;
            case VTypeKind.HostGeneric:
                if (Host != o.Host || Args!.Length != o.Args!.Length) return false;
                for (int i = 0; i < Args.Length; i++) if (!Args[i].SameAs(o.Args[i])) return false;
                return true;
            default: return true;
        }
    }

    /// <summary>Replaces generic parameters by the given arguments.</summary>
    public VType Subst(VType[]? typeArgs, VType[]? methodArgs)
    {
        switch (Kind)
        {
            case VTypeKind.GenericParam:
                var src = IsMethodParam ? methodArgs : typeArgs;
                if (src is null || ParamIndex >= src.Length) return this;
                return src[ParamIndex];
            case VTypeKind.Array: { var e = Elem!.Subst(typeArgs, methodArgs); return ReferenceEquals(e, Elem) ? this : e.ArrayOf(Rank); }
            case VTypeKind.ByRef: { var e = Elem!.Subst(typeArgs, methodArgs); return ReferenceEquals(e, Elem) ? this : e.ByRefOf(); }
            case VTypeKind.Pointer: { var e = Elem!.Subst(typeArgs, methodArgs); return ReferenceEquals(e, Elem) ? this : e.PointerOf(); }
            case VTypeKind.HostGeneric:
            {
                var a = new VType[Args!.Length];
                bool changed = false;
                for (int i = 0; i < a.Length; i++) { a[i] = Args[i].Subst(typeArgs, methodArgs); changed |= !ReferenceEquals(a[i], Args[i]); }
                return changed ? Generic(Host!, a) : this;
            }
            case VTypeKind.Hot:
                if (Hot!.TypeArgs.Length == 0) return this;
                {
                    var a = new VType[Hot.TypeArgs.Length];
                    bool changed = false;
                    for (int i = 0; i < a.Length; i++) { a[i] = Hot.TypeArgs[i].Subst(typeArgs, methodArgs); changed |= !ReferenceEquals(a[i], Hot.TypeArgs[i]); }
                    return changed ? Hot.Definition.Instantiate(a).VType : this;
                }
            default: return this;
        }
    }

    public string Name => Kind switch
    {
        VTypeKind.Host => Host!.FullName ?? Host.Name,
        VTypeKind.Hot => Hot!.FullName,
        VTypeKind.Array => Elem!.Name + (Rank == 0 ? "[]" : "[" + new string(',', Rank - 1) + "]"),
        VTypeKind.ByRef => Elem!.Name + "&",
        VTypeKind.Pointer => Elem!.Name + "*",
        VTypeKind.GenericParam => (IsMethodParam ? "!!" : "!") + ParamIndex,
        VTypeKind.HostGeneric => Host!.FullName + "[" + string.Join(",", Args!.Select(a => a.Name)) + "]",
        _ => "null",
    };

    public override string ToString() => Name;
}
