namespace Vosta.UI;

/// <summary>
/// The UI's share of a frame: in phase 5 it hands the queued pointer events to the UI — hover, press and release on
/// <see cref="Selectable"/>s (clicks, slider drags) and wheel scrolling. Attached to an engine when its first UI
/// component is made.
/// </summary>
internal static class UISystem
{
    /// <summary>The UI's per-engine state: whether the input hook is in, what the pointer is over and presses, the canvases.</summary>
    sealed class State : IDisposable
    {
        public bool Attached;
        public Selectable? Hovered;
        public Selectable? Pressed;
        public readonly List<Canvas> Canvases = new();

        // the engine's objects are gone: hold on to none of them
        public void Dispose()
        {
            Hovered = Pressed = null;
            Canvases.Clear();
        }
    }

    public static void Attach(Engine? engine)
    {
        if (engine == null) return;
        var state = engine.State<State>();
        if (state.Attached) return;
        state.Attached = true;
        engine.InputHook += () => ProcessInput(state);
    }

    /// <summary>Remembers a canvas so its rectangle follows the screen size.</summary>
    public static void Register(Canvas canvas)
    {
        var canvases = Engine.CurrentState<State>().Canvases;
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    /// <summary>Phase 5: canvas rectangles follow the screen, then every queued pointer event, in order.</summary>
    static void ProcessInput(State state)
    {
        var canvases = state.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!EngineObject.Exists(c)) canvases.RemoveAt(i);
            else if (c.gameObject.activeInHierarchy) UILayout.FitCanvas(c);
        }
        var events = UIInput.Take();
        if (events.Count == 0) return;
        foreach (var e in events)
        {
            var hit = UILayout.Raycast(e.Position);
            var over = hit != null ? SelectableAbove(hit.gameObject) : null;
            SetHovered(state, over);
            switch (e.Kind)
            {
                case UIInput.Kind.Down:
                    if (over is { interactable: true })
                    {
                        state.Pressed = over;
                        over.Pressed = true;
                        over.PointerDown(e.Position);
                    }
                    break;
                case UIInput.Kind.Move:
                    if (Alive(state.Pressed)) state.Pressed!.PointerDrag(e.Position);
                    break;
                case UIInput.Kind.Up:
                    if (Alive(state.Pressed))
                    {
                        var pressed = state.Pressed!;
                        state.Pressed = null;
                        pressed.Pressed = false;
                        pressed.PointerUp(e.Position, ReferenceEquals(over, pressed));
                    }
                    state.Pressed = null;
                    break;
                case UIInput.Kind.Wheel:
                    if (hit != null && ScrollAbove(hit.gameObject) is { } scroll) scroll.Scroll(e.Wheel);
                    break;
            }
        }
    }

    static bool Alive(Selectable? s) => EngineObject.Exists(s) && s!.gameObject.activeInHierarchy && s.enabled;

    static void SetHovered(State state, Selectable? over)
    {
        if (ReferenceEquals(over, state.Hovered)) return;
        if (EngineObject.Exists(state.Hovered)) state.Hovered!.Hovered = false;
        state.Hovered = over;
        if (over != null) over.Hovered = true;
    }

    static Selectable? SelectableAbove(SceneObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
            foreach (var s in t.gameObject.GetComponents<Selectable>())
                if (s.enabled) return s;
        return null;
    }

    static ScrollRect? ScrollAbove(SceneObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
            foreach (var s in t.gameObject.GetComponents<ScrollRect>())
                if (s.enabled) return s;
        return null;
    }
}
