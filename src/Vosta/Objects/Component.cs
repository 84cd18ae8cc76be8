namespace Vosta;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Components are made only by
/// <see cref="SceneObject.AddComponent{T}"/>, Instantiate and scene loading.
/// </summary>
/// <remarks>
/// Lifecycle callbacks are instance methods found by name on the component's class (any access, declared or inherited,
/// looked up once per class); the engine's own base classes declare none, so "has no Awake" is meaningful. All run on
/// the main thread; an exception is logged and the others still run. "Live" means enabled on an object active in the hierarchy.
/// <list type="bullet">
/// <item><c>Awake()</c>: once, as soon as the component exists (inside AddComponent or Instantiate, or while its scene
/// activates), also on an inactive object.</item>
/// <item><c>OnEnable()</c> / <c>OnDisable()</c>: when it becomes / stops being live; the first OnEnable right after Awake
/// when live then, else on activation.</item>
/// <item><c>Start()</c>: in the start phase of the first frame it is live, before its first FixedUpdate or Update; never
/// inside AddComponent. May be written as a routine (returning an enumerator).</item>
/// <item><c>FixedUpdate()</c>, <c>Update()</c>, <c>LateUpdate()</c>: phases 4, 6 and 8 of each frame, started live components only,
/// in creation order.</item>
/// <item><c>OnDestroy()</c>: when it is destroyed (after OnDisable), while it is still whole.</item>
/// <item><c>OnApplicationFocus(bool)</c>, <c>OnApplicationPause(bool)</c>: on a real or reported change only (none at
/// start-up), to live components.</item>
/// <item><c>OnApplicationQuit()</c>: to every component before the engine tears down.</item>
/// </list>
/// </remarks>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)]
public class Component : EngineObject
{
    internal SceneObject? _go;
    /// <summary>Creation order; fixed and per-frame callbacks run in this order.</summary>
    internal long _order;
    /// <summary>Awake has been run (or the component is engine-internal and needs none).</summary>
    internal bool _awoken;
    /// <summary>OnEnable has been sent and OnDisable not since: the component is live.</summary>
    internal bool _live;
    internal bool _started;
    internal bool _startQueued;
    /// <summary>The <c>enabled</c> flag of behaviours; always true for other components.</summary>
    internal bool _enabledFlag = true;
    CallbackTable? _callbacks;

    /// <summary>Creates a component; the engine attaches it.</summary>
    protected Component()
    {
        ComponentFactory.NoteConstructed(this);
    }

    internal CallbackTable Callbacks => _callbacks ??= CallbackTable.For(GetType());

    /// <summary>True when enabled and on an object active in the hierarchy, by the current flags.</summary>
    internal bool ShouldBeLive => _enabledFlag && _go != null && _go._activeInHierarchy && !IsDestroyed;

    internal override string GetName() => _go?.RawName ?? RawName;
    internal override void SetName(string value)
    {
        if (_go != null) _go.name = value;
        else base.SetName(value);
    }

    /// <summary>The scene object this component is attached to (null for a detached one made with <c>new</c>).</summary>
    public SceneObject gameObject
    {
        get { ThrowIfDestroyed(); return _go!; }
    }

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>First component of type <typeparamref name="T"/> (class or interface) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>First component of the given type on this object, or null.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    /// <summary>First component whose type's Name or FullName equals <paramref name="typeName"/> (ordinal), or null.</summary>
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    /// <summary>All components of type <typeparamref name="T"/> on this object, in component order.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    /// <summary>Components of type <typeparamref name="T"/> of this object and its subtree, pre-order, starting with this object.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>First component of type <typeparamref name="T"/> in this object's subtree (pre-order, this object first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>First component of type <typeparamref name="T"/> on this object or an ancestor (this object first), or null.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Calls method <paramref name="methodName"/> on every Corvane of this object (see <see cref="SceneObject.SendToObject(string)"/>).</summary>
    public void SendToObject(string methodName) => gameObject.SendToObject(methodName);
    /// <summary>As <see cref="SendToObject(string)"/>, passing <paramref name="value"/>.</summary>
    public void SendToObject(string methodName, object? value) => gameObject.SendToObject(methodName, value);
    /// <summary>As <see cref="SendToObject(string)"/>, with the receiver option.</summary>
    public void SendToObject(string methodName, SendOptions options) => gameObject.SendToObject(methodName, options);
    /// <summary>As <see cref="SendToObject(string)"/>, passing <paramref name="value"/>, with the receiver option.</summary>
    public void SendToObject(string methodName, object? value, SendOptions options) => gameObject.SendToObject(methodName, value, options);
    /// <summary>Calls the method on this object and then on each ancestor.</summary>
    public void SendUpwards(string methodName) => gameObject.SendUpwards(methodName);
    /// <summary>As <see cref="SendUpwards(string)"/>, passing <paramref name="value"/>.</summary>
    public void SendUpwards(string methodName, object? value) => gameObject.SendUpwards(methodName, value);
    /// <summary>As <see cref="SendUpwards(string)"/>, with the receiver option.</summary>
    public void SendUpwards(string methodName, SendOptions options) => gameObject.SendUpwards(methodName, options);
    /// <summary>As <see cref="SendUpwards(string)"/>, passing <paramref name="value"/>, with the receiver option.</summary>
    public void SendUpwards(string methodName, object? value, SendOptions options) => gameObject.SendUpwards(methodName, value, options);
    /// <summary>Calls the method on this object and its whole subtree, pre-order.</summary>
    public void SendToSubtree(string methodName) => gameObject.SendToSubtree(methodName);
    /// <summary>As <see cref="SendToSubtree(string)"/>, passing <paramref name="value"/>.</summary>
    public void SendToSubtree(string methodName, object? value) => gameObject.SendToSubtree(methodName, value);
    /// <summary>As <see cref="SendToSubtree(string)"/>, with the receiver option.</summary>
    public void SendToSubtree(string methodName, SendOptions options) => gameObject.SendToSubtree(methodName, options);
    /// <summary>As <see cref="SendToSubtree(string)"/>, passing <paramref name="value"/>, with the receiver option.</summary>
    public void SendToSubtree(string methodName, object? value, SendOptions options) => gameObject.SendToSubtree(methodName, value, options);
}
