namespace Vosta;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. Children keep creation
/// (or scene-file) order. Every scene object has exactly one transform, its first component.
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    [Stored] Vector3 _localPosition;
    [Stored] Quaternion _localRotation = Quaternion.identity;
    [Stored] Vector3 _localScale = Vector3.one;

    /// <summary>Created by the engine together with its scene object.</summary>
    protected internal Transform() { }

    /// <summary>The parent transform, or null for a root. Setting it is <see cref="SetParent(Transform?, bool)"/> keeping world values.</summary>
    public Transform? parent
    {
        get { ThrowIfDestroyed(); return _parent; }
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform root
    {
        get
        {
            ThrowIfDestroyed();
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount { get { ThrowIfDestroyed(); return _children.Count; } }

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{GetName()}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>Position among the siblings (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        if (_parent != null) return _parent._children.IndexOf(this);
        var scene = gameObject._scene;
        return scene == null ? 0 : scene._roots.IndexOf(gameObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (_parent != null) Move(_parent._children, this, index);
        else if (gameObject._scene != null) Move(gameObject._scene._roots, gameObject, index);
    }

    /// <summary>Moves this transform to the front of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves this transform to the end of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>Child lookup by path: each "/"-separated segment names a direct child exactly (ordinal);
    /// inactive children are found too. Returns null when a segment has no match.</summary>
    public Transform? Find(string path)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return this;
        Transform? current = this;
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current!._children)
            {
                if (string.Equals(child.GetName(), segment, StringComparison.Ordinal)) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Makes <paramref name="newParent"/> the parent (null: a root of the object's scene), appended as the
    /// last child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (newParent is not null)
        {
            newParent.ThrowIfDestroyed();
            if (newParent.IsChildOf(this))
            {
                Debug.LogError($"Cannot make '{newParent.GetName()}' the parent of '{GetName()}': it is the object itself or one of its descendants.");
                return;
            }
        }
        if (ReferenceEquals(newParent, _parent)) return;

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var go = gameObject;
        Scene? scene = go.scene;
        if (_parent != null) _parent._children.Remove(this);
        else scene?._roots.Remove(go);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            go._scene = null;
        }
        else
        {
            go._scene = scene;
            scene?._roots.Add(go);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            SetWorldScale(worldScale);
        }
        Engine.Current?.Lifecycle.HierarchyChanged(go);
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition { get { ThrowIfDestroyed(); return _localPosition; } set { ThrowIfDestroyed(); _localPosition = value; } }
    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation { get { ThrowIfDestroyed(); return _localRotation; } set { ThrowIfDestroyed(); _localRotation = value; } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale { get { ThrowIfDestroyed(); return _localScale; } set { ThrowIfDestroyed(); _localScale = value; } }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            ThrowIfDestroyed();
            var p = _localPosition;
            for (var t = _parent; t != null; t = t._parent)
                p = t._localRotation * Vector3.Scale(t._localScale, p) + t._localPosition;
            return p;
        }
        set
        {
            ThrowIfDestroyed();
            if (_parent == null) { _localPosition = value; return; }
            var local = Quaternion.Inverse(_parent.rotation) * (value - _parent.position);
            _localPosition = Vector3.Scale(Reciprocal(_parent.lossyScale), local);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            ThrowIfDestroyed();
            var r = _localRotation;
            for (var t = _parent; t != null; t = t._parent) r = t._localRotation * r;
            return r;
        }
        set
        {
            ThrowIfDestroyed();
            _localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>World scale (the product of the scales up the hierarchy; rotation skew ignored).</summary>
    public Vector3 lossyScale
    {
        get
        {
            ThrowIfDestroyed();
            var s = _localScale;
            for (var t = _parent; t != null; t = t._parent) s = Vector3.Scale(t._localScale, s);
            return s;
        }
    }

    void SetWorldScale(Vector3 world) =>
        _localScale = _parent == null ? world : Vector3.Scale(world, Reciprocal(_parent.lossyScale));

    static Vector3 Reciprocal(Vector3 v) =>
        new(v.x == 0f ? 0f : 1f / v.x, v.y == 0f ? 0f : 1f / v.y, v.z == 0f ? 0f : 1f / v.z);

    /// <summary>Copies the local values of another transform (used when a rect transform replaces a plain one).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
