using System.Diagnostics;
using System.Globalization;

namespace Kelmar.Bench;

/// <summary>
/// The NativeAOT player against the JIT player, side by side: launch to the game's RunGame line (headless, content
/// current, against the update server on 127.0.0.1), and the interpreter workloads of the "vexor" benchmark run by
/// one small program (bench/Kelmar.Bench.VexorHost) on the JIT and published ahead of time. Publishes what is
/// missing first (the player into artifacts/aot-player, the workload program into artifacts/aot-vexorhost; a few
/// minutes the first time). Both columns must give the same workload results.
/// </summary>
public sealed class AotBenchmark : IBenchmark
{
    const int Rounds = 5, WorkloadRounds = 3;

    public string Name => "aot";
    public string Description => "NativeAOT vs JIT: player launch to RunGame, and the interpreter workloads";

    public void Run()
    {
        string repo = StartupBenchmark.FindRepository();
        string aotPlayer = Path.Combine(repo, "artifacts", "aot-player", "Kelmar.Player");
        string aotHost = Path.Combine(repo, "artifacts", "aot-vexorhost", "Kelmar.Bench.VexorHost");
        if (!File.Exists(aotPlayer)) Publish(repo, "src/Kelmar.Player", "artifacts/aot-player");
        Publish(repo, "bench/Kelmar.Bench.VexorHost", "artifacts/aot-vexorhost"); // incremental when current

        string work = Directory.CreateTempSubdirectory("kelmar-bench-aot-").FullName;
        try
        {
            using var server = StartupBenchmark.StartWithContent(repo, work, out var game);
            var jit = StartupBenchmark.JitPlayer;
            (string, string[]) aot = (aotPlayer, []);
            // both players share the data folder: the first start copies the shipped content, later ones find it current
            StartupBenchmark.TimeTo(jit, game, StartupBenchmark.Marker);
            var jitTimes = new List<double>();
            var aotTimes = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                aotTimes.Add(StartupBenchmark.TimeTo(aot, game, StartupBenchmark.Marker));
                jitTimes.Add(StartupBenchmark.TimeTo(jit, game, StartupBenchmark.Marker));
            }
            Console.WriteLine($"{"",-40} {"NativeAOT",13}    {"JIT",13}");
            Measure.Row("launch → RunGame (median of 5)", Median(aotTimes), Median(jitTimes));
            Measure.Row("launch → RunGame (best of 5)", aotTimes.Min(), jitTimes.Min());
        }
        finally
        {
            Directory.Delete(work, true);
        }

        // the Release corpus beside this benchmark (it references the corpus project)
        string corpus = Path.Combine(AppContext.BaseDirectory, "Vexor.TestCases.dll");
        string hostDll = Path.Combine(repo, "bench", "Kelmar.Bench.VexorHost", "bin", "Release", "net10.0", "Kelmar.Bench.VexorHost.dll");
        var aotRows = Workloads(aotHost, [corpus, WorkloadRounds.ToString(CultureInfo.InvariantCulture)]);
        var jitRows = Workloads("dotnet", [hostDll, corpus, WorkloadRounds.ToString(CultureInfo.InvariantCulture)]);
        foreach (var (name, (aotSeconds, aotValue)) in aotRows)
        {
            var (jitSeconds, jitValue) = jitRows[name];
            if (aotValue != jitValue) throw new InvalidOperationException($"{name}: NativeAOT result {aotValue} differs from the JIT's {jitValue}");
            Measure.Row($"Vexor {name} (median of {WorkloadRounds})", aotSeconds, jitSeconds);
        }
    }

    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    static void Publish(string repo, string project, string output)
    {
        Console.WriteLine($"publishing {project} ahead of time into {output} …");
        var clock = Stopwatch.StartNew();
        var (code, text) = RunProgram("dotnet", ["publish", Path.Combine(repo, project), "-c", "Release", "-r", "linux-x64",
            "-p:PublishAot=true", "-o", Path.Combine(repo, output), "-v", "quiet", "-nologo"], 900);
        if (code != 0) throw new InvalidOperationException($"publishing {project} failed:\n{text}");
        Console.WriteLine($"published in {clock.Elapsed.TotalSeconds:F0} s");
    }

    /// <summary>Runs the workload program; returns seconds and result by workload name.</summary>
    static Dictionary<string, (double Seconds, string Value)> Workloads(string program, string[] args)
    {
        var (code, text) = RunProgram(program, args, 900);
        if (code != 0) throw new InvalidOperationException($"{program} failed (exit {code}):\n{text}");
        return text.Split('\n').Select(l => l.TrimEnd('\r').Split('\t')).Where(p => p.Length == 3)
            .ToDictionary(p => p[0], p => (double.Parse(p[1], CultureInfo.InvariantCulture), p[2]));
    }

    static (int Code, string Output) RunProgram(string program, string[] args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
