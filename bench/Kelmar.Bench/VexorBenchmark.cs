using System.Diagnostics;
using System.Globalization;
using Vexor;
using Vexor.TestCases.Bench;

namespace Kelmar.Bench;

/// <summary>
/// The interpreter against the host runtime and against Mono's interpreter on the same C# source
/// (tests/Vexor.TestCases/Bench/BenchCode.cs): natively on CoreCLR, in Vexor (from the corpus assembly),
/// and under <c>mono --interpreter</c> (the source compiled with <c>mcs -optimize+</c>, run in a child
/// process). All results must agree. Each row gives the median time of the timed rounds, the ratios, and
/// the bytes allocated per iteration of the workload's loop (a run at the size minus a run at size 0, so
/// the set-up does not count). The Mono column is skipped, with a message, where mono cannot be had.
/// </summary>
public sealed class VexorBenchmark : IBenchmark
{
    private const string Code = "Vexor.TestCases.Bench.BenchCode";
    private const int Rounds = 3;

    public string Name => "vexor";
    public string Description => "CoreCLR vs Vexor vs mono --interpreter: calls, arrays, virtual and interface calls, text, struct vectors, game frames";

    /// <summary>A workload: its Mono runner name, its size, how many loop iterations one unit of size is, and how to call it.</summary>
    private sealed record Workload(string Key, string Label, int Size, long IterationsPerUnit, string Iteration, Func<int, object> Native, string Method, Func<int, object[]> Args);

    private static readonly Workload[] Workloads =
    {
        new("fib", "recursive calls, fib(30)", 30, 0, "run", n => BenchCode.Fib(n), "Fib", n => new object[] { n }),
        new("array", "int array sum, 1M x 20", 20, 1_000_000, "element", n => BenchCode.ArraySum(1_000_000, n), "ArraySum", n => new object[] { 1_000_000, n }),
        new("virtual", "10M megamorphic virtual calls", 10_000_000, 1, "call", n => BenchCode.VirtualCalls(n), "VirtualCalls", n => new object[] { n }),
        new("interface", "10M megamorphic interface calls", 10_000_000, 1, "call", n => BenchCode.InterfaceCalls(n), "InterfaceCalls", n => new object[] { n }),
        new("text", "StringBuilder, Split, Dictionary x 750", 750, 1, "round", n => BenchCode.TextWork(n), "TextWork", n => new object[] { n }),
        new("vector", "float Vec3 struct operators, 5M steps", 5_000_000, 1, "step", n => BenchCode.VectorMath(n), "VectorMath", n => new object[] { n }),
        new("game", "game frames, 1,000 components x 500", 500, 1000, "update", n => BenchCode.GameFrames(n), "GameFrames", n => new object[] { n }),
    };

    private sealed record Result(double Seconds, double BytesPerIteration, string Value);

    public void Run()
    {
        Console.WriteLine("load: " + Load());
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(typeof(BenchCode).Assembly.Location)));

        var mono = MonoColumn.Run(Workloads.Select(w => (w.Key, w.Size)).ToArray(), Rounds);
        Console.WriteLine($"{"workload",-40} {"CoreCLR",10} {"mono int",10} {"Vexor",10} {"V/mono",7} {"V/CLR",7}  bytes/iteration: {"CLR",6} {"mono",8} {"Vexor",8}");
        var ratios = new List<double>();
        var times = new Dictionary<string, (double Native, double Vexor, double? Mono)>();
        foreach (var w in Workloads)
        {
            var native = Time(w, n => w.Native(n));
            var vexor = Time(w, n => domain.Invoke(Code, w.Method, null, w.Args(n)));
            if (vexor.Value != native.Value)
                throw new InvalidOperationException($"{w.Label}: interpreted result {vexor.Value} differs from native {native.Value}");
            Result? m = null;
            if (mono is not null && mono.TryGetValue(w.Key, out var mr))
            {
                m = new Result(mr.Seconds, PerIteration(w, mr.Bytes - mr.Bytes0), mr.Value);
                if (!SameNumber(m.Value, native.Value))
                    throw new InvalidOperationException($"{w.Label}: Mono's result {m.Value} differs from native {native.Value}");
                ratios.Add(vexor.Seconds / m.Seconds);
            }
            times[w.Key] = (native.Seconds, vexor.Seconds, m?.Seconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-40} {1,8:F1}ms {2,8}ms {3,8:F1}ms {4,7} {5,7:F1}  per {6,-7} {7,11:F1} {8,8} {9,8:F1}",
                w.Label, native.Seconds * 1000, m is null ? "-" : (m.Seconds * 1000).ToString("F1", CultureInfo.InvariantCulture), vexor.Seconds * 1000,
                m is null ? "-" : (vexor.Seconds / m.Seconds).ToString("F2", CultureInfo.InvariantCulture), vexor.Seconds / native.Seconds,
                w.Iteration, native.BytesPerIteration, m is null ? "-" : m.BytesPerIteration.ToString("F1", CultureInfo.InvariantCulture), vexor.BytesPerIteration));
        }
        var (iface, virt) = (times["interface"], times["virtual"]);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "interface / virtual calls: CoreCLR {0:F2}, mono {1}, Vexor {2:F2}",
            iface.Native / virt.Native, iface.Mono is { } im && virt.Mono is { } vm ? (im / vm).ToString("F2", CultureInfo.InvariantCulture) : "-", iface.Vexor / virt.Vexor));
        if (ratios.Count > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Vexor / mono --interpreter: geometric mean {0:F2}, worst {1:F2} (goals: at most 0.6 and 1.0)",
                Math.Exp(ratios.Average(Math.Log)), ratios.Max()));
        Console.WriteLine("load: " + Load());
    }

    /// <summary>Warm-up, then the median of <see cref="Rounds"/> timed runs, then the allocation of one run at the size and at size 0.</summary>
    private static Result Time(Workload w, Func<int, object?> run)
    {
        string value = Convert.ToString(run(w.Size), CultureInfo.InvariantCulture)!;
        var times = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run(w.Size);
            times[r] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        run(w.Size);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        b0 = GC.GetAllocatedBytesForCurrentThread();
        run(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread() - b0;
        return new Result(times[Rounds / 2], PerIteration(w, bytes - bytes0), value);
    }

    private static double PerIteration(Workload w, long bytes) => Math.Max(0, bytes) / (double)(w.IterationsPerUnit == 0 ? 1 : (long)w.Size * w.IterationsPerUnit);

    // Mono prints a float with 7 significant digits; compare as numbers, to that precision.
    private static bool SameNumber(string a, string b)
        => a == b || (double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                      && double.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && Math.Abs(x - y) <= 1e-6 * Math.Max(1, Math.Abs(y)));

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim() + $" ({Environment.ProcessorCount} cores)"; }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>
/// The Mono column: finds mono and mcs (installing Debian's mono-runtime and mono-mcs with apt-get when
/// they are missing and the benchmark runs as root), compiles the workloads with the runner, runs them
/// under <c>mono --interpreter</c>. Returns null, after saying why, when any of that cannot be done.
/// </summary>
internal static class MonoColumn
{
    public sealed record Row(double Seconds, long Bytes, long Bytes0, string Value);

    public static Dictionary<string, Row>? Run((string Key, int Size)[] workloads, int rounds)
    {
        if (!Ensure()) return null;
        var dir = Path.Combine(Path.GetTempPath(), "kelmar-vexor-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var src = Path.Combine(AppContext.BaseDirectory, "Mono");
            var exe = Path.Combine(dir, "VexorWorkloads.exe");
            var (rc, output) = Exec("mcs", $"-optimize+ -nologo -out:{exe} {Path.Combine(src, "MonoRunner.cs")} {Path.Combine(src, "BenchCode.cs")}");
            if (rc != 0) { Console.WriteLine("mono column skipped: mcs failed:\n" + output); return null; }
            (rc, output) = Exec("mono", $"--interpreter {exe} {rounds} " + string.Join(' ', workloads.Select(w => $"{w.Key}:{w.Size}")));
            if (rc != 0) { Console.WriteLine("mono column skipped: mono --interpreter failed:\n" + output); return null; }
            var rows = new Dictionary<string, Row>();
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var p = line.Split(' ');
                if (p.Length == 5)
                    rows[p[0]] = new Row(double.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture),
                        long.Parse(p[3], CultureInfo.InvariantCulture), p[4]);
            }
            return rows;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static bool Ensure()
    {
        if (OnPath("mono") && OnPath("mcs")) return true;
        if (!OperatingSystem.IsLinux() || !OnPath("apt-get") || Environment.UserName != "root")
        {
            Console.WriteLine("mono column skipped: mono and mcs are not installed (Debian: apt-get install mono-runtime mono-mcs)");
            return false;
        }
        Console.WriteLine("installing mono-runtime and mono-mcs for the mono column ...");
        var (rc, output) = Exec("sh", "-c \"DEBIAN_FRONTEND=noninteractive apt-get install -y -qq mono-runtime mono-mcs || (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq mono-runtime mono-mcs)\"");
        if (rc == 0 && OnPath("mono") && OnPath("mcs")) return true;
        Console.WriteLine("mono column skipped: installing mono failed:\n" + output);
        return false;
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static (int, string) Exec(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
