using System.Collections;
using Kelmar.Core;
using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>
/// Higher or lower: a card is face up; guess whether the next one ranks higher or lower. Reach
/// <see cref="goal"/> right guesses before <see cref="maxMisses"/> wrong ones (or before the deck runs out)
/// to win. Equal ranks score nothing. The views and the settings are injected by the scene's bindings.
/// </summary>
public class GameTable : Corvane
{
    /// <summary>The table of the running game scene, set when it wakes.</summary>
    public static GameTable Instance;

    /// <summary>The face-up card the guess is about.</summary>
    public CardView current;
    /// <summary>The card revealed after a guess.</summary>
    public CardView next;
    /// <summary>Score, misses, cards left and the status line.</summary>
    public HudView hud;
    /// <summary>The guess, new-game and language buttons.</summary>
    public ControlsView controls;
    /// <summary>The end-of-round overlay.</summary>
    public ResultView result;
    /// <summary>The deck's picture, faded when the deck is empty.</summary>
    public Image deck;
    /// <summary>The back of every card.</summary>
    public Texture2D cardBack;
    /// <summary>Right guesses that win the round.</summary>
    public int goal = 5;
    /// <summary>Wrong guesses that lose the round.</summary>
    public int maxMisses = 3;
    /// <summary>How long the revealed card shows before the next guess, in seconds.</summary>
    public float revealSeconds = 0.6f;

    readonly GameState _state = new GameState();
    readonly Dictionary<int, Texture2D> _faces = new Dictionary<int, Texture2D>();
    List<int> _deck = new List<int>();
    int _shown;
    int _round;
    bool _guessing;

    // Runs when the bindings activate the table: every view is injected by then.
    void Awake()
    {
        Instance = this;
        controls.Wire(this);
        result.Wire(this);
        Scoreboard.StartIfConfigured(SceneObject.Find("GameCanvas"));
    }

    /// <summary>Shuffles a new deck and deals the first card.</summary>
    public void NewGame()
    {
        _round++;
        _guessing = false;
        result.Hide();
        _state.Reset();
        controls.SetGuessing(false);
        hud.Bind(_state, goal, maxMisses);
        hud.SetStatus("shuffling");
        current.ShowBack(cardBack);
        next.ShowBack(cardBack);
        StartRoundAsync(_round);
    }

    async void StartRoundAsync(int round)
    {
        await LoadFacesAsync();
        var cards = await ShuffleAsync(Environment.TickCount ^ (round * 7919));
        if (round != _round) return; // a newer game started meanwhile
        _deck = cards;
        _shown = Draw();
        current.Show(_shown, _faces[Cards.Suit(_shown)]);
        hud.SetStatus("prompt", Cards.RankName(_shown));
        controls.SetGuessing(true);
        _guessing = true;
        Log.Print("HotUpdateScripts: table ready, round " + round);
    }

    // The faces come through the asset manager once; later rounds reuse them.
    async Task LoadFacesAsync()
    {
        for (int suit = 0; suit < 4; suit++)
        {
            if (_faces.ContainsKey(suit)) continue;
            var texture = await AssetMgr.LoadAsync(Cards.FacePath(suit), typeof(Texture2D)) as Texture2D;
            if (texture == null) Log.PrintError("HotUpdateScripts: missing card face " + Cards.FacePath(suit));
            _faces[suit] = texture ?? cardBack;
        }
    }

    // The shuffled deck is dealt after a short pause: Loom brings the completion back on a later frame.
    Task<List<int>> ShuffleAsync(int seed)
    {
        var done = new TaskCompletionSource<List<int>>();
        var cards = Cards.Shuffled(seed);
        Loom.QueueOnMainThread(_ => done.SetResult(cards), null, revealSeconds);
        return done.Task;
    }

    int Draw()
    {
        int card = _deck[_deck.Count - 1];
        _deck.RemoveAt(_deck.Count - 1);
        _state.CardsLeft.Value = _deck.Count;
        if (_deck.Count == 0) deck.color = new Color(1f, 1f, 1f, 0.25f);
        else deck.color = Color.white;
        return card;
    }

    /// <summary>Guesses that the next card ranks higher (<paramref name="higher"/>) or lower and reveals it; ignored while a card is being revealed.</summary>
    public void Guess(bool higher)
    {
        if (!_guessing) return;
        _guessing = false;
        controls.SetGuessing(false);
        StartRoutine(Reveal(higher, _round));
    }

    // The step routine of one guess: turn the next card, judge, slide it over, then end the round or go on.
    IEnumerator Reveal(bool higher, int round)
    {
        int drawn = Draw();
        next.Show(drawn, _faces[Cards.Suit(drawn)]);
        yield return new WaitSeconds(revealSeconds);
        if (round != _round) yield break;

        int before = Cards.Rank(_shown), after = Cards.Rank(drawn);
        string a = Cards.RankName(_shown), b = Cards.RankName(drawn);
        if (before == after) hud.SetStatus("push", b);
        else if ((after > before) == higher)
        {
            _state.AddPoint();
            hud.SetStatus("correct", a, b);
        }
        else
        {
            _state.AddMiss();
            hud.SetStatus("wrong", a, b);
        }
        Log.Print("HotUpdateScripts: guess " + (higher ? "higher" : "lower") + ", " + a + " then " + b
                  + ", score " + _state.ScoreValue + ", misses " + _state.MissesValue);
        yield return new WaitSeconds(revealSeconds);
        if (round != _round) yield break;

        _shown = drawn;
        current.Show(_shown, _faces[Cards.Suit(_shown)]);
        next.ShowBack(cardBack);
        bool won = _state.ScoreValue >= goal;
        if (won || _state.MissesValue >= maxMisses || _deck.Count == 0)
        {
            Log.Print("HotUpdateScripts: round over, " + (won ? "win" : "loss") + ", score " + _state.ScoreValue + ", misses " + _state.MissesValue);
            int score = _state.ScoreValue, misses = _state.MissesValue;
            if (Scoreboard.Current != null) Scoreboard.Current.Report(won, score, misses);
            Loom.QueueOnMainThread(_ => { if (round == _round) result.Show(won, score, misses); }, null, 0.3f);
            yield break;
        }
        hud.SetStatus("prompt", b);
        controls.SetGuessing(true);
        _guessing = true;
    }

    /// <summary>Switches the language and writes every text of the table again.</summary>
    public void SwitchLanguage()
    {
        Language.Toggle();
        hud.Render();
        result.Render();
        if (Scoreboard.Current != null) Scoreboard.Current.Render();
        Log.Print("HotUpdateScripts: language " + Localization.CurrentLanguage);
    }
}
