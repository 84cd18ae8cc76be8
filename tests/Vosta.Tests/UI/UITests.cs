/*
 * Builds small canvas trees in code, then checks their screen rectangles, the draw list and the
 * reaction to pointer input. Canvas, Child and MakeButton assemble the trees. Screen coordinates
 * start at the bottom left with y pointing up, so the screen's centre is (640, 360). UIInput calls
 * queue input that takes effect in the next Engine.Step, which is why a step stands between an
 * input and its check. Layout and draw list are read directly through UILayout, often without a
 * step.
 */
using Vosta.UI;

namespace Vosta.Tests.UI;

/// <summary>Layout, scaling and pointer handling of the UI, headless on a 1280 × 720 screen.</summary>
public class UITests : EngineTestBase
{
    /// <summary>
    /// Without an argument no scaler is added and one canvas unit equals one pixel, which the
    /// pointer positions in the button tests rely on. With a value, a scaler fixes the factor
    /// whatever the screen size.
    /// </summary>
    static SceneObject Canvas(float? constantScale = null)
    {
        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        if (constantScale is { } s)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
            scaler.scaleFactor = s;
        }
        return go;
    }

    /// <summary>
    /// Anchors default to the parent's centre, and anchorMax falls back to anchorMin. With both
    /// anchors at one point, size is the rectangle's full size; with stretched anchors it is added
    /// to the span between them, so a negative size makes margins.
    /// </summary>
    static RectTransform Child(SceneObject parent, string name, Vector2 size, Vector2 position = default,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        // Added after SetParent, so the new RectTransform must take over the parent link; the
        // layout checks depend on it.
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Makes a 200 × 80 button that appends its name to clicks, so the shared list shows which
    /// buttons fired and in what order. The Image is added first and never assigned to the button,
    /// yet the colour test reads it as targetGraphic.
    /// </summary>
    static Button MakeButton(SceneObject parent, string name, Vector2 position, List<string> clicks)
    {
        var rt = Child(parent, name, new Vector2(200, 80), position);
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Width gives 1280 / 800 = 1.6 and height 720 / 600 = 1.2. Halfway between is the geometric
    /// mean, √(1.6 × 1.2) ≈ 1.3856, not the average 1.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(1f, 1.2f)]
    [InlineData(0.5f, 1.3856406f)]
    public void CanvasScaler_MatchesWidthOrHeight(float match, float expected)
    {
        var go = Canvas();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, go.GetComponent<Canvas>()!.scaleFactor, 4);
    }

    /// <summary>
    /// Expected rectangles are in pixels, given by their lower left corner and size. For "centred",
    /// the pivot lies at (640 + 10, 360 + 20) = (650, 380); taking off half the size gives (550,
    /// 330). For "top-left pivot", the anchor is (0, 720), the rectangle's top is at 715, and its
    /// lower edge at 715 - 50 = 665.
    /// </summary>
    public static TheoryData<string, float, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // name, scale, size, position, anchorMin, anchorMax, pivot, localScale, expected screen rect
        { "centred", 1f, new(200, 100), new(10, 20), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), new Rect(550, 330, 200, 100) },
        { "stretched with margins", 1f, new(-20, -20), default, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(1, 1), new Rect(10, 10, 1260, 700) },
        { "top-left pivot", 1f, new(100, 50), new(5, -5), new(0, 1), new(0, 1), new(0, 1), new(1, 1), new Rect(5, 665, 100, 50) },
        { "canvas scaled by 2", 2f, new(100, 50), default, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), new Rect(540, 310, 200, 100) },
        { "local scale around the pivot", 1f, new(100, 100), default, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(2, 2), new Rect(640, 360, 200, 200) },
        { "right half", 1f, default, default, new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), new(1, 1), new Rect(640, 0, 640, 720) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_PlacesRectanglesOnScreen(string what, float scale, Vector2 size, Vector2 position, Vector2 anchorMin,
        Vector2 anchorMax, Vector2 pivot, Vector2 localScale, Rect expected)
    {
        var canvas = Canvas(scale);
        var rt = Child(canvas, what, size, position, anchorMin, anchorMax, pivot);
        rt.localScale = new Vector3(localScale.x, localScale.y, 1);
        Assert.Equal(expected, UILayout.GetScreenRect(rt));
    }

    [Fact]
    public void Layout_NestsChildrenInTheirParentsRectangle_AndTheCanvasCoversTheScreen()
    {
        var canvas = Canvas(2f);
        // At a factor of 2 the panel is 400 × 200 pixels with its centre 200 pixels left of the
        // middle, at (440, 360), so its corner is (240, 260). The inner size of -10 removes 20
        // pixels in total, 10 on each side.
        var panel = Child(canvas, "Panel", new Vector2(200, 100), new Vector2(-100, 0));
        var inner = Child(panel.gameObject, "Inner", new Vector2(-10, -10), default, new Vector2(0, 0), new Vector2(1, 1));
        Assert.Equal(new Rect(240, 260, 400, 200), UILayout.GetScreenRect(panel));
        Assert.Equal(new Rect(250, 270, 380, 180), UILayout.GetScreenRect(inner));
        var canvasRect = (RectTransform)canvas.transform;
        Assert.Equal(new Vector2(640, 360), canvasRect.rect.size);
    }

    [Fact]
    public void CanvasRectangle_IsTheScreenInCanvasUnits_FromItsCreationOn()
    {
        var go = new SceneObject("Canvas");
        var rt = go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(640, 360);
        // The canvas comes last, after the scaler is set up, so its first size must already take
        // the scaler into account.
        go.AddComponent<Canvas>();
        Assert.Equal(new Vector2(640, 360), rt.rect.size); // 1280 x 720 at a factor of 2, before any frame
        // The new reference equals the screen, so the factor drops to 1. The check follows a step
        // and does not say whether the size changes sooner.
        scaler.referenceResolution = new Vector2(1280, 720);
        Engine.Step();
        Assert.Equal(new Vector2(1280, 720), rt.rect.size);
    }

    [Fact]
    public void Button_ClickedByScreenPosition_RunsOnlyItsListeners_InPhaseFive()
    {
        var canvas = Canvas();
        var clicks = new List<string>();
        MakeButton(canvas, "Ok", new Vector2(-200, 0), clicks);
        MakeButton(canvas, "No", new Vector2(200, 0), clicks);

        UIInput.Click(new Vector2(640 + 200 + 90, 360 - 30)); // inside "No" (its rectangle is 740..940 × 320..400)
        Assert.Empty(clicks); // nothing happens before the frame
        Engine.Step();
        Assert.Equal(new[] { "No" }, clicks);

        UIInput.Click(new Vector2(640, 360)); // between the buttons
        // Both clicks are queued for one frame, so a miss must not swallow the click after it.
        // "Ok" covers 340..540 × 320..400.
        UIInput.Click(new Vector2(445, 359)); // inside "Ok"
        Engine.Step();
        Assert.Equal(new[] { "No", "Ok" }, clicks);
    }

    [Fact]
    public void Button_ClickNeedsDownAndUpOverTheSameInteractableButton()
    {
        var canvas = Canvas();
        var clicks = new List<string>();
        var ok = MakeButton(canvas, "Ok", new Vector2(-200, 0), clicks);
        MakeButton(canvas, "No", new Vector2(200, 0), clicks);

        UIInput.PointerDown(new Vector2(440, 360));
        Engine.Step();
        Assert.Equal(SelectionState.Pressed, ok.currentSelectionState);
        // Neither button may fire: "Ok" saw no release and "No" saw no press. The pressed state
        // must be cleared all the same.
        UIInput.PointerUp(new Vector2(840, 360)); // released over the other button
        Engine.Step();
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Normal, ok.currentSelectionState);

        ok.interactable = false;
        UIInput.Click(new Vector2(440, 360));
        Engine.Step();
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, ok.currentSelectionState);
    }

    [Fact]
    public void ButtonLooks_FollowHoverAndPress_InTheDrawList()
    {
        var canvas = Canvas();
        var button = MakeButton(canvas, "Ok", default, new List<string>());
        button.colors = new ColorBlock
        {
            normalColor = new Color(1, 1, 1, 1),
            highlightedColor = new Color(0.5f, 1, 1, 1),
            pressedColor = new Color(0.25f, 1, 1, 1),
            disabledColor = new Color(1, 1, 1, 0.5f),
        };
        button.targetGraphic!.color = new Color(1, 0.5f, 1, 1);
        // Collects the draw list afresh on each call. Single also fails the test if the graphic is
        // drawn twice or not at all.
        Color Drawn() => UILayout.Collect().Single(i => i.Graphic == button.targetGraphic).Tint;

        Assert.Equal(new Color(1, 0.5f, 1, 1), Drawn());
        UIInput.PointerMove(new Vector2(640, 360));
        Engine.Step();
        // The tint is the state colour times the graphic's own colour, channel by channel: red 0.5
        // × 1, green 1 × 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), Drawn());
        UIInput.PointerDown(new Vector2(640, 360));
        Engine.Step();
        Assert.Equal(new Color(0.25f, 0.5f, 1, 1), Drawn());
        UIInput.PointerUp(new Vector2(640, 360));
        // Moving away in the same frame as the release ends the hover too, so the look returns to
        // normal and not to highlighted.
        UIInput.PointerMove(new Vector2(10, 10));
        Engine.Step();
        Assert.Equal(new Color(1, 0.5f, 1, 1), Drawn());
        button.interactable = false;
        // No step is needed here: the next collection of the draw list already shows the disabled
        // colour, with alpha 0.5 × 1.
        Assert.Equal(new Color(1, 0.5f, 1, 0.5f), Drawn());
    }

    [Fact]
    public void Button_OnTopGetsTheClick_AndAnInactiveOneNone()
    {
        var canvas = Canvas();
        var clicks = new List<string>();
        var below = MakeButton(canvas, "Below", default, clicks);
        var above = MakeButton(canvas, "Above", default, clicks);
        // Both buttons cover the same area and the later sibling is on top, so the first click
        // goes to "Above". Once that is inactive, the same point reaches "Below".
        UIInput.Click(new Vector2(640, 360));
        Engine.Step();
        above.gameObject.SetActive(false);
        UIInput.Click(new Vector2(640, 360));
        Engine.Step();
        Assert.Equal(new[] { "Above", "Below" }, clicks);
        Assert.NotNull(below);
    }

    [Fact]
    public void UIEvent_RunsListenersInOrder_AndAFailingOneIsLoggedWhileTheRestRun()
    {
        var e = new UIEvent<int>();
        var seen = new List<string>();
        e.AddListener(v => seen.Add($"a{v}"));
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        // Kept in a variable because RemoveListener needs the same delegate; a second lambda with
        // the same body would not match.
        UIAction<int> c = v => seen.Add($"c{v}");
        e.AddListener(c);
        e.Invoke(1);
        e.RemoveListener(c);
        e.Invoke(2);
        Assert.Equal(new[] { "a1", "c1", "a2" }, seen);
        // The failing listener stays registered, so each of the two Invoke calls logs it once.
        Assert.Equal(2, Log.Count(l => l.Text == "System.InvalidOperationException: boom"));
    }

    [Fact]
    public void Slider_ClampsItsValue_ReportsOnlyChanges_AndFollowsThePointer()
    {
        var canvas = Canvas();
        var track = Child(canvas, "Slider", new Vector2(400, 40));
        track.gameObject.AddComponent<Image>(); // the track's background takes the pointer
        var slider = track.gameObject.AddComponent<Slider>();
        // The fill starts with no size and both anchors on the left edge, so any width it shows
        // comes from the slider.
        var fill = Child(track.gameObject, "Fill", default, default, new Vector2(0, 0), new Vector2(0, 1));
        fill.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        slider.value = 0.5f;
        // Setting the same value again reports nothing, and 7 and -1 are clamped to 1 and 0 before
        // being reported. Four assignments thus give three changes.
        slider.value = 0.5f;
        slider.value = 7f;
        slider.value = -1f;
        Assert.Equal(new[] { 0.5f, 1f, 0f }, changes);

        slider.value = 0.5f;
        // Half of the 400-unit track, which starts at 640 - 200 = 440, is 200 wide.
        Assert.Equal(new Rect(440, 340, 200, 40), UILayout.GetScreenRect(fill));

        UIInput.PointerDown(new Vector2(440 + 300, 350)); // three quarters along the 400-unit track
        Engine.Step();
        Assert.Equal(0.75f, slider.value, 3);
        // The press from the previous frame is still held, so this move drags the slider to 100 /
        // 400 = 0.25.
        UIInput.PointerMove(new Vector2(440 + 100, 350));
        UIInput.PointerUp(new Vector2(440 + 100, 350));
        Engine.Step();
        Assert.Equal(0.25f, slider.value, 3);
    }

    [Fact]
    public void ScrollRect_ScrollsWithinBounds_AndClipsHitsToItsViewport()
    {
        var canvas = Canvas();
        var view = Child(canvas, "View", new Vector2(300, 100));
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Anchored to the viewport's top edge by its own top, so y = 0 shows the beginning. The
        // content is 300 high in a view of 100, which leaves a scroll range of 200; position 1 is
        // the top and 0 the end.
        var content = Child(view.gameObject, "Content", new Vector2(0, 300), default, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        scroll.content = content;
        var clicks = new List<string>();
        // a button near the content's bottom: hidden below the viewport until scrolled to the end
        var low = Child(content.gameObject, "Low", new Vector2(100, 40), new Vector2(0, 30), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        low.gameObject.AddComponent<Image>();
        low.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("Low"));

        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        // Holds a rectangle whose x and y are its corner; adding half of 100 × 40 gives the
        // centre. Here the button spans y 120..160, below the viewport's lower edge at 310.
        var lowCentre = UILayout.GetScreenRect(low);
        UIInput.Click(new Vector2(lowCentre.x + 50, lowCentre.y + 20));
        Engine.Step();
        Assert.Empty(clicks); // outside the viewport: clipped

        UIInput.Scroll(new Vector2(640, 360), -3); // down by 60 units
        Engine.Step();
        Assert.Equal(60f, content.anchoredPosition.y, 3);
        // At 20 units a notch this would be 2000 more, so the offset stops at 300 - 100 = 200.
        UIInput.Scroll(new Vector2(640, 360), -100); // clamped at the end
        Engine.Step();
        Assert.Equal(200f, content.anchoredPosition.y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        // Read again because scrolling moved the button up by 200, to y 320..360, inside the
        // viewport.
        lowCentre = UILayout.GetScreenRect(low);
        UIInput.Click(new Vector2(lowCentre.x + 50, lowCentre.y + 20));
        Engine.Step();
        Assert.Equal(new[] { "Low" }, clicks);

        // Setting the position moves the content at once, without a step.
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.y, 3);
    }
}
