using Newtonsoft.Json.Linq;

namespace Kelmar.Tools.Sample;

/// <summary>
/// Writes scene and prefab files without a running engine: objects with a rect transform and components
/// given by type name and stored fields. The sample content is authored through it, so a component whose
/// assembly is not loaded here (a binding, the bootstrap) is written just like any other.
/// </summary>
public sealed class SceneJson
{
    int _nextId = 1;
    readonly List<Node> _roots = new();

    /// <summary>One scene object.</summary>
    public sealed class Node
    {
        internal readonly SceneJson Owner;
        internal readonly JObject Json;
        internal readonly JArray Components = new();
        internal readonly JArray Children = new();
        internal readonly JObject Rect;

        internal Node(SceneJson owner, string name, bool active)
        {
            Owner = owner;
            Name = name;
            Json = new JObject { ["id"] = owner._nextId++, ["name"] = name, ["active"] = active };
            Rect = new JObject
            {
                ["_anchorMin"] = Vec(0.5f, 0.5f), ["_anchorMax"] = Vec(0.5f, 0.5f), ["_pivot"] = Vec(0.5f, 0.5f),
                ["_sizeDelta"] = Vec(100, 100), ["_anchoredPosition"] = Vec(0, 0),
            };
            Components.Add(new JObject { ["id"] = owner._nextId++, ["type"] = "Vosta.RectTransform, Vosta", ["fields"] = Rect });
            Json["components"] = Components;
            Json["children"] = Children;
        }

        /// <summary>The object's name.</summary>
        public string Name { get; }

        /// <summary>Path from the root, "/"-separated.</summary>
        public string Path { get; internal set; } = "";

        /// <summary>Places the object: size and position from its parent's centre (y up).</summary>
        public Node At(float width, float height, float x = 0, float y = 0)
        {
            Rect["_sizeDelta"] = Vec(width, height);
            Rect["_anchoredPosition"] = Vec(x, y);
            return this;
        }

        /// <summary>Stretches the object over its parent.</summary>
        public Node Stretch()
        {
            Rect["_anchorMin"] = Vec(0, 0);
            Rect["_anchorMax"] = Vec(1, 1);
            Rect["_sizeDelta"] = Vec(0, 0);
            return this;
        }

        /// <summary>Adds a component; returns a reference to it for other components' fields.</summary>
        public JObject Add(string type, JObject? fields = null, bool enabled = true)
        {
            int id = Owner._nextId++;
            Components.Add(new JObject { ["id"] = id, ["type"] = type, ["enabled"] = enabled, ["fields"] = fields ?? new JObject() });
            return new JObject { ["$ref"] = id };
        }

        /// <summary>Adds a child object.</summary>
        public Node Child(string name, bool active = true)
        {
            var child = new Node(Owner, name, active) { Path = Path + "/" + name };
            Children.Add(child.Json);
            return child;
        }

        /// <summary>Adopts an object tree read from another file (ids renumbered).</summary>
        public void Adopt(JObject tree) => Children.Add(Owner.Renumber(tree));
    }

    /// <summary>Adds a root object.</summary>
    public Node Root(string name, bool active = true)
    {
        var node = new Node(this, name, active) { Path = name };
        _roots.Add(node);
        return node;
    }

    /// <summary>Adds a root object tree read from another file, with its ids renumbered into this file.</summary>
    public void AdoptRoot(JObject tree) => _extraRoots.Add(Renumber(tree));

    readonly List<JObject> _extraRoots = new();

    JObject Renumber(JObject tree)
    {
        var copy = (JObject)tree.DeepClone();
        var map = new Dictionary<long, long>();
        foreach (var idToken in copy.Descendants().OfType<JProperty>().Where(p => p.Name == "id").ToList())
            map[(long)idToken.Value] = _nextId++;
        foreach (var p in copy.Descendants().OfType<JProperty>().Where(p => p.Name is "id" or "$ref").ToList())
            if (p.Value.Type == JTokenType.Integer && map.TryGetValue((long)p.Value, out var id)) p.Value = id;
        return copy;
    }

    /// <summary>The file text.</summary>
    public string Write()
    {
        var objects = new JArray();
        foreach (var r in _roots) objects.Add(r.Json);
        foreach (var r in _extraRoots) objects.Add(r);
        return new JObject { ["vosta"] = 1, ["objects"] = objects }.ToString() + "\n";
    }

    /// <summary>A stored vector.</summary>
    public static JObject Vec(float x, float y) => new() { ["x"] = x, ["y"] = y };

    /// <summary>A stored colour.</summary>
    public static JObject Rgba(float r, float g, float b, float a = 1) => new() { ["r"] = r, ["g"] = g, ["b"] = b, ["a"] = a };

    /// <summary>A reference to an asset by content path.</summary>
    public static JObject Asset(string contentPath) => new() { ["$asset"] = contentPath };
}
