namespace Vosta.UI;

/// <summary>
/// The UI's share of a frame: in phase 5 it hands the queued pointer events to the UI — hover, press and release on
/// <see cref="Selectable"/>s (clicks, slider drags) and wheel scrolling. Attached to an engine when its first UI
/// component is made.
/// </summary>
internal static class UISystem
{
    static Engine? _engine;
    static Selectable? _hovered;
    static Selectable? _pressed;
    static readonly List<Canvas> Canvases = new();

    public static void Attach(Engine? engine)
    {
        if (engine == null || ReferenceEquals(engine, _engine)) return;
        _engine = engine;
        _hovered = _pressed = null;
        Canvases.Clear();
        UIInput.Reset();
        engine.InputHook += ProcessInput;
        engine.TearingDown += () =>
        {
            if (!ReferenceEquals(_engine, engine)) return;
            _engine = null;
            _hovered = _pressed = null;
        };
    }

    /// <summary>Remembers a canvas so its rectangle follows the screen size.</summary>
    public static void Register(Canvas canvas)
    {
        if (!Canvases.Contains(canvas)) Canvases.Add(canvas);
    }

    /// <summary>Phase 5: canvas rectangles follow the screen, then every queued pointer event, in order.</summary>
    static void ProcessInput()
    {
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!EngineObject.Exists(c)) Canvases.RemoveAt(i);
            else if (c.gameObject.activeInHierarchy) UILayout.FitCanvas(c);
        }
        var events = UIInput.Take();
        if (events.Count == 0) return;
        foreach (var e in events)
        {
            var hit = UILayout.Raycast(e.Position);
            var over = hit != null ? SelectableAbove(hit.gameObject) : null;
            SetHovered(over);
            switch (e.Kind)
            {
                case UIInput.Kind.Down:
                    if (over is { interactable: true })
                    {
                        _pressed = over;
                        over.Pressed = true;
                        over.PointerDown(e.Position);
                    }
                    break;
                case UIInput.Kind.Move:
                    if (Alive(_pressed)) _pressed!.PointerDrag(e.Position);
                    break;
                case UIInput.Kind.Up:
                    if (Alive(_pressed))
                    {
                        var pressed = _pressed!;
                        _pressed = null;
                        pressed.Pressed = false;
                        pressed.PointerUp(e.Position, ReferenceEquals(over, pressed));
                    }
                    _pressed = null;
                    break;
                case UIInput.Kind.Wheel:
                    if (hit != null && ScrollAbove(hit.gameObject) is { } scroll) scroll.Scroll(e.Wheel);
                    break;
            }
        }
    }

    static bool Alive(Selectable? s) => EngineObject.Exists(s) && s!.gameObject.activeInHierarchy && s.enabled;

    static void SetHovered(Selectable? over)
    {
        if (ReferenceEquals(over, _hovered)) return;
        if (EngineObject.Exists(_hovered)) _hovered!.Hovered = false;
        _hovered = over;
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
