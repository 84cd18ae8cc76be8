namespace Vexor.TestCases;

/// <summary>List&lt;T&gt;.Count and RemoveAt, which the interpreter calls without an invoker: results, edges and errors.</summary>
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
        return ints.Count + ":" + string.Join(",", ints) + "|" + names.Count + ":" + string.Join(",", names) + "|" + items.Count + ":" + (items[1] is null);
    }

    public static string RemoveAtOutOfRangeThrows()
    {
        var list = new List<float> { 1.5f };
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
            if (window.Count == 4) window.RemoveAt(0);
            window.Add(i);
            sum += window.Count * window[0];
        }
        return sum;
    }
}
