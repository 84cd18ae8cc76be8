using Vosta;

namespace Kelmar.Bench;

/// <summary>
/// One engine frame of 10,000 live components with an Update each, against a plain loop making the same calls through
/// a virtual method. The main row calls the very same component objects in both loops, so only the engine's dispatch
/// (and the rest of its frame) differs; a second row compares against small plain objects allocated back to back,
/// which also shows the cost of the components' memory layout. Goal: a ratio of at most 1.5.
/// </summary>
public sealed class EngineUpdateBenchmark : IBenchmark
{
    const int Components = 10_000;
    const int FramesPerRound = 200;

    public string Name => "engine-update";
    public string Description => "Engine.Step with 10,000 Update callbacks vs a loop of 10,000 virtual calls";

    public abstract class TickerBase : Corvane
    {
        public int Count;
        public abstract void Tick();
    }

    public sealed class Ticker : TickerBase
    {
        void Update() => Count++;
        public override void Tick() => Count++;
    }

    public abstract class PlainBase
    {
        public abstract void Update();
    }

    public sealed class PlainTicker : PlainBase
    {
        public int Count;
        public override void Update() => Count++;
    }

    public void Run()
    {
        using var engine = Engine.Create(new EngineOptions { ConsoleLog = false, PersistentDataPath = Path.Combine(Path.GetTempPath(), "kelmar-bench") });
        var tickers = new TickerBase[Components];
        for (int i = 0; i < Components; i++) tickers[i] = new SceneObject("T" + i).AddComponent<Ticker>();
        engine.Step(0.001f); // starts them all

        var plain = new PlainBase[Components];
        for (int i = 0; i < Components; i++) plain[i] = new PlainTicker();

        // Warm up long enough for the runtime to finish tiering both loops.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            engine.Step(0.001f);
            foreach (var t in tickers) t.Tick();
            foreach (var p in plain) p.Update();
        }

        double engineTime = Measure.Best(() =>
        {
            for (int f = 0; f < FramesPerRound; f++) engine.Step(0.001f);
        }) / FramesPerRound;

        double sameObjects = Measure.Best(() =>
        {
            for (int f = 0; f < FramesPerRound; f++)
            {
                var arr = tickers;
                for (int i = 0; i < arr.Length; i++) arr[i].Tick();
            }
        }) / FramesPerRound;

        double packedObjects = Measure.Best(() =>
        {
            for (int f = 0; f < FramesPerRound; f++)
            {
                var arr = plain;
                for (int i = 0; i < arr.Length; i++) arr[i].Update();
            }
        }) / FramesPerRound;

        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(0.001f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Measure.Row("frame vs virtual calls, same components", engineTime * 1e6, sameObjects * 1e6, "us");
        Measure.Row("frame vs virtual calls, packed objects", engineTime * 1e6, packedObjects * 1e6, "us");
        Console.WriteLine($"ratio {engineTime / sameObjects:F3} (goal <= 1.5); bytes allocated by one frame: {allocated}");
    }
}
