using Kelmar.AntiCheat;
using Kelmar.Core;

namespace HotUpdateScripts;

/// <summary>Score and misses of the round: kept in protected values, published to the views as bindable properties.</summary>
public class GameState
{
    KInt _score = 0;
    KInt _misses = 0;

    // long and object are the value types whose change handlers the framework registers for hot code
    public readonly BindableProperty<long> Score = new BindableProperty<long>(0);
    public readonly BindableProperty<long> Misses = new BindableProperty<long>(0);
    public readonly BindableProperty<long> CardsLeft = new BindableProperty<long>(0);

    public int ScoreValue => _score;
    public int MissesValue => _misses;

    public void Reset()
    {
        _score = 0;
        _misses = 0;
        Score.Value = 0;
        Misses.Value = 0;
    }

    public void AddPoint()
    {
        _score++;
        Score.Value = _score;
    }

    public void AddMiss()
    {
        _misses++;
        Misses.Value = _misses;
    }
}
