/*
 * Runs collection members on value and reference elements and returns the outcome as text, or as a
 * sum in SlidingWindow. Expected exceptions are caught inside the methods and turned into part of
 * the result, often next to a count that shows the collection was left unchanged. ListCard
 * supplies a reference type without value equality. Worked results take the In helpers to return
 * their argument.
 */
using System.Text;

namespace Vexor.TestCases;

/// <summary>
/// The List&lt;T&gt; and Dictionary&lt;TKey, TValue&gt; members the interpreter calls without an invoker: results over
/// element kinds (hot objects included), edges and errors.
/// </summary>
public static class ListCallCases
{
    public static string CountAndRemoveAtOverElementKinds()
    {
        var ints = new List<int> { 1, 2, 3, 4 };
        var names = new List<string> { "a", "b", "c" };
        var items = new List<object> { 1, "two", null };
        ints.RemoveAt(0);
        names.RemoveAt(names.Count - 1);
        items.RemoveAt(1);
        // The removals hit the first, last and middle positions. In items the null moves down to
        // index 1, so the last part is "2:True".
        return ints.Count + ":" + string.Join(",", ints) + "|" + names.Count + ":" + string.Join(",", names) + "|" + items.Count + ":" + (items[1] is null);
    }

    public static string RemoveAtOutOfRangeThrows()
    {
        var list = new List<float> { 1.5f };
        // Index 1 equals Count, the first invalid position; the 1 after the exception name shows
        // that the element is still there.
        try { list.RemoveAt(In.I4(1)); return "no exception"; }
        catch (ArgumentOutOfRangeException) { return "ArgumentOutOfRangeException " + list.Count; }
    }

    public static string CountOfNullListThrows()
    {
        var list = (List<int>)In.O(null);
        try { return list.Count.ToString(); }
        catch (NullReferenceException) { return "NullReferenceException"; }
    }

    public static int SlidingWindow()
    {
        var window = new List<int>(4);
        int sum = 0;
        for (int i = 0; i < 100; i++)
        {
            // Removing before adding keeps the window at four items or fewer. The first four
            // rounds add 0; from i = 4 on, each adds 4 * (i - 3), for a total of 18624.
            if (window.Count == 4) window.RemoveAt(0);
            window.Add(i);
            sum += window.Count * window[0];
        }
        return sum;
    }

    public static string IndexerOverElementKindsAndItsErrors()
    {
        var cards = new List<ListCard> { new ListCard(3), new ListCard(9) };
        var bytes = new List<byte> { 250, 1 };
        // Copies the reference, so slot 0 keeps the card of rank 9 after slot 1 is replaced: the
        // ranks sum to 13 and the references differ.
        cards[0] = cards[1];
        cards[1] = new ListCard(4);
        bytes[1] = (byte)(bytes[0] + 10); // wraps as a byte
        var t = new Trace();
        t.Add(cards[0].Rank + cards[1].Rank);
        t.Add(ReferenceEquals(cards[0], cards[1]));
        t.Add(bytes[1]);
        try { t.Add(cards[In.I4(2)].Rank); } catch (ArgumentOutOfRangeException) { t.Add("get out of range"); }
        try { bytes[In.I4(-1)] = 0; } catch (ArgumentOutOfRangeException) { t.Add("set out of range"); }
        return t.ToString();
    }

    public static string DictionaryMembersOverKeyKindsAndTheirErrors()
    {
        var byName = new Dictionary<string, ListCard> { { "ace", new ListCard(1) } };
        var byCard = new Dictionary<ListCard, int>();
        var king = new ListCard(13);
        byCard[king] = 5;
        byCard[king] = byCard[king] + 1;
        var t = new Trace();
        t.Add(byName.TryGetValue("ace", out var ace) ? ace.Rank : -1);
        ListCard missing = king;
        // Starts out as king so that the result proves TryGetValue overwrites it with null on a
        // miss. The call is evaluated before the null test, giving "False:True".
        t.Add(byName.TryGetValue("two", out missing) + ":" + (missing is null));
        // A new card of rank 13 is not found because ListCard keys match by reference:
        // "6:False:1:1".
        t.Add(byCard[king] + ":" + byCard.ContainsKey(new ListCard(13)) + ":" + byCard.Count + ":" + byName.Count);
        try { t.Add(byName["joker"].Rank); } catch (KeyNotFoundException) { t.Add("no joker"); }
        try { byName[(string)In.O(null)] = king; } catch (ArgumentNullException) { t.Add("null key"); }
        return t.ToString();
    }

    public static string CollectionConstructorsWithAndWithoutCapacity()
    {
        var list = new List<ListCard>(In.I4(8)) { new ListCard(2) };
        var empty = new List<float>();
        var d = new Dictionary<string, int>(In.I4(4)) { { "a", 1 } };
        var set = new HashSet<int> { 3, 3, 4 };
        var queue = new Queue<string>(In.I4(2));
        queue.Enqueue("q");
        var stack = new Stack<long>();
        stack.Push(9);
        var sb = new StringBuilder(In.I4(16)).Append("sb");
        var t = new Trace();
        // Capacity stays at the requested 8 because one item needs no growth; the set holds 2
        // items as the repeated 3 is dropped.
        t.Add(list.Count + ":" + list.Capacity + ":" + empty.Count + ":" + d["a"] + ":" + set.Count + ":" + queue.Peek() + ":" + stack.Peek() + ":" + sb);
        try { t.Add(new List<int>(In.I4(-1)).Count); } catch (ArgumentOutOfRangeException) { t.Add("negative capacity"); }
        return t.ToString();
    }
}

/// <summary>
/// Leaves Equals and GetHashCode as inherited, so two cards of the same rank are different
/// dictionary keys; the key lookup case depends on that.
/// </summary>
public sealed class ListCard
{
    public readonly int Rank;
    public ListCard(int rank) { Rank = rank; }
}
