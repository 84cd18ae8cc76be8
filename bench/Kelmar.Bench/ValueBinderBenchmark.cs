using Vexor;

namespace Kelmar.Bench;

/// <summary>
/// Hot vector arithmetic (acc = acc + step * k, 500,000 steps: 1,000,000 operator calls) in a domain prepared
/// by the bootstrap, whose value-type binders handle the operators, against a bare domain where the same
/// calls take typed host calls (results written into their records), and one where they take the reflective invoker.
/// </summary>
public sealed class ValueBinderBenchmark : IBenchmark
{
    private const string MathOps = "HotTest.Adaptors.MathOps";
    private const int Steps = 500_000;

    public string Name => "value-binders";
    public string Description => "1,000,000 hot Vector3 operator calls: through the value-type binders vs typed host calls vs reflective";

    public void Run()
    {
        var image = File.ReadAllBytes(typeof(HotTest.Adaptors.MathOps).Assembly.Location);
        var bare = new Domain();
        bare.LoadAssembly(new MemoryStream(image));
        var reflective = new Domain(new DomainOptions { TypedHostCalls = false });
        reflective.LoadAssembly(new MemoryStream(image));
        var bound = new Domain();
        bound.LoadAssembly(new MemoryStream(image));
        LoadVexor.InitializeVexor(bound);

        float expected = HotTest.Adaptors.MathOps.Vector3Loop(Steps);
        foreach (var d in new[] { bare, bound, reflective })
            if (!Equals(d.Invoke(MathOps, "Vector3Loop", null, Steps), expected))
                throw new InvalidOperationException("the interpreted loop disagrees with the native result");

        double b = Measure.Best(() => bound.Invoke(MathOps, "Vector3Loop", null, Steps));
        double t = Measure.Best(() => bare.Invoke(MathOps, "Vector3Loop", null, Steps));
        double r = Measure.Best(() => reflective.Invoke(MathOps, "Vector3Loop", null, Steps));
        Measure.Row("binders vs reflective (1M operator calls)", b, r);
        Console.WriteLine($"ratio (binders / reflective): {b / r:F3}  ({b / (2.0 * Steps) * 1e9:F1} ns vs {r / (2.0 * Steps) * 1e9:F1} ns per operator call)");
        Console.WriteLine($"typed host calls, no binder: {t / (2.0 * Steps) * 1e9:F1} ns per operator call (ratio to the binders {t / b:F3})");
    }
}
