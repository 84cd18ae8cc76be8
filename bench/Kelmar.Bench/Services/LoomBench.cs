/*
 * Times handing 200,000 small calls from four threads to one thread, first through Loom and an
 * engine step, then through a locked list. Both sides share Produce, which returns only when its
 * threads have ended, so the draining starts with the whole batch queued.
 */
using Kelmar.Core;
using Vosta;

namespace Kelmar.Bench.Services;

/// <summary>Loom's hand-over of work from worker threads to the main thread against a bare locked queue.</summary>
public sealed class LoomBench : IBenchmark
{
    private const int Producers = 4;
    private const int PerProducer = 50_000;

    public string Name => "loom-queue";
    public string Description => "4 threads queue 200,000 calls that one frame runs on the main thread, vs a locked list drained in a loop";

    public void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kelmar-bench-loom-" + Guid.NewGuid().ToString("N"));
        using var engine = Engine.Create(new EngineOptions { ConsoleLog = false, PersistentDataPath = folder });
        Loom.Initialize();
        engine.Step();
        // A plain increment is enough because the calls run on the main thread, not on the
        // producers.
        long ran = 0;
        Action<object?> call = _ => ran++;

        double loom = Measure.Best(() =>
        {
            Produce(() => Loom.QueueOnMainThread(call, null));
            engine.Step();
        });

        var gate = new object();
        var queue = new List<Action<object?>>();
        var batch = new List<Action<object?>>();
        double plain = Measure.Best(() =>
        {
            Produce(() => { lock (gate) queue.Add(call); });
            // The lock covers only the move into batch; the calls then run outside it.
            lock (gate) { batch.AddRange(queue); queue.Clear(); }
            foreach (var a in batch) a(null);
            batch.Clear();
        });
        Measure.Row($"{Producers * PerProducer:N0} calls to the main thread", loom, plain);
        GC.KeepAlive(ran);
        // Disposed here so that the folder can be deleted next; the using declaration disposes it
        // again on exit, so Dispose must tolerate a second call.
        engine.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The delegate runs on four threads at once, so it must do its own locking.
    /// </summary>
    private static void Produce(Action queueOne)
    {
        var threads = new Thread[Producers];
        for (int t = 0; t < Producers; t++)
        {
            threads[t] = new Thread(() => { for (int i = 0; i < PerProducer; i++) queueOne(); });
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
    }
}
