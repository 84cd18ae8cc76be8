using System.Diagnostics.CodeAnalysis;

namespace Vosta;

/// <summary>
/// An object in a scene: a name, an active flag, a <see cref="Transform"/> (always its first component) and
/// further components. <c>new SceneObject(name)</c> makes an active root in the active scene.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    internal Transform _transform;
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    /// <summary>The scene of a root object; null for children and for templates.</summary>
    internal Scene? _scene;

    /// <summary>Creates an active root object named "New Object" in the active scene.</summary>
    public SceneObject() : this("New Object") { }

    /// <summary>Creates an active root object in the active scene, with a transform.</summary>
    public SceneObject(string name) : this(name, Engine.Require().Scenes.ActiveScene, typeof(Transform)) { }

    /// <summary>Creates an object as a root of <paramref name="scene"/> (null: a template that belongs to no scene and gets no callbacks).</summary>
    internal SceneObject(string name, Scene? scene, [DynamicallyAccessedMembers(Trimming.Constructors)] Type transformType)
    {
        SetName(name ?? "");
        _transform = (Transform)ComponentFactory.Create(transformType);
        _transform._go = this;
        _transform._awoken = true;
        _components.Add(_transform);
        _scene = scene;
        if (scene != null)
        {
            scene._roots.Add(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>The object's transform.</summary>
    public Transform transform { get { ThrowIfDestroyed(); return _transform; } }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get { ThrowIfDestroyed(); return _activeSelf; } }

    /// <summary>True when this object and all its ancestors are active (and it lives in a scene).</summary>
    public bool activeInHierarchy { get { ThrowIfDestroyed(); return _activeInHierarchy; } }

    /// <summary>The scene the object's root belongs to (null for a template).</summary>
    public Scene? scene
    {
        get
        {
            ThrowIfDestroyed();
            var t = _transform;
            while (t._parent != null) t = t._parent;
            return t._go!._scene;
        }
    }

    /// <summary>True for an object that belongs to no scene (a prefab template).</summary>
    internal bool IsTemplate => scene == null;

    /// <summary>Sets the own active flag. Objects that become live get OnEnable (pre-order), those that stop being
    /// live get OnDisable; routines of objects that become inactive stop.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        Engine.Current?.Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>. Its Awake runs before this returns (also on an inactive
    /// object), then OnEnable if it is live; Start comes in a later start phase.</summary>
    public T AddComponent<[DynamicallyAccessedMembers(Trimming.Constructors)] T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component of <paramref name="componentType"/> (see <see cref="AddComponent{T}"/>).
    /// Returns null with an error log for a type that is not a concrete component.</summary>
    public Component AddComponent([DynamicallyAccessedMembers(Trimming.Constructors)] Type componentType)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.ContainsGenericParameters)
        {
            Debug.LogError($"AddComponent: '{componentType.FullName}' is not a concrete component type.");
            return null!;
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
            return ReplaceTransform(componentType);
        var c = ComponentFactory.Create(componentType);
        Attach(c);
        if (!IsTemplate) Engine.Require().Lifecycle.Awaken(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c._go = this;
        _components.Add(c);
    }

    /// <summary>A rect transform may replace a plain transform (keeping hierarchy and local values); a second
    /// transform is refused.</summary>
    Transform ReplaceTransform([DynamicallyAccessedMembers(Trimming.Constructors)] Type type)
    {
        if (_transform.GetType() != typeof(Transform) || type == typeof(Transform))
        {
            Debug.LogError($"AddComponent: '{RawName}' already has a transform.");
            return null!;
        }
        var old = _transform;
        var t = (Transform)ComponentFactory.Create(type);
        t._go = this;
        t._awoken = true;
        t._order = old._order;
        t.CopyLocalFrom(old);
        t._parent = old._parent;
        if (old._parent != null) old._parent._children[old._parent._children.IndexOf(old)] = t;
        t._children.AddRange(old._children);
        foreach (var child in t._children) child._parent = t;
        old._children.Clear();
        old._parent = null;
        _components[0] = t;
        _transform = t;
        old._go = null;
        old.MarkDestroyed();
        return t;
    }

    // ---- component lookup ----

    /// <summary>First component of type <typeparamref name="T"/> (class or interface, matched with <c>is</c>), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>First component of <paramref name="type"/> (or a subtype / implementation), or null.</summary>
    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>First component whose class Name or FullName equals <paramref name="typeName"/> (ordinal), or null.</summary>
    public Component? GetComponent(string typeName)
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (string.Equals(t.Name, typeName, StringComparison.Ordinal) || string.Equals(t.FullName, typeName, StringComparison.Ordinal))
                return c;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> in component order (transform first, then order of adding).</summary>
    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Components of type <typeparamref name="T"/> of this object and its subtree, pre-order starting with this
    /// object; objects not active in the hierarchy are skipped unless <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    static void CollectInChildren<T>(SceneObject go, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return;
        foreach (var c in go._components) if (c is T t) into.Add(t);
        foreach (var child in go._transform._children) CollectInChildren(child._go!, includeInactive, into);
    }

    /// <summary>First component of type <typeparamref name="T"/> in the subtree (see <see cref="GetComponentsInChildren{T}"/>), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FirstInChildren<T>(this, includeInactive);
    }

    static T? FirstInChildren<T>(SceneObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return null;
        foreach (var c in go._components) if (c is T t) return t;
        foreach (var child in go._transform._children)
        {
            var found = FirstInChildren<T>(child._go!, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its ancestors, this object first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        ThrowIfDestroyed();
        for (var t = _transform; t != null; t = t._parent)
            foreach (var c in t._go!._components)
                if (c is T found) return found;
        return null;
    }

    /// <summary>Pre-order list of this object and everything below it (inactive included).</summary>
    internal List<SceneObject> Subtree()
    {
        var list = new List<SceneObject>();
        AddSubtree(this, list);
        return list;
    }

    internal static void AddSubtree(SceneObject go, List<SceneObject> into)
    {
        into.Add(go);
        foreach (var child in go._transform._children) AddSubtree(child._go!, into);
    }

    // ---- find by path ----

    /// <summary>
    /// Finds an object active in the hierarchy, in the loaded scenes (load order) and then the keep scene.
    /// Without "/", the first object of that name in pre-order. With "/", the first segment names any active object
    /// (only roots when the path starts with "/") and each further segment an active direct child. Names are ordinal.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var engine = Engine.Require();
        bool rootsOnly = path.StartsWith('/');
        var segments = (rootsOnly ? path[1..] : path).Split('/');
        if (segments.Length == 0 || segments[0].Length == 0) return null;
        foreach (var scene in engine.Scenes.SearchOrder())
        {
            foreach (var root in scene._roots)
            {
                var found = rootsOnly ? MatchPath(root, segments) : FindInSubtree(root, segments);
                if (found != null) return found;
            }
        }
        return null;
    }

    static SceneObject? FindInSubtree(SceneObject go, string[] segments)
    {
        if (!go._activeInHierarchy) return null;
        var match = MatchPath(go, segments);
        if (match != null) return match;
        foreach (var child in go._transform._children)
        {
            var found = FindInSubtree(child._go!, segments);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? MatchPath(SceneObject go, string[] segments)
    {
        if (!go._activeInHierarchy || !string.Equals(go.RawName, segments[0], StringComparison.Ordinal)) return null;
        var current = go;
        for (int i = 1; i < segments.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in current._transform._children)
            {
                var cg = child._go!;
                if (cg._activeInHierarchy && string.Equals(cg.RawName, segments[i], StringComparison.Ordinal)) { next = cg; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
