/*
 * Runs hot methods that throw or call back into the host, and checks the resulting trace text by
 * the order in which frame names occur in it. Where a throw is expected, Record.Exception sits
 * inside the delegate given to Isolated.Run, so the exception comes back as a value to inspect.
 * The trace is read from HotException.ToString, from Domain.GetHotStackTrace for an exception of a
 * host type, or from CurrentStackTrace while the calls are live.
 */
using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>Errors raised in nested hot calls, and the on-demand trace, name the hot frames innermost first.</summary>
public class StackTraceTests
{
    private const string Probe = "Vexor.TestCases.StackProbe";

    /// <summary>
    /// Each search starts one character past the previous match, so the names must occur in the
    /// given order, with any text between them. IndexOf gives -1 for a missing name, which is not
    /// greater than even the initial -1, so one assertion covers both failures.
    /// </summary>
    private static void AssertFramesInOrder(string trace, params string[] frames)
    {
        int at = -1;
        foreach (var f in frames)
        {
            int next = trace.IndexOf(f, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"frame '{f}' missing or out of order in:\n{trace}");
            at = next;
        }
    }

    [Fact]
    public void HotExceptionReportsTheHotFrames()
    {
        var domain = CorpusBuild.Release.NewDomain();
        var e = Assert.IsType<HotException>(Isolated.Run(() => Record.Exception(() => domain.Invoke(Probe, "Outer", null, 0)), "Outer"));
        Assert.Equal("Vexor.TestCases.GameRuleException", e.HotTypeName);
        Assert.Equal("inner failed", e.Message);
        AssertFramesInOrder(e.ToString(), "StackProbe.Inner", "StackProbe.Middle", "StackProbe.Outer");
    }

    [Fact]
    public void HostExceptionRaisedByTheInterpreterReportsTheHotFrames()
    {
        var domain = CorpusBuild.Release.NewDomain();
        var e = Assert.IsType<DivideByZeroException>(Isolated.Run(() => Record.Exception(() => domain.Invoke(Probe, "DivideOuter", null, 0)), "DivideOuter"));
        var trace = Domain.GetHotStackTrace(e);
        Assert.NotNull(trace);
        AssertFramesInOrder(trace!, "StackProbe.DivideInner", "StackProbe.DivideOuter");
    }

    [Fact]
    public void CurrentStackTraceListsTheLiveHotCallsInnermostFirst()
    {
        var domain = CorpusBuild.Release.NewDomain();
        string? seen = null;
        // Hot code calls this delegate while its frames are live. It keeps the text it returns, so
        // the comparison below shows that the string came back through the hot calls unchanged.
        Func<string> probe = () => seen = domain.CurrentStackTrace();
        var r = Isolated.Run(() => domain.Invoke(Probe, "ProbeOuter", null, probe), "ProbeOuter");
        Assert.Equal(seen, r);
        AssertFramesInOrder(seen!, "StackProbe.ProbeInner", "StackProbe.ProbeMiddle", "StackProbe.ProbeOuter");
    }

    [Fact]
    public void CurrentStackTraceOutsideHotCodeHasNoHotFrames()
    {
        var domain = CorpusBuild.Release.NewDomain();
        // Argument 1 makes Outer return 3, where 0 makes it throw, so hot frames have been entered
        // and left normally before the trace is asked for.
        Assert.Equal(3, Isolated.Run(() => domain.Invoke(Probe, "Outer", null, 1), "Outer"));
        Assert.DoesNotContain("StackProbe", domain.CurrentStackTrace());
    }
    [Theory]
    [InlineData("ReadValue", "get_Value")]         // a getter run without a frame
    [InlineData("WriteValue", "set_Value")]        // a setter likewise
    [InlineData("ReadAnswer", "Answer")]           // a method that never reads its receiver
    [InlineData("ReadKeptValue", "get_KeptValue")] // a getter that stays a call: the trace to match
    public void NullReceiverOfASmallMethodThrowsAtTheCall(string caller, string callee)
    {
        var domain = CorpusBuild.Release.NewDomain();
        // The explicit array passes one null argument, the receiver; a bare null would be taken as
        // the argument array itself.
        var e = Assert.IsType<NullReferenceException>(Isolated.Run(
            () => Record.Exception(() => domain.Invoke("Vexor.TestCases.InlineCases", caller, null, new object?[] { null })), caller));
        var trace = Domain.GetHotStackTrace(e)!;
        // The innermost hot frame is the caller, at its callvirt (the IL read here, not by the interpreter).
        var il = typeof(Vexor.TestCases.InlineCases).GetMethod(caller)!.GetMethodBody()!.GetILAsByteArray()!;
        // This is a plain byte search without decoding, so it relies on no earlier operand byte in
        // the caller's IL having the same value.
        int at = Array.IndexOf(il, (byte)0x6F);
        var first = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Assert.Equal($"at Vexor.TestCases.InlineCases.{caller} (IL_{at:x4})", first);
        // The leading dot matters: without it, "Answer (" would also match the caller's own frame,
        // "ReadAnswer (".
        Assert.DoesNotContain("." + callee + " (", trace);
    }
}
