/*
 * Exercises calls that cross between this code and the .NET library: static and virtual methods,
 * properties, constructors, generics, ref and out parameters, delegates and exceptions. The
 * methods of HostCases take no arguments and join what they observed into one string or number, so
 * a single wrong step changes the result. HostApi works the other way round, on delegates, streams
 * and collections passed in by a caller, and it changes some of them. StackProbe and
 * RecursionProbe build call chains whose frame order and failure path are what matters, so their
 * small forwarding methods must stay separate.
 */
using System.Globalization;
using System.Text;

namespace Vexor.TestCases;

/// <summary>Hot code subclassing a host type and overriding its virtual members.</summary>
public sealed class UpperWriter : StringWriter
{
    public UpperWriter() : base(CultureInfo.InvariantCulture) { }
    /// <summary>
    /// Only the single-character overload is changed. StringWriter appends a whole string straight
    /// to its buffer without coming through here, so text written as a string keeps its case.
    /// </summary>
    public override void Write(char value) => base.Write(char.ToUpperInvariant(value));
}

public static class HostCases
{
    public static int StaticMethods() => Math.Max(In.I4(3), 7) + Math.Abs(-In.I4(2)) * 10 + string.Compare("a", "b", StringComparison.Ordinal) * 100;
    public static string InstanceMethods()
    {
        var sb = new StringBuilder();
        // Insert at 0 puts the bracket in front of what was appended; with "x" as the input the
        // text is "<x1" and its length 3 follows, giving "<x13".
        sb.Append(In.S("x")).Append(1).Insert(0, '<');
        return sb.ToString() + sb.Length;
    }
    public static string VirtualMethodsOnHostObjects()
    {
        object o = new StringBuilder("sb");
        Stream s = new MemoryStream();
        // One byte and then two move both length and position to 3.
        s.WriteByte(7); s.Write(new byte[] { 1, 2 }, 0, 2);
        return o.ToString() + "," + s.Length + "," + s.Position + "," + s.CanSeek;
    }
    public static string Properties()
    {
        var list = new List<int>(16) { 1, 2 };
        var ms = new MemoryStream();
        ms.Position = 0;
        ms.SetLength(10);
        ms.Position = 4;
        // A newline is one or two characters depending on the platform; comparing its length with
        // 0 gives 1 for both, so the result stays the same everywhere.
        return list.Count + "," + list.Capacity + "," + ms.Position + "," + "abc".Length + "," + Environment.NewLine.Length.CompareTo(0);
    }
    public static string StaticPropertiesAndFields() => int.MaxValue + "," + string.Empty.Length + "," + TimeSpan.Zero.Ticks + "," + Math.PI.ToString("F4", CultureInfo.InvariantCulture) + "," + (BitConverter.IsLittleEndian ? "le" : "be") + "," + StringComparer.Ordinal.Equals("a", "a");
    public static string InstanceFieldsOfHostStruct()
    {
        var v = new System.Numerics.Vector3(1, 2, 3);
        v.Y = 5;
        var kv = new KeyValuePair<string, int>("k", 4);
        var t = (a: 1, b: "b");
        t.a = 9;
        return v.X + "," + v.Y + "," + kv.Key + kv.Value + "," + t.a + t.b;
    }
    public static string Constructors()
    {
        var a = new string('x', 3);
        var b = new List<string>(new[] { "p", "q" });
        // 29 February is day 31 + 29 = 60, which exists only because 2024 is a leap year.
        var c = new DateTime(2024, 2, 29, 0, 0, 0, DateTimeKind.Utc);
        var d = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["A"] = 1 };
        var e = new Uri("http://127.0.0.1:8080/a/b?c=1");
        var f = new Version(1, 2, 3);
        return a + "," + b.Count + "," + c.DayOfYear + "," + d["a"] + "," + e.Port + e.AbsolutePath + "," + f;
    }
    public static string GenericHostMethods()
    {
        var empty = Array.Empty<Card>();
        var rep = Enumerable.Repeat(new Card("r", 1), 3).ToList();
        int x = 1, y = 2;
        var old = Interlocked.Exchange(ref x, 5);
        var clamp = Math.Clamp(In.R8(1.5), 0.0, 1.0);
        var made = Activator.CreateInstance<List<Card>>();
        var tup = Tuple.Create(1, "a");
        // The chain is already a string when it reaches old, x and y, so they join as digits:
        // Exchange returned 1 and left 5 in x, giving "152" and not the sum 8.
        return empty.Length + "," + rep.Count + "," + old + x + y + "," + clamp.ToString(CultureInfo.InvariantCulture) + "," + made.Count + "," + tup.Item2;
    }
    public static string HostStructMethods()
    {
        var ts = TimeSpan.FromSeconds(90);
        // Forty days from 1 January 2020 is 10 February, so the text is "2020-02-10 05".
        var dt = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(40).AddHours(5);
        var g = new Guid("00000000-0000-0000-0000-000000000001");
        return ts.TotalMinutes.ToString(CultureInfo.InvariantCulture) + "," + dt.ToString("yyyy-MM-dd HH", CultureInfo.InvariantCulture) + "," + g.ToString("N").Substring(28) + "," + ts.CompareTo(TimeSpan.FromMinutes(1));
    }
    public static string HotSubclassOfHostOverridesVirtual()
    {
        var w = new UpperWriter();
        w.Write('a');
        // Goes past the override, while the call through the TextWriter variable below still
        // reaches it by virtual dispatch; the result is "AbcD".
        w.Write("bc");
        TextWriter tw = w;
        tw.Write('d');
        return w.ToString();
    }
    public static string HostCollectionsOfHostTypes()
    {
        var d = new SortedList<string, double> { ["b"] = 2.5, ["a"] = 1.5 };
        var q = new PriorityQueue<string, int>();
        // The lowest number leaves first, so "high" and "mid" are dequeued and one entry remains.
        q.Enqueue("low", 5); q.Enqueue("high", 1); q.Enqueue("mid", 3);
        return string.Join(",", d.Keys) + "," + q.Dequeue() + q.Dequeue() + "," + q.Count;
    }
    public static string PriorityQueueOfHot()
    {
        var q = new PriorityQueue<Card, int>();
        foreach (var c in new[] { new Card("a", 3), new Card("b", 1), new Card("c", 2) }) q.Enqueue(c, c.Cost);
        var t = new Trace();
        while (q.TryDequeue(out var c, out var p)) t.Add(c.Name + p);
        return t.ToString();
    }
    /// <summary>
    /// Invariant lowering turns "I" into "i" even where the current culture, such as Turkish, would
    /// give a dotless letter.
    /// </summary>
    public static string StringComparerAndCulture() => string.Compare("a", "B", StringComparison.OrdinalIgnoreCase) + "," + "I".ToLowerInvariant() + "," + 1.5.ToString(CultureInfo.InvariantCulture);
    public static string EncodingAndBitConverter()
    {
        var bytes = BitConverter.GetBytes(In.I4(0x01020304));
        // The byte text depends on the machine: 0x01020304 shows as 04-03-02-01 on a little-endian
        // one. ToInt32 uses the same order, so the number comes back unchanged on both kinds.
        return BitConverter.ToString(bytes) + "," + BitConverter.ToInt32(bytes, 0) + "," + Encoding.ASCII.GetString(new byte[] { 72, 105 });
    }
    public static string HostRefAndOutParameters()
    {
        var d = new Dictionary<int, string> { [1] = "one" };
        bool ok = d.TryGetValue(1, out var s);
        bool ok2 = double.TryParse("2.5", NumberStyles.Float, CultureInfo.InvariantCulture, out var v);
        var arr = new[] { 3, 1 };
        // Resize allocates a new array and stores it back through the ref, so the length read
        // below is 3 only if that write reaches the local.
        Array.Resize(ref arr, 3);
        return ok + s + ok2 + v.ToString(CultureInfo.InvariantCulture) + arr.Length;
    }
    /// <summary>
    /// The list is empty, so any index throws ArgumentOutOfRangeException and ToString is not
    /// reached.
    /// </summary>
    public static string HostMethodThrows() => new List<int>()[In.I4(0)].ToString();
    public static string HostArgumentValidation() => string.Join(null, (string[])In.O(null));
}

/// <summary>
/// Hot methods with parameters, called by the host-interaction tests with host objects defined there.
/// Not a case class: these need arguments.
/// </summary>
public static class HostApi
{
    public static int CallDelegate(Func<int, int> f) => f(20) + 1;
    public static string AppendTo(StringBuilder sb, int times) { for (int i = 0; i < times; i++) sb.Append(i); return sb.ToString(); }
    /// <summary>
    /// Returns the length of the whole stream, not the four bytes written: an empty stream gives 4,
    /// a longer one may give more. The stream must support Length.
    /// </summary>
    public static long WriteThrough(Stream s) { s.WriteByte(1); s.Write(new byte[] { 2, 3, 4 }, 0, 3); s.Flush(); return s.Length; }
    /// <summary>
    /// Sorts the caller's list in place and returns its first element, so an empty list throws at
    /// the index.
    /// </summary>
    public static int SortWith(List<int> list, IComparer<int> comparer) { list.Sort(comparer); return list[0]; }
    public static string Describe(object o) => o.ToString() + ":" + o.GetHashCode().ToString(CultureInfo.InvariantCulture);
    public static int SumList(IEnumerable<int> items) { int s = 0; foreach (var i in items) s += i; return s; }
    /// <summary>
    /// The count is read before the setter runs, so a new "hot" key stores the number of entries
    /// without itself: two entries give 2.
    /// </summary>
    public static string MutateDictionary(Dictionary<string, int> d) { d["hot"] = d.Count; return string.Join(",", d.Keys.OrderBy(k => k, StringComparer.Ordinal)); }
    public static Card MakeCard(string name, int cost) => new Card(name, cost);
    public static int CardCost(Card c) => c.Cost;
    public static string AddTwice(Func<string, string> f, string s) => f(f(s));
    public static int ReadField(System.Numerics.Vector2 v) => (int)(v.X * 10 + v.Y);
    /// <summary>
    /// Names the type argument, not the runtime type: a string passed as T = object prints
    /// "Object:" before the text.
    /// </summary>
    public static string GenericEcho<T>(T value) => typeof(T).Name + ":" + value;
}

/// <summary>Nested hot calls used by the stack-trace tests.</summary>
public static class StackProbe
{
    public static int Outer(int v) => Middle(v) + 1;
    public static int Middle(int v) => Inner(v) * 2;
    /// <summary>
    /// Zero throws through Middle and Outer, leaving three frames in the trace; 5 returns normally
    /// and Outer yields 5 * 2 + 1 = 11.
    /// </summary>
    public static int Inner(int v) { if (v == 0) throw new GameRuleException("inner failed", 3); return v; }
    public static int DivideOuter(int v) => DivideInner(v) + 1;
    /// <summary>
    /// Integer division, so zero raises DivideByZeroException from the runtime rather than from a
    /// throw statement; 7 gives 14.
    /// </summary>
    public static int DivideInner(int v) => 100 / v;
    public static string ProbeOuter(Func<string> probe) => ProbeMiddle(probe);
    public static string ProbeMiddle(Func<string> probe) => ProbeInner(probe);
    public static string ProbeInner(Func<string> probe) => probe();
}

/// <summary>Runaway recursion for the call-depth tests; never run natively.</summary>
public static class RecursionProbe
{
    /// <summary>
    /// The addition happens after the inner call returns, so n nested frames are needed before the
    /// result n is known.
    /// </summary>
    public static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);
    public static string CatchOverflow(int n)
    {
        try { return Depth(n).ToString(CultureInfo.InvariantCulture); }
        catch (Exception e) { return "caught " + e.GetType().Name; }
    }
    public static int FinallyDuringOverflow(int n, List<string> log)
    {
        try { return Depth(n); }
        finally { log.Add("finally ran"); }
    }
}
