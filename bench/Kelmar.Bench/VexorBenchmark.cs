using Vexor;
using Vexor.TestCases.Bench;

namespace Kelmar.Bench;

/// <summary>
/// The interpreter against the host runtime on the same code (Vexor.TestCases.Bench.BenchCode), in the same
/// process: each workload runs natively and interpreted, both results must agree, and the row prints the
/// interpreted/native time ratio.
/// </summary>
public sealed class VexorBenchmark : IBenchmark
{
    private const string Code = "Vexor.TestCases.Bench.BenchCode";

    public string Name => "vexor";
    public string Description => "interpreted vs native: fib(30), array sum, virtual calls, word count, struct vectors";

    public void Run()
    {
        var path = typeof(BenchCode).Assembly.Location;
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(path)));

        string text = string.Join(' ', Enumerable.Range(0, 2000).Select(i => Words[(i * 7 + i / 3) % Words.Length]));
        var ratios = new List<(string, double)>();

        ratios.Add(Compare("fib(30)", () => BenchCode.Fib(30), () => domain.Invoke(Code, "Fib", null, 30), rounds: 3));
        ratios.Add(Compare("array sum (100k ints x 20)", () => BenchCode.ArraySum(100_000, 20), () => domain.Invoke(Code, "ArraySum", null, 100_000, 20)));
        ratios.Add(Compare("virtual calls (2M)", () => BenchCode.VirtualCalls(2_000_000), () => domain.Invoke(Code, "VirtualCalls", null, 2_000_000)));
        ratios.Add(Compare("word count (2k words x 50)", () => BenchCode.WordCount(text, 50), () => domain.Invoke(Code, "WordCount", null, text, 50)));
        ratios.Add(Compare("struct vectors (300k steps)", () => BenchCode.VectorMath(300_000), () => domain.Invoke(Code, "VectorMath", null, 300_000)));

        Console.WriteLine("ratios (interpreted / native): " + string.Join(", ", ratios.Select(r => $"{r.Item1} {r.Item2:F1}")));
    }

    private static readonly string[] Words = { "Fire", "water", "EARTH", "air", "card", "Deck", "hand", "mana", "life", "turn", "spell", "trap" };

    private static (string, double) Compare(string what, Func<object> native, Func<object?> interpreted, int rounds = 5)
    {
        object expected = native();
        object? actual = interpreted();
        if (!Equals(expected, actual))
            throw new InvalidOperationException($"{what}: interpreted result {actual} differs from native {expected}");
        double n = Measure.Best(() => native(), rounds);
        double i = Measure.Best(() => interpreted(), rounds);
        Measure.Row(what, i, n);
        return (what, i / n);
    }
}
