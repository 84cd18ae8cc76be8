namespace Vosta.UI;

/// <summary>
/// Places rectangles on screen, headless. Each <see cref="RectTransform"/> sits in its parent's rectangle: its
/// anchors mark points of the parent (0..1), its size is the anchors' span times the parent's size plus
/// <see cref="RectTransform.sizeDelta"/>, and its pivot is at the anchor point plus
/// <see cref="RectTransform.anchoredPosition"/>; <c>localScale</c> scales it and its children around the pivot.
/// A root <see cref="Canvas"/> covers the screen (the screen size divided by its scale factor, in canvas units);
/// a UI tree without a canvas uses the screen as its root rectangle. Screen coordinates are pixels with the
/// origin at the bottom left.
/// </summary>
public static class UILayout
{
    readonly record struct Space(Vector2 Origin, Vector2 Scale)
    {
        public Vector2 ToScreen(Vector2 p) => new(Origin.x + Scale.x * p.x, Origin.y + Scale.y * p.y);
    }

    /// <summary>The rectangle of <paramref name="rectTransform"/> in screen pixels.</summary>
    public static Rect GetScreenRect(RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var (space, own) = Resolve(rectTransform);
        return ScreenRect(space, own);
    }

    /// <summary>Whether <paramref name="screenPosition"/> lies inside <paramref name="rectTransform"/>'s screen rectangle.</summary>
    public static bool Contains(RectTransform rectTransform, Vector2 screenPosition) => Inside(GetScreenRect(rectTransform), screenPosition);

    /// <summary>The topmost graphic the pointer would hit at <paramref name="screenPosition"/>, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPosition)
    {
        var items = Collect();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.Graphic.raycastTarget || !Inside(item.Screen, screenPosition)) continue;
            if (item.Clip is { } clip && !Inside(clip, screenPosition)) continue;
            return item.Graphic;
        }
        return null;
    }

    /// <summary>Screen pixels per canvas unit (vertical) at <paramref name="rectTransform"/>'s own level.</summary>
    internal static float ScaleOf(RectTransform rectTransform) => Math.Abs(Resolve(rectTransform).Space.Scale.y);

    internal static bool Inside(Rect r, Vector2 p) => p.x >= r.x && p.x < r.x + r.width && p.y >= r.y && p.y < r.y + r.height;

    static Rect ScreenRect(Space space, Rect own)
    {
        var a = space.ToScreen(new Vector2(own.x, own.y));
        var b = space.ToScreen(new Vector2(own.x + own.width, own.y + own.height));
        return new Rect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
    }

    /// <summary>The space and own rectangle of a transform, computed down from its root.</summary>
    static (Space Space, Rect Own) Resolve(Transform target)
    {
        var chain = new List<Transform>();
        for (Transform? t = target; t != null; t = t.parent) chain.Add(t);
        chain.Reverse();
        // start at the outermost canvas; anything above it does not move the UI
        int start = 0;
        for (int i = 0; i < chain.Count; i++)
            if (chain[i].gameObject.GetComponent<Canvas>() != null) { start = i; break; }
        var (space, own) = Root(chain[start]);
        for (int i = start + 1; i < chain.Count; i++) (space, own) = Child(chain[i], space, own);
        return (space, own);
    }

    /// <summary>Sets the canvas's rectangle size to the screen in canvas units (a root canvas only).</summary>
    internal static void FitCanvas(Canvas canvas)
    {
        if (canvas.transform is RectTransform && IsRootCanvas(canvas)) Root(canvas.transform);
    }

    static (Space, Rect) Root(Transform root)
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var canvas = root.gameObject.GetComponent<Canvas>();
        float sf = canvas != null ? canvas.scaleFactor : 1f;
        if (!(sf > 0f)) sf = 1f;
        float cw = w / sf, ch = h / sf;
        if (root is RectTransform rt && canvas != null) rt.sizeDelta = new Vector2(cw, ch); // a canvas's rectangle is the screen
        return (new Space(new Vector2(w / 2f, h / 2f), new Vector2(sf, sf)), new Rect(-cw / 2f, -ch / 2f, cw, ch));
    }

    static (Space, Rect) Child(Transform t, Space parentSpace, Rect parent)
    {
        if (t is not RectTransform rt) return (parentSpace, parent); // a plain transform passes its parent's rectangle on
        var aMin = rt.anchorMin;
        var aMax = rt.anchorMax;
        var pivot = rt.pivot;
        var sizeDelta = rt.sizeDelta;
        var pos = rt.anchoredPosition;
        var minPos = new Vector2(parent.x + aMin.x * parent.width, parent.y + aMin.y * parent.height);
        var maxPos = new Vector2(parent.x + aMax.x * parent.width, parent.y + aMax.y * parent.height);
        var size = new Vector2((aMax.x - aMin.x) * parent.width + sizeDelta.x, (aMax.y - aMin.y) * parent.height + sizeDelta.y);
        var pivotPos = new Vector2(minPos.x + (maxPos.x - minPos.x) * pivot.x + pos.x, minPos.y + (maxPos.y - minPos.y) * pivot.y + pos.y);
        var scale = rt.localScale;
        var space = new Space(parentSpace.ToScreen(pivotPos), new Vector2(parentSpace.Scale.x * scale.x, parentSpace.Scale.y * scale.y));
        return (space, new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y));
    }

    // reused by every pass (main thread only), so drawing and hit testing allocate little per frame
    static readonly List<UIDrawItem> Items = new();
    static readonly List<(Canvas Canvas, int Index)> Roots = new();
    static readonly Dictionary<Graphic, Color> Tints = new(ReferenceEqualityComparer.Instance);
    static readonly HashSet<Transform> Viewports = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every graphic to draw this frame, bottom first: root canvases by sorting order (then scene order),
    /// each in pre-order over active objects; enabled graphics only. Slider visuals are brought up to date first.
    /// The list is reused: read it before the next pass.</summary>
    internal static List<UIDrawItem> Collect()
    {
        Items.Clear();
        Roots.Clear();
        Tints.Clear();
        Viewports.Clear();
        var canvases = EngineObject.FindAllOfType<Canvas>();
        for (int i = 0; i < canvases.Length; i++)
            if (canvases[i].enabled && IsRootCanvas(canvases[i])) Roots.Add((canvases[i], i));
        Roots.Sort(static (a, b) => a.Canvas.sortingOrder != b.Canvas.sortingOrder
            ? a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder)
            : a.Index.CompareTo(b.Index));
        foreach (var (canvas, _) in Roots)
        {
            var (space, own) = Root(canvas.transform);
            Visit(canvas.gameObject, space, own, null);
        }
        return Items;
    }

    static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    static void Visit(SceneObject go, Space space, Rect own, Rect? clip)
    {
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Slider slider) slider.UpdateVisuals(); // values loaded from files bypass the setter
            if (c is Selectable s && s.enabled && s.targetGraphic is { } target)
                Tints[target] = s.colors.For(s.currentSelectionState);
            if (c is ScrollRect sr && sr.enabled && sr.viewport is { } vp) Viewports.Add(vp);
        }
        var screen = ScreenRect(space, own);
        if (Viewports.Contains(go.transform)) clip = clip is { } outer ? Intersect(outer, screen) : screen;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.enabled) continue;
            var tint = Tints.TryGetValue(g, out var t) ? g.color * t : g.color;
            Items.Add(new UIDrawItem(g, screen, clip, tint, Math.Abs(space.Scale.y)));
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childGo = child.gameObject;
            if (!childGo.activeSelf) continue;
            var (cs, co) = Child(child, space, own);
            Visit(childGo, cs, co, clip);
        }
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.x + a.width, b.x + b.width), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }
}
