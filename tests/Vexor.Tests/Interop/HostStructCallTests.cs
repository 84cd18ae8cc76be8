using System.Numerics;
using Vexor.Interop;
using Vexor.Runtime;
using Vexor.TestCases;
using Vexor.Tests.Conformance;

namespace Vexor.Tests.Interop;

/// <summary>
/// Host calls and constructions of host structs: typed stubs (made over the exact signature, or registered) that
/// write their results into the record they are stored to, and agree with the invoker route.
/// </summary>
public class HostStructCallTests
{
    private const string Probe = "Vexor.TestCases.HostStructProbe";

    private static Domain Bare(DomainOptions? options = null)
    {
        var d = new Domain(options ?? new DomainOptions());
        d.LoadAssembly(new MemoryStream(CorpusBuild.Release.Image, writable: false));
        return d;
    }

    private static Prepared Prepared(Domain d, string method) => d.Prepare(d.FindType(Probe)!.GetMethod(method, 1)!);

    [Theory]
    [InlineData("FieldSteps", "call.host.into Vector3::op_Addition -> field", "newobj.host.into Vector3::.ctor -> temp")]
    [InlineData("ArraySteps", "call.host.into Vector3::op_Addition -> temp", "ldelem.host.temp")]
    [InlineData("LocalMath", "call.host.into Vector3::Lerp -> local", "call.host.into Vector3::op_Addition -> temp")]
    public void HostStructResults_GoIntoTheirDestinations_ThroughTypedStubs(string probe, string destination, string other)
    {
        var d = Bare();
        Assert.Equal(typeof(HostStructProbe).GetMethod(probe)!.Invoke(null, [100]), d.Invoke(Probe, probe, null, 100));
        var prepared = Prepared(d, probe);
        var dump = prepared.Dump();
        Assert.Contains(destination, dump);
        Assert.Contains(other, dump);
        // every site that writes into a destination has run its typed stub, none the invoker
        var sites = prepared.Data.OfType<HostDest>().ToList();
        Assert.NotEmpty(sites);
        Assert.All(sites, s => Assert.NotNull(s.Call.IsCtor ? s.Call.TypedNew : s.Call.Typed));
    }

    [Theory]
    [InlineData("FieldSteps")]
    [InlineData("ArraySteps")]
    [InlineData("LocalMath")]
    public void HostStructCalls_GiveTheInvokerRoutesResults(string probe)
    {
        object? native = typeof(HostStructProbe).GetMethod(probe)!.Invoke(null, [500]);
        Assert.Equal(native, Bare().Invoke(Probe, probe, null, 500));
        Assert.Equal(native, Bare(new DomainOptions { TypedHostCalls = false }).Invoke(Probe, probe, null, 500));
    }

    [Fact]
    public void RegisteredHostStructCalls_RunTheirDelegates_IntoTheRecords_AllocatingNothingPerCall()
    {
        var d = Bare();
        int adds = 0, news = 0;
        var add = typeof(Vector3).GetMethod("op_Addition", [typeof(Vector3), typeof(Vector3)])!;
        var ctor = typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!;
        Assert.False(d.RegisterTypedFunction<Vector3, Vector2, Vector3>(add, (a, b) => a)); // not the method's signature
        Assert.True(d.RegisterTypedFunction<Vector3, Vector3, Vector3>(add, (a, b) => { adds++; return a + b; }));
        Assert.False(d.RegisterTypedFunction<float, float, Vector3>(ctor, (x, y) => default));
        Assert.True(d.RegisterTypedFunction<float, float, float, Vector3>(ctor, (x, y, z) => { news++; return new Vector3(x, y, z); }));
        Assert.Equal(HostStructProbe.FieldSteps(1000), d.Invoke(Probe, "FieldSteps", null, 1000));
        // the holder's two field initialisers and its type's two static ones construct too
        Assert.Equal((1000, 1004), (adds, news));

        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Invoke(Probe, "FieldSteps", null, 20_000);
        // a record per call would be 1.2 MB; the bound leaves room for one-time work (tiering)
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64_000);
        Assert.Equal((21_000, 21_006), (adds, news));
    }

    [Fact]
    public void RegisteredStructMethods_MustChangeNothing_AndReadTheValueTheirTargetNames()
    {
        var d = Bare();
        int lengths = 0;
        // Point.Offset changes its target: a delegate over the value would change a copy
        Assert.False(d.RegisterTypedAction<System.Drawing.Point, int, int>(typeof(System.Drawing.Point).GetMethod("Offset", [typeof(int), typeof(int)]), (p, x, y) => p.Offset(x, y)));
        Assert.True(d.RegisterTypedFunction<Vector3, float>(typeof(Vector3).GetMethod("Length"), v => { lengths++; return v.Length(); }));
        Assert.Equal(HostStructProbe.LocalMath(300), d.Invoke(Probe, "LocalMath", null, 300));
        Assert.Equal(300, lengths);
    }
}
