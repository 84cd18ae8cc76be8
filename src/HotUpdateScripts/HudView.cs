using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>Score, misses, cards left and the status line; follows the game state through its bindable properties.</summary>
public class HudView : Corvane
{
    public Text score;
    public Text misses;
    public Text status;
    public Text deckCount;

    GameState _state;
    int _goal;
    int _maxMisses;
    string _statusKey = "shuffling";
    object[] _statusArgs = new object[0];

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
