/*
 * Checks how the engine brings work back to the thread that steps it. Awaits inside components,
 * Engine.Post and posts through the synchronization context run only while Engine.Step is
 * executing, so the tests step frames by hand and then read Calls, Log or local variables.
 * Exceptions from posted work, async void methods and unobserved tasks must end up in Log and not
 * in the caller. Waits on real timers are loops with a five second limit.
 */
using Vosta;

namespace Vosta.Tests;

public class MainThreadTests : EngineTestBase
{
    [Fact]
    public void AwaitInAComponent_ResumesOnTheMainThreadInTheQueuePhase()
    {
        // The test thread calls Engine.Step itself, so its id is the one the continuation must
        // report.
        int mainThread = Environment.CurrentManagedThreadId;
        var go = new SceneObject("A");
        var awaiter = go.AddComponent<Awaiter>();
        go.AddComponent<Probe>();
        // The first frame's calls are cleared, so the list searched below holds only what the
        // stepped frames in the loop recorded.
        Engine.Step();
        Calls.Clear();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The limit turns a continuation that never arrives into a failed assertion instead of an
        // endless loop.
        while (!awaiter.Resumed && sw.ElapsedMilliseconds < 5000)
        {
            Engine.Step(0.005f);
            Thread.Sleep(2);
        }
        Assert.True(awaiter.Resumed);
        Assert.Equal(mainThread, awaiter.ResumedOn);
        // The continuation ran in the main-thread phase, before Start/Update of that frame.
        var frameCalls = Calls.Where(c => c != "A:FixedUpdate").ToList();
        int resumedAt = frameCalls.IndexOf("resumed");
        // Under load the timer can fire before the first stepped frame, so "resumed" may open the list;
        // otherwise it follows the previous frame's LateUpdate.
        Assert.True(resumedAt >= 0);
        // For example, in "A:Update", "A:LateUpdate", "resumed", "A:Update" the index is 2, so
        // entry 1 must be the LateUpdate and entry 3 the Update.
        if (resumedAt > 0) Assert.Equal("A:LateUpdate", frameCalls[resumedAt - 1]);
        Assert.Equal("A:Update", frameCalls[resumedAt + 1]);
    }

    public class Awaiter : Corvane
    {
        public bool Resumed;
        public int ResumedOn;
        async void Start()
        {
            // The await captures the current synchronization context, which is what carries the
            // rest of the method back into a later Step.
            await Task.Delay(10);
            Resumed = true;
            ResumedOn = Environment.CurrentManagedThreadId;
            Calls.Add("resumed");
        }
    }

    [Fact]
    public void Posts_RunInPostOrderInTheNextFrame_AndPostsMadeWhileDrainingWaitAFrame()
    {
        var order = new List<string>();
        Engine.Post(() =>
        {
            order.Add("first");
            // Both nested posts are made while the queue is being drained, so they must miss this
            // frame and run in the next one, in the order posted.
            Engine.Post(() => order.Add("posted-while-draining"));
            SynchronizationContext.Current!.Post(_ => order.Add("via-context"), null);
        });
        Engine.Post(() => order.Add("second"));
        // Post only queues; nothing has run before the first Step.
        Assert.Empty(order);
        Engine.Step();
        Assert.Equal(new[] { "first", "second" }, order);
        Engine.Step();
        Assert.Equal(new[] { "first", "second", "posted-while-draining", "via-context" }, order);
    }

    [Fact]
    public void Post_FromAnotherThread_RunsOnTheMainThread()
    {
        int main = Environment.CurrentManagedThreadId;
        // Starts at a value that is no thread id, so a post that never runs fails the comparison.
        int ranOn = -1;
        OnAnotherThread(() => Engine.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Engine.Step();
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void FailedAsyncVoid_IsLogged_AndNeverReachesTheCaller()
    {
        var go = new SceneObject("A");
        var f = go.AddComponent<FailsLater>();
        Engine.Post(() => f.Go()); // called inside a frame, as engine code is; returns normally
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!Log.Any(e => e.Level == LogLevel.Exception) && sw.ElapsedMilliseconds < 5000)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
        Assert.Contains(Log, e => e.Level == LogLevel.Exception && e.Text == "System.InvalidOperationException: async failure");
        Engine.Step(); // the engine keeps running
    }

    public class FailsLater : Corvane
    {
        public async void Go()
        {
            // Yield moves the throw into a continuation, so Go has already returned when the
            // exception is raised.
            await Task.Yield();
            throw new InvalidOperationException("async failure");
        }
    }

    [Fact]
    public void FailingPost_IsLogged_AndTheRestStillRun()
    {
        bool after = false;
        // The failing post is queued first, so the second one runs only if the drain survives the
        // exception.
        Engine.Post(() => throw new InvalidOperationException("post failed"));
        Engine.Post(() => after = true);
        Engine.Step();
        Assert.True(after);
        Assert.Contains(Log, e => e.Text == "System.InvalidOperationException: post failed");
    }
}

public class UnobservedTaskTests : EngineTestBase
{
    /// <summary>
    /// Without inlining, the only local reference to the task dies with this method's frame, which
    /// lets the collector take the task.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DropFaultedTask()
    {
        // Waiting on the handle does not observe the exception. Wait() or Result would rethrow it
        // and mark it as seen, and nothing would be reported later.
        var t = Task.Run(() => throw new InvalidOperationException("nobody looked"));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void UnobservedTaskException_IsLogged()
    {
        DropFaultedTask();
        // The report comes from a finalizer, so each round collects and then waits for finalizers;
        // up to five rounds allow for a late collection.
        for (int i = 0; i < 5 && !Log.Any(e => e.Text.Contains("nobody looked")); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Contains(Log, e => e.Level == LogLevel.Exception && e.Text == "System.InvalidOperationException: nobody looked");
    }
}
