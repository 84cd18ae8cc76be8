namespace Vosta;

/// <summary>
/// Carries out destruction. <see cref="Queue"/> defers to the end of the frame; <see cref="DestroyNow"/> acts at once.
/// For a scene object the steps run over its subtree in pre-order: OnDisable to the live components, then
/// OnDestroy to all, then the subtree is detached and marked destroyed.
/// </summary>
internal sealed class Destroyer
{
    readonly Engine _engine;
    List<EngineObject> _queue = new();
    List<EngineObject> _spare = new();

    public Destroyer(Engine engine) => _engine = engine;

    public void Queue(EngineObject? o)
    {
        if (!EngineObject.Exists(o) || o!._destroyQueued) return;
        o._destroyQueued = true;
        _queue.Add(o);
    }

    /// <summary>Phase 10: destroys everything queued, including what OnDestroy queues meanwhile.</summary>
    public void RunQueue()
    {
        while (_queue.Count > 0)
        {
            (_queue, _spare) = (_spare, _queue);
            foreach (var o in _spare) DestroyNow(o);
            _spare.Clear();
        }
    }

    public void DestroyNow(EngineObject? o)
    {
        if (!EngineObject.Exists(o)) return;
        switch (o)
        {
            case SceneObject go: DestroyObject(go); break;
            case Transform t when t._go != null:
                Debug.LogError($"The transform of '{t.GetName()}' cannot be destroyed on its own; destroy the scene object instead.");
                break;
            case Component c: DestroyComponent(c); break;
            default: o!.MarkDestroyed(); break;
        }
    }

    void DestroyObject(SceneObject go)
    {
        var subtree = go.Subtree();
        foreach (var obj in subtree)
            foreach (var c in obj._components.ToArray())
                SendDisable(c);
        foreach (var obj in subtree)
            foreach (var c in obj._components.ToArray())
                SendDestroy(c);
        if (go.IsDestroyed) return; // an OnDestroy destroyed it already
        var t = go._transform;
        if (t._parent != null) t._parent._children.Remove(t);
        else go._scene?._roots.Remove(go);
        t._parent = null;
        go._scene = null;
        foreach (var obj in subtree)
        {
            obj._activeInHierarchy = false;
            foreach (var c in obj._components) Finish(c);
            obj.MarkDestroyed();
        }
    }

    void DestroyComponent(Component c)
    {
        SendDisable(c);
        SendDestroy(c);
        if (c.IsDestroyed) return;
        c._go?._components.Remove(c);
        Finish(c);
    }

    static void SendDisable(Component c)
    {
        if (!c._live || c.IsDestroyed) return;
        c._live = false;
        var call = c.Callbacks.OnDisable;
        if (call != null) Lifecycle.Call(call, c);
    }

    static void SendDestroy(Component c)
    {
        if (!c._awoken || c.IsDestroyed) return;
        var call = c.Callbacks.OnDestroy;
        if (call != null) Lifecycle.Call(call, c);
    }

    void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        c._live = false;
        c.MarkDestroyed();
        _engine.Lifecycle.NoteDestroyed(c);
        if (c is Corvane corvane)
        {
            _engine.Routines.StopAll(corvane);
            _engine.DelayedCalls.Cancel(corvane, null);
        }
    }
}
