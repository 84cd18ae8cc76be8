using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>One card slot on the table: the card image and its rank in two corners.</summary>
public class CardView : Corvane
{
    public Image face;
    public Text rank;
    public Text rankBottom;

    public void Show(int card, Texture2D texture)
    {
        face.texture = texture;
        rank.text = Cards.RankName(card);
        rankBottom.text = Cards.RankName(card);
        rank.color = Cards.Ink(card);
        rankBottom.color = Cards.Ink(card);
    }

    public void ShowBack(Texture2D back)
    {
        face.texture = back;
        rank.text = "";
        rankBottom.text = "";
    }
}
