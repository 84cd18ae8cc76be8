using System.Reflection;
using Kelmar.AntiCheat;

namespace Kelmar.Tests.Services;

/// <summary>Edits the stored fields of protected values from outside, as a memory editor would.</summary>
public sealed class ProtectedValueTamperTests : IDisposable
{
    private readonly Action<string>? _savedHandler = TamperDetector.Handler;
    private readonly List<string> _reports = new();

    public ProtectedValueTamperTests()
    {
        TamperDetector.Handler = name => _reports.Add(name);
    }

    public void Dispose() => TamperDetector.Handler = _savedHandler;

    /// <summary>Flips one bit of a stored field of a boxed value and unboxes the result.</summary>
    private static T Flip<T>(T value, string field, int bit = 3) where T : struct
    {
        object boxed = value;
        var f = typeof(T).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!;
        object? stored = f.GetValue(boxed);
        object flipped = stored switch
        {
            uint u => u ^ (1u << bit),
            ulong l => l ^ (1ul << bit),
            string s => (char)(s[0] ^ (1 << bit)) + s[1..],
            _ => throw new InvalidOperationException(field),
        };
        f.SetValue(boxed, flipped);
        return (T)boxed;
    }

    private static T Set<T>(T value, string field, object stored) where T : struct
    {
        object boxed = value;
        typeof(T).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(boxed, stored);
        return (T)boxed;
    }

    public static IEnumerable<object[]> EveryType() => new[]
    {
        new object[] { "KBool", (Func<string, object>)(f => (bool)Flip(new KBool(true), f, 0)), true },
        new object[] { "KByte", (Func<string, object>)(f => (byte)Flip(new KByte(200), f)), (byte)200 },
        new object[] { "KSByte", (Func<string, object>)(f => (sbyte)Flip(new KSByte(-5), f)), (sbyte)-5 },
        new object[] { "KShort", (Func<string, object>)(f => (short)Flip(new KShort(1234), f)), (short)1234 },
        new object[] { "KUShort", (Func<string, object>)(f => (ushort)Flip(new KUShort(60000), f)), (ushort)60000 },
        new object[] { "KChar", (Func<string, object>)(f => (int)Flip(new KChar('q'), f)), (int)'q' },
        new object[] { "KInt", (Func<string, object>)(f => (int)Flip(new KInt(1000), f)), 1000 },
        new object[] { "KUInt", (Func<string, object>)(f => (uint)Flip(new KUInt(7u), f)), 7u },
        new object[] { "KLong", (Func<string, object>)(f => (long)Flip(new KLong(-99L), f)), -99L },
        new object[] { "KULong", (Func<string, object>)(f => (ulong)Flip(new KULong(99ul), f)), 99ul },
        new object[] { "KFloat", (Func<string, object>)(f => (float)Flip(new KFloat(2.5f), f)), 2.5f },
        new object[] { "KDouble", (Func<string, object>)(f => (double)Flip(new KDouble(-0.125), f)), -0.125 },
        new object[] { "KDecimal", (Func<string, object>)(f => (decimal)Flip(new KDecimal(12.34m), f == "_masked" ? "_lo" : "_key")), 12.34m },
        new object[] { "KString", (Func<string, object>)(f => (string)Flip(new KString("gold"), f)), "gold" },
    };

    [Theory]
    [MemberData(nameof(EveryType))]
    public void FlippedMaskedBits_AreReportedAndTheCheckCopyIsRead(string type, Func<string, object> readTampered, object original)
    {
        object got = readTampered("_masked");
        Assert.Equal(new[] { type }, _reports);
        Assert.Equal(original, got);
    }

    [Theory]
    [MemberData(nameof(EveryType))]
    public void FlippedKeyBits_AreReported(string type, Func<string, object> readTampered, object original)
    {
        _ = original;
        readTampered("_key");
        Assert.Equal(new[] { type }, _reports);
    }

    [Fact]
    public void UntouchedValues_AreNeverReported()
    {
        var a = new KInt(41);
        a++;
        var s = new KString("abc") + "def";
        var d = new KDecimal(-1.25m) * 2m;
        Assert.Equal(42, (int)a);
        Assert.Equal("abcdef", (string)s);
        Assert.Equal(-2.50m, (decimal)d);
        Assert.Equal(0, (int)default(KInt));
        Assert.Empty(_reports);
    }

    [Fact]
    public void StoredFields_HoldNeitherThePlainValueNorOneKeyForTwoValues()
    {
        var a = new KInt(123456);
        var b = new KInt(123456);
        var key = typeof(KInt).GetField("_key", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var masked = typeof(KInt).GetField("_masked", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var check = typeof(KInt).GetField("_check", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.NotEqual(key.GetValue(a), key.GetValue(b));
        Assert.NotEqual(123456u, (uint)masked.GetValue(a)!);
        Assert.NotEqual(123456u, (uint)check.GetValue(a)!);
        Assert.Equal(123456, (int)a);
        Assert.Equal(123456, (int)b);
    }

    [Fact]
    public void ForgedDefault_WithTheSameNumberInBothCopies_IsReported()
    {
        var forged = Set(Set(default(KInt), "_masked", 1000u), "_check", 1000u);
        int got = forged;
        Assert.Equal(new[] { "KInt" }, _reports);
        Assert.Equal(1000, got);
    }

    [Fact]
    public void EveryTamperedRead_IsCountedAndReported()
    {
        long before = TamperDetector.Detections;
        var tampered = Flip(new KInt(5), "_check");
        _ = (int)tampered;
        _ = tampered + 1;
        Assert.Equal(new[] { "KInt", "KInt" }, _reports);
        Assert.Equal(before + 2, TamperDetector.Detections);
    }

    [Fact]
    public void HandlerReadingTheTamperedValue_IsNotCalledAgainInside()
    {
        var tampered = Flip(new KLong(8L), "_masked");
        var seen = new List<long>();
        TamperDetector.Handler = name => { _reports.Add(name); seen.Add(tampered); };
        long got = tampered;
        Assert.Equal(8L, got);
        Assert.Equal(new[] { "KLong" }, _reports);
        Assert.Equal(new[] { 8L }, seen);
    }

    [Fact]
    public void ThrowingHandler_IsLoggedAndTheReadGoesOn()
    {
        TamperDetector.Handler = _ => throw new InvalidOperationException("boom");
        var tampered = Flip(new KInt(77), "_masked");
        int got = 0;
        var lines = LogCapture.Lines(() => got = tampered);
        Assert.Equal(77, got);
        Assert.Equal(new[] { "<color=#db4259>[Kelmar Error]</color> TamperDetector.Handler threw System.InvalidOperationException: boom" }, lines);
    }

    [Fact]
    public void DefaultHandler_LogsAnError()
    {
        TamperDetector.Handler = TamperDetector.DefaultHandler;
        var tampered = Flip(new KFloat(1f), "_masked");
        var lines = LogCapture.Lines(() => _ = (float)tampered);
        Assert.Equal(new[] { "<color=#db4259>[Kelmar Error]</color> Protected KFloat value was modified in memory; its check copy is used" }, lines);
    }

    [Fact]
    public void NoHandler_StillCountsAndReads()
    {
        TamperDetector.Handler = null;
        long before = TamperDetector.Detections;
        Assert.Equal(3, (int)Flip(new KInt(3), "_masked"));
        Assert.Equal(before + 1, TamperDetector.Detections);
    }
}
