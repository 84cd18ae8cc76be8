using System.Collections;
using Kelmar.Core;
using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>
/// Covers the table in the update screen's colour until the localized texts have arrived, so the game never shows
/// its cards and buttons without their labels (the text table loads in the first frames after the scene).
/// </summary>
public static class TextsCover
{
    static readonly Color UpdateScreenColour = new Color(0.07f, 0.09f, 0.14f, 1f);

    /// <summary>Puts the cover over the table at once and lifts it, on <paramref name="host"/>'s routine, once the texts have arrived.</summary>
    public static void ShowUntilTextsReady(Corvane host)
    {
        var cover = new SceneObject("TextsCover");
        cover.AddComponent<RectTransform>();
        cover.AddComponent<Canvas>().sortingOrder = 100;
        var fill = new SceneObject("Fill");
        fill.transform.SetParent(cover.transform, false);
        var rect = fill.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        fill.AddComponent<Image>().color = UpdateScreenColour;
        host.StartRoutine(Lift(cover));
    }

    static IEnumerator Lift(SceneObject cover)
    {
        while (Localization.GetString("title") == "") yield return null;
        // the labels show their texts 100 ms after the table arrives
        yield return new WaitSeconds(0.15f);
        EngineObject.Destroy(cover);
    }
}
