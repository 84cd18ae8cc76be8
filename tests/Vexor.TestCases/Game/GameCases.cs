/*
 * Plays out small pieces of game logic (shuffling, a card match, events, a state machine, timers,
 * parsing, path search, observable values) and condenses each run into a string. Rng supplies
 * repeatable numbers, so the shuffle, match and inventory results depend only on their seeds.
 * SimulateMatch is the largest flow: it builds and shuffles a deck, then alternates turns that
 * change the Player objects. EventBus, Fsm, Cooldown and Observable hold their own state and are
 * driven from GameCases, where the order of calls determines the output.
 */
using System.Globalization;
using System.Text;

namespace Vexor.TestCases;

/// <summary>A small seeded generator (xorshift) so game simulations stay deterministic.</summary>
public sealed class Rng
{
    private uint _s;
    /// <summary>
    /// Zero must be avoided because shifting and xoring zero gives zero forever; seed 0 is replaced
    /// by 1.
    /// </summary>
    public Rng(uint seed) { _s = seed == 0 ? 1u : seed; }
    /// <summary>
    /// The returned number is also the next state, so changing a shift, the order of steps or the
    /// number of calls alters everything drawn afterwards.
    /// </summary>
    public uint NextUInt() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>
    /// Reduces the draw to 0 through max - 1. A max of 0 throws DivideByZeroException.
    /// </summary>
    public int Next(int max) => (int)(NextUInt() % (uint)max);
}

public enum CardKind { Creature, Spell, Trap }

public class GameCard
{
    public string Name; public CardKind Kind; public int Cost; public int Power;
    public GameCard(string n, CardKind k, int c, int p) { Name = n; Kind = k; Cost = c; Power = p; }
    public override string ToString() => Name;
}

public class Player
{
    public string Name;
    public int Life = 20;
    public int Mana;
    public readonly List<GameCard> Hand = new List<GameCard>();
    public readonly List<GameCard> Board = new List<GameCard>();
    public Player(string n) { Name = n; }
}

public class EventBus
{
    private readonly Dictionary<string, List<Action<object>>> _handlers = new Dictionary<string, List<Action<object>>>();
    /// <summary>
    /// The list is created on the first subscription to a name, and handlers later run in the order
    /// they were added.
    /// </summary>
    public void On(string name, Action<object> h) { if (!_handlers.TryGetValue(name, out var l)) _handlers[name] = l = new List<Action<object>>(); l.Add(h); }
    /// <summary>
    /// Returns how many handlers were called, or 0 for an unknown name. A handler must not
    /// subscribe to the same name while it runs, since changing the list breaks the loop over it.
    /// </summary>
    public int Emit(string name, object payload) { if (!_handlers.TryGetValue(name, out var l)) return 0; foreach (var h in l) h(payload); return l.Count; }
}

public enum State { Idle, Walking, Attacking, Dead }

public class Fsm
{
    public State Current { get; private set; } = State.Idle;
    public readonly Trace Log = new Trace();
    public void Fire(string input)
    {
        // Arms are tried from top to bottom. Pairs that are not listed fall through to Current,
        // meaning no change, and Dead has no way out because only "die" matches it.
        var next = (Current, input) switch
        {
            (State.Idle, "move") => State.Walking,
            (State.Walking, "stop") => State.Idle,
            (State.Idle or State.Walking, "attack") => State.Attacking,
            (State.Attacking, "done") => State.Idle,
            (_, "die") => State.Dead,
            _ => Current,
        };
        // The log entry is written before Current changes, since it needs the old state. Ignored
        // inputs log nothing.
        if (next != Current) { Log.Add(Current + ">" + next); Current = next; }
    }
}

/// <summary>
/// A mutable struct: Tick and TryUse change the instance they are called on, so calls on a copy are
/// lost. A new value has Remaining 0 and is therefore ready at once.
/// </summary>
public struct Cooldown
{
    public float Remaining;
    public float Duration;
    public bool Ready => Remaining <= 0;
    /// <summary>
    /// Clamped at zero so that a long frame cannot leave a negative remainder.
    /// </summary>
    public void Tick(float dt) { if (Remaining > 0) Remaining = Math.Max(0, Remaining - dt); }
    public bool TryUse() { if (!Ready) return false; Remaining = Duration; return true; }
}

public static class GameCases
{
    private static List<GameCard> MakeDeck()
    {
        var deck = new List<GameCard>();
        string[] names = { "Imp", "Golem", "Bolt", "Snare", "Drake", "Heal", "Wisp", "Titan" };
        for (int i = 0; i < 24; i++)
        {
            // Every property derives from the index, so the deck is the same each time. Card 10 is
            // Bolt10, a Spell (10 % 3 = 1) with cost 1 + 10 % 6 = 5 and power 70 % 9 = 7.
            var kind = (CardKind)(i % 3);
            deck.Add(new GameCard(names[i % names.Length] + i, kind, 1 + i % 6, (i * 7) % 9));
        }
        return deck;
    }
    private static void Shuffle<T>(List<T> list, Rng rng)
    {
        // Walks down from the end and swaps each slot with one at or below it. The bound i + 1
        // lets a card stay where it is; lists of 0 or 1 items draw no numbers.
        for (int i = list.Count - 1; i > 0; i--) { int j = rng.Next(i + 1); (list[i], list[j]) = (list[j], list[i]); }
    }

    public static string ShuffleIsSeeded()
    {
        var deck = MakeDeck();
        Shuffle(deck, new Rng(12345));
        return string.Join(",", deck.Take(8));
    }
    public static string SimulateMatch()
    {
        var rng = new Rng(2024);
        var deck = MakeDeck();
        Shuffle(deck, rng);
        var players = new[] { new Player("A"), new Player("B") };
        int drawn = 0;
        // Life is checked only between turns, so a turn always finishes and life can drop below
        // zero.
        for (int turn = 1; turn <= 12 && players.All(p => p.Life > 0); turn++)
        {
            // Turn 1 selects index 1, so player B moves first.
            var me = players[turn % 2];
            var foe = players[(turn + 1) % 2];
            // Mana is reset each turn, not saved up, and the cap of 6 equals the highest card
            // cost.
            me.Mana = Math.Min(turn, 6);
            if (drawn < deck.Count) me.Hand.Add(deck[drawn++]);
            // Loops over a sorted copy because cards are removed from the hand inside the loop.
            // Expensive cards are tried first, and one that is too dear is skipped so cheaper ones
            // can still be played.
            foreach (var card in me.Hand.OrderByDescending(c => c.Cost).ToList())
            {
                if (card.Cost > me.Mana) continue;
                me.Mana -= card.Cost;
                me.Hand.Remove(card);
                switch (card.Kind)
                {
                    case CardKind.Creature: me.Board.Add(card); break;
                    case CardKind.Spell: foe.Life -= card.Power; break;
                    // Removes the creature that has been on the opposing board longest. With an
                    // empty board the trap is still spent.
                    case CardKind.Trap: if (foe.Board.Count > 0) foe.Board.RemoveAt(0); break;
                }
            }
            // Creatures played earlier in this same turn already count towards the damage.
            foe.Life -= me.Board.Sum(c => c.Power);
        }
        return string.Join(";", players.Select(p => p.Name + ":" + p.Life + ":" + p.Board.Count + ":" + p.Hand.Count));
    }
    public static string EventBusDispatch()
    {
        var bus = new EventBus();
        int damage = 0; var names = new Trace();
        bus.On("hit", p => damage += (int)p);
        bus.On("hit", p => damage += 1);
        bus.On("spawn", p => names.Add(((GameCard)p).Name));
        // The first hit adds 5 + 1 and the later one 2 + 1, so damage ends at 9. The counts are 2,
        // 1 and 0, joined as text to 210.
        int a = bus.Emit("hit", 5), b = bus.Emit("spawn", new GameCard("Imp", CardKind.Creature, 1, 1)), c = bus.Emit("none", null);
        bus.Emit("hit", 2);
        return damage + "," + names + "," + a + b + c;
    }
    public static string StateMachine()
    {
        var fsm = new Fsm();
        // The second move, the stop while Idle and the move after death are ignored, so five
        // transitions are logged and the final state is Dead.
        foreach (var input in new[] { "move", "move", "attack", "done", "stop", "attack", "die", "move" }) fsm.Fire(input);
        return fsm.Current + ":" + fsm.Log;
    }
    public static string CooldownTimers()
    {
        var cds = new Cooldown[] { new Cooldown { Duration = 1.5f }, new Cooldown { Duration = 0.5f } };
        int uses0 = 0, uses1 = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // Indexing the array updates the stored struct itself. Ticking before use lets a timer
            // that expires this frame fire in it; 1f / 30 is inexact, so rounding can shift that
            // frame.
            for (int i = 0; i < cds.Length; i++) cds[i].Tick(1f / 30);
            if (cds[0].TryUse()) uses0++;
            if (cds[1].TryUse()) uses1++;
        }
        return uses0 + "," + uses1;
    }
    public static string InventoryStacking()
    {
        var inv = new Dictionary<string, int>();
        var rng = new Rng(7);
        string[] items = { "potion", "arrow", "gem", "scroll" };
        for (int i = 0; i < 100; i++)
        {
            var item = items[rng.Next(items.Length)];
            // The first find stores 1, later ones add 1, and a stack stops growing at 30.
            inv[item] = inv.TryGetValue(item, out var n) ? Math.Min(n + 1, 30) : 1;
        }
        return string.Join(",", inv.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
    }
    public static string SaveDataSerialisation()
    {
        var p = new Player("Ayla") { Life = 17, Mana = 3 };
        p.Hand.Add(new GameCard("Bolt", CardKind.Spell, 2, 3));
        p.Board.Add(new GameCard("Imp", CardKind.Creature, 1, 2));
        var sb = new StringBuilder();
        sb.Append('{').Append("\"name\":\"").Append(p.Name).Append("\",\"life\":").Append(p.Life).Append(",\"hand\":[");
        // The comma goes before every element except the first, so an empty hand gives an empty
        // array. Kind is written as its enum name, here Spell.
        for (int i = 0; i < p.Hand.Count; i++) { if (i > 0) sb.Append(','); sb.Append("{\"n\":\"").Append(p.Hand[i].Name).Append("\",\"k\":\"").Append(p.Hand[i].Kind).Append("\"}"); }
        sb.Append("],\"board\":").Append(p.Board.Count).Append('}');
        return sb.ToString();
    }
    public static string ParseCommandLines()
    {
        string script = "spawn imp 3\nmove 1 2\n# comment\n\nattack 2\nspawn golem 1";
        var spawned = new Dictionary<string, int>();
        var t = new Trace();
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Trim();
            // The length test must come first, because indexing an empty line would throw.
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ');
            switch (parts[0])
            {
                // A repeated spawn of the same name replaces the earlier count instead of adding
                // to it.
                case "spawn": spawned[parts[1]] = int.Parse(parts[2], CultureInfo.InvariantCulture); break;
                case "move": t.Add("m" + (int.Parse(parts[1], CultureInfo.InvariantCulture) + int.Parse(parts[2], CultureInfo.InvariantCulture))); break;
                case "attack": t.Add("a" + parts[1]); break;
            }
        }
        return t + ";" + string.Join(",", spawned.Select(kv => kv.Key + kv.Value));
    }
    public static string PathfindingBfs()
    {
        string[] map = { "S.#....", ".##.##.", "...#..G", ".#...#." };
        int h = map.Length, w = map[0].Length;
        var dist = new int[h, w];
        // -1 means not reached yet, so the distance table doubles as the visited set.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) dist[y, x] = -1;
        var q = new Queue<(int x, int y)>();
        q.Enqueue((0, 0)); dist[0, 0] = 0;
        (int dx, int dy)[] dirs = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        while (q.Count > 0)
        {
            var (cx, cy) = q.Dequeue();
            foreach (var (dx, dy) in dirs)
            {
                int nx = cx + dx, ny = cy + dy;
                // The bounds are tested before the map and table are indexed. Both take the row
                // first, while queue entries hold x first.
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || map[ny][nx] == '#' || dist[ny, nx] >= 0) continue;
                // Cells leave the queue in order of distance, so the first value written is the
                // shortest. G is 10 steps from the start; an unreachable cell would keep -1.
                dist[ny, nx] = dist[cy, cx] + 1;
                q.Enqueue((nx, ny));
            }
        }
        return "G at " + dist[2, 6];
    }
    public static string DamageFormulaWithModifiers()
    {
        var mods = new List<Func<int, int>> { d => d + 3, d => d * 2, d => Math.Max(0, d - 4) };
        var results = new List<int>();
        // Each modifier receives the previous one's result, so list order matters: 5 becomes 8,
        // then 16, then 12.
        foreach (var baseDmg in new[] { 0, 1, 5, 10 }) results.Add(mods.Aggregate(baseDmg, (d, m) => m(d)));
        return string.Join(",", results);
    }
    public static string Localisation()
    {
        var table = new Dictionary<string, Dictionary<string, string>>
        {
            ["en"] = new Dictionary<string, string> { ["start"] = "Start", ["quit"] = "Quit" },
            ["zh"] = new Dictionary<string, string> { ["start"] = "\u5f00\u59cb" },
        };
        // Looks in the requested language, then in en, and finally returns the key with a #
        // prefix. The en table must exist, as it is indexed directly.
        string Tr(string lang, string key) => table.TryGetValue(lang, out var d) && d.TryGetValue(key, out var s) ? s : table["en"].TryGetValue(key, out var f) ? f : "#" + key;
        return Tr("zh", "start") + "," + Tr("zh", "quit") + "," + Tr("fr", "start") + "," + Tr("en", "nope");
    }
    public static string ObservableValue()
    {
        var log = new Trace();
        var hp = new Observable<int>(10);
        hp.Changed += (old, now) => log.Add(old + "->" + now);
        // Assigning the current value raises no event, so the log holds only 10->7 and 7->5.
        hp.Value = 10;
        hp.Value = 7;
        hp.Value -= 2;
        return log + "," + hp.Value;
    }
    public static string CoroutineLikeScheduler()
    {
        var t = new Trace();
        IEnumerator<int> Blink(string name, int times) { for (int i = 0; i < times; i++) { t.Add(name + i); yield return 1; } }
        var running = new List<IEnumerator<int>> { Blink("a", 2), Blink("b", 3) };
        int frames = 0;
        while (running.Count > 0 && frames < 10)
        {
            frames++;
            // Runs backwards so that RemoveAt does not shift entries still to be visited, which
            // also makes b log before a in each frame. Blink b needs a fourth MoveNext to report
            // its end, so frames is 4.
            for (int i = running.Count - 1; i >= 0; i--) if (!running[i].MoveNext()) running.RemoveAt(i);
        }
        return t + "," + frames;
    }
}

public sealed class Observable<T>
{
    private T _value;
    public event Action<T, T> Changed;
    public Observable(T initial) { _value = initial; }
    public T Value
    {
        get => _value;
        // The field is updated before the event is raised, so a handler that reads Value sees the
        // new one. Equal values return early, and the null check covers having no subscribers.
        set { if (EqualityComparer<T>.Default.Equals(_value, value)) return; var old = _value; _value = value; Changed?.Invoke(old, value); }
    }
}
