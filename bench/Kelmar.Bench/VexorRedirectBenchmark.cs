using Vexor;
using Vexor.TestHost;

namespace Kelmar.Bench;

/// <summary>
/// Hot code calling one host method 1,000,000 times: through a registered call redirection (the handler
/// reads the int argument from the interpreter's stack and returns the result without boxing) against the
/// same calls going through the interpreter's cached reflective invoker (typed stubs off), and through the typed
/// stub the interpreter makes itself for such a call when nothing redirects it.
/// </summary>
public sealed class VexorRedirectBenchmark : IBenchmark
{
    private const string Probe = "Vexor.TestCases.Interop.HostDriven";
    private const int Calls = 1_000_000;

    public string Name => "vexor-redirect";
    public string Description => "1,000,000 hot calls of Calc.Twice(int): redirected vs unredirected";

    public void Run()
    {
        var image = File.ReadAllBytes(typeof(Vexor.TestCases.In).Assembly.Location);
        var plain = new Domain(new DomainOptions { TypedHostCalls = false });
        plain.LoadAssembly(new MemoryStream(image));
        var typed = new Domain();
        typed.LoadAssembly(new MemoryStream(image));
        var redirected = new Domain();
        redirected.RegisterCLRMethodRedirection(typeof(Calc).GetMethod(nameof(Calc.Twice))!, (d, call, m, isNewObj) => call.ReturnInt32(call.GetInt32(0) * 2));
        redirected.LoadAssembly(new MemoryStream(image));

        long expected = 0;
        for (int i = 0; i < Calls; i++) expected += Calc.Twice(i);
        foreach (var d in new[] { plain, typed, redirected })
            if (!Equals(d.Invoke(Probe, "CallTwiceLoop", null, Calls), expected))
                throw new InvalidOperationException("the interpreted loop disagrees with the native sum");

        double r = Measure.Best(() => redirected.Invoke(Probe, "CallTwiceLoop", null, Calls));
        double u = Measure.Best(() => plain.Invoke(Probe, "CallTwiceLoop", null, Calls));
        Measure.Row("redirected vs unredirected (1M calls)", r, u);
        Console.WriteLine($"ratio (redirected / unredirected): {r / u:F3}  ({r / Calls * 1e9:F1} ns vs {u / Calls * 1e9:F1} ns per call)");
        double ty = Measure.Best(() => typed.Invoke(Probe, "CallTwiceLoop", null, Calls));
        Console.WriteLine($"typed stub, no redirection: {ty / Calls * 1e9:F1} ns per call (ratio to the reflective invoker {ty / u:F3})");

        // The same mechanism for a bound host struct: 500,000 steps of acc = acc + step * k, i.e. 1,000,000
        // operator calls, through binder-style handlers against the reflective operator calls.
        var t = typeof(Vec2f);
        redirected.RegisterCLRMethodRedirection(t.GetMethod("op_Addition", [t, t]), (d, call, m, n) =>
        {
            var a = call.Get<Vec2f>(0);
            var b = call.Get<Vec2f>(1);
            return call.ReturnValue(new Vec2f(a.X + b.X, a.Y + b.Y));
        });
        redirected.RegisterCLRMethodRedirection(t.GetMethod("op_Multiply", [t, typeof(float)]), (d, call, m, n) =>
        {
            var a = call.Get<Vec2f>(0);
            float k = call.GetSingle(1);
            return call.ReturnValue(new Vec2f(a.X * k, a.Y * k));
        });
        const int steps = Calls / 2;
        foreach (var d in new[] { plain, redirected })
            if (!Equals(d.Invoke(Probe, "Vec2fLoop", null, steps), Vexor.TestCases.Interop.HostDriven.Vec2fLoop(steps)))
                throw new InvalidOperationException("the interpreted struct loop disagrees with the native result");
        double br = Measure.Best(() => redirected.Invoke(Probe, "Vec2fLoop", null, steps));
        double bu = Measure.Best(() => plain.Invoke(Probe, "Vec2fLoop", null, steps));
        Measure.Row("struct operators redirected vs reflective", br, bu);
        Console.WriteLine($"ratio (redirected / unredirected), struct operators: {br / bu:F3}  ({br / Calls * 1e9:F1} ns vs {bu / Calls * 1e9:F1} ns per operator call)");
        if (!Equals(typed.Invoke(Probe, "Vec2fLoop", null, steps), Vexor.TestCases.Interop.HostDriven.Vec2fLoop(steps)))
            throw new InvalidOperationException("the typed struct loop disagrees with the native result");
        double bt = Measure.Best(() => typed.Invoke(Probe, "Vec2fLoop", null, steps));
        Console.WriteLine($"struct operators through typed stubs, no redirection: {bt / Calls * 1e9:F1} ns per operator call (ratio to the reflective invoker {bt / bu:F3})");
    }
}
