/*
 * Checks that a protected value whose private stored field is altered through reflection is
 * noticed on its next read, reported by type name to TamperDetector.Handler, and read as its
 * type's default. The tamper tests box a struct, change one field, unbox it, and trigger detection
 * by converting the result to its plain type. Both test classes replace the static handler in
 * their constructor and put the saved one back in Dispose. The second class runs one writer
 * against two readers to check that unsynchronised but honest writes raise no report.
 */
using System.Reflection;
using Kelmar.AntiCheat;

namespace Kelmar.Tests.Services;

/// <summary>Edits the stored fields of protected values from outside, as a memory editor would.</summary>
public sealed class ProtectedValueTamperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler that was set
    /// before the constructor replaces it.
    /// </summary>
    private readonly Action<string>? _savedHandler = TamperDetector.Handler;
    private readonly List<string> _reports = new();

    public ProtectedValueTamperTests()
    {
        TamperDetector.Handler = name => _reports.Add(name);
    }

    public void Dispose() => TamperDetector.Handler = _savedHandler;

    /// <summary>
    /// Fields are looked up by name, so renaming one in a protected type still compiles here; the
    /// exception then names the missing field instead of leaving a null reference.
    /// </summary>
    private static FieldInfo Field<T>(string name) =>
        typeof(T).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException($"{typeof(T).Name} has no field {name}");

    /// <summary>Flips one bit of a stored field of a boxed value and unboxes the result.</summary>
    private static T Flip<T>(T value, string field, int bit = 3) where T : struct
    {
        // SetValue changes the object it is handed, so the struct is boxed once, edited in that
        // box and unboxed. Passing the struct directly would edit a temporary box and lose the
        // change. The caller's own value stays as it was.
        object boxed = value;
        var f = Field<T>(field);
        // A ulong takes bits 0 to 63. For a string the character at index 5 changes, so the stored
        // text needs at least six characters, and a bit above 15 is no use because a char has 16
        // bits.
        object flipped = f.GetValue(boxed) switch
        {
            ulong l => l ^ (1ul << bit),
            string s => s[..5] + (char)(s[5] ^ (1 << bit)) + s[6..],
            var other => throw new InvalidOperationException($"{field} holds {other}"),
        };
        f.SetValue(boxed, flipped);
        return (T)boxed;
    }

    /// <summary>
    /// Replaces a whole stored field; the object must already have the field's exact kind, such as
    /// 1000ul for a ulong.
    /// </summary>
    private static T Set<T>(T value, string field, object stored) where T : struct
    {
        object boxed = value;
        Field<T>(field).SetValue(boxed, stored);
        return (T)boxed;
    }

    /// <summary>
    /// Rows hold the reported type name, the field to damage, a function that builds, flips and
    /// reads a fresh value, and the expected fallback. The fallback is boxed in the type the read
    /// returns, since (byte)0 and 0 are different objects to Equals. A damaged KString reads as
    /// null, which the row turns into "none".
    /// </summary>
    public static IEnumerable<object[]> EveryType() => new[]
    {
        new object[] { "KBool", "_sealed", (Func<string, int, object>)((f, b) => (bool)Flip(new KBool(true), f, b)), false },
        new object[] { "KByte", "_sealed", (Func<string, int, object>)((f, b) => (byte)Flip(new KByte(200), f, b)), (byte)0 },
        new object[] { "KSByte", "_sealed", (Func<string, int, object>)((f, b) => (sbyte)Flip(new KSByte(-5), f, b)), (sbyte)0 },
        new object[] { "KShort", "_sealed", (Func<string, int, object>)((f, b) => (short)Flip(new KShort(1234), f, b)), (short)0 },
        new object[] { "KUShort", "_sealed", (Func<string, int, object>)((f, b) => (ushort)Flip(new KUShort(60000), f, b)), (ushort)0 },
        new object[] { "KChar", "_sealed", (Func<string, int, object>)((f, b) => (int)Flip(new KChar('q'), f, b)), 0 },
        new object[] { "KInt", "_sealed", (Func<string, int, object>)((f, b) => (int)Flip(new KInt(1000), f, b)), 0 },
        new object[] { "KUInt", "_sealed", (Func<string, int, object>)((f, b) => (uint)Flip(new KUInt(7u), f, b)), 0u },
        new object[] { "KLong", "_low", (Func<string, int, object>)((f, b) => (long)Flip(new KLong(-99L), f, b)), 0L },
        new object[] { "KLong", "_high", (Func<string, int, object>)((f, b) => (long)Flip(new KLong(-99L), f, b)), 0L },
        new object[] { "KULong", "_high", (Func<string, int, object>)((f, b) => (ulong)Flip(new KULong(99ul), f, b)), 0ul },
        new object[] { "KFloat", "_sealed", (Func<string, int, object>)((f, b) => (float)Flip(new KFloat(2.5f), f, b)), 0f },
        new object[] { "KDouble", "_low", (Func<string, int, object>)((f, b) => (double)Flip(new KDouble(-0.125), f, b)), 0.0 },
        new object[] { "KDecimal", "_lo", (Func<string, int, object>)((f, b) => (decimal)Flip(new KDecimal(12.34m), f, b)), 0m },
        new object[] { "KDecimal", "_flags", (Func<string, int, object>)((f, b) => (decimal)Flip(new KDecimal(12.34m), f, b)), 0m },
        new object[] { "KString", "_sealed", (Func<string, int, object>)((f, b) => (object?)(string)Flip(new KString("gold"), f, b) ?? "none"), "none" },
    };

    /// <summary>
    /// Bits 0, 3 and 31 lie in the low half of a 64-bit word, 40 and 63 in the high half, so damage
    /// in either half must be caught. Each read has to give exactly one report.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryType))]
    public void FlippedStoredBits_AreReportedAndTheValueReadsAsItsDefault(string type, string field, Func<string, int, object> readTampered, object fallback)
    {
        foreach (int bit in new[] { 0, 3, 31, 40, 63 })
        {
            // Flipping bit 31 would vanish in the cast back to char and leave the text intact, so
            // no report would come. KString therefore runs with bits 0 and 3 only.
            if (field == "_sealed" && type == "KString" && bit > 15) continue;
            // The list is shared by the passes of the loop; without clearing, the second bit would
            // see two names.
            _reports.Clear();
            object got = readTampered(field, bit);
            Assert.Equal(new[] { type }, _reports);
            Assert.Equal(fallback, got);
        }
    }

    /// <summary>
    /// Covers values made by constructors, operators and increments, and also default structs,
    /// which no constructor has sealed. NaN, the empty string and long.MinValue must not be
    /// mistaken for damage either.
    /// </summary>
    [Fact]
    public void UntouchedValues_AreNeverReported()
    {
        var a = new KInt(41);
        a++;
        var s = new KString("abc") + "def";
        var d = new KDecimal(-1.25m) * 2m;
        var l = new KLong(long.MinValue) + 1L;
        var n = new KDouble(double.NaN);
        Assert.Equal(42, (int)a);
        Assert.Equal("abcdef", (string)s);
        Assert.Equal(-2.50m, (decimal)d);
        Assert.Equal(long.MinValue + 1, (long)l);
        Assert.True(double.IsNaN(n));
        Assert.Equal("", (string)new KString(""));
        Assert.Equal(0, (int)default(KInt));
        Assert.Null((string)default(KString));
        Assert.Empty(_reports);
    }

    [Fact]
    public void StoredWords_NeverHoldThePlainValueAndChangeOnEveryWrite()
    {
        // The set drops equal words, so the count shows only that at least two of the 64 writes
        // differed; a chance repeat does not fail the test.
        var words = new HashSet<ulong>();
        for (int i = 0; i < 64; i++)
        {
            ulong word = (ulong)Field<KInt>("_sealed").GetValue(new KInt(123456))!;
            // A 32-bit value could sit in either half of the word, so both are compared.
            Assert.NotEqual(123456u, (uint)word);
            Assert.NotEqual(123456u, (uint)(word >> 32));
            words.Add(word);
        }
        Assert.True(words.Count > 1, "every write of 123456 gave the same word");
        string sealedText = (string)Field<KString>("_sealed").GetValue(new KString("password"))!;
        Assert.DoesNotContain("password", sealedText);
    }

    /// <summary>
    /// A plain 1000 put straight into the stored field must read as 0, not as 1000.
    /// </summary>
    [Fact]
    public void ForgedWord_IsReported()
    {
        var forged = Set(default(KInt), "_sealed", 1000ul);
        int got = forged;
        Assert.Equal(new[] { "KInt" }, _reports);
        Assert.Equal(0, got);
    }

    [Fact]
    public void CopiedWords_KeepTheirValue()
    {
        // Copying a stored field one to one (as a value-type binder does) keeps a valid value.
        var source = new KInt(77);
        var copy = Set(default(KInt), "_sealed", Field<KInt>("_sealed").GetValue(source)!);
        Assert.Equal(77, (int)copy);
        Assert.Empty(_reports);
    }

    /// <summary>
    /// Detection does not repair the struct: the conversion and the addition each read the damaged
    /// word, giving two reports. The counter is static and carries on between tests, so only its
    /// growth is compared.
    /// </summary>
    [Fact]
    public void EveryTamperedRead_IsCountedAndReported()
    {
        long before = TamperDetector.Detections;
        var tampered = Flip(new KInt(5), "_sealed");
        _ = (int)tampered;
        _ = tampered + 1;
        Assert.Equal(new[] { "KInt", "KInt" }, _reports);
        Assert.Equal(before + 2, TamperDetector.Detections);
    }

    /// <summary>
    /// The handler's own read of the damaged value yields 0 without calling the handler again;
    /// otherwise the two would recurse without end. The outer read then also returns 0, with one
    /// report in total.
    /// </summary>
    [Fact]
    public void HandlerReadingTheTamperedValue_IsNotCalledAgainInside()
    {
        var tampered = Flip(new KLong(8L), "_low");
        var seen = new List<long>();
        TamperDetector.Handler = name => { _reports.Add(name); seen.Add(tampered); };
        long got = tampered;
        Assert.Equal(0L, got);
        Assert.Equal(new[] { "KLong" }, _reports);
        Assert.Equal(new[] { 0L }, seen);
    }

    [Fact]
    public void ThrowingHandler_IsLoggedAndTheReadGoesOn()
    {
        TamperDetector.Handler = _ => throw new InvalidOperationException("boom");
        var tampered = Flip(new KInt(77), "_sealed");
        // Starts at -1 so that 0 afterwards proves the read finished despite the exception.
        int got = -1;
        var lines = LogCapture.Lines(() => got = tampered);
        Assert.Equal(0, got);
        Assert.Equal(new[] { "<color=#db4259>[Kelmar Error]</color> TamperDetector.Handler threw System.InvalidOperationException: boom" }, lines);
    }

    [Fact]
    public void DefaultHandler_LogsAnError()
    {
        // The constructor has installed the recording handler, so the default one must be set
        // explicitly.
        TamperDetector.Handler = TamperDetector.DefaultHandler;
        var tampered = Flip(new KFloat(1f), "_sealed");
        var lines = LogCapture.Lines(() => _ = (float)tampered);
        Assert.Equal(new[] { "<color=#db4259>[Kelmar Error]</color> Protected KFloat value was modified in memory; it reads as its default" }, lines);
    }

    [Fact]
    public void NoHandler_StillCounts()
    {
        TamperDetector.Handler = null;
        long before = TamperDetector.Detections;
        Assert.Equal(0, (int)Flip(new KInt(3), "_sealed"));
        Assert.Equal(before + 1, TamperDetector.Detections);
    }
}

/// <summary>Reads racing with writes of the same value must not be taken for tampering.</summary>
public sealed class ProtectedValueRaceTests : IDisposable
{
    private readonly Action<string>? _savedHandler = TamperDetector.Handler;
    /// <summary>
    /// Raised with Interlocked because both readers may call the handler at once.
    /// </summary>
    private int _reports;

    /// <summary>
    /// A class, so all threads work on the same fields. No lock guards them, and KLong and KDecimal
    /// keep several stored words, so a read can fall between the writes of two of them.
    /// </summary>
    private sealed class State
    {
        public KInt Gold;
        public KLong Score;
        public KDecimal Coins;
        public KString Name;
    }

    public ProtectedValueRaceTests()
    {
        TamperDetector.Handler = _ => Interlocked.Increment(ref _reports);
    }

    public void Dispose() => TamperDetector.Handler = _savedHandler;

    [Fact]
    public void ReadsDuringWritesOnAnotherThread_AreNotReportedAsTampering()
    {
        var state = new State { Gold = 0, Score = 0L, Coins = 0m, Name = "a" };
        // The timer alone ends the test: after 300 ms the token stops the writer and both readers.
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var writer = new Thread(() =>
        {
            int i = 0;
            while (!stop.IsCancellationRequested)
            {
                i++;
                state.Gold = i;
                state.Score = i * 3L;
                state.Coins = i * 0.5m;
                state.Name = (i & 1) == 0 ? "even" : "odd";
            }
        }) { IsBackground = true };
        long reads = 0;
        string? wrong = null;
        var readers = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                int g = state.Gold;
                long s = state.Score;
                decimal c = state.Coins;
                string n = state.Name;
                // The writer produces only non-negative numbers and these names, so anything else
                // is a misread. A number that fell back to 0 passes here but shows up in _reports.
                if (g < 0 || s < 0 || c < 0 || (n != "a" && n != "even" && n != "odd")) wrong = $"{g} {s} {c} {n}";
                Interlocked.Increment(ref reads);
            }
        }) { IsBackground = true }).ToArray();
        writer.Start();
        foreach (var r in readers) r.Start();
        // The time limit turns a hung thread into a failure, and joining first makes the results
        // below final.
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        foreach (var r in readers) Assert.True(r.Join(TimeSpan.FromSeconds(10)));
        // Guards against a pass in which hardly any reads raced with the writer.
        Assert.True(reads > 1000, $"only {reads} reads");
        Assert.Null(wrong);
        Assert.Equal(0, _reports);
    }
}
