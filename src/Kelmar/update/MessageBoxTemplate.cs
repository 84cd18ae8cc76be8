using Vosta;
using Vosta.UI;
using static tulka.TemplateParts;

namespace tulka;

/// <summary>
/// Builds the dialog of <see cref="MessageBox"/>: a full-screen canvas with a dimming backdrop, a panel,
/// and the children "Title", "Content/Text", "Buttons/Ok", "Buttons/Ok/Text", "Buttons/No" and
/// "Buttons/No/Text". The built-in resource "MessageBox.prefab" is this tree written as a prefab file.
/// </summary>
internal static class MessageBoxTemplate
{
    /// <summary>Design size of the dialog's canvas.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Builds the dialog tree as a new root object of the active scene.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject(MessageBox.TemplateName);
        var rect = root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 100;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        rect.sizeDelta = ReferenceResolution;

        // Covers the screen so nothing behind the dialog can be clicked.
        var backdrop = Stretch(Child(root, "Backdrop", Vector2.zero));
        Paint(backdrop, new Color(0f, 0f, 0f, 0.6f));
        Paint(Child(root, "Panel", new Vector2(640, 340)), new Color(0.13f, 0.15f, 0.2f, 1f));

        Label(Child(root, "Title", new Vector2(600, 56), new Vector2(0, 118)), 30, new Color(1f, 0.85f, 0.45f, 1f));
        var content = Child(root, "Content", new Vector2(580, 160), new Vector2(0, 20));
        Label(Stretch(Child(content.gameObject, "Text", Vector2.zero)), 24, Color.white);

        var buttons = Child(root, "Buttons", new Vector2(600, 72), new Vector2(0, -116));
        MakeButton(buttons.gameObject, "Ok", new Vector2(-150, 0), new Color(0.2f, 0.55f, 0.3f, 1f));
        MakeButton(buttons.gameObject, "No", new Vector2(150, 0), new Color(0.45f, 0.22f, 0.22f, 1f));
        return root;
    }

    private static void MakeButton(SceneObject parent, string name, Vector2 position, Color color)
    {
        var rect = Child(parent, name, new Vector2(240, 64), position);
        Paint(rect, color);
        rect.gameObject.AddComponent<Button>();
        Label(Stretch(Child(rect.gameObject, "Text", Vector2.zero)), 26, Color.white);
    }


    private static RectTransform Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
        return rect;
    }

    private static void Label(RectTransform rect, int size, Color color)
    {
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color;
    }
}
