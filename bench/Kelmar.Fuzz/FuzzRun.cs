using System.Diagnostics;
using System.Text;
using Kelmar.Fuzz.Targets;

namespace Kelmar.Fuzz;

/// <summary>Settings of a fuzz run.</summary>
public sealed class FuzzOptions
{
    /// <summary>Inputs per target (default 100,000).</summary>
    public long Count { get; set; } = 100_000;

    /// <summary>Seed of the mutations: the same seed gives the same inputs (default 1).</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Targets to run; all when empty.</summary>
    public List<string> Targets { get; set; } = new();

    /// <summary>Worker processes running at once (default 4).</summary>
    public int Workers { get; set; } = 4;

    /// <summary>Time one input may take before it counts as a hang (default 10 s, generous for loaded machines).</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Allocation that counts as a blow-up (default 500 MB).</summary>
    public long AllocationLimit { get; set; } = 500L * 1024 * 1024;

    /// <summary>The fuzzer's own assembly, started as the worker process (default: this assembly).</summary>
    public string WorkerAssembly { get; set; } = typeof(FuzzRun).Assembly.Location;

    /// <summary>Receives a line per finished target; may be null.</summary>
    public TextWriter? Progress { get; set; }
}

/// <summary>One input that went wrong, with what reproduces it: <c>--targets T --seed S --case N</c>.</summary>
public sealed record Finding(string Target, long Case, Outcome Outcome, string Detail);

/// <summary>Counts of every outcome per target, and the findings.</summary>
public sealed class FuzzReport
{
    const int KeptFindingsPerTarget = 20;
    readonly object _gate = new();

    /// <summary>Outcome counts per target.</summary>
    public SortedDictionary<string, long[]> Counts { get; } = new(StringComparer.Ordinal);

    /// <summary>Findings (the first few per target).</summary>
    public List<Finding> Findings { get; } = new();

    /// <summary>True when no input ended in an unexpected exception, a hang, a death or an allocation blow-up.</summary>
    public bool Clean
    {
        get { lock (_gate) return Counts.Values.All(c => c[(int)Outcome.UnexpectedException] + c[(int)Outcome.Hang] + c[(int)Outcome.ProcessDeath] + c[(int)Outcome.AllocationOverLimit] == 0); }
    }

    internal void Add(string target, long index, Outcome outcome, string detail)
    {
        lock (_gate)
        {
            if (!Counts.TryGetValue(target, out var counts)) Counts[target] = counts = new long[Enum.GetValues<Outcome>().Length];
            counts[(int)outcome]++;
            if (outcome is Outcome.Accepted or Outcome.Rejected) return;
            if (Findings.Count(f => f.Target == target) < KeptFindingsPerTarget) Findings.Add(new Finding(target, index, outcome, detail));
        }
    }

    /// <summary>The outcome table (one row per target) followed by the findings kept.</summary>
    public string Table()
    {
        lock (_gate)
        {
            var text = new StringBuilder();
            text.AppendLine($"{"reader",-20}{"inputs",9}{"accepted",10}{"rejected",10}{"exception",11}{"hang",6}{"death",7}{"alloc",7}");
            foreach (var name in AllTargets.Names.Where(Counts.ContainsKey))
            {
                var c = Counts[name];
                text.AppendLine($"{name,-20}{c.Sum(),9}{c[0],10}{c[1],10}{c[2],11}{c[3],6}{c[4],7}{c[5],7}");
            }
            foreach (var f in Findings) text.AppendLine($"finding: {f.Target} case {f.Case}: {f.Outcome} {f.Detail}");
            return text.ToString();
        }
    }
}

/// <summary>
/// Runs the fuzz targets: each target's inputs go, in order, to a worker process of their own (several
/// targets at once), so a hang is cut off by a time limit and a crash takes only the worker with it; the
/// coordinator starts a new worker after the input that hung or killed it and goes on.
/// </summary>
public static class FuzzRun
{
    /// <summary>Runs every chosen target and returns the report.</summary>
    public static FuzzReport Run(FuzzOptions options)
    {
        var unknown = options.Targets.Except(AllTargets.Names).ToList();
        if (unknown.Count > 0) throw new ArgumentException("unknown fuzz targets: " + string.Join(", ", unknown));
        var targets = new Queue<string>(options.Targets.Count > 0 ? options.Targets : AllTargets.Names);
        var report = new FuzzReport();
        var threads = Enumerable.Range(0, Math.Max(1, options.Workers)).Select(_ => new Thread(() =>
        {
            while (true)
            {
                string target;
                lock (targets)
                {
                    if (targets.Count == 0) return;
                    target = targets.Dequeue();
                }
                var clock = Stopwatch.StartNew();
                RunTarget(target, options, report);
                options.Progress?.WriteLine($"{target}: {options.Count} inputs in {clock.Elapsed.TotalSeconds:F1} s");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return report;
    }

    static void RunTarget(string target, FuzzOptions options, FuzzReport report)
    {
        long next = 0;
        while (next < options.Count)
        {
            using var worker = StartWorker(options);
            worker.StandardInput.WriteLine($"RUN {target} {next} {options.Count - next}");
            bool expectExit = false;
            while (true)
            {
                var read = worker.StandardOutput.ReadLineAsync();
                if (!read.Wait(options.Timeout))
                {
                    report.Add(target, next, Outcome.Hang, $"no answer within {options.Timeout.TotalSeconds:F0} s");
                    Kill(worker);
                    next++;
                    break;
                }
                string? line = read.Result;
                if (line == null)
                {
                    worker.WaitForExit(5000);
                    if (!expectExit)
                    {
                        string exit = worker.HasExited ? $"exit code {worker.ExitCode}" : "output closed";
                        report.Add(target, next, Outcome.ProcessDeath, exit + ": " + Tail(worker));
                        next++;
                    }
                    break;
                }
                if (line == "DONE")
                {
                    next = options.Count;
                    worker.StandardInput.WriteLine("QUIT");
                    worker.WaitForExit(10_000);
                    break;
                }
                var parts = line.Split(' ', 4);
                if (parts.Length < 3 || parts[0] != "R" || !long.TryParse(parts[1], out long index) || !Enum.TryParse<Outcome>(parts[2], out var outcome))
                    continue;
                if (index < 0) index = next; // the watchdog spoke between inputs
                report.Add(target, index, outcome, parts.Length > 3 ? parts[3] : "");
                next = index + 1;
                if (outcome == Outcome.AllocationOverLimit && line.Contains("working set", StringComparison.Ordinal)) expectExit = true;
            }
            if (!worker.HasExited) Kill(worker);
        }
    }

    static Process StartWorker(FuzzOptions options)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { options.WorkerAssembly, "--worker", "--seed", options.Seed.ToString(), "--alloc-limit", options.AllocationLimit.ToString() })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the fuzz worker did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) { errors.AppendLine(e.Data); if (errors.Length > 8000) errors.Remove(0, errors.Length - 8000); } };
        process.BeginErrorReadLine();
        ErrorTails.AddOrUpdate(process, errors);
        return process;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, StringBuilder> ErrorTails = new();

    static string Tail(Process process)
    {
        if (!ErrorTails.TryGetValue(process, out var errors)) return "";
        lock (errors)
        {
            var text = errors.ToString().Replace('\n', ' ').Trim();
            return text.Length > 600 ? text[^600..] : text;
        }
    }

    static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
    }
}
