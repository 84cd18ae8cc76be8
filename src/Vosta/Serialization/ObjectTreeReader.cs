/*
 * Turns a JSON object document into scene object trees, in steps that must keep their order. Parse
 * checks the shape of the text and hands back the document. Build then makes one reader, whose
 * BuildObject recursion creates the objects, records their ids and queues their field data. Once
 * all trees exist, the codec works through that queue and calls back into ReadReference for
 * engine-object values, which looks them up in the recorded ids. The id table belongs to one
 * reader, so ids only need to make sense within one document.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>
/// Builds objects from a document of <see cref="ObjectTreeWriter"/>: first every object and component, then their
/// stored fields (so references may point anywhere in the document). Runs no callbacks: the caller awakens the
/// components (scene activation, Instantiate) or keeps the result as a template. An unknown component type is
/// logged and skipped; the rest of the document still loads.
/// </summary>
internal sealed class ObjectTreeReader : IObjectReferences
{
    /// <summary>
    /// Filled by Remember while the trees are built and read by ReadReference once fields are being
    /// set.
    /// </summary>
    readonly Dictionary<int, EngineObject> _byId = new();
    /// <summary>
    /// Targets of "$ext" tokens by index, in the order ObjectTreeWriter collected them; when null,
    /// such tokens read as null.
    /// </summary>
    readonly IReadOnlyList<EngineObject>? _external;
    /// <summary>
    /// Field data waiting for the second pass; Where is the "object/component" label that warnings
    /// show.
    /// </summary>
    readonly List<(Component Component, JObject Fields, string Where)> _fields = new();
    readonly StoredValueCodec _codec;

    ObjectTreeReader(IReadOnlyList<EngineObject>? external)
    {
        _external = external;
        // The codec gets this reader as its reference source, so engine-object values it meets
        // come back to ReadReference.
        _codec = new StoredValueCodec(this);
    }

    /// <summary>Parses document text and checks its shape, so building cannot fail halfway (a scene load checks the file
    /// before it unloads anything). Malformed text throws <see cref="FormatException"/> naming the source and the place.</summary>
    public static JObject Parse(string text, string source)
    {
        JToken root;
        try
        {
            root = JToken.Parse(text);
        }
        catch (JsonReaderException e)
        {
            throw new FormatException($"'{source}' is not a valid object file: {e.Message}", e);
        }
        if (root is not JObject doc || doc["objects"] is not JArray objects)
            throw new FormatException($"'{source}' is not a valid object file: it has no \"objects\" list.");
        for (int i = 0; i < objects.Count; i++) CheckObject(objects[i], $"objects[{i}]", source);
        return doc;
    }

    /// <summary>
    /// Recurses through children and extends the place text on the way, so an error can name a spot
    /// such as objects[0].children[2].components[1].
    /// </summary>
    static void CheckObject(JToken token, string where, string source)
    {
        if (token is not JObject node) throw Bad(source, where, "an object entry must be a JSON object");
        CheckOptional(node, "name", JTokenType.String, where, source);
        CheckOptional(node, "active", JTokenType.Boolean, where, source);
        CheckId(node, where, source);
        if (node["components"] is { } components)
        {
            if (components is not JArray list) throw Bad(source, where, "\"components\" must be a list");
            for (int i = 0; i < list.Count; i++)
            {
                string at = $"{where}.components[{i}]";
                if (list[i] is not JObject c) throw Bad(source, at, "a component entry must be a JSON object");
                // Only the presence of a text is checked; whether the name resolves is left to
                // BuildObject, which skips an unknown type instead of refusing the document.
                if (c["type"] is not JValue { Type: JTokenType.String }) throw Bad(source, at, "a component needs a \"type\" text");
                CheckId(c, at, source);
                CheckOptional(c, "enabled", JTokenType.Boolean, at, source);
                if (c["fields"] is { } fields && fields is not JObject) throw Bad(source, at, "\"fields\" must be a JSON object");
            }
        }
        if (node["children"] is { } children)
        {
            if (children is not JArray list) throw Bad(source, where, "\"children\" must be a list");
            for (int i = 0; i < list.Count; i++) CheckObject(list[i], $"{where}.children[{i}]", source);
        }
    }

    static void CheckOptional(JObject node, string key, JTokenType type, string where, string source)
    {
        // An absent key passes, but an explicit JSON null is a token of type Null and is refused.
        if (node[key] is { } value && value.Type != type)
            throw Bad(source, where, $"\"{key}\" must be {type.ToString().ToLowerInvariant()}, not {value.Type.ToString().ToLowerInvariant()}");
    }

    // Ids are 32-bit: a larger number in a downloaded file must be refused here, not overflow while building.
    static void CheckId(JObject node, string where, string source)
    {
        CheckOptional(node, "id", JTokenType.Integer, where, source);
        // Json.NET holds integers as long, or as BigInteger beyond that, so the long pattern also
        // refuses numbers too big for 64 bits.
        if (node["id"] is JValue { Value: var id } && id is not (long and >= int.MinValue and <= int.MaxValue))
            throw Bad(source, where, $"\"id\" {id} is outside the 32-bit range");
    }

    static FormatException Bad(string source, string where, string what) =>
        new($"'{source}' is not a valid object file: at {where}, {what}.");

    /// <summary>Builds the document's trees as roots of <paramref name="scene"/> (null: templates of no scene).
    /// Returns the roots in document order.</summary>
    public static List<SceneObject> Build(JObject document, Scene? scene, IReadOnlyList<EngineObject>? external = null)
    {
        // The casts below rely on a document that has passed Parse or has the shape
        // ObjectTreeWriter writes.
        var reader = new ObjectTreeReader(external);
        var roots = new List<SceneObject>();
        foreach (var node in (JArray)document["objects"]!)
            roots.Add(reader.BuildObject((JObject)node, null, scene));
        foreach (var (component, fields, where) in reader._fields)
            reader._codec.ReadFields(component, fields, where);
        // BuildObject sets parent links and active flags directly, so the lifecycle is told once
        // per root, after the whole tree and its fields are in place.
        var lifecycle = Engine.Require().Lifecycle;
        foreach (var root in roots) lifecycle.HierarchyChanged(root);
        return roots;
    }

    /// <summary>Sets the stored fields of a single object (an asset copy).</summary>
    public static void ReadFieldsInto(EngineObject target, JObject fields, IReadOnlyList<EngineObject> external) =>
        new ObjectTreeReader(external)._codec.ReadFields(target, fields, target.GetType().Name);

    SceneObject BuildObject(JObject node, Transform? parent, Scene? scene)
    {
        string name = (string?)node["name"] ?? "";
        var components = node["components"] as JArray ?? new JArray();
        // The transform is made by the SceneObject constructor, so its type must be known first.
        // It comes from the first component if that is a Transform type; otherwise a plain
        // Transform is used.
        Type transformType = typeof(Transform);
        if (components.Count > 0 && TypeNames.Resolve((string?)components[0]["type"] ?? "") is { } first && typeof(Transform).IsAssignableFrom(first))
            transformType = first;

        // Only a root is given the scene; a child is attached through its parent's transform
        // instead.
        var go = new SceneObject(name, parent == null ? scene : null, transformType);
        if (parent != null)
        {
            go._transform._parent = parent;
            parent._children.Add(go._transform);
        }
        go._activeSelf = (bool?)node["active"] ?? true;
        Remember(node, go);

        for (int i = 0; i < components.Count; i++)
        {
            var cn = (JObject)components[i];
            string typeName = (string?)cn["type"] ?? "";
            Component c;
            // The transform already exists, so the first entry reuses it and only adds its id and
            // fields. An unresolved name falls back to object, fails this test and is skipped
            // below.
            if (i == 0 && typeof(Transform).IsAssignableFrom(TypeNames.Resolve(typeName) ?? typeof(object)))
            {
                c = go._transform;
            }
            else
            {
                var type = TypeNames.Resolve(typeName);
                // A Transform type is refused here too, because an object has just the one created
                // with it. A skipped entry records no id, so references to it read as null.
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                {
                    Debug.LogError($"Object '{name}': unknown component type '{typeName}' skipped.");
                    continue;
                }
                // A failing creation costs only this component; its siblings and the children are
                // still built.
                try
                {
                    c = ComponentFactory.Create(type);
                }
                catch (Exception e)
                {
                    Debug.LogError($"Object '{name}': component '{typeName}' could not be created and is skipped.");
                    Debug.LogException(e);
                    continue;
                }
                go.Attach(c);
                // The enabled flag is read for Behaviours only and defaults to true when absent.
                if (c is Behaviour) c._enabledFlag = (bool?)cn["enabled"] ?? true;
            }
            Remember(cn, c);
            if (cn["fields"] is JObject fields) _fields.Add((c, fields, $"{name}/{c.GetType().Name}"));
        }

        if (node["children"] is JArray children)
            foreach (var child in children) BuildObject((JObject)child, go._transform, scene);
        return go;
    }

    /// <summary>
    /// An entry without an id is still built but cannot be referenced. If an id occurs twice, the
    /// later entry in build order (object, its components, then its children) takes it.
    /// </summary>
    void Remember(JObject node, EngineObject o)
    {
        if (node["id"] is JValue id && Int32Of(id) is int key) _byId[key] = o;
    }

    /// <summary>The value as a 32-bit integer; null for anything else (text, fraction, a number out of range).</summary>
    static int? Int32Of(JValue value) => value.Value is long n and >= int.MinValue and <= int.MaxValue ? (int)n : null;

    /// <summary>
    /// The reader only calls the codec's read methods, which never ask for a reference to be
    /// written.
    /// </summary>
    public JToken WriteReference(EngineObject target, string where) => throw new NotSupportedException();

    /// <summary>
    /// The first key present decides, with no fallback to the others. With three external objects,
    /// {"$ext":2} gives the last and {"$ext":3} gives null; an unknown "$ref" id also gives null,
    /// without a warning.
    /// </summary>
    public EngineObject? ReadReference(JObject token, Type expected, string where)
    {
        EngineObject? found = null;
        if (token["$ref"] is JValue r) { if (Int32Of(r) is int id) _byId.TryGetValue(id, out found); }
        else if (token["$ext"] is JValue x) { if (Int32Of(x) is int i && _external != null && i >= 0 && i < _external.Count) found = _external[i]; }
        else if (token["$asset"] is JValue { Value: string path })
        {
            var resolver = AssetReferences.Resolver;
            found = resolver?.Resolve(path, expected);
            if (found == null) Debug.LogWarning($"'{where}': asset '{path}' could not be resolved.");
        }
        // A mismatch becomes null here, so the field is cleared; passing the object on would make
        // the assignment throw in the codec and leave the field's old value.
        if (found != null && !expected.IsInstanceOfType(found))
        {
            Debug.LogWarning($"'{where}': the referenced object is a {found.GetType().Name}, not a {expected.Name}.");
            return null;
        }
        return found;
    }
}
