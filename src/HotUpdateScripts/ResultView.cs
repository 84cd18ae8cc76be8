using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>The end-of-round overlay with the outcome and a button for the next round.</summary>
public class ResultView : Corvane
{
    public SceneObject panel;
    public Text message;
    public Text detail;
    public Button again;

    bool _won;
    int _score;
    int _misses;

    public void Wire(GameTable table) => again.onClick.AddListener(() => table.NewGame());

    public void Show(bool won, int score, int misses)
    {
        _won = won;
        _score = score;
        _misses = misses;
        Render();
        panel.SetActive(true);
    }

    public void Hide() => panel.SetActive(false);

    public void Render()
    {
        message.text = Language.Format(_won ? "win" : "lose");
        message.color = _won ? new Color(1f, 0.86f, 0.45f, 1f) : new Color(0.95f, 0.45f, 0.4f, 1f);
        detail.text = Language.Format("result", _score, _misses);
    }
}
