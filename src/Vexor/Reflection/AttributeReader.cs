/*
 * Turns custom attribute rows of a hot module into live attribute objects. Read goes through the
 * rows in order, skips most compiler service attributes by name, and has Build resolve the
 * constructor, decode the blob through AttrTypeProvider, construct the object and then apply the
 * named arguments. Decoded values pass through Convert, which turns the decoder's forms into
 * reflection types, arrays and enums; for host attributes Fit then adapts them to the exact
 * parameter, field or property type. The filter is applied last, to the finished object.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using Vexor.Metadata;
using Vexor.Runtime;

namespace Vexor.Reflection;

/// <summary>Builds attribute objects from custom attribute rows (host attributes as themselves, hot ones as hot objects).</summary>
internal static class AttributeReader
{
    /// <summary>
    /// Finds the name through the constructor's parent without building the attribute, so it can
    /// also serve in the error message when building fails. Gives an empty string when there is no
    /// parent.
    /// </summary>
    public static string AttributeTypeName(HotModule m, CustomAttributeHandle h)
    {
        var ca = m.Reader.GetCustomAttribute(h);
        // An attribute row names only its constructor: a member reference if it is reached by
        // reference, or a method definition if it is a row of this module.
        EntityHandle parent = ca.Constructor.Kind switch
        {
            HandleKind.MemberReference => m.Reader.GetMemberReference((MemberReferenceHandle)ca.Constructor).Parent,
            HandleKind.MethodDefinition => m.Reader.GetMethodDefinition((MethodDefinitionHandle)ca.Constructor).GetDeclaringType(),
            _ => default,
        };
        return parent.IsNil ? "" : m.TypeNameOf(parent);
    }

    /// <summary>
    /// A null filter returns whatever was built. The result keeps the order of the rows and is
    /// empty, not null, when nothing matches.
    /// </summary>
    public static object[] Read(HotModule m, CustomAttributeHandleCollection handles, Type? filter)
    {
        var list = new List<object>();
        foreach (var h in handles)
        {
            var name = AttributeTypeName(m, h);
            // These are skipped before Build, so their types need not resolve; ExtensionAttribute
            // is the one let through.
            if (name.StartsWith("System.Runtime.CompilerServices.", StringComparison.Ordinal) && name != "System.Runtime.CompilerServices.ExtensionAttribute") continue;
            object? a;
            // Wraps the failure so that the message names the attribute, keeping the cause as
            // inner exception. Since filtering comes later, a failure ends the read even for an
            // attribute the filter would have dropped.
            try { a = Build(m, h); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new CustomAttributeFormatException($"Attribute {name} could not be built: {e.Message}", e); }
            if (a is null) continue;
            if (filter is not null && !IsOf(a, filter)) continue;
            list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>
    /// A hot attribute is tested against a hot filter by hot assignability; of the host types, only
    /// object and Attribute match it.
    /// </summary>
    private static bool IsOf(object a, Type filter)
    {
        if (a is HotObject h) return filter is HotReflectionType hv ? hv.Hot.IsAssignableFrom(h.Type) : filter == typeof(object) || filter == typeof(Attribute);
        return filter.IsInstanceOfType(a);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.HostRoots)]
    private static object? Build(HotModule m, CustomAttributeHandle h)
    {
        var ca = m.Reader.GetCustomAttribute(h);
        var ctor = m.ResolveMethod(ca.Constructor, null, null);
        var value = ca.DecodeValue(new AttrTypeProvider(m));
        var args = value.FixedArguments.Select(a => Convert(m, a.Type, a.Value)).ToArray();
        object target;
        if (ctor is HotMethod hm)
        {
            // The object must exist before its constructor can run, so it is created blank and
            // then passed as the instance.
            var o = hm.DeclaringType.CreateUninitialized();
            m.Domain.Invoke(hm, o, args);
            target = o;
        }
        else
        {
            var ci = (ConstructorInfo)((HostMethodRef)ctor).Method;
            var ps = ci.GetParameters();
            // Reflection does not turn an int[] into an enum array, so each argument is fitted to
            // its declared parameter type first.
            for (int i = 0; i < args.Length; i++) args[i] = Fit(args[i], ps[i].ParameterType);
            target = ci.Invoke(args);
        }
        // Named arguments are assigned after the constructor has run, so they override what it
        // set, as in [A(1, X = 2)].
        foreach (var na in value.NamedArguments)
        {
            var v = Convert(m, na.Type, na.Value);
            // A hot attribute has no host fields or setters of its own: fields are stored by name,
            // and properties run their setter through the domain.
            if (target is HotObject ho)
            {
                if (na.Kind == CustomAttributeNamedArgumentKind.Field) ho.SetField(na.Name!, v);
                else if (ho.Type.GetMethod("set_" + na.Name, 1) is { } setter) m.Domain.Invoke(setter, ho, v);
            }
            else
            {
                var t = target.GetType();
                if (na.Kind == CustomAttributeNamedArgumentKind.Field) { var f = t.GetField(na.Name!)!; f.SetValue(target, Fit(v, f.FieldType)); }
                else { var p = t.GetProperty(na.Name!)!; p.SetValue(target, Fit(v, p.PropertyType)); }
            }
        }
        return target;
    }

    /// <summary>
    /// Adapts a decoded value to the exact host type: numbers become enum values, and arrays of
    /// another type are rebuilt element by element. For a DayOfWeek[] parameter, int[] { 1, 2 }
    /// becomes { Monday, Tuesday }. Null and other values pass unchanged.
    /// </summary>
    private static object? Fit(object? v, Type t)
    {
        if (v is null) return null;
        if (t.IsEnum && !v.GetType().IsEnum) return Enum.ToObject(t, v);
        if (t.IsArray && v is Array a && a.GetType() != t)
        {
            var r = NativeCode.NewArray(t.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++) r.SetValue(Fit(a.GetValue(i), t.GetElementType()!), i);
            return r;
        }
        return v;
    }

    /// <summary>
    /// Works by the form of the decoded value: a VType becomes its reflection type, and an argument
    /// list becomes an array, converted recursively. What remains is a plain value, which is boxed
    /// as an enum only if its declared type is a host enum; a hot enum keeps its number.
    /// </summary>
    private static object? Convert(HotModule m, VType t, object? v)
    {
        switch (v)
        {
            case null: return null;
            case VType vt: return m.Domain.ReflectionTypeOf(vt);
            case ImmutableArray<CustomAttributeTypedArgument<VType>> arr:
            {
                // An array passed where object is declared has no element type in t, so object
                // elements are used.
                var et = t.Kind == VTypeKind.Array ? t.Elem! : VType.Of(typeof(object));
                // Elements of a hot type other than an enum are stored as object; hot enums and
                // host types use their host representation.
                var r = NativeCode.NewArray(et.Kind == VTypeKind.Hot && et.Hot!.IsEnum ? et.HostRepr : et.Kind == VTypeKind.Hot ? typeof(object) : et.HostRepr, arr.Length);
                for (int i = 0; i < arr.Length; i++) r.SetValue(Convert(m, arr[i].Type, arr[i].Value), i);
                return r;
            }
        }
        if (t.Kind == VTypeKind.Host && t.Host!.IsEnum) return Enum.ToObject(t.Host, v);
        return v;
    }

    /// <summary>
    /// Answers the attribute decoder's questions about types, using the same module lookups as
    /// signature decoding.
    /// </summary>
    private sealed class AttrTypeProvider : ICustomAttributeTypeProvider<VType>
    {
        private readonly HotModule _m;
        public AttrTypeProvider(HotModule m) { _m = m; }
        public VType GetPrimitiveType(PrimitiveTypeCode typeCode) => _m.Provider.GetPrimitiveType(typeCode);
        public VType GetSystemType() => VType.Of(typeof(Type));
        public VType GetSZArrayType(VType elementType) => elementType.ArrayOf();
        public VType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _m.TypeOf(handle).VType;
        public VType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => _m.ResolveTypeRef(handle);
        [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = Trimming.HostRoots)]
        public VType GetTypeFromSerializedName(string name)
        {
            // The name may carry an assembly part: "Game.Card, Cards" is looked up as "Game.Card".
            // Hot types win over host types of the same name; otherwise the full name goes to the
            // host, which throws if it finds nothing.
            var simple = name.Split(',')[0].Trim();
            if (_m.Domain.FindType(simple) is { } hot) return hot.VType;
            return VType.Of(Type.GetType(name, throwOnError: true)!);
        }
        /// <summary>
        /// The blob stores an enum argument as a bare number, so the decoder needs the underlying
        /// type to know how many bytes to read.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(VType type)
        {
            // EnumUnderlying is read only after the layout has been ensured.
            if (type.Kind == VTypeKind.Hot) type.Hot!.EnsureLayout();
            var u = type.Kind == VTypeKind.Hot ? type.Hot!.EnumUnderlying!.HostRepr : Enum.GetUnderlyingType(type.Host!);
            return Type.GetTypeCode(u) switch
            {
                TypeCode.SByte => PrimitiveTypeCode.SByte, TypeCode.Byte => PrimitiveTypeCode.Byte, TypeCode.Int16 => PrimitiveTypeCode.Int16,
                TypeCode.UInt16 => PrimitiveTypeCode.UInt16, TypeCode.UInt32 => PrimitiveTypeCode.UInt32, TypeCode.Int64 => PrimitiveTypeCode.Int64,
                TypeCode.UInt64 => PrimitiveTypeCode.UInt64, _ => PrimitiveTypeCode.Int32,
            };
        }
        /// <summary>
        /// The decoder asks this because a Type argument is stored as a name, to be resolved by
        /// GetTypeFromSerializedName.
        /// </summary>
        public bool IsSystemType(VType type) => type.Kind == VTypeKind.Host && type.Host == typeof(Type);
    }
}
