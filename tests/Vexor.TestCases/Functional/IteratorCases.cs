/*
 * Exercises iterator methods and hand-written enumerators, turning what happens into strings that
 * can be compared. The private iterators hold the behaviour under study, and the public methods
 * drive them with foreach, string.Join, LINQ or direct MoveNext calls. Where timing matters, the
 * iterator and its driver write to one shared Trace, so the order of entries shows when the
 * iterator body, its finally blocks and the loop body ran. Iterator bodies start only at the first
 * MoveNext, and leaving a foreach early disposes the enumerator.
 */
using System.Collections;

namespace Vexor.TestCases;

public class Inventory : IEnumerable<Card>
{
    private readonly List<Card> _cards = new List<Card>();
    public void Add(Card c) => _cards.Add(c);
    /// <summary>
    /// Iterates the live list, so calling Add inside a foreach over the inventory makes the next
    /// step throw InvalidOperationException.
    /// </summary>
    public IEnumerator<Card> GetEnumerator() { foreach (var c in _cards) yield return c; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public class Range3 : IEnumerable<int>
{
    public IEnumerator<int> GetEnumerator() => new Enumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    private sealed class Enumerator : IEnumerator<int>
    {
        private int _i = -1;
        public int Current => _i * 100;
        object IEnumerator.Current => Current;
        /// <summary>
        /// The index starts at -1 and is raised before the test, so Current is valid only after a
        /// call that returned true. The values are 0, 100 and 200.
        /// </summary>
        public bool MoveNext() => ++_i < 3;
        public void Reset() => _i = -1;
        public void Dispose() { }
    }
}

public static class IteratorCases
{
    /// <summary>
    /// Yields from down to 1; zero or a negative start gives an empty sequence.
    /// </summary>
    public static IEnumerable<int> Countdown(int from) { for (int i = from; i > 0; i--) yield return i; }
    private static IEnumerable<string> WithBreak(int stopAt)
    {
        for (int i = 0; ; i++)
        {
            // Tested before the yield, so stopAt itself is left out: 3 gives i0, i1, i2, and 0
            // gives nothing.
            if (i == stopAt) yield break;
            yield return "i" + i;
        }
    }
    private static IEnumerable<int> WithFinally(Trace t)
    {
        try
        {
            t.Add("start");
            yield return 1;
            t.Add("after1");
            yield return 2;
            t.Add("after2");
        }
        finally { t.Add("finally"); }
    }
    private static IEnumerable<int> NestedFinally(Trace t)
    {
        try
        {
            try { yield return 1; yield return 2; }
            finally { t.Add("inner"); }
            yield return 3;
        }
        finally { t.Add("outer"); }
    }
    private static IEnumerable<int> Fib()
    {
        int a = 0, b = 1;
        // The right side is evaluated in full before either variable is assigned, so b receives
        // the old a plus b. The loop has no end, so callers must limit it, as Take(12) does.
        while (true) { yield return a; (a, b) = (b, a + b); }
    }
    private static IEnumerable<T> Interleave<T>(IEnumerable<T> xs, IEnumerable<T> ys)
    {
        using var ex = xs.GetEnumerator();
        using var ey = ys.GetEnumerator();
        bool mx = true, my = true;
        while (mx | my)
        {
            // Once MoveNext returns false the flag stays false and that source is not advanced
            // again. With a, b, c and 1 the output is a, 1, b, c.
            if (mx && (mx = ex.MoveNext())) yield return ex.Current;
            if (my && (my = ey.MoveNext())) yield return ey.Current;
        }
    }
    private static IEnumerable<int> Throwing()
    {
        yield return 1;
        throw new InvalidOperationException("iterator failed");
    }
    private static IEnumerable<int> Flatten(IEnumerable<IEnumerable<int>> xss) { foreach (var xs in xss) foreach (var x in xs) yield return x; }
    private static IEnumerable<int> Recursive(int depth)
    {
        yield return depth;
        // Each level wraps the enumerator below it, so the last value, 0, passes through every
        // outer loop on its way out. Depth 4 gives 4, 3, 2, 1, 0.
        if (depth > 0) foreach (var x in Recursive(depth - 1)) yield return x;
    }

    private static IEnumerable<int> ThrowsInsideTry(Trace t)
    {
        try
        {
            yield return 1;
            throw new InvalidOperationException("inside try");
        }
        finally { t.Add("finally"); }
    }

    public static string ThrowInsideTryRunsFinallyThroughFault()
    {
        var t = new Trace();
        // The exception leaves through MoveNext and the iterator's finally runs before this catch
        // body, giving got1, finally, inside try.
        try { foreach (var x in ThrowsInsideTry(t)) t.Add("got" + x); }
        catch (InvalidOperationException e) { t.Add(e.Message); }
        return t.ToString();
    }
    public static string Basic() => string.Join(",", Countdown(In.I4(4)));
    public static string YieldBreak() => string.Join(",", WithBreak(In.I4(3)));
    public static string FinallyRunsAtEnd()
    {
        var t = new Trace();
        foreach (var x in WithFinally(t)) t.Add("got" + x);
        return t.ToString();
    }
    public static string FinallyRunsOnEarlyBreak()
    {
        var t = new Trace();
        // The break disposes the iterator while it is paused at its first yield, so finally is
        // logged before "after loop" and after1 never appears.
        foreach (var x in WithFinally(t)) { t.Add("got" + x); break; }
        t.Add("after loop");
        return t.ToString();
    }
    public static string NestedFinallyOnDispose()
    {
        var t = new Trace();
        // At 2 the iterator is paused inside both try blocks, so disposal logs inner, then outer,
        // and 3 is never produced.
        foreach (var x in NestedFinally(t)) { t.Add("got" + x); if (x == 2) break; }
        return t.ToString();
    }
    public static string DisposeBeforeStartRunsNoFinally()
    {
        var t = new Trace();
        var e = WithFinally(t).GetEnumerator();
        // No MoveNext has run, so the try block was never entered and disposal has no finally to
        // execute; the trace gets no entries.
        e.Dispose();
        return "[" + t + "]";
    }
    public static string ManualMoveNext()
    {
        var e = Countdown(2).GetEnumerator();
        var t = new Trace();
        t.Add(e.MoveNext()); t.Add(e.Current);
        t.Add(e.MoveNext()); t.Add(e.Current);
        // Calling MoveNext again after the end is allowed and keeps returning false.
        t.Add(e.MoveNext()); t.Add(e.MoveNext());
        return t.ToString();
    }
    public static string InfiniteWithTake() => string.Join(",", Fib().Take(12));
    public static string GenericIterator() => string.Join(",", Interleave(new[] { "a", "b", "c" }, new[] { "1" }));
    public static string IteratorException()
    {
        var t = new Trace();
        try { foreach (var x in Throwing()) t.Add(x); }
        catch (InvalidOperationException e) { t.Add(e.Message); }
        return t.ToString();
    }
    public static string NestedIterators() => string.Join(",", Flatten(new[] { Countdown(2), Countdown(0), Countdown(3) }));
    public static string RecursiveIterator() => string.Join(",", Recursive(In.I4(4)));
    public static string HotEnumerableClass()
    {
        var inv = new Inventory();
        inv.Add(new Card("a", 1)); inv.Add(new Card("b", 2));
        var t = new Trace();
        foreach (var c in inv) t.Add(c.ToString());
        return t + "," + inv.Sum(c => c.Cost);
    }
    public static string HandWrittenEnumerator() => string.Join(",", new Range3()) + "," + new Range3().Count();
    public static string IteratorIsLazy()
    {
        var t = new Trace();
        var seq = WithFinally(t);
        t.Add("created");
        // A single MoveNext, then disposal: created comes first, followed by start and finally.
        using (var e = seq.GetEnumerator()) { e.MoveNext(); }
        return t.ToString();
    }
    public static string EnumerateTwiceRestarts()
    {
        var seq = Countdown(3);
        // Sum and Count each request their own enumerator, so both see the whole sequence: 6,3.
        return seq.Sum() + "," + seq.Count();
    }
}
