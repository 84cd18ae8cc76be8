/*
 * Checks the value semantics of tuples and records: equality, copying, printing, deconstruction,
 * and use as keys and in sorted lists. The types declared first are the subjects, and the methods
 * of TupleRecordCases build instances, act on them and return the outcome as text. Copies are the
 * recurring theme: a with expression or a struct assignment gives a new value, but references
 * inside it still point to the same objects.
 */
namespace Vexor.TestCases;

public record CardRecord(string Name, int Cost);
/// <summary>
/// Name and Cost are handed to the base record and stored there; only Element is added at this
/// level.
/// </summary>
public record SpellRecord(string Name, int Cost, string Element) : CardRecord(Name, Cost);
public record struct GridPos(int Row, int Col)
{
    /// <summary>
    /// Works on a copy, so the GridPos it is called on keeps its own Row and Col.
    /// </summary>
    public GridPos Offset(int dr, int dc) => this with { Row = Row + dr, Col = Col + dc };
}
public readonly record struct Damage(int Amount, string Type);
public record Settings
{
    public int Volume { get; init; } = 5;
    public string Lang { get; init; } = "en";
    public List<string> Tags { get; init; } = new List<string>();
}

public static class TupleRecordCases
{
    /// <summary>
    /// Starting from the opposite extremes lets the first element replace both. An empty array
    /// therefore returns (int.MaxValue, int.MinValue), and a null one throws.
    /// </summary>
    private static (int min, int max) MinMax(int[] a) { int lo = int.MaxValue, hi = int.MinValue; foreach (var v in a) { lo = Math.Min(lo, v); hi = Math.Max(hi, v); } return (lo, hi); }
    /// <summary>
    /// Nine elements exceed the seven a ValueTuple holds directly, so the last two sit in a nested
    /// tuple.
    /// </summary>
    private static (string, int, double, bool, char, long, byte, short, Vec2) Wide() => ("s", 1, 2.5, true, 'c', 6L, (byte)7, (short)8, new Vec2(9, 9));

    public static string TupleReturnAndDeconstruct()
    {
        var (lo, hi) = MinMax(new[] { 5, -2, 9, 3 });
        var r = MinMax(new[] { 1 });
        return lo + "," + hi + "," + r.min + "," + r.Item2;
    }
    /// <summary>
    /// Both values on the right are read before either is assigned, so no temporary is needed.
    /// </summary>
    public static string TupleSwap()
    {
        int a = In.I4(1), b = In.I4(2);
        (a, b) = (b, a);
        return a + "," + b;
    }
    public static string TupleEquality()
    {
        var a = (1, "x");
        var b = (1, "x");
        return (a == b) + "," + a.Equals(b) + "," + (a != (2, "x"));
    }
    public static string TupleToString() => (In.I4(1), "two", 3.5).ToString() + "|" + (1, (2, 3)).ToString();
    public static string TupleAsDictionaryKey()
    {
        var d = new Dictionary<(int, int), string> { [(0, 1)] = "a" };
        d[(2, 3)] = "b";
        // Keys compare element by element and in order, so (1, 0) does not find (0, 1).
        return d[(0, 1)] + d[(2, 3)] + d.ContainsKey((1, 0));
    }
    public static string WideTupleRest()
    {
        var w = Wide();
        // Item8 and Item9 are reached through the nested Rest tuple. The leading string makes
        // every + a concatenation, not a sum.
        return w.Item1 + w.Item2 + w.Item3 + w.Item4 + w.Item5 + w.Item6 + w.Item7 + w.Item8 + w.Item9;
    }
    public static string TupleOfHotTypesInList()
    {
        var list = new List<(Card card, int count)> { (new Card("a", 1), 2), (new Card("b", 2), 3) };
        int total = 0;
        foreach (var (card, count) in list) total += card.Cost * count;
        // Comparing y with x sorts by count downwards, so the entry with count 3 comes first.
        list.Sort((x, y) => y.count.CompareTo(x.count));
        return total + "," + list[0].card;
    }
    public static string TupleMutation()
    {
        var t = (hp: 10, name: "x");
        t.hp -= 3;
        t.name += "y";
        return t.hp + t.name;
    }
    public static string RecordToString() => new CardRecord("Fire", 3).ToString() + "|" + new SpellRecord("Bolt", 2, "Air");
    public static string RecordEquality()
    {
        var a = new CardRecord("Fire", 3);
        var b = new CardRecord("Fire", 3);
        var c = new SpellRecord("Fire", 3, "x");
        // Record equality includes the run-time type, so a and c differ although Name and Cost
        // agree. a and b are equal with equal hash codes, yet remain two objects.
        return (a == b) + "," + a.Equals(b) + "," + (a == c) + "," + (a.GetHashCode() == b.GetHashCode()) + "," + ReferenceEquals(a, b);
    }
    public static string RecordWith()
    {
        var a = new CardRecord("Fire", 3);
        var b = a with { Cost = 5 };
        var s = new SpellRecord("Bolt", 2, "Air");
        // The copy keeps its run-time type and Element, so it still prints as a SpellRecord
        // through the CardRecord variable.
        CardRecord s2 = s with { Name = "Zap" };
        return a + "|" + b + "|" + s2 + "|" + s2.GetType().Name;
    }
    public static string RecordDeconstruct()
    {
        var (name, cost) = new CardRecord("Heal", 1);
        return name + cost;
    }
    public static string RecordStruct()
    {
        var p = new GridPos(1, 2);
        var q = p.Offset(1, 1);
        // Assigning a struct copies it, so setting r.Row to 9 leaves p at (1, 2).
        var r = p;
        r.Row = 9;
        return p + "|" + q + "|" + r + "|" + (p == new GridPos(1, 2));
    }
    public static string ReadonlyRecordStruct()
    {
        var d = new Damage(5, "fire");
        var e = d with { Amount = 7 };
        return d + "," + e.Amount + "," + d.Equals(new Damage(5, "fire"));
    }
    public static string RecordWithInitProperties()
    {
        var s = new Settings { Volume = 8 };
        var t = s with { Lang = "zh" };
        // The with expression copies the Tags reference, not the list, so the addition also shows
        // in s and its count is 1. s and t still differ, by Lang.
        t.Tags.Add("shared");
        return s.Volume + s.Lang + t.Volume + t.Lang + s.Tags.Count + (s == t);
    }
    public static string RecordsInHashSet()
    {
        var set = new HashSet<CardRecord> { new CardRecord("a", 1), new CardRecord("a", 1), new CardRecord("b", 1) };
        // Equal records collapse into one entry, so three additions leave two.
        return set.Count.ToString();
    }
    public static string ValueTupleCompareTo()
    {
        var list = new List<(int, string)> { (2, "b"), (1, "z"), (2, "a") };
        // Tuples compare by first element and then by second: (1, z), (2, a), (2, b).
        list.Sort();
        return string.Join(";", list);
    }
}
