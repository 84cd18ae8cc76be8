/*
 * Parses the command line and picks one of four modes, tested in this order: worker, target list,
 * replay of a single case, full run. A full run goes through FuzzRun, which starts this assembly
 * again with --worker and names the target over standard input. The exit code of a full run is 0
 * for a clean report and 1 when there are findings; an unknown option gives 2.
 */
using Kelmar.Fuzz;
using Kelmar.Fuzz.Targets;

// dotnet run -c Release --project bench/Kelmar.Fuzz -- [--count N] [--seed S] [--targets a,b] [--workers N] [--timeout-s S] [--case N]
// Worker mode (started by the coordinator): --worker --seed S --alloc-limit BYTES
int seed = 1;
long count = 100_000, allocLimit = 500L * 1024 * 1024;
// Null means that no case was asked for, so case 0 can still be replayed.
long? single = null;
int workers = 4;
double timeout = 10;
bool worker = false, list = false;
var targets = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index forward, so the value is not read again as an option. When it
    // throws, the index still points at the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--worker": worker = true; break;
        case "--list": list = true; break;
        case "--seed": seed = int.Parse(Next()); break;
        case "--count": count = long.Parse(Next()); break;
        case "--case": single = long.Parse(Next()); break;
        case "--workers": workers = int.Parse(Next()); break;
        case "--timeout-s": timeout = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--alloc-limit": allocLimit = long.Parse(Next()); break;
        // Repeated --targets options add up. An empty list makes FuzzRun take all targets.
        case "--targets": targets.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}

if (worker) return Worker.Run(seed, allocLimit);
if (list)
{
    foreach (var name in AllTargets.Names) Console.WriteLine(name);
    return 0;
}
if (single != null) return Worker.Replay(targets, seed, single.Value);

var report = FuzzRun.Run(new FuzzOptions
{
    Count = count,
    Seed = seed,
    Targets = targets,
    Workers = workers,
    Timeout = TimeSpan.FromSeconds(timeout),
    AllocationLimit = allocLimit,
    Progress = Console.Out,
});
Console.WriteLine();
Console.Write(report.Table());
return report.Clean ? 0 : 1;
