namespace Vosta;

/// <summary>
/// Drives component lifecycles: Awake at creation, OnEnable/OnDisable when a component becomes or stops
/// being live, Start in the start phase, and the fixed and per-frame callback lists.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine _engine;
    long _nextOrder;
    readonly List<Component> _pendingStart = new();
    bool _startDirty;

    public readonly FrameCallbackList FixedUpdates = new();
    public readonly FrameCallbackList Updates = new();
    public readonly FrameCallbackList LateUpdates = new();

    public Lifecycle(Engine engine) => _engine = engine;

    /// <summary>Gives the component its creation order without running anything (scene loads call Awake later, in pre-order).</summary>
    public void Register(Component c)
    {
        if (c._order == 0) c._order = ++_nextOrder;
    }

    /// <summary>Registers the component, runs its Awake, then OnEnable when it is live.</summary>
    public void Awaken(Component c)
    {
        Register(c);
        if (c._awoken) return;
        c._awoken = true;
        var cb = c.Callbacks;
        if (cb.NeedsStart && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStart.Add(c);
        }
        if (cb.Awake != null) Call(cb.Awake, c);
        RefreshLive(c);
    }

    /// <summary>Sends OnEnable or OnDisable when the component's live state differs from what it was last told.</summary>
    public void RefreshLive(Component c)
    {
        if (!c._awoken) return;
        bool live = c.ShouldBeLive;
        if (live == c._live) return;
        c._live = live;
        var cb = c.Callbacks;
        if (live)
        {
            if (c._startQueued && !c._started) _startDirty = true;
            if (cb.OnEnable != null) Call(cb.OnEnable, c);
        }
        else if (cb.OnDisable != null)
        {
            Call(cb.OnDisable, c);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> after its flag or parent changed, then
    /// refreshes live states in pre-order and stops the routines of objects that became inactive.</summary>
    public void HierarchyChanged(SceneObject go)
    {
        var parent = go._transform._parent;
        bool parentActive = parent != null ? parent._go!._activeInHierarchy : go._scene != null;
        var changed = new List<SceneObject>();
        Recompute(go, parentActive, changed);
        foreach (var obj in changed)
        {
            if (obj.IsDestroyed) continue;
            foreach (var c in obj._components.ToArray()) RefreshLive(c);
            if (!obj._activeInHierarchy) _engine.Routines.StopAllOnObject(obj);
        }
    }

    static void Recompute(SceneObject go, bool parentActive, List<SceneObject> changed)
    {
        bool active = parentActive && go._activeSelf;
        if (active != go._activeInHierarchy)
        {
            go._activeInHierarchy = active;
            changed.Add(go);
        }
        foreach (var child in go._transform._children) Recompute(child._go!, active, changed);
    }

    /// <summary>Phase 3: Start for every awoken, live, not yet started component, in creation order, repeated until none is left.</summary>
    public void RunStartPhase()
    {
        while (_startDirty)
        {
            _startDirty = false;
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed) continue;
                if (!c._live) { _pendingStart.Add(c); continue; }
                StartNow(c);
            }
        }
    }

    void StartNow(Component c)
    {
        c._started = true;
        var cb = c.Callbacks;
        if (cb.Start != null)
        {
            try
            {
                var routine = cb.Start(c);
                if (routine != null && c is Corvane corvane && !c.IsDestroyed) corvane.StartRoutine(routine);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (c.IsDestroyed) return;
        if (cb.FixedUpdateRun != null) FixedUpdates.Add(c, cb.FixedUpdateRun);
        if (cb.UpdateRun != null) Updates.Add(c, cb.UpdateRun);
        if (cb.LateUpdateRun != null) LateUpdates.Add(c, cb.LateUpdateRun);
    }

    /// <summary>Notes a destroyed component so the frame lists drop it.</summary>
    public void NoteDestroyed(Component c)
    {
        if (!c._started)
        {
            // Let the next start phase drop it from the waiting list.
            if (c._startQueued) _startDirty = true;
            return;
        }
        var cb = c.Callbacks;
        if (cb.FixedUpdate != null) FixedUpdates.NoteDead();
        if (cb.Update != null) Updates.NoteDead();
        if (cb.LateUpdate != null) LateUpdates.NoteDead();
    }

    public void CompactLists()
    {
        FixedUpdates.Compact();
        Updates.Compact();
        LateUpdates.Compact();
    }

    /// <summary>Runs a callback; its exception is logged and never escapes.</summary>
    public static void Call(Action<Component> callback, Component c)
    {
        try { callback(c); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Sends a focus or pause change to every live component, scenes in load order, keep scene last.</summary>
    public void BroadcastFocus(bool focus, bool value)
    {
        foreach (var c in _engine.Scenes.AllComponents())
        {
            if (!c._live) continue;
            var cb = c.Callbacks;
            var call = focus ? cb.OnApplicationFocus : cb.OnApplicationPause;
            if (call == null) continue;
            try { call(c, value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>OnApplicationQuit to every awoken component.</summary>
    public void BroadcastQuit()
    {
        foreach (var c in _engine.Scenes.AllComponents())
        {
            if (!c._awoken || c.IsDestroyed) continue;
            var call = c.Callbacks.OnApplicationQuit;
            if (call != null) Call(call, c);
        }
    }
}
