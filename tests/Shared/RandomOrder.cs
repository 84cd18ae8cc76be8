using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kelmar.Testing;

/// <summary>
/// The seed of the test order. Tests run in an order shuffled by it, so a test that needs another test's leftovers
/// fails instead of passing by luck; the same seed gives the same order again. It comes from the environment
/// variable <c>KELMAR_TEST_SEED</c>; without it one is chosen at random (and reported), once per test process.
/// </summary>
public static class RandomOrder
{
    /// <summary>The environment variable that fixes the seed.</summary>
    public const string SeedVariable = "KELMAR_TEST_SEED";

    static readonly Lazy<(int Seed, bool Chosen)> Chosen = new(() =>
    {
        string? text = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.IsNullOrWhiteSpace(text)) return (Random.Shared.Next(), true);
        if (!int.TryParse(text, out int seed))
            throw new InvalidOperationException($"{SeedVariable} must be an integer (the test order seed), not \"{text}\".");
        return (seed, false);
    });

    /// <summary>The seed in use.</summary>
    public static int Seed => Chosen.Value.Seed;

    /// <summary>The line that names the seed, for the runner's diagnostic messages.</summary>
    public static string Describe() => Chosen.Value.Chosen
        ? $"test order seed {Seed} (chosen at random; set {SeedVariable}={Seed} to repeat this order)"
        : $"test order seed {Seed} (from {SeedVariable})";

    /// <summary>The items in the order of the seed: sorted by their key first, so the order does not depend on how
    /// they were found, then shuffled by a generator seeded from the seed and <paramref name="group"/>.</summary>
    public static List<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> key, string group)
    {
        var list = items.OrderBy(key, StringComparer.Ordinal).ToList();
        var random = new Random(Mix(Seed, StableHash(group)));
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    // The generator's first numbers follow its seed closely (seeds 1 and 2 would start alike): scramble it first
    // (the SplitMix64 finaliser).
    static int Mix(int seed, int group)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)group) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    // FNV-1a: string.GetHashCode differs between processes, and the order must not
    static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        return (int)hash;
    }
}

/// <summary>Runs the tests of a class in the order of <see cref="RandomOrder.Seed"/>.</summary>
public sealed class RandomTestCaseOrderer : ITestCaseOrderer
{
    /// <summary>Reports the seed once per test process through the runner's diagnostic messages.</summary>
    public RandomTestCaseOrderer(IMessageSink diagnostics) => SeedReport.Once(diagnostics);

    /// <inheritdoc />
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var cases = testCases.ToList();
        string group = cases.Count > 0 ? cases[0].TestMethod.TestClass.Class.Name : "";
        return RandomOrder.Shuffle(cases, c => c.UniqueID, group);
    }
}

/// <summary>Runs the test collections (by default one per class) in the order of <see cref="RandomOrder.Seed"/>.</summary>
public sealed class RandomTestCollectionOrderer : ITestCollectionOrderer
{
    /// <summary>Reports the seed once per test process through the runner's diagnostic messages.</summary>
    public RandomTestCollectionOrderer(IMessageSink diagnostics) => SeedReport.Once(diagnostics);

    /// <inheritdoc />
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        RandomOrder.Shuffle(testCollections, c => c.DisplayName + "|" + c.UniqueID, "collections");
}

static class SeedReport
{
    static int _reported;

    public static void Once(IMessageSink diagnostics)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            diagnostics.OnMessage(new DiagnosticMessage(RandomOrder.Describe()));
    }
}
