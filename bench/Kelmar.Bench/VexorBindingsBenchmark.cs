using Vexor;

namespace Kelmar.Bench;

/// <summary>
/// A host-call-heavy hot workload (Math, string methods, List&lt;int&gt;, Dictionary&lt;string, int&gt;, StringBuilder)
/// run three times by the interpreter: with the generated direct-call bindings registered, without them (the
/// typed stubs the interpreter makes itself for the common shapes, the invoker for the rest), and through the
/// reflective invoker alone (typed stubs off). Prints nanoseconds and allocated bytes per host call for each, and the
/// native time of the same loop for scale. The bindings are the committed output of
/// "generate-bindings --class Kelmar.Bench.Generated.HostCallBindings" for the workload assembly.
/// </summary>
public sealed class VexorBindingsBenchmark : IBenchmark
{
    private const string Workload = "HostCalls.Workload";
    private const int Steps = 200_000;

    public string Name => "vexor-bindings";
    public string Description => "host calls from hot code: generated bindings vs the reflective route (ns and bytes per call)";

    public void Run()
    {
        var image = File.ReadAllBytes(typeof(HostCalls.Workload).Assembly.Location);
        var reflective = new Domain(new DomainOptions { TypedHostCalls = false });
        reflective.LoadAssembly(new MemoryStream(image));
        var typed = new Domain();
        typed.LoadAssembly(new MemoryStream(image));
        var bound = new Domain();
        Generated.HostCallBindings.Initialize(bound);
        bound.LoadAssembly(new MemoryStream(image));
        var stubbed = Stubbed(image);

        Console.WriteLine($"{"workload",-22} {"bound ns/call",14} {"typed",7} {"reflective",11} {"bound ×",8} {"typed ×",8} {"bound B/call",13} {"typed",6} {"reflective",11} {"native ns",10} {"call only: bound",17} {"typed",7} {"reflective",11} {"bound ×",8}");
        Row("Math (double, int)", nameof(HostCalls.Workload.MathLoop), HostCalls.Workload.MathCallsPerStep, () => HostCalls.Workload.MathLoop(Steps), bound, typed, reflective, stubbed);
        Row("string methods", nameof(HostCalls.Workload.StringLoop), HostCalls.Workload.StringCallsPerStep, () => HostCalls.Workload.StringLoop(Steps), bound, typed, reflective, stubbed);
        Row("List<int>", nameof(HostCalls.Workload.ListLoop), HostCalls.Workload.ListCallsPerStep, () => HostCalls.Workload.ListLoop(Steps), bound, typed, reflective, stubbed);
        Row("Dictionary<string,int>", nameof(HostCalls.Workload.DictionaryLoop), HostCalls.Workload.DictionaryCallsPerStep, () => HostCalls.Workload.DictionaryLoop(Steps), bound, typed, reflective, stubbed);
        Row("out parameters", nameof(HostCalls.Workload.OutLoop), HostCalls.Workload.OutCallsPerStep, () => HostCalls.Workload.OutLoop(Steps), bound, typed, reflective, stubbed);
        Row("StringBuilder", nameof(HostCalls.Workload.BuilderLoop), HostCalls.Workload.BuilderCallsPerStep, () => HostCalls.Workload.BuilderLoop(Steps), bound, typed, reflective, stubbed);
        Console.WriteLine("bound: generated bindings; typed: no bindings, the interpreter's typed stubs where the shape allows; reflective: the invoker alone; × = reflective / that route");
        Console.WriteLine("bytes per call: everything the interpreted loop allocates, divided by its host calls (the loop itself allocates nothing)");
        Console.WriteLine("call only: minus the same loop with every host call redirected to a stub returning a constant (the interpreter's own work)");
    }

    // The workload with each host method it calls redirected to a handler that reads nothing and returns a
    // constant: what the loop costs without the calls' own work.
    private static Domain Stubbed(byte[] image)
    {
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(image));
        foreach (var r in HostReferences.Find(d))
        {
            if (r.Resolve(out _) is not System.Reflection.MethodBase m) continue;
            var result = m is System.Reflection.MethodInfo mi ? mi.ReturnType : typeof(void);
            d.RegisterCLRMethodRedirection(m, (domain, call, method, isNewObj) =>
                result == typeof(int) ? call.ReturnInt32(1) : result == typeof(bool) ? call.ReturnBoolean(false)
                : result == typeof(double) ? call.ReturnDouble(1) : isNewObj ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(m.DeclaringType!) : null);
        }
        return d;
    }

    private static void Row(string what, string method, int callsPerStep, Func<object> native, Domain bound, Domain typed, Domain reflective, Domain stubbed)
    {
        var expected = native();
        foreach (var d in new[] { bound, typed, reflective })
            if (!Equals(d.Invoke(Workload, method, null, Steps), expected))
                throw new InvalidOperationException($"{method}: the interpreted loop disagrees with the native result");
        double calls = (double)Steps * callsPerStep;
        double b = Measure.Best(() => bound.Invoke(Workload, method, null, Steps), 5);
        double t = Measure.Best(() => typed.Invoke(Workload, method, null, Steps), 5);
        double r = Measure.Best(() => reflective.Invoke(Workload, method, null, Steps), 5);
        double n = Measure.Best(() => native(), 5);
        double st = Measure.Best(() => stubbed.Invoke(Workload, method, null, Steps), 5);
        double Ns(double seconds) => seconds / calls * 1e9;
        Console.WriteLine($"{what,-22} {Ns(b),14:F1} {Ns(t),7:F1} {Ns(r),11:F1} {r / b,7:F1}x {r / t,7:F1}x {BytesPerCall(bound, method, calls),13:F2} {BytesPerCall(typed, method, calls),6:F2} {BytesPerCall(reflective, method, calls),11:F2} {Ns(n),10:F2}"
                          + $" {Ns(b - st),17:F1} {Ns(t - st),7:F1} {Ns(r - st),11:F1} {(r - st) / (b - st),7:F1}x");
    }

    private static double BytesPerCall(Domain d, string method, double calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Invoke(Workload, method, null, Steps);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
