using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>One card slot on the table: the card image and its rank in two corners.</summary>
public class CardView : Corvane
{
    /// <summary>The card picture: a suit face or the back.</summary>
    public Image face;
    /// <summary>The rank in the top-left corner.</summary>
    public Text rank;
    /// <summary>The rank in the bottom-right corner.</summary>
    public Text rankBottom;

    /// <summary>Shows <paramref name="card"/> face up on <paramref name="texture"/>, its rank in both corners in the suit's ink.</summary>
    public void Show(int card, Texture2D texture)
    {
        face.texture = texture;
        rank.text = Cards.RankName(card);
        rankBottom.text = Cards.RankName(card);
        rank.color = Cards.Ink(card);
        rankBottom.color = Cards.Ink(card);
    }

    /// <summary>Shows the card face down on <paramref name="back"/>, with no rank.</summary>
    public void ShowBack(Texture2D back)
    {
        face.texture = back;
        rank.text = "";
        rankBottom.text = "";
    }
}
