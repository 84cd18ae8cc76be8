using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>Score, misses, cards left and the status line; follows the game state through its bindable properties.</summary>
public class HudView : Corvane
{
    /// <summary>The score against the goal ("Score: 2 / 5").</summary>
    public Text score;
    /// <summary>The misses against the most allowed ("Misses: 1 / 3").</summary>
    public Text misses;
    /// <summary>The status line: a prompt, the last guess's outcome.</summary>
    public Text status;
    /// <summary>The number of cards left in the deck.</summary>
    public Text deckCount;

    GameState _state;
    int _goal;
    int _maxMisses;
    string _statusKey = "shuffling";
    object[] _statusArgs = new object[0];

    /// <summary>Follows <paramref name="state"/> from now on and shows the round's <paramref name="goal"/> and <paramref name="maxMisses"/>.</summary>
    public void Bind(GameState state, int goal, int maxMisses)
    {
        _state = state;
        _goal = goal;
        _maxMisses = maxMisses;
        state.Score.OnChange += value => Render();
        state.Misses.OnChange += value => Render();
        state.CardsLeft.OnChange += value => Render();
        Render();
    }

    /// <summary>Shows the localised text of <paramref name="key"/>, filled with <paramref name="args"/>, in the status line (again after a language change).</summary>
    public void SetStatus(string key, params object[] args)
    {
        _statusKey = key;
        _statusArgs = args;
        Render();
    }

    /// <summary>Writes every text again (after a change of value or of language).</summary>
    public void Render()
    {
        if (_state == null) return;
        score.text = Language.Format("score", _state.Score.Value, _goal);
        misses.text = Language.Format("misses", _state.Misses.Value, _maxMisses);
        deckCount.text = Language.Format("deck", _state.CardsLeft.Value);
        status.text = Language.Format(_statusKey, _statusArgs);
    }
}
