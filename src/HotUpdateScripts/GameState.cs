using Kelmar.AntiCheat;
using Kelmar.Core;

namespace HotUpdateScripts;

/// <summary>Score and misses of the round: kept in protected values, published to the views as bindable properties.</summary>
public class GameState
{
    KInt _score = 0;
    KInt _misses = 0;

    public readonly BindableProperty<int> Score = new BindableProperty<int>(0);
    public readonly BindableProperty<int> Misses = new BindableProperty<int>(0);
    public readonly BindableProperty<int> CardsLeft = new BindableProperty<int>(0);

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
