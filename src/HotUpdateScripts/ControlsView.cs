using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>The buttons: guess higher or lower, start a new game, switch the language.</summary>
public class ControlsView : Corvane
{
    /// <summary>Guesses that the next card ranks higher.</summary>
    public Button higher;
    /// <summary>Guesses that the next card ranks lower.</summary>
    public Button lower;
    /// <summary>Starts a new game.</summary>
    public Button restart;
    /// <summary>Switches between English and Chinese.</summary>
    public Button language;

    /// <summary>Connects the buttons to <paramref name="table"/>.</summary>
    public void Wire(GameTable table)
    {
        higher.onClick.AddListener(() => table.Guess(true));
        lower.onClick.AddListener(() => table.Guess(false));
        restart.onClick.AddListener(() => table.NewGame());
        language.onClick.AddListener(() => table.SwitchLanguage());
    }

    /// <summary>Lets the guess buttons be clicked (<paramref name="on"/>) or not, while a card is being revealed.</summary>
    public void SetGuessing(bool on)
    {
        higher.interactable = on;
        lower.interactable = on;
    }
}
