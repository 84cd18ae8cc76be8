using Kelmar.AntiCheat;
using Kelmar.Core;

namespace HotUpdateScripts;

/// <summary>Score and misses of the round: kept in protected values, published to the views as bindable properties.</summary>
public class GameState
{
    KInt _score = 0;
    KInt _misses = 0;

    // long and object are the value types whose change handlers the framework registers for hot code
    /// <summary>Right guesses of the round, for the views.</summary>
    public readonly BindableProperty<long> Score = new BindableProperty<long>(0);
    /// <summary>Wrong guesses of the round, for the views.</summary>
    public readonly BindableProperty<long> Misses = new BindableProperty<long>(0);
    /// <summary>Cards still in the deck, for the views.</summary>
    public readonly BindableProperty<long> CardsLeft = new BindableProperty<long>(0);

    /// <summary>Right guesses of the round, read from the protected value.</summary>
    public int ScoreValue => _score;
    /// <summary>Wrong guesses of the round, read from the protected value.</summary>
    public int MissesValue => _misses;

    /// <summary>Starts a round: score and misses back to 0.</summary>
    public void Reset()
    {
        _score = 0;
        _misses = 0;
        Score.Value = 0;
        Misses.Value = 0;
    }

    /// <summary>Counts a right guess.</summary>
    public void AddPoint()
    {
        _score++;
        Score.Value = _score;
    }

    /// <summary>Counts a wrong guess.</summary>
    public void AddMiss()
    {
        _misses++;
        Misses.Value = _misses;
    }
}
