/*
 * Pins down how BindableProperty reacts to writes: an equal value is dropped, and a different one
 * is stored first, then passed to OnChange, then to OnChangeWithOldVal. A table of writes covers
 * equality for many value types through one helper that records handler calls as text. The
 * remaining tests cover what that table cannot show, such as nested writes, throwing handlers,
 * silent clearing and culture-dependent text.
 */
using Kelmar.Core;

namespace Kelmar.Tests.Services;

public class BindablePropertyTests
{
    /// <summary>Writes <paramref name="written"/> over <paramref name="held"/> and returns the handler calls seen.</summary>
    private static List<string> Write<T>(T held, T written)
    {
        var calls = new List<string>();
        // The held value goes in through the constructor before any handler is attached, so only
        // the write under test is recorded. Writing 6 over 5 gives "new 6" and then "old 5 new 6".
        var p = new BindableProperty<T>(held);
        p.OnChange += v => calls.Add($"new {Show(v)}");
        p.OnChangeWithOldVal += (o, n) => calls.Add($"old {Show(o)} new {Show(n)}");
        p.Value = written;
        return calls;
    }

    /// <summary>
    /// Invariant text keeps the expected strings the same on every machine, and null gets its own
    /// word so it cannot be mistaken for an empty string.
    /// </summary>
    private static string Show<T>(T v) => v is null ? "none" : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!;

    /// <summary>
    /// Each row holds a label, a delayed write and the expected calls joined by "|", where an empty
    /// string means no handler ran. The delegate lets every row choose its own T. The edge rows
    /// show that equality follows Equals and not the == operator: NaN over NaN is silent, as are -0
    /// over 0, 1.00 over 1.0, separately built strings with the same text and boxed equal numbers.
    /// </summary>
    public static IEnumerable<object[]> Writes() => new[]
    {
        new object[] { "bool same", (Func<List<string>>)(() => Write(true, true)), "" },
        new object[] { "bool changed", (Func<List<string>>)(() => Write(false, true)), "new True|old False new True" },
        new object[] { "byte same", (Func<List<string>>)(() => Write<byte>(7, 7)), "" },
        new object[] { "sbyte changed", (Func<List<string>>)(() => Write<sbyte>(-1, 1)), "new 1|old -1 new 1" },
        new object[] { "short same", (Func<List<string>>)(() => Write<short>(300, 300)), "" },
        new object[] { "ushort changed", (Func<List<string>>)(() => Write<ushort>(1, 2)), "new 2|old 1 new 2" },
        new object[] { "int same", (Func<List<string>>)(() => Write(5, 5)), "" },
        new object[] { "int changed", (Func<List<string>>)(() => Write(5, 6)), "new 6|old 5 new 6" },
        new object[] { "uint same", (Func<List<string>>)(() => Write(9u, 9u)), "" },
        new object[] { "long changed", (Func<List<string>>)(() => Write(1L, -1L)), "new -1|old 1 new -1" },
        new object[] { "ulong same", (Func<List<string>>)(() => Write(ulong.MaxValue, ulong.MaxValue)), "" },
        new object[] { "char same", (Func<List<string>>)(() => Write('a', 'a')), "" },
        new object[] { "char changed", (Func<List<string>>)(() => Write('a', 'b')), "new b|old a new b" },
        new object[] { "float NaN over NaN", (Func<List<string>>)(() => Write(float.NaN, float.NaN)), "" },
        new object[] { "float -0 over 0", (Func<List<string>>)(() => Write(0f, -0f)), "" },
        new object[] { "float changed", (Func<List<string>>)(() => Write(1f, 1.5f)), "new 1.5|old 1 new 1.5" },
        new object[] { "double NaN over NaN", (Func<List<string>>)(() => Write(double.NaN, double.NaN)), "" },
        new object[] { "double -0 over 0", (Func<List<string>>)(() => Write(0.0, -0.0)), "" },
        new object[] { "double 1 over NaN", (Func<List<string>>)(() => Write(double.NaN, 1.0)), "new 1|old NaN new 1" },
        new object[] { "decimal 1.00 over 1.0", (Func<List<string>>)(() => Write(1.0m, 1.00m)), "" },
        new object[] { "decimal changed", (Func<List<string>>)(() => Write(1.0m, 1.5m)), "new 1.5|old 1.0 new 1.5" },
        new object[] { "string equal text", (Func<List<string>>)(() => Write<string?>("ab", new string(new[] { 'a', 'b' }))), "" },
        new object[] { "string changed", (Func<List<string>>)(() => Write<string?>("ab", "AB")), "new AB|old ab new AB" },
        new object[] { "none over none", (Func<List<string>>)(() => Write<object?>(null, null)), "" },
        new object[] { "object over none", (Func<List<string>>)(() => Write<object?>(null, "x")), "new x|old none new x" },
        new object[] { "none over object", (Func<List<string>>)(() => Write<object?>("x", null)), "new none|old x new none" },
        new object[] { "boxed equal number", (Func<List<string>>)(() => Write<object?>(3, 3)), "" },
        new object[] { "two plain objects", (Func<List<string>>)(() => Write<object?>(new Plain("p"), new Plain("q"))), "new q|old p new q" },
    };

    /// <summary>
    /// Does not override Equals, so two instances differ by reference and a write between them
    /// counts as a change. The name only makes them readable in the log.
    /// </summary>
    private sealed class Plain(string name)
    {
        public override string ToString() => name;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_NotifiesOnlyWhenTheValueChanges(string what, Func<List<string>> write, string expected) =>
        Assert.True(string.Join("|", write()) == expected, $"{what}: {string.Join("|", write())}");

    [Fact]
    public void DecimalOfOtherScale_KeepsTheHeldValue()
    {
        var p = new BindableProperty<decimal>(1.0m);
        p.Value = 1.00m;
        // 1.0m and 1.00m are equal and differ only in their printed scale, so the text proves that
        // the equal write was dropped and not stored silently.
        Assert.Equal("1.0", p.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Counts which instance's equality was asked.</summary>
    private sealed class Judge(string name, bool verdict, List<string> asked)
    {
        public override bool Equals(object? obj)
        {
            // Noting the name before answering lets a test see whose Equals was called, while the
            // fixed verdict makes the outcome depend on that choice.
            asked.Add(name);
            return verdict;
        }
        /// <summary>
        /// A constant hash keeps the contract that equal objects share a hash code, whatever
        /// verdict was given.
        /// </summary>
        public override int GetHashCode() => 0;
        public override string ToString() => name;
    }

    [Fact]
    public void Equality_IsAskedOfTheOldValue()
    {
        var asked = new List<string>();
        var p = new BindableProperty<object>(new Judge("old", true, asked));
        int calls = 0;
        p.OnChange += _ => calls++;
        // The old value answers true and the new one would answer false. Since the old one is
        // asked, the write counts as equal: no handler runs and the old object stays. Asking the
        // new one would reverse both results.
        p.Value = new Judge("new", false, asked);
        Assert.Equal(new[] { "old" }, asked);
        Assert.Equal(0, calls);
        Assert.Equal("old", p.Value.ToString());
    }

    [Fact]
    public void ValueIsStoredBeforeHandlersRun_InTheOrderAdded()
    {
        var log = new List<string>();
        var p = new BindableProperty<int>(1);
        // Reads the property from inside the handler, so "held 2" proves the new value was stored
        // before the first handler ran.
        p.OnChange += v => log.Add($"a {v} held {p.Value}");
        p.OnChange += v => log.Add($"b {v}");
        p.OnChangeWithOldVal += (o, n) => log.Add($"c {o}->{n}");
        p.OnChangeWithOldVal += (o, n) => log.Add($"d {o}->{n}");
        p.Value = 2;
        Assert.Equal(new[] { "a 2 held 2", "b 2", "c 1->2", "d 1->2" }, log);
    }

    [Fact]
    public void NestedWrite_RunsFirstAndTheOuterOldValueHandlerSeesItsResult()
    {
        var log = new List<string>();
        var p = new BindableProperty<int>(1);
        p.OnChange += v =>
        {
            log.Add($"change {v}");
            // Writing 2 calls this handler, which writes 3 before the outer write has finished.
            // The inner write completes first, logging "change 3" and "old 2 new 3". The outer
            // write then resumes with its remembered old value 1 but the current value 3, giving
            // "old 1 new 3". The check for 2 stops the recursion.
            if (v == 2) p.Value = 3;
        };
        p.OnChangeWithOldVal += (o, n) => log.Add($"old {o} new {n}");
        p.Value = 2;
        Assert.Equal(new[] { "change 2", "change 3", "old 2 new 3", "old 1 new 3" }, log);
        Assert.Equal(3, p.Value);
    }

    [Fact]
    public void Clear_SetsTheDefaultSilently_AndTheNextWriteSeesItAsOld()
    {
        var log = new List<string>();
        var p = new BindableProperty<int>(5);
        p.OnChange += v => log.Add($"new {v}");
        p.OnChangeWithOldVal += (o, n) => log.Add($"old {o} new {n}");
        // Clear stores the default without calling handlers, so the log stays empty although the
        // value went from 5 to 0.
        p.Clear();
        Assert.Equal(0, p.Value);
        Assert.Empty(log);
        // 5 was the value before Clear, yet this counts as a change because the comparison is with
        // the 0 now held.
        p.Value = 5;
        Assert.Equal(new[] { "new 5", "old 0 new 5" }, log);
    }

    [Fact]
    public void Clear_OfReferenceAndCharForms()
    {
        // The default depends on T: null for a reference type, the zero character for char and
        // false for bool.
        var s = new BindableProperty<string?>("x");
        s.Clear();
        Assert.Null(s.Value);
        var c = new BindableProperty<char>('z');
        c.Clear();
        Assert.Equal('\0', c.Value);
        var b = new BindableProperty<bool>(true);
        b.Clear();
        Assert.False(b.Value);
    }

    [Fact]
    public void Constructor_CallsNoHandler_AndImplicitConversionReadsTheValue()
    {
        var p = new BindableProperty<long>(42L);
        long v = p;
        Assert.Equal(42L, v);
        // Both handler members are null until something subscribes, so constructing and reading a
        // property must work without any handler.
        Assert.Null(p.OnChange);
        Assert.Null(p.OnChangeWithOldVal);
    }

    [Fact]
    public void ThrowingHandler_ReachesTheWriterAfterTheValueIsStored()
    {
        var log = new List<string>();
        var p = new BindableProperty<int>(1);
        // An exception ends the multicast call, so neither the second OnChange handler nor
        // OnChangeWithOldVal runs. The value was already stored and is not rolled back, so the
        // property holds 2 afterwards.
        p.OnChange += _ => throw new InvalidOperationException("handler");
        p.OnChange += v => log.Add($"second {v}");
        p.OnChangeWithOldVal += (o, n) => log.Add("old-new");
        var e = Assert.Throws<InvalidOperationException>(() => p.Value = 2);
        Assert.Equal("handler", e.Message);
        Assert.Equal(2, p.Value);
        Assert.Empty(log);
    }

    [Fact]
    public void ToString_GivesNullForNoObjectAndTheCultureTextOtherwise()
    {
        // German number format uses a decimal comma, so "1,5" proves that ToString follows the
        // current culture. Null gives the word "null" and not an empty string.
        using var culture = new CultureScope("de-DE");
        Assert.Equal("null", new BindableProperty<object?>(null).ToString());
        Assert.Equal("null", new BindableProperty<string?>(null).ToString());
        Assert.Equal("text", new BindableProperty<string>("text").ToString());
        Assert.Equal("1,5", new BindableProperty<double>(1.5).ToString());
        Assert.Equal("0", new BindableProperty<int>(0).ToString());
        Assert.Equal("True", new BindableProperty<bool>(true).ToString());
    }
}
