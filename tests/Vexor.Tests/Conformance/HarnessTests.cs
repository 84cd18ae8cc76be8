/*
 * Checks the gap list parser and the isolation helpers that the corpus comparison depends on.
 * Parse passes text through a temporary file to the loader used for the real list, and the tests
 * then look rows up by name. The remaining tests start a real child process and a blocked thread,
 * fixing the outcome text and the timeout result.
 */
namespace Vexor.Tests.Conformance;

/// <summary>The harness's own moving parts: the known-gaps list format and the child-process runner.</summary>
public class HarnessTests
{
    private static KnownGaps Parse(string text)
    {
        // The GUID keeps tests running in parallel from sharing a file; the loader reads it
        // completely before the finally block deletes it.
        var path = Path.Combine(Path.GetTempPath(), "vexor-gaps-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        try { return KnownGaps.Load(path); }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("A.B reason", "A.B", true)]
    [InlineData("A.B reason", "A.B@debug", true)]
    [InlineData("A.B@debug reason", "A.B", false)]
    [InlineData("A.B@debug reason", "A.B@debug", true)]
    [InlineData("A.B@release reason", "A.B", true)]
    [InlineData("A.B@release reason", "A.B@debug", false)]
    [InlineData("# A.B reason", "A.B", false)]
    [InlineData("A.B\t[isolate] ends the process", "A.B", true)]
    public void GapLinesNameTheirRows(string line, string row, bool listed)
    {
        Assert.Equal(listed, Parse(line + "\n").For(row) is not null);
    }

    [Fact]
    public void IsolateMarkerAndReasonAreKept()
    {
        var e = Parse("A.B\t[isolate] hangs in the loader\n").For("A.B")!;
        Assert.True(e.Isolate);
        Assert.Equal("[isolate] hangs in the loader", e.Reason);
        Assert.Equal("A.B", e.ListedAs);
    }

    /// <summary>
    /// The first text lacks a reason. In the second, plain "A.B" already claims the release and
    /// debug rows, so "A.B@debug" collides with it.
    /// </summary>
    [Theory]
    [InlineData("A.B")]
    [InlineData("A.B reason\nA.B@debug again")]
    public void MalformedListsAreRejected(string text)
    {
        Assert.Throws<FormatException>(() => Parse(text));
    }

    [Fact]
    public void ChildProcessRunsOneCaseInterpreted()
    {
        Assert.Equal("System.Int32:42", Isolated.InChildProcess("release", "Int32Cases.Add", TimeSpan.FromSeconds(60)));
        Assert.Equal("throws System.DivideByZeroException: Attempted to divide by zero.", Isolated.InChildProcess("debug", "Int32Cases.DivByZero", TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void IsolatedRunReportsAHangInsteadOfWaiting()
    {
        var gate = new ManualResetEventSlim();
        var r = Isolated.Run(() => { gate.Wait(); return 1; }, TimeSpan.FromMilliseconds(200), out bool timedOut);
        // Run abandons the thread on timeout, so it stays blocked until the gate opens.
        gate.Set();
        Assert.True(timedOut);
        // T is int here, so the timeout default is 0 rather than null.
        Assert.Equal(0, r);
    }
}
