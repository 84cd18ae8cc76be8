using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>
/// Writes object trees as a JSON document:
/// <c>{"vosta":1,"objects":[{"id","name","active","components":[{"id","type","enabled"?,"fields"}],"children":[…]}]}</c>.
/// The transform is always the first component. References to objects and components of the document are
/// <c>{"$ref":id}</c>; assets are <c>{"$asset":"content/path"}</c> through the resolver hook. In copy mode
/// (Instantiate) any other reference is <c>{"$ext":index}</c> into a side list, so the copy keeps the same object.
/// </summary>
internal sealed class ObjectTreeWriter : IObjectReferences
{
    public const int FormatVersion = 1;

    readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineObject>? _external;
    readonly StoredValueCodec _codec;

    ObjectTreeWriter(List<EngineObject>? external)
    {
        _external = external;
        _codec = new StoredValueCodec(this);
    }

    /// <summary>Writes the trees under <paramref name="roots"/>. With <paramref name="external"/> (copy mode) references leaving
    /// the trees are collected there instead of being resolved as assets or dropped.</summary>
    public static JObject Write(IReadOnlyList<SceneObject> roots, List<EngineObject>? external = null)
    {
        var writer = new ObjectTreeWriter(external);
        foreach (var root in roots)
            foreach (var go in root.Subtree())
            {
                writer._ids[go] = writer._ids.Count + 1;
                foreach (var c in go._components) writer._ids[c] = writer._ids.Count + 1;
            }
        var objects = new JArray();
        foreach (var root in roots) objects.Add(writer.WriteObject(root));
        return new JObject { ["vosta"] = FormatVersion, ["objects"] = objects };
    }

    /// <summary>The stored fields of a single object that is not part of a tree (an asset copy).</summary>
    public static JObject WriteFieldsOf(EngineObject target, List<EngineObject> external) =>
        new ObjectTreeWriter(external)._codec.WriteFields(target, target.GetType().Name);

    JObject WriteObject(SceneObject go)
    {
        var components = new JArray();
        foreach (var c in go._components)
        {
            var node = new JObject
            {
                ["id"] = _ids[c],
                ["type"] = TypeNames.Of(c.GetType()),
            };
            if (c is Behaviour) node["enabled"] = c._enabledFlag;
            node["fields"] = _codec.WriteFields(c, $"{go.RawName}/{c.GetType().Name}");
            components.Add(node);
        }
        var children = new JArray();
        foreach (var child in go._transform._children) children.Add(WriteObject(child._go!));
        return new JObject
        {
            ["id"] = _ids[go],
            ["name"] = go.RawName,
            ["active"] = go._activeSelf,
            ["components"] = components,
            ["children"] = children,
        };
    }

    public JToken WriteReference(EngineObject target, string where)
    {
        if (_ids.TryGetValue(target, out int id)) return new JObject { ["$ref"] = id };
        if (_external != null)
        {
            _external.Add(target);
            return new JObject { ["$ext"] = _external.Count - 1 };
        }
        // Anything else must be an asset with a content path: a texture, a data asset, or a prefab template.
        string? path = AssetReferences.Resolver?.PathOf(target);
        if (path != null) return new JObject { ["$asset"] = path };
        string why = target is SceneObject or Component
            ? "which is outside the written objects and is no asset"
            : "an asset without a content path";
        Debug.LogWarning($"Not storing '{where}': it refers to '{target.GetName()}', {why}.");
        return JValue.CreateNull();
    }

    public EngineObject? ReadReference(JObject token, Type expected, string where) => throw new NotSupportedException();
}
