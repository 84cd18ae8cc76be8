/*
 * Assembles the update screen in code, top to bottom, and returns its root object. Build makes
 * each piece with TemplateParts.Child, colours it with Paint and gives it text through Label, then
 * attaches the components that move or fill it. ScrollContent moves the notice by itself, while
 * the status line, bar and version line change only through the UpdateScreen added last, which the
 * update driver calls as its listener. Sizes and positions are in units of
 * MessageBoxTemplate.ReferenceResolution, which the scaler also uses.
 */
using Vosta;
using Vosta.UI;
using static tulka.TemplateParts;

namespace tulka;

/// <summary>
/// Builds the update screen of the "Init" scene: a canvas with a covering background, the title, a
/// slowly scrolling notice, the status line, the progress bar, the version line and the support
/// button, with an <see cref="UpdateScreen"/> wired to them. The built-in resource
/// "UpdateScreen.prefab" is this tree written as a prefab file.
/// </summary>
internal static class UpdateScreenTemplate
{
    /// <summary>Name of the template among the app's built-in resources.</summary>
    public const string TemplateName = "UpdateScreen";

    /// <summary>The notice scrolled on the update screen.</summary>
    public const string Notice =
        "Welcome!\nThe newest cards and rules are being fetched from the server.\n"
        + "Only what has changed is downloaded, and an interrupted download resumes where it stopped.\n"
        + "Please keep the app open until the update has finished.";

    /// <summary>Builds the screen as a new root object of the active scene.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject(TemplateName);
        var rect = root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = MessageBoxTemplate.ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        rect.sizeDelta = MessageBoxTemplate.ReferenceResolution;

        var background = Child(root, "Background", MessageBoxTemplate.ReferenceResolution);
        Paint(background, new Color(0.07f, 0.09f, 0.14f, 1f));
        background.gameObject.AddComponent<BackgroundAdapter>()._scaler = scaler;

        Label(Child(root, "Title", new Vector2(900, 90), new Vector2(0, 250)), "Kelmar", 64, new Color(1f, 0.85f, 0.45f, 1f));

        var noticeView = Child(root, "Notice", new Vector2(820, 150), new Vector2(0, 90));
        Paint(noticeView, new Color(1f, 1f, 1f, 0.06f));
        var scroll = noticeView.gameObject.AddComponent<ScrollRect>();
        var noticeContent = Child(noticeView.gameObject, "Content", new Vector2(800, 180));
        // Anchor and pivot both sit at the top centre, so y = 0 lines up the top edges of text and
        // viewport, and y then equals the distance scrolled. ScrollContent relies on this when it
        // compares y with the height difference.
        noticeContent.anchorMin = noticeContent.anchorMax = new Vector2(0.5f, 1f);
        noticeContent.pivot = new Vector2(0.5f, 1f);
        var noticeText = Label(noticeContent, Notice, 22, new Color(0.85f, 0.88f, 0.95f, 1f));
        noticeText.alignment = TextAnchor.UpperCenter;
        scroll.content = noticeContent;
        scroll.viewport = noticeView;
        var scrolling = noticeView.gameObject.AddComponent<ScrollContent>();
        scrolling.scroll = scroll;
        // The content is 180 high and the viewport 150, so the text travels 30 units and stops
        // after about 2.5 seconds.
        scrolling.speed = 12f;

        var status = Label(Child(root, "Status", new Vector2(1000, 40), new Vector2(0, -150)), "", 24, Color.white);

        var bar = Child(root, "Progress", new Vector2(900, 26), new Vector2(0, -200));
        Paint(bar, new Color(1f, 1f, 1f, 0.15f));
        var fill = Child(bar.gameObject, "Fill", Vector2.zero);
        // Both x anchors start at 0 with zero size, so the bar begins empty but spans the full
        // height.
        fill.anchorMin = Vector2.zero;
        fill.anchorMax = new Vector2(0f, 1f);
        fill.pivot = new Vector2(0f, 0.5f);
        Paint(fill, new Color(0.3f, 0.75f, 0.45f, 1f));
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        // The slider only displays progress; the user must not be able to drag it.
        slider.interactable = false;

        var version = Label(Child(root, "Version", new Vector2(400, 32), new Vector2(420, -320)), "", 20, new Color(0.7f, 0.72f, 0.8f, 1f));
        version.alignment = TextAnchor.MiddleRight;

        var support = Child(root, "Support", new Vector2(180, 48), new Vector2(-520, -316));
        Paint(support, new Color(0.25f, 0.3f, 0.45f, 1f));
        var button = support.gameObject.AddComponent<Button>();
        Label(Stretch(Child(support.gameObject, "Text", Vector2.zero)), "Support", 22, Color.white);

        // UpdateScreen skips null fields silently, so a reference left unset here shows up as a
        // dead element, not as an error. Its Start adds the button's click handler.
        var screen = root.AddComponent<UpdateScreen>();
        screen.progressBar = slider;
        screen.progressText = status;
        screen.version = version;
        screen.supportButton = button;
        return root;
    }


    /// <summary>
    /// With anchors on the parent's corners and no extra size, the rect takes the parent's size:
    /// 180 by 48 for the button's text.
    /// </summary>
    private static RectTransform Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        return rect;
    }

    /// <summary>
    /// Text is centred by default; callers that need another alignment set it on the returned
    /// component.
    /// </summary>
    private static Text Label(RectTransform rect, string content, int size, Color color)
    {
        var text = rect.gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color;
        return text;
    }
}
