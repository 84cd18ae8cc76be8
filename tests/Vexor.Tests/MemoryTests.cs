using System.Runtime.CompilerServices;
using Vexor.TestCases;
using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>
/// What hot code leaves behind: values that keep only what they own, and domains that go away after
/// their last use. Memory assertions after full collections, never timings.
/// </summary>
public class MemoryTests
{
    private const string Probe = "Vexor.TestCases.MemoryProbe";

    private static long HeapAfterCollection()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void TenMillionStructOperationsLeaveTheHeapSmall()
    {
        var domain = CorpusBuild.Release.NewDomain();
        Assert.Equal(0.0f, Convert.ToSingle(Isolated.Run(() => domain.Invoke(Probe, "Drift", null, 10), "warm-up")) - MemoryProbe.Drift(10));
        long before = HeapAfterCollection();
        // 5,000,000 steps of two struct operators each; the last value stays reachable through a hot static.
        var r = Isolated.Run(() => domain.Invoke(Probe, "Drift", null, 5_000_000), "struct loop", TimeSpan.FromMinutes(3));
        long grown = HeapAfterCollection() - before;
        Assert.Equal(MemoryProbe.Drift(5_000_000), Convert.ToSingle(r));
        Assert.True(grown < 8 << 20, $"the heap grew by {grown:N0} bytes over the struct loop");
        GC.KeepAlive(domain);
    }

    [Theory]
    [InlineData("Drift")] // struct locals: results into the local or a frame temporary
    [InlineData("Glide")] // struct fields of an object updated by a method, as a component's update
    [InlineData("Drift", "Vexor.TestCases.FramedProbe")] // operators that stay calls: results written by their return
    public void HotStructOperatorLoopsAllocateNothingPerIteration(string probe, string type = Probe)
    {
        var domain = CorpusBuild.Release.NewDomain();
        var (small, large) = Isolated.Run(() =>
        {
            domain.Invoke(type, probe, null, 10); // prepares the methods
            long a = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(type, probe, null, 1_000);
            long b = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(type, probe, null, 201_000);
            long c = GC.GetAllocatedBytesForCurrentThread();
            return (b - a, c - b);
        }, "struct loops");
        // The two runs differ by 200,000 iterations; the call itself (arguments, result) allocates the same in both.
        double perIteration = (large - small) / 200_000.0;
        Assert.True(perIteration < 1, $"{probe}: {perIteration:F1} bytes per iteration ({small:N0} bytes at 1,000 steps, {large:N0} at 201,000)");
    }

    [Fact]
    public void GameComponentUpdatesAllocateNothingAfterWarmUp()
    {
        // The benchmark's game frames: 1,000 components, each update vector math on its struct fields (results, and a
        // bounce's new value, stored into the fields' own values) and List<float> work (Count, RemoveAt, Add, the indexer).
        const string bench = "Vexor.TestCases.Bench.BenchCode";
        var domain = CorpusBuild.Release.NewDomain();
        var (small, large) = Isolated.Run(() =>
        {
            // prepares the methods, makes the thread's state
            Assert.Equal(Vexor.TestCases.Bench.BenchCode.GameFrames(20), Convert.ToSingle(domain.Invoke(bench, "GameFrames", null, 20)));
            long a = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(bench, "GameFrames", null, 10);
            long b = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(bench, "GameFrames", null, 110);
            long c = GC.GetAllocatedBytesForCurrentThread();
            return (b - a, c - b);
        }, "component updates");
        // The two runs differ by 100,000 updates (over a thousand bounces); making the components and the call cost the same in both.
        Assert.True(large - small <= 0, $"{large - small:N0} bytes more for 100,000 more updates ({small:N0} bytes at 10 frames, {large:N0} at 110)");
    }

    [Fact]
    public void HostVirtualCallsOnAlternatingHotReceiversAllocateNothingPerCall()
    {
        // object.GetHashCode at one call site on hot objects of three types, each with its override.
        var domain = CorpusBuild.Release.NewDomain();
        var (small, large) = Isolated.Run(() =>
        {
            Assert.Equal(MemoryProbe.HashAll(10), domain.Invoke(Probe, "HashAll", null, 10)); // prepares the methods, makes the thread's state
            long a = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(Probe, "HashAll", null, 1_000);
            long b = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(Probe, "HashAll", null, 201_000);
            long c = GC.GetAllocatedBytesForCurrentThread();
            return (b - a, c - b);
        }, "host virtual calls");
        double perCall = (large - small) / 200_000.0;
        Assert.True(perCall < 1, $"{perCall:F1} bytes per call ({small:N0} bytes at 1,000 calls, {large:N0} at 201,000)");
    }

    [Fact]
    public void PinnedArraysAreCollectedAfterTheirPointersAreGone()
    {
        var domain = CorpusBuild.Release.NewDomain();
        Assert.Equal(MemoryProbe.PinMany(3, 16), domain.Invoke(Probe, "PinMany", null, 3, 16));
        long before = HeapAfterCollection();
        // 2,000 arrays of 64 KB (128 MB), each pinned and read through a pointer once.
        var r = Isolated.Run(() => domain.Invoke(Probe, "PinMany", null, 2000, 64 << 10), "pinning loop", TimeSpan.FromMinutes(3));
        long grown = HeapAfterCollection() - before;
        Assert.Equal(2000, r);
        Assert.True(grown < 16 << 20, $"the heap grew by {grown:N0} bytes over the pinning loop");
        GC.KeepAlive(domain);
    }

    [Fact]
    public void TwoHundredDomainsAreCollectedAfterTheirLastUse()
    {
        long before = HeapAfterCollection();
        // On the test's own thread, which lives on: per-thread interpreter state must not hold a domain.
        var alive = LoadAndRun(200);
        long grown = HeapAfterCollection() - before;
        int survivors = alive.Count(w => w.IsAlive);
        Assert.True(survivors == 0, $"{survivors} of {alive.Count} domains survived their last use");
        Assert.True(grown < 16 << 20, $"the heap grew by {grown:N0} bytes over 200 domains");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> LoadAndRun(int count)
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < count; i++) refs.Add(OneDomain(i));
        return refs;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OneDomain(int i)
    {
        var domain = CorpusBuild.Release.NewDomain();
        Assert.Equal(2 * i + 1, domain.Invoke(Probe, "Touch", null, i));
        return new WeakReference(domain);
    }
}
