using Vexor;

namespace Kelmar.Bench;

/// <summary>
/// A host-call-heavy hot workload (Math, string methods, List&lt;int&gt;, Dictionary&lt;string, int&gt;, StringBuilder)
/// run twice by the interpreter: with the generated direct-call bindings registered, and through the
/// interpreter's reflective route. Prints nanoseconds and allocated bytes per host call for each, and the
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
        var reflective = new Domain();
        reflective.LoadAssembly(new MemoryStream(image));
        var bound = new Domain();
        Generated.HostCallBindings.Initialize(bound);
        bound.LoadAssembly(new MemoryStream(image));
        var stubbed = Stubbed(image);

        Console.WriteLine($"{"workload",-22} {"bound ns/call",14} {"reflective",12} {"speed-up",9} {"bound B/call",13} {"reflective",11} {"native ns/call",15} {"call only: bound",17} {"reflective",11} {"speed-up",9}");
        Row("Math (double, int)", nameof(HostCalls.Workload.MathLoop), HostCalls.Workload.MathCallsPerStep, () => HostCalls.Workload.MathLoop(Steps), bound, reflective, stubbed);
        Row("string methods", nameof(HostCalls.Workload.StringLoop), HostCalls.Workload.StringCallsPerStep, () => HostCalls.Workload.StringLoop(Steps), bound, reflective, stubbed);
        Row("List<int>", nameof(HostCalls.Workload.ListLoop), HostCalls.Workload.ListCallsPerStep, () => HostCalls.Workload.ListLoop(Steps), bound, reflective, stubbed);
        Row("Dictionary<string,int>", nameof(HostCalls.Workload.DictionaryLoop), HostCalls.Workload.DictionaryCallsPerStep, () => HostCalls.Workload.DictionaryLoop(Steps), bound, reflective, stubbed);
        Row("out parameters", nameof(HostCalls.Workload.OutLoop), HostCalls.Workload.OutCallsPerStep, () => HostCalls.Workload.OutLoop(Steps), bound, reflective, stubbed);
        Row("StringBuilder", nameof(HostCalls.Workload.BuilderLoop), HostCalls.Workload.BuilderCallsPerStep, () => HostCalls.Workload.BuilderLoop(Steps), bound, reflective, stubbed);
        Console.WriteLine("bytes per call: everything the interpreted loop allocates, divided by its host calls (the loop itself allocates nothing; out parameters box the value written back)");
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

    private static void Row(string what, string method, int callsPerStep, Func<object> native, Domain bound, Domain reflective, Domain stubbed)
    {
        var expected = native();
        foreach (var d in new[] { bound, reflective })
            if (!Equals(d.Invoke(Workload, method, null, Steps), expected))
                throw new InvalidOperationException($"{method}: the interpreted loop disagrees with the native result");
        double calls = (double)Steps * callsPerStep;
        double b = Measure.Best(() => bound.Invoke(Workload, method, null, Steps), 5);
        double r = Measure.Best(() => reflective.Invoke(Workload, method, null, Steps), 5);
        double n = Measure.Best(() => native(), 5);
        double st = Measure.Best(() => stubbed.Invoke(Workload, method, null, Steps), 5);
        Console.WriteLine($"{what,-22} {b / calls * 1e9,14:F1} {r / calls * 1e9,12:F1} {r / b,8:F1}x {BytesPerCall(bound, method, calls),13:F2} {BytesPerCall(reflective, method, calls),11:F2} {n / calls * 1e9,15:F2}"
                          + $" {(b - st) / calls * 1e9,17:F1} {(r - st) / calls * 1e9,11:F1} {(r - st) / (b - st),8:F1}x");
    }

    private static double BytesPerCall(Domain d, string method, double calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Invoke(Workload, method, null, Steps);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
