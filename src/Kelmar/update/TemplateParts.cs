using Vosta;
using Vosta.UI;

namespace tulka;

/// <summary>The small pieces the built-in UI templates (the update screen, the dialog) are made of.</summary>
internal static class TemplateParts
{
    /// <summary>A child object with a rect of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static RectTransform Child(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>Fills the rect with a plain colour.</summary>
    public static void Paint(RectTransform rect, Color color) => rect.gameObject.AddComponent<Image>().color = color;
}
