using Vosta;
using Vosta.UI;

namespace tulka;

/// <summary>Scrolls a text area up at <see cref="speed"/> until its end reaches the viewport's end, then stops.</summary>
public class ScrollContent : Corvane
{
    /// <summary>The scroll view whose content moves.</summary>
    public ScrollRect? scroll;
    /// <summary>Units per second.</summary>
    public float speed;

    private void LateUpdate()
    {
        if (scroll == null || scroll.content == null || scroll.viewport == null) return;
        var content = scroll.content;
        float h = content.rect.height - scroll.viewport.rect.height;
        var p = content.anchoredPosition;
        if (h > p.y) content.anchoredPosition = new Vector2(p.x, p.y + speed * Time.deltaTime);
    }
}
