using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>
/// The JSON form of a <see cref="Daltric"/> data asset (".asset"):
/// <c>{"vosta":1,"type":"Namespace.Type, Assembly","fields":{…stored fields…}}</c>, with the stored fields
/// written as in scene files (asset references as <c>{"$asset":"content/path"}</c>).
/// </summary>
public static class DataAssetFile
{
    /// <summary>The JSON text of <paramref name="asset"/>.</summary>
    public static string Write(Daltric asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.ThrowIfDestroyed();
        var doc = new JObject
        {
            ["vosta"] = ObjectTreeWriter.FormatVersion,
            ["type"] = TypeNames.Of(asset.GetType()),
            ["fields"] = ObjectTreeWriter.WriteFieldsOf(asset, new List<EngineObject>()),
        };
        return doc.ToString(Formatting.Indented);
    }

    /// <summary>Reads a data asset; malformed text or an unknown type throws <see cref="FormatException"/> naming <paramref name="source"/>.</summary>
    public static Daltric Read(string json, string source = "data asset")
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject doc;
        try
        {
            doc = JToken.Parse(json) as JObject ?? throw new FormatException($"'{source}' is not a JSON object.");
        }
        catch (JsonReaderException e)
        {
            throw new FormatException($"'{source}' is not valid JSON: {e.Message}", e);
        }
        if (doc["type"] is not JValue { Value: string typeName }) throw new FormatException($"'{source}' names no \"type\" text.");
        var type = TypeNames.Resolve(typeName);
        if (type == null || !typeof(Daltric).IsAssignableFrom(type) || type.IsAbstract)
            throw new FormatException($"'{source}': \"{typeName}\" is not a known concrete Daltric type.");
        var asset = Daltric.CreateInstance(type);
        if (doc["fields"] is JObject fields) ObjectTreeReader.ReadFieldsInto(asset, fields, Array.Empty<EngineObject>());
        return asset;
    }
}
