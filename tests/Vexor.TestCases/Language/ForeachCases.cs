/*
 * Runs foreach over the kinds of source that C# treats differently: arrays, strings, spans,
 * library collections, interfaces, iterators and a type that only follows the enumerator pattern.
 * Slots provides that last kind. The methods of ForeachCases reduce what they visit to a sum or to
 * a Trace, which also records the order, and one case expects the loop itself to fail.
 */
namespace Vexor.TestCases;

/// <summary>Collection with a pattern-based (duck-typed) struct enumerator, as allocation-free game code writes them.</summary>
public sealed class Slots
{
    private readonly int[] _items;
    public Slots(params int[] items) { _items = items; }
    public Enumerator GetEnumerator() => new Enumerator(_items);
    public struct Enumerator
    {
        private readonly int[] _a;
        /// <summary>
        /// Starts at -1, so the first MoveNext lands on index 0 and an empty array ends the loop at
        /// once.
        /// </summary>
        private int _i;
        public Enumerator(int[] a) { _a = a; _i = -1; }
        /// <summary>
        /// Valid only after MoveNext has returned true; before that, or past the end, the array
        /// index is out of range.
        /// </summary>
        public int Current => _a[_i];
        public bool MoveNext() => ++_i < _a.Length;
    }
}

public static class ForeachCases
{
    public static int OverArray() { int s = 0; foreach (var v in new[] { 1, 2, 3 }) s += v; return s; }
    public static int OverListStructEnumerator() { int s = 0; foreach (var v in new List<int> { 4, 5, 6 }) s += v * v; return s; }
    public static string OverDictionary()
    {
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        var t = new Trace();
        foreach (var kv in d) t.Add(kv.Key + kv.Value);
        foreach (var k in d.Keys) t.Add(k);
        int s = 0; foreach (var v in d.Values) s += v;
        return t + "," + s;
    }
    /// <summary>
    /// The second 2 is dropped by the set, so the sum is 6.
    /// </summary>
    public static int OverHashSet() { int s = 0; foreach (var v in new HashSet<int> { 1, 2, 2, 3 }) s += v; return s; }
    public static string OverString() { var t = new Trace(); foreach (char c in In.S("abc")) t.Add(((int)c).ToString()); return t.ToString(); }
    public static int OverDuckTypedStructEnumerator() { int s = 0; foreach (var v in new Slots(1, 10, 100)) s += v; return s; }
    /// <summary>
    /// The first loop runs over an inventory nothing was added to, the second over one holding a
    /// card of cost 4.
    /// </summary>
    public static int OverHotEnumerable() { int s = 0; foreach (var c in new Inventory()) s += c.Cost; var inv = new Inventory(); inv.Add(new Card("x", 4)); foreach (var c in inv) s += c.Cost; return s; }
    public static string OverIEnumerableInterface()
    {
        IEnumerable<int> e = new List<int> { 1, 2 };
        System.Collections.IEnumerable ne = new[] { "x", "y" };
        var t = new Trace();
        foreach (var v in e) t.Add(v);
        foreach (var o in ne) t.Add((string)o);
        return t.ToString();
    }
    /// <summary>
    /// Adding at v == 2 changes the list's version, so the next MoveNext throws
    /// InvalidOperationException and the return is not reached.
    /// </summary>
    public static string ModifyingListDuringForeachThrows()
    {
        var list = new List<int> { 1, 2, 3 };
        foreach (var v in list) if (v == 2) list.Add(4);
        return "no";
    }
    /// <summary>
    /// Leaving by break still disposes the iterator, which runs the finally block in Tracked. The
    /// trace holds v1, then disposed, and 2 is not produced.
    /// </summary>
    public static string ForeachWithBreakDisposesEnumerator()
    {
        var t = new Trace();
        foreach (var v in Tracked(t)) { t.Add("v" + v); if (v == 1) break; }
        return t.ToString();
    }
    private static IEnumerable<int> Tracked(Trace t) { try { yield return 1; yield return 2; } finally { t.Add("disposed"); } }
    /// <summary>
    /// A rectangular array is walked with the rightmost index fastest: 1, 2, 3, 4.
    /// </summary>
    public static string OverMultiDimArray() { var m = new[,] { { 1, 2 }, { 3, 4 } }; var t = new Trace(); foreach (var v in m) t.Add(v); return t.ToString(); }
    /// <summary>
    /// Built from the same items, the queue yields a, b and the stack b, a.
    /// </summary>
    public static string OverQueueAndStack()
    {
        var q = new Queue<string>(new[] { "a", "b" });
        var s = new Stack<string>(new[] { "a", "b" });
        var t = new Trace();
        foreach (var x in q) t.Add(x);
        foreach (var x in s) t.Add(x);
        return t.ToString();
    }
    /// <summary>
    /// The ref loop variable writes into the span: 0, 3, 6, 9 become 1, 4, 7, 10. That gives
    /// "22,10"; a by-value copy would leave span[3] at 9.
    /// </summary>
    public static string OverSpan()
    {
        Span<int> span = stackalloc int[4];
        for (int i = 0; i < span.Length; i++) span[i] = i * 3;
        int s = 0;
        foreach (ref int v in span) { v++; s += v; }
        return s + "," + span[3];
    }
    public static string ForeachDeconstruct()
    {
        var t = new Trace();
        foreach (var (name, cost) in new[] { new CardRecord("a", 1), new CardRecord("b", 2) }) t.Add(name + cost);
        return t.ToString();
    }
    /// <summary>
    /// Select pairs each item with its position, and the tuple is taken apart in the loop header:
    /// x0, then y1.
    /// </summary>
    public static string ForeachOverLinqWithIndex()
    {
        var t = new Trace();
        foreach (var (item, index) in new[] { "x", "y" }.Select((s, i) => (s, i))) t.Add(item + index);
        return t.ToString();
    }
}
