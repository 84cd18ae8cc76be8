using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>The buttons: guess higher or lower, start a new game, switch the language.</summary>
public class ControlsView : Corvane
{
    public Button higher;
    public Button lower;
    public Button restart;
    public Button language;

    public void Wire(GameTable table)
    {
        higher.onClick.AddListener(() => table.Guess(true));
        lower.onClick.AddListener(() => table.Guess(false));
        restart.onClick.AddListener(() => table.NewGame());
        language.onClick.AddListener(() => table.SwitchLanguage());
    }

    public void SetGuessing(bool on)
    {
        higher.interactable = on;
        lower.interactable = on;
    }
}
