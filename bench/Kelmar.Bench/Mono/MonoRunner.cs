// The Mono side of the vexor benchmark: compiled with mcs together with the workloads' source
// (tests/Vexor.TestCases/Bench/BenchCode.cs) and run under `mono --interpreter`. Not part of the
// benchmark's own build. Arguments: the number of timed rounds, then NAME:SIZE pairs; for each it prints
// "NAME SECONDS BYTES BYTES0 RESULT": the median time at SIZE, the bytes allocated by one run at SIZE
// and by one at size 0 (the set-up alone), and the result.
using System;
using System.Diagnostics;
using System.Globalization;
using Vexor.TestCases.Bench;

static class MonoRunner
{
    static object Run(string name, int size)
    {
        switch (name)
        {
            case "fib": return BenchCode.Fib(size);
            case "array": return BenchCode.ArraySum(1000000, size);
            case "virtual": return BenchCode.VirtualCalls(size);
            case "interface": return BenchCode.InterfaceCalls(size);
            case "text": return BenchCode.TextWork(size);
            case "vector": return BenchCode.VectorMath(size);
            case "game": return BenchCode.GameFrames(size);
            default: throw new ArgumentException("unknown workload " + name);
        }
    }

    static int Main(string[] args)
    {
        int rounds = int.Parse(args[0], CultureInfo.InvariantCulture);
        for (int a = 1; a < args.Length; a++)
        {
            var parts = args[a].Split(':');
            string name = parts[0];
            int size = int.Parse(parts[1], CultureInfo.InvariantCulture);
            object result = Run(name, size);
            var times = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                Run(name, size);
                times[r] = sw.Elapsed.TotalSeconds;
            }
            Array.Sort(times);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Run(name, size);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            b0 = GC.GetAllocatedBytesForCurrentThread();
            Run(name, 0);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread() - b0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4}", name, times[rounds / 2], bytes, bytes0,
                Convert.ToString(result, CultureInfo.InvariantCulture)));
        }
        return 0;
    }
}
