using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Vexor;

// Runs the interpreter workloads of tests/Vexor.TestCases/Bench/BenchCode.cs from the corpus assembly named on the
// command line, and prints one line per workload: "name<TAB>median seconds<TAB>result". Usage: ASSEMBLY ROUNDS.
// The host members the workloads call are kept for the ahead-of-time build (see Roots).
Roots.Keep();
if (args.Length == 2 && args[1] == "--cases") return RunCases(args[0]);
if (args.Length != 2 || !int.TryParse(args[1], out int rounds) || rounds < 1)
{
    Console.Error.WriteLine("usage: Kelmar.Bench.VexorHost CORPUS.dll ROUNDS");
    return 2;
}
const string Code = "Vexor.TestCases.Bench.BenchCode";
(string Name, string Method, object[] Args)[] workloads =
[
    ("fib", "Fib", [30]),
    ("array", "ArraySum", [1_000_000, 20]),
    ("virtual", "VirtualCalls", [10_000_000]),
    ("text", "TextWork", [750]),
    ("vector", "VectorMath", [5_000_000]),
    ("game", "GameFrames", [500]),
];
var domain = new Domain();
domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(args[0])));
foreach (var (name, method, a) in workloads)
{
    var times = new List<double>();
    string result = "";
    for (int r = 0; r < rounds + 1; r++)
    {
        var clock = Stopwatch.StartNew();
        var value = domain.Invoke(Code, method, null, a);
        clock.Stop();
        if (r > 0) times.Add(clock.Elapsed.TotalSeconds); // the first run prepares the methods
        result = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
    }
    Console.WriteLine(string.Join('\t', name, times.Order().ElementAt(times.Count / 2).ToString("R", CultureInfo.InvariantCulture), result));
}
return 0;

// "--cases": every corpus case (public static argument-free methods of the "…Cases" classes) interpreted, one line
// each: "Class.Method<TAB>outcome" — how far the corpus gets where no code is generated at run time.
static int RunCases(string corpus)
{
    var domain = new Domain();
    domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(corpus)));
    foreach (var type in domain.LoadedTypes.Values.Where(t => t.Namespace == "Vexor.TestCases" && t.Name.EndsWith("Cases", StringComparison.Ordinal)).OrderBy(t => t.Name, StringComparer.Ordinal))
    {
        List<HotMethod> cases;
        try { cases = type.DeclaredMethods.Where(m => m.IsStatic && m.ParamCount == 0 && !m.IsConstructor && !m.IsGenericDefinition).OrderBy(m => m.Name, StringComparer.Ordinal).ToList(); }
        catch (Exception e) { Console.WriteLine($"{type.Name}.*\tthrows {e.GetType().FullName}: {e.Message}"); continue; }
        foreach (var m in cases)
        {
            string outcome;
            try { outcome = "value " + Convert.ToString(domain.Invoke(m, null), CultureInfo.InvariantCulture); }
            catch (Exception e) { outcome = "throws " + e.GetType().FullName + ": " + e.Message; }
            Console.WriteLine($"{type.Name}.{m.Name}\t{outcome.Replace('\n', ' ')}");
        }
    }
    return 0;
}

/// <summary>Host members the workloads call by reflection from interpreted code, kept for the ahead-of-time build.</summary>
static class Roots
{
    const DynamicallyAccessedMemberTypes Used = DynamicallyAccessedMemberTypes.PublicConstructors |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties;

    [DynamicDependency(Used, typeof(object))]
    [DynamicDependency(Used, typeof(string))]
    [DynamicDependency(Used, typeof(StringBuilder))]
    [DynamicDependency(Used, typeof(Dictionary<string, int>))]
    [DynamicDependency(Used, typeof(List<float>))]
    [DynamicDependency(Used, typeof(List<object>))]
    [DynamicDependency(Used, typeof(Math))]
    [DynamicDependency(Used, typeof(MathF))]
    [DynamicDependency("GetTypeFromHandle", typeof(Type))] // typeof(T) in a hot generic asks the host at run time
    [DynamicDependency("Name", typeof(System.Reflection.MemberInfo))]
    [DynamicDependency("Sort``1(``0[])", typeof(Array))]
    [DynamicDependency("Reverse``1(``0[])", typeof(Array))]
    public static void Keep() => GC.KeepAlive(Constructed);

    // A closed generic over value types needs its code compiled: the roots above keep its members' metadata, and
    // constructing it here (or naming the closed method) makes the compiler build it. The corpus sorts an array of
    // a hot enum (an int[] where no code is generated), reverses a char[] and makes a nuint[].
    static readonly object[] Constructed = [new Dictionary<string, int>(), new List<float>(), new UIntPtr[0],
        (Action<int[]>)Array.Sort, (Action<char[]>)Array.Reverse];
}
