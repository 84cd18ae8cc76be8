using System.Reflection;
using Kelmar.Bench;

// Runs the benchmarks named on the command line (all of them when none is named).
// Each benchmark is a class implementing IBenchmark; it prints its own rows and ratios.
// The download benchmark runs updates in processes of their own, so it can kill them.
if (args.Length > 0 && args[0] == Kelmar.Bench.Update.DownloadBenchmark.ChildCommand)
    return Kelmar.Bench.Update.DownloadBenchmark.RunChild(args[1..]);

var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine($"{b.Name,-24} {b.Description}");
    return 0;
}

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark; known: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}
foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run();
}
return 0;
