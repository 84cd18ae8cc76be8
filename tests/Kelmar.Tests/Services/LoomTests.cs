/*
 * Pins down how Loom moves work between threads: callbacks queued for the main thread run during
 * an engine frame, and jobs run on pool workers within a limit. A frame first runs the batch of
 * immediate items, then the delayed items that are due, and the tests record the order in lists.
 * Engine time moves only when a test steps, so delays are exact, whereas worker threads run in
 * real time and need events with timeouts. Exceptions from callbacks and jobs are expected in the
 * engine log.
 */
using Kelmar.Core;
using Vosta;

namespace Kelmar.Tests.Services;

public sealed class LoomTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Runs the body on a separate thread and waits for it. The exception is caught there, because
    /// an unhandled one on a plain thread would end the whole process, and is rethrown here as the
    /// inner exception so the test fails normally.
    /// </summary>
    private static void RunOnThread(Action body)
    {
        Exception? error = null;
        var t = new Thread(() => { try { body(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "worker thread did not finish");
        if (error != null) throw new Exception("worker failed", error);
    }

    [Fact]
    public void WorkerCall_RunsOnTheMainThreadDuringTheNextFrame()
    {
        // The dispatcher is created here on the main thread, before the worker makes its call.
        Loom.Initialize();
        _engine.Step();
        var seen = new List<(object? param, Thread thread, int frame)>();
        RunOnThread(() => Loom.QueueOnMainThread(p => seen.Add((p, Thread.CurrentThread, Time.frameCount)), "from worker"));
        // The worker has already finished, so an empty list proves that queueing does not run the
        // callback on the calling thread.
        Assert.Empty(seen);
        int next = Time.frameCount + 1;
        _engine.Step();
        var (param, thread, frame) = Assert.Single(seen);
        Assert.Equal("from worker", param);
        Assert.Same(_engine.MainThread, thread);
        Assert.Equal(next, frame);
    }

    [Fact]
    public void Current_CreatesOneKeptDispatcherNamedLoom()
    {
        var loom = Loom.Current;
        Assert.NotNull(loom);
        Assert.Same(loom, Loom.Current);
        Assert.Equal("Loom", loom!.gameObject.name);
        Assert.Same(loom, SceneObject.Find("Loom")!.GetComponent<Loom>());
        Assert.Single(EngineObject.FindAllOfType<Loom>());
    }

    /// <summary>
    /// A delay of 0 counts as immediate and keeps its place among those items. A delay of -1 takes
    /// the delayed path, already due, so it runs last although it was queued first.
    /// </summary>
    [Fact]
    public void ImmediateItems_RunBeforeDelayedOnes_WhateverTheQueueOrder()
    {
        var order = new List<string>();
        Loom.QueueOnMainThread(_ => order.Add("delayed -1"), null, -1f);
        Loom.QueueOnMainThread(_ => order.Add("immediate 1"), null);
        Loom.QueueOnMainThread(_ => order.Add("delay 0"), null, 0f);
        RunOnThread(() => Loom.QueueOnMainThread(_ => order.Add("immediate from worker"), null));
        _engine.Step();
        Assert.Equal(new[] { "immediate 1", "delay 0", "immediate from worker", "delayed -1" }, order);
    }

    /// <summary>
    /// Counted from the first queueing, A is due at 2 s, and B, queued at 1.5 s, at 1.6 s. Nothing
    /// is due at 1.55 s. At 2.55 s both are, and A runs first because it was queued first, although
    /// B was due earlier.
    /// </summary>
    [Fact]
    public void DueDelayedItems_RunInQueueOrderNotInDueOrder()
    {
        var order = new List<string>();
        Loom.Initialize();
        _engine.Engine.Step(0.1f);
        Loom.QueueOnMainThread(_ => order.Add("A 2s"), null, 2f);
        _engine.Engine.Step(1.5f);
        Loom.QueueOnMainThread(_ => order.Add("B 0.1s"), null, 0.1f);
        _engine.Engine.Step(0.05f);
        Assert.Empty(order);
        _engine.Engine.Step(1f);
        Assert.Equal(new[] { "A 2s", "B 0.1s" }, order);
    }

    [Fact]
    public void DelayedItem_WaitsForItsTimeInEngineSeconds()
    {
        var ran = new List<float>();
        Loom.Initialize();
        _engine.Engine.Step(0.5f);
        float start = Time.time;
        // Due 0.3 s from now: the step to 0.2 s is too early and the step to 0.4 s runs it, hence
        // the range around 0.4.
        Loom.QueueOnMainThread(_ => ran.Add(Time.time - start), null, 0.3f);
        _engine.Engine.Step(0.2f);
        Assert.Empty(ran);
        _engine.Engine.Step(0.2f);
        Assert.Single(ran);
        Assert.InRange(ran[0], 0.39f, 0.41f);
    }

    /// <summary>
    /// The immediate batch is fixed before it runs, so an immediate item added from inside waits
    /// for the next frame. Delayed items are gathered after that batch, so one that is already due
    /// still runs in the same frame.
    /// </summary>
    [Fact]
    public void ItemsQueuedWhileABatchRuns_FollowTheFrameRules()
    {
        var order = new List<string>();
        Loom.QueueOnMainThread(_ =>
        {
            order.Add("first");
            Loom.QueueOnMainThread(_ => order.Add("immediate queued in batch"), null);
            Loom.QueueOnMainThread(_ => order.Add("delayed queued in batch"), null, -1f);
        }, null);
        _engine.Step();
        Assert.Equal(new[] { "first", "delayed queued in batch" }, order);
        _engine.Step();
        Assert.Equal(new[] { "first", "delayed queued in batch", "immediate queued in batch" }, order);
    }

    /// <summary>
    /// B's exception ends Loom's work for that frame, so C is lost and the delayed item is not
    /// reached. The next frame runs D and then the delayed item.
    /// </summary>
    [Fact]
    public void ThrowingCallback_DropsTheRestOfItsBatch_AndDelayedItemsWaitAFrame()
    {
        var order = new List<string>();
        Loom.QueueOnMainThread(_ => order.Add("delayed"), null, -1f);
        Loom.QueueOnMainThread(_ => order.Add("A"), null);
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("callback B"), null);
        Loom.QueueOnMainThread(_ => order.Add("C"), null);
        _engine.Step();
        Assert.Equal(new[] { "A" }, order);
        Assert.Contains("Exception: System.InvalidOperationException: callback B", _engine.Log);

        Loom.QueueOnMainThread(_ => order.Add("D"), null);
        _engine.Step();
        Assert.Equal(new[] { "A", "D", "delayed" }, order);
        // Further frames prove that C was dropped, not postponed, and that nothing runs twice.
        _engine.Step(3);
        Assert.Equal(new[] { "A", "D", "delayed" }, order);
    }

    /// <summary>
    /// Delayed items follow the same rule: the due ones leave the queue as a batch, so Z is gone
    /// once Y throws, even after three frames.
    /// </summary>
    [Fact]
    public void ThrowingDelayedCallback_DropsTheRestOfTheDueBatch()
    {
        var order = new List<string>();
        Loom.QueueOnMainThread(_ => order.Add("X"), null, -1f);
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("delayed Y"), null, -1f);
        Loom.QueueOnMainThread(_ => order.Add("Z"), null, -1f);
        _engine.Step(3);
        Assert.Equal(new[] { "X" }, order);
        Assert.Contains("Exception: System.InvalidOperationException: delayed Y", _engine.Log);
    }

    [Fact]
    public void RunAsync_WithEightJobsRunning_BlocksTheNinthUntilOneEnds()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        // The pool adds threads slowly beyond its minimum, so the minimum is raised to at least 16
        // to let all eight jobs start promptly. It is process-wide and is restored in the finally
        // block.
        ThreadPool.SetMinThreads(Math.Max(workers, 16), io);
        Loom.maxThreads = 8;
        Loom.Initialize();
        var started = new CountdownEvent(8);
        var gates = Enumerable.Range(0, 8).Select(_ => new ManualResetEventSlim()).ToArray();
        try
        {
            // Each job signals its start and then holds its slot until its gate opens. The
            // ten-second limit keeps a failed test from leaving workers stuck.
            foreach (var gate in gates)
                Loom.RunAsync(() => { started.Signal(); gate.Wait(TimeSpan.FromSeconds(10)); });
            Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the eight jobs did not start");
            Assert.Equal(8, Loom.RunningJobs);

            var returned = new ManualResetEventSlim();
            var ninthRan = new ManualResetEventSlim();
            // RunAsync blocks its caller while all slots are taken, so the ninth call needs a
            // thread of its own; on the test thread nobody would open a gate.
            var caller = new Thread(() => { Loom.RunAsync(() => ninthRan.Set()); returned.Set(); }) { IsBackground = true };
            caller.Start();
            Assert.False(returned.Wait(TimeSpan.FromMilliseconds(350)), "the ninth RunAsync returned while eight jobs ran");

            var released = DateTime.UtcNow;
            // Opening one gate frees one slot, which is enough for the ninth call to return and
            // its job to run.
            gates[0].Set();
            Assert.True(returned.Wait(TimeSpan.FromSeconds(5)), "the ninth RunAsync never returned");
            double waited = (DateTime.UtcNow - released).TotalMilliseconds;
            Assert.True(waited < 600, $"the ninth RunAsync returned {waited} ms after a job ended");
            Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(5)), "the ninth job never ran");
            Assert.True(caller.Join(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            // Runs after a failed assertion too, so the waiting jobs can end. Setting a gate that
            // is already open is harmless.
            foreach (var gate in gates) gate.Set();
            ThreadPool.SetMinThreads(workers, io);
        }
        SpinWait.SpinUntil(() => Loom.RunningJobs == 0, TimeSpan.FromSeconds(5));
        Assert.Equal(0, Loom.RunningJobs);
    }

    [Fact]
    public void ThrowingJob_IsLoggedAndReleasesItsSlot()
    {
        Loom.Initialize();
        int before = Loom.RunningJobs;
        Assert.Null(Loom.RunAsync(() => throw new InvalidOperationException("job failed")));
        // Waits for both the freed slot and the log entry, because the worker may finish them at
        // slightly different moments.
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningJobs == before && _engine.Log.Count > 0, TimeSpan.FromSeconds(5)));
        Assert.Equal(before, Loom.RunningJobs);
        Assert.Equal(new[] { "Exception: System.InvalidOperationException: job failed" }, _engine.Log);
    }

    [Fact]
    public void QueueOnOtherThread_StartsAPoolWorkerWhenTheFrameDrainsIt()
    {
        var ran = new ManualResetEventSlim();
        Thread? worker = null;
        object? got = null;
        Loom.QueueOnOtherThread(p => { worker = Thread.CurrentThread; got = p; ran.Set(); }, 42);
        // The queued item is handed to the pool by a frame, so without a step even a real wait
        // must see nothing.
        Assert.False(ran.Wait(TimeSpan.FromMilliseconds(50)), "the worker started before any frame");
        _engine.Step();
        Assert.True(ran.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(42, got);
        Assert.NotSame(_engine.MainThread, worker);
        Assert.True(worker!.IsThreadPoolThread);
    }

    [Fact]
    public void QueueOnOtherThreadWithADelay_StartsTheWorkerOnlyOnceTheDelayHasPassed()
    {
        var ran = new ManualResetEventSlim();
        Loom.Initialize();
        // The delay counts engine time, not real time: 0.3 s is too early, and 0.6 s after the
        // second step is enough.
        Loom.QueueOnOtherThread(_ => ran.Set(), null, 0.5f);
        _engine.Engine.Step(0.3f);
        Assert.False(ran.Wait(TimeSpan.FromMilliseconds(50)), "the worker started before its delay");
        _engine.Engine.Step(0.3f);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void QueueOnOtherThread_FailureIsRaisedOnTheMainThreadAndLogged()
    {
        Loom.QueueOnOtherThread(_ => throw new InvalidOperationException("worker failed"), null);
        // The failure has to travel from the worker back to the main thread, so frames are stepped
        // until it shows up in the log.
        _engine.StepUntil(() => _engine.Log.Any(l => l.Contains("worker failed")));
        Assert.Equal(new[] { "Exception: System.InvalidOperationException: worker failed" }, _engine.Log);
    }

    [Fact]
    public void DisabledDispatcher_LeavesNoCurrentAndNoNewOneIsMade()
    {
        var loom = Loom.Current!;
        // The disabled component still exists, so Loom reports no current dispatcher and does not
        // build a second one. Queued work is then dropped with an error instead of being kept for
        // later.
        loom.enabled = false;
        Assert.Null(Loom.Current);
        Loom.Initialize();
        Assert.Null(Loom.Current);
        Assert.Single(EngineObject.FindAllOfType<Loom>());

        bool ran = false;
        Loom.QueueOnMainThread(_ => ran = true, null);
        _engine.Step(2);
        Assert.False(ran);
        Assert.Equal(new[] { "Error: <color=#db4259>[Kelmar Error]</color> Loom: no dispatcher is live (its component was disabled, or the engine is not playing); the call is dropped" }, _engine.Log);
    }

    /// <summary>
    /// A null callback throws in the call that passes it, so it never enters a queue, where it
    /// would fail during the frame and take the items after it along.
    /// </summary>
    [Fact]
    public void MissingCallback_IsRefusedAtOnceAndCostsTheBatchNothing()
    {
        var order = new List<string>();
        Loom.QueueOnMainThread(_ => order.Add("before"), null);
        Assert.Throws<ArgumentNullException>(() => Loom.QueueOnMainThread(null!, null));
        Assert.Throws<ArgumentNullException>(() => Loom.QueueOnMainThread(null!, null, 1f));
        Assert.Throws<ArgumentNullException>(() => Loom.QueueOnOtherThread(null!, null));
        Assert.Throws<ArgumentNullException>(() => Loom.RunAsync(null!));
        Loom.QueueOnMainThread(_ => order.Add("after"), null);
        _engine.Step();
        Assert.Equal(new[] { "before", "after" }, order);
        Assert.Empty(_engine.Log);
    }

    [Fact]
    public void LoomPlacedByHand_BecomesCurrent()
    {
        // A Loom added to an object of any name is taken as the dispatcher, and no extra one is
        // created beside it.
        var go = new SceneObject("Dispatcher");
        var loom = go.AddComponent<Loom>();
        Assert.Same(loom, Loom.Current);
        Assert.Single(EngineObject.FindAllOfType<Loom>());
        bool ran = false;
        Loom.QueueOnMainThread(_ => ran = true, null);
        _engine.Step();
        Assert.True(ran);
    }
}
