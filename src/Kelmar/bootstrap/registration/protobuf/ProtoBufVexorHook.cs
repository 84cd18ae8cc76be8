using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using ProtoBuf;
using Vexor;

namespace Kelmar.Helper;

/// <summary>
/// The protocol-buffers serializer's interpreter hook. protobuf-net reads host types; messages of hot
/// types are created by name through the domain (<see cref="CreateInstance"/>) and read field by field
/// by <see cref="HotProtoReader"/>. <see cref="GetRealType"/> reports a hot object as its hot type.
/// </summary>
public static class ProtoBufVexorHook
{
    static readonly ConcurrentDictionary<string, Type> _hotTypes = new(StringComparer.Ordinal);

    /// <summary>Creates an instance for a type name: a new hot object of that hot type (constructor run), or null.</summary>
    public static Func<string, object?>? CreateInstance { get; private set; }

    /// <summary>The real type of an object: the reflection view of a hot object's hot type, else its own type.</summary>
    public static Func<object, Type>? GetRealType { get; private set; }

    /// <summary>Installs both functions for <paramref name="appdomain"/>; registers nothing with the domain.</summary>
    public static void RegisterVexor(Domain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        CreateInstance = typeName =>
            appdomain.LoadedTypes.TryGetValue(typeName, out var type) ? appdomain.Instantiate(type.FullName) : null;
        GetRealType = obj =>
        {
            if (obj is not HotObject hot) return obj.GetType();
            var view = hot.Type.ReflectionType;
            _hotTypes[view.FullName!] = view;
            return view;
        };
    }

    /// <summary>A hot type seen by <see cref="GetRealType"/>, by its full name; null when none was.</summary>
    public static Type? FindRegisteredType(string fullName) => _hotTypes.TryGetValue(fullName, out var t) ? t : null;

    /// <summary>What protobuf-net reads of a message type.</summary>
    internal const DynamicallyAccessedMemberTypes ProtoContract = DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    /// <summary>
    /// Reads one message of <paramref name="type"/> from <paramref name="source"/>: a hot type (its reflection
    /// view) field by field through the hook, any other type with protobuf-net.
    /// </summary>
    public static object? Deserialize([DynamicallyAccessedMembers(ProtoContract)] Type type, Stream source)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(source);
        if (Kelmar.Core.JsonMapper.IsHotType(type)) return new HotProtoReader(Create).Read(type, source);
        return Serializer.Deserialize(type, source);
    }

    static object Create(Type hotType)
    {
        var create = CreateInstance ?? throw new InvalidOperationException(
            $"The hot message type {hotType.FullName} cannot be created: the serializer's interpreter hook is not installed.");
        return create(hotType.FullName!) ?? throw new TypeLoadException($"The hot type {hotType.FullName} is not loaded in the domain.");
    }
}
