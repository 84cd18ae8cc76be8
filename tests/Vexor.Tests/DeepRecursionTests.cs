using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>Runaway hot recursion becomes a catchable hot stack overflow; the process and the domain live on.</summary>
public class DeepRecursionTests
{
    private const string Probe = "Vexor.TestCases.RecursionProbe";

    [Fact]
    public void RecursionOneHundredThousandDeepRaisesHotStackOverflow()
    {
        var domain = CorpusBuild.Release.NewDomain();
        var e = Isolated.Run(() => Record.Exception(() => domain.Invoke(Probe, "Depth", null, 100_000)), "deep recursion");
        Assert.IsType<HotStackOverflowException>(e);
        // The same domain keeps working after the overflow unwound.
        Assert.Equal(500, Isolated.Run(() => domain.Invoke(Probe, "Depth", null, 500), "shallow recursion"));
    }

    [Fact]
    public void HotCodeCatchesTheOverflowAndReturnsNormally()
    {
        var domain = CorpusBuild.Release.NewDomain();
        var r = Isolated.Run(() => domain.Invoke(Probe, "CatchOverflow", null, 100_000), "catching recursion");
        Assert.Equal("caught HotStackOverflowException", r);
    }

    [Fact]
    public void FinallyBlocksRunWhileTheOverflowUnwinds()
    {
        var domain = CorpusBuild.Release.NewDomain();
        var log = new List<string>();
        var e = Isolated.Run(() => Record.Exception(() => domain.Invoke(Probe, "FinallyDuringOverflow", null, 100_000, log)), "recursion under finally");
        Assert.IsType<HotStackOverflowException>(e);
        Assert.Equal(new[] { "finally ran" }, log);
    }

    [Theory]
    [InlineData(50, 48, "48")]
    [InlineData(50, 49, "caught HotStackOverflowException")]
    [InlineData(2000, 1500, "1500")]
    public void TheLimitIsASetting(int maxDepth, int recursion, string expected)
    {
        // CatchOverflow(n) needs n + 2 hot frames: itself, Depth(n) down to Depth(0).
        var domain = CorpusBuild.Release.NewDomain(new DomainOptions { MaxCallDepth = maxDepth });
        var r = Isolated.Run(() => domain.Invoke(Probe, "CatchOverflow", null, recursion), "limited recursion");
        Assert.Equal(expected, r);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20_000)] // past the first slot chunk: leaves run in the last frames of a chunk and the first of the next
    public void LeavesCalledAtEveryDepthRunInTheirCallersFrame(int depth)
    {
        var domain = CorpusBuild.Release.NewDomain(new DomainOptions { MaxCallDepth = depth + 10 });
        var r = Isolated.Run(() => domain.Invoke("Vexor.TestCases.LeafCallCases", "DeepCallsReachingLeaves", null, depth), "recursion calling leaves");
        var native = Isolated.Run(() => Vexor.TestCases.LeafCallCases.DeepCallsReachingLeaves(depth), "native recursion");
        Assert.Equal(native, r);
    }
}
