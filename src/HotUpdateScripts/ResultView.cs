using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>The end-of-round overlay with the outcome and a button for the next round.</summary>
public class ResultView : Corvane
{
    /// <summary>The overlay, hidden while a round is played.</summary>
    public SceneObject panel;
    /// <summary>The outcome: won or lost.</summary>
    public Text message;
    /// <summary>The round's score and misses.</summary>
    public Text detail;
    /// <summary>Starts the next round.</summary>
    public Button again;

    bool _won;
    int _score;
    int _misses;

    /// <summary>Connects the "Play again" button to <paramref name="table"/>.</summary>
    public void Wire(GameTable table) => again.onClick.AddListener(() => table.NewGame());

    /// <summary>Shows the overlay with the outcome (<paramref name="won"/>), <paramref name="score"/> and <paramref name="misses"/>.</summary>
    public void Show(bool won, int score, int misses)
    {
        _won = won;
        _score = score;
        _misses = misses;
        Render();
        panel.SetActive(true);
    }

    /// <summary>Hides the overlay.</summary>
    public void Hide() => panel.SetActive(false);

    /// <summary>Writes the texts again in the current language.</summary>
    public void Render()
    {
        message.text = Language.Format(_won ? "win" : "lose");
        message.color = _won ? new Color(1f, 0.86f, 0.45f, 1f) : new Color(0.95f, 0.45f, 0.4f, 1f);
        detail.text = Language.Format("result", _score, _misses);
    }
}
