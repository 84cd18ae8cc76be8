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

    /// <summary>
    /// The bytes allocated by a small and a large run of <paramref name="method"/> (one int argument), on a thread
    /// of their own after a warm-up run there (which prepares the methods and makes the thread's state); what the
    /// call itself allocates is the same in both.
    /// </summary>
    private static (long Small, long Large) AllocationOfTwoRuns(Domain domain, string type, string method, int warmUp, int small, int large, Action<object?>? checkWarmUp = null)
        => Isolated.Run(() =>
        {
            var r = domain.Invoke(type, method, null, warmUp);
            checkWarmUp?.Invoke(r);
            long a = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(type, method, null, small);
            long b = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(type, method, null, large);
            long c = GC.GetAllocatedBytesForCurrentThread();
            return (b - a, c - b);
        }, method);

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
        var (small, large) = AllocationOfTwoRuns(CorpusBuild.Release.NewDomain(), type, probe, 10, 1_000, 201_000);
        // The two runs differ by 200,000 iterations; the call itself (arguments, result) allocates the same in both.
        double perIteration = (large - small) / 200_000.0;
        Assert.True(perIteration < 1, $"{probe}: {perIteration:F1} bytes per iteration ({small:N0} bytes at 1,000 steps, {large:N0} at 201,000)");
    }

    [Theory]
    [InlineData("LocalCalls")] // a struct local of a called method: the frame keeps its record
    [InlineData("ReturnCalls")] // a struct local returned by a call: copied into the caller's local
    [InlineData("ArrayElements")] // v = a[i]; a[i] = v: copied into the local's and the element's records
    [InlineData("ListElements")] // list[i].X and v = list[i] over a List of hot structs
    [InlineData("MethodsOnLocals")] // v = new V { … } and v.Method() on a struct local
    [InlineData("FieldIntoLocal")] // v = o.F: copied into the local's record
    [InlineData("ForeachElements")] // foreach over a List of hot structs: Current copied into the loop's local
    public void StructStorageLoopsAllocateNothingPerIteration(string probe)
    {
        const string type = "Vexor.TestCases.StructStorageProbe";
        var expected = typeof(StructStorageProbe).GetMethod(probe)!.Invoke(null, [10]);
        var (small, large) = AllocationOfTwoRuns(CorpusBuild.Release.NewDomain(), type, probe, 10, 1_000, 201_000, r => Assert.Equal(expected, r));
        double perIteration = (large - small) / 200_000.0;
        Assert.True(perIteration < 1, $"{probe}: {perIteration:F1} bytes per iteration ({small:N0} bytes at 1,000 steps, {large:N0} at 201,000)");
    }

    [Theory]
    [InlineData("LocalCalls")] // a constructor and an operator in a called method: results into its locals, kept by the frame
    [InlineData("FieldSteps")] // an operator's result into a hot object's field, its operands in temporaries
    [InlineData("ComponentSteps")] // a hot method's struct argument and its fields' operators
    [InlineData("ArraySteps")] // array elements loaded into temporaries, the result copied into the element
    [InlineData("LocalMath")] // static methods, struct methods on their target pointer, field reads and writes in place
    public void HostStructMathAllocatesNothingPerIteration(string probe)
    {
        var (small, large) = AllocationOfTwoRuns(CorpusBuild.Release.NewDomain(), "Vexor.TestCases.HostStructProbe", probe, 10, 1_000, 201_000,
            r => Assert.Equal(typeof(HostStructProbe).GetMethod(probe)!.Invoke(null, [10]), r));
        // The two runs differ by 200,000 iterations; a record made per iteration would be 32 bytes each.
        double perIteration = (large - small) / 200_000.0;
        Assert.True(perIteration < 1, $"{probe}: {perIteration:F1} bytes per iteration ({small:N0} bytes at 1,000 steps, {large:N0} at 201,000)");
    }

    [Theory]
    [InlineData("StaticSteps")] // an operator's result into a hot static's own record, the static read into a temporary
    [InlineData("StaticFromCalls")] // a hot call's host struct result copied into the static's own record
    [InlineData("ListSteps")] // List<Vector3> elements into temporaries, set_Item reading its argument in place
    [InlineData("ReturnCalls")] // returned locals and operator results copied into the caller's locals
    public void HostStructStorageAllocatesNothingPerIteration(string probe)
    {
        var (small, large) = AllocationOfTwoRuns(CorpusBuild.Release.NewDomain(), "Vexor.TestCases.HostStructStorageProbe", probe, 10, 1_000, 201_000,
            r => Assert.Equal(typeof(HostStructStorageProbe).GetMethod(probe)!.Invoke(null, [10]), r));
        double perIteration = (large - small) / 200_000.0;
        Assert.True(perIteration < 1, $"{probe}: {perIteration:F1} bytes per iteration ({small:N0} bytes at 1,000 steps, {large:N0} at 201,000)");
    }

    [Fact]
    public void GameComponentUpdatesAllocateNothingAfterWarmUp()
    {
        // The benchmark's game frames: 1,000 components, each update vector math on its struct fields (results, and a
        // bounce's new value, stored into the fields' own values) and List<float> work (Count, RemoveAt, Add, the indexer).
        const string bench = "Vexor.TestCases.Bench.BenchCode";
        var (small, large) = AllocationOfTwoRuns(CorpusBuild.Release.NewDomain(), bench, "GameFrames", 20, 10, 110,
            r => Assert.Equal(Vexor.TestCases.Bench.BenchCode.GameFrames(20), Convert.ToSingle(r)));
        // The two runs differ by 100,000 updates (over a thousand bounces); making the components and the call cost the same
        // in both. A value allocated per bounce alone would be over 100 KB; the bound leaves room for the runtime's own
        // one-time work on the thread (tiering), which a loaded machine can move into the second run.
        Assert.True(large - small < 32 << 10, $"{large - small:N0} bytes more for 100,000 more updates ({small:N0} bytes at 10 frames, {large:N0} at 110)");
    }

    [Fact]
    public void HostVirtualCallsOnAlternatingHotReceiversAllocateNothingPerCall()
    {
        // object.GetHashCode at one call site on hot objects of three types, each with its override.
        var (small, large) = AllocationOfTwoRuns(CorpusBuild.Release.NewDomain(), Probe, "HashAll", 10, 1_000, 201_000,
            r => Assert.Equal(MemoryProbe.HashAll(10), r));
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
