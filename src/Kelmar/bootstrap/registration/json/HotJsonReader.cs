using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Core;
using Newtonsoft.Json.Linq;
using Vexor;

namespace Kelmar.Helper;

/// <summary>
/// Reads JSON into objects of hot types: the object is created through the domain with its parameterless
/// constructor, then each member of the JSON object fills the public field or settable property of the
/// same name (ordinal). Values of host types go through the mapper's tables; values of hot types are read
/// the same way, recursively. JSON members without a matching field are skipped.
/// </summary>
public sealed class HotJsonReader
{
    const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance;
    readonly Domain _domain;

    /// <summary>A reader creating hot objects in <paramref name="domain"/>.</summary>
    public HotJsonReader(Domain domain) => _domain = domain ?? throw new ArgumentNullException(nameof(domain));

    /// <summary>An object of the hot type <paramref name="hotType"/> (its reflection view) read from <paramref name="token"/>; null for a JSON null.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "hotType is a hot type's reflection view (JsonMapper reads only those through here), whose members are read from the hot assembly")]
    [RequiresUnreferencedCode(JsonMapper.MapsByReflection)]
    [RequiresDynamicCode(JsonMapper.MakesCollections)]
    public object? Read(Type hotType, JToken token)
    {
        if (token.Type == JTokenType.Null) return null;
        if (token is not JObject json)
            throw new Newtonsoft.Json.JsonSerializationException(
                $"A JSON {token.Type} cannot be read into the hot type {hotType.FullName}: an object is expected (path '{token.Path}').");
        var type = _domain.FindType(hotType.FullName!) ?? throw new TypeLoadException(
            $"The hot type {hotType.FullName} is not loaded in this domain.");
        var instance = _domain.Instantiate(type.FullName);
        foreach (var member in json.Properties())
        {
            var field = hotType.GetField(member.Name, Members);
            if (field != null)
            {
                field.SetValue(instance, Convert(field.FieldType, member.Value));
                continue;
            }
            var property = hotType.GetProperty(member.Name, Members);
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0)
                property.SetValue(instance, Convert(property.PropertyType, member.Value));
        }
        return instance;
    }

    [RequiresUnreferencedCode(JsonMapper.MapsByReflection)]
    [RequiresDynamicCode(JsonMapper.MakesCollections)]
    object? Convert(Type type, JToken value) =>
        JsonMapper.IsHotType(type) ? Read(type, value) : JsonMapper.FromToken(type, value);
}
