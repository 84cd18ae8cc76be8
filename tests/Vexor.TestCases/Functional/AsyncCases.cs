/*
 * Exercises async methods against awaiters with fixed behaviour: InlineYield suspends and resumes
 * at once, Ready never suspends, and ManualLoop parks continuations until Drain is called. Private
 * async methods do the awaiting, and public methods start them, block on or inspect the task, and
 * return a value to compare. Trace entries show the order in which the pieces ran. Later cases
 * cover async streams, continuations, the thread pool and parallel workers.
 */
using System.Runtime.CompilerServices;

namespace Vexor.TestCases;

/// <summary>An awaiter that is never complete up front and resumes its continuation at once, on the same thread.</summary>
public readonly struct InlineYield
{
    public Awaiter GetAwaiter() => new Awaiter();
    public readonly struct Awaiter : INotifyCompletion
    {
        /// <summary>
        /// False forces the awaiting method down its suspend path, even though no real wait
        /// follows.
        /// </summary>
        public bool IsCompleted => false;
        /// <summary>
        /// The continuation runs nested in this call, so the rest of the async method finishes
        /// before its caller gets the task back.
        /// </summary>
        public void OnCompleted(Action continuation) => continuation();
        public void GetResult() { }
    }
}

/// <summary>An awaitable that is already complete and yields a value.</summary>
public readonly struct Ready<T>
{
    private readonly T _value;
    public Ready(T v) { _value = v; }
    public ReadyAwaiter<T> GetAwaiter() => new ReadyAwaiter<T>(_value);
}

public readonly struct ReadyAwaiter<T> : INotifyCompletion
{
    private readonly T _value;
    public ReadyAwaiter(T v) { _value = v; }
    /// <summary>
    /// True sends the await straight to GetResult, so OnCompleted is reached only if the awaiting
    /// code ignores this property.
    /// </summary>
    public bool IsCompleted => true;
    public void OnCompleted(Action continuation) => throw new InvalidOperationException("never suspends");
    public T GetResult() => _value;
}

/// <summary>A hand-run continuation queue: awaits park here until Drain runs them, like a frame loop would.</summary>
public sealed class ManualLoop
{
    /// <summary>
    /// First in, first out order is what makes several waiting methods take turns.
    /// </summary>
    private readonly Queue<Action> _pending = new Queue<Action>();
    public int Steps;
    public Step Next() => new Step(this);
    /// <summary>
    /// A continuation may queue another one while it runs, so the count is tested again each round.
    /// Steps counts continuations run, not methods finished.
    /// </summary>
    public void Drain() { while (_pending.Count > 0) { Steps++; _pending.Dequeue()(); } }
    /// <summary>
    /// A Step is its own awaiter and holds only a reference to the loop, so copies of the struct
    /// share one queue.
    /// </summary>
    public readonly struct Step : INotifyCompletion
    {
        private readonly ManualLoop _loop;
        public Step(ManualLoop loop) { _loop = loop; }
        public Step GetAwaiter() => this;
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) => _loop._pending.Enqueue(continuation);
        public void GetResult() { }
    }
}

public static class AsyncCases
{
    private static async Task<int> Immediate(int v) { await Task.CompletedTask; return v * 2; }
    /// <summary>
    /// With v = 5, a is 10 and b is 11, giving 21.
    /// </summary>
    private static async Task<int> Chain(int v) { int a = await Immediate(v); int b = await Task.FromResult(a + 1); return a + b; }
    private static async Task<string> Yielding(Trace t)
    {
        t.Add("before");
        await new InlineYield();
        t.Add("after1");
        await new InlineYield();
        t.Add("after2");
        return "done";
    }
    private static async Task<int> ReadyValues() => await new Ready<int>(20) + await new Ready<int>(22);
    /// <summary>
    /// The throw happens inside an async method, so it is stored in the returned task and not
    /// raised at the call.
    /// </summary>
    private static async Task Throws() { await new Ready<int>(1); throw new InvalidOperationException("async failure"); }
    private static async Task<int> CatchesInside()
    {
        try { await Throws(); return 0; }
        catch (InvalidOperationException e) { return e.Message.Length; }
    }
    private static async ValueTask<int> ValueTaskMethod(int v) { await Task.CompletedTask; return v + 1; }
    private static async Task<string> WithFinally(Trace t)
    {
        // The return value is settled first, then the finally adds its entry, and only then does
        // the task complete.
        try { await new InlineYield(); t.Add("body"); return "r"; }
        finally { t.Add("finally"); }
    }
    private static async Task Loop(ManualLoop loop, Trace t, string name, int n)
    {
        for (int i = 0; i < n; i++) { t.Add(name + i); await loop.Next(); }
        t.Add(name + "end");
    }
    /// <summary>
    /// Tasks are awaited one by one; with a lazy sequence, the next one is not created until the
    /// previous one is done.
    /// </summary>
    private static async Task<int> Sum(IEnumerable<Task<int>> tasks) { int s = 0; foreach (var task in tasks) s += await task; return s; }

    public static int CompletedTaskResult() => Immediate(In.I4(21)).Result;
    public static int ChainedAwaits() => Chain(In.I4(5)).GetAwaiter().GetResult();
    public static string SuspendingAwaiterResumesInline()
    {
        var t = new Trace();
        var task = Yielding(t);
        return t + "," + task.IsCompleted + "," + task.Result;
    }
    public static int CustomCompletedAwaiter() => ReadyValues().Result;
    public static string ExceptionFaultsTask()
    {
        var task = Throws();
        // Task.Exception is an AggregateException, so the thrown exception is one level down.
        return task.IsFaulted + "," + task.Exception.InnerException.Message;
    }
    /// <summary>
    /// GetResult on the awaiter rethrows the exception unwrapped, so InvalidOperationException
    /// leaves this method.
    /// </summary>
    public static string ExceptionFromGetResult() { Throws().GetAwaiter().GetResult(); return "no"; }
    public static int ExceptionCaughtInsideAsync() => CatchesInside().Result;
    public static string ResultWrapsInAggregate()
    {
        // Wait wraps the failure in an AggregateException, unlike GetAwaiter().GetResult().
        try { Throws().Wait(); return "no"; }
        catch (AggregateException e) { return e.InnerExceptions.Count + ":" + e.InnerException.GetType().Name; }
    }
    public static int ValueTaskResult() => ValueTaskMethod(In.I4(41)).Result;
    public static string AsyncFinally()
    {
        var t = new Trace();
        var r = WithFinally(t).Result;
        return t + "," + r;
    }
    public static string InterleavedOnManualLoop()
    {
        var loop = new ManualLoop();
        var t = new Trace();
        // Each call runs up to its first await, so a0 and b0 are recorded before "started". Drain
        // then gives a1, b1, aend, b2, bend in 5 steps: two awaits for a and three for b.
        var a = Loop(loop, t, "a", 2);
        var b = Loop(loop, t, "b", 3);
        t.Add("started");
        loop.Drain();
        return t + "," + a.IsCompleted + b.IsCompleted + "," + loop.Steps;
    }
    public static int WhenAllOfCompleted() => Task.WhenAll(Immediate(1), Immediate(2), Immediate(3)).Result.Sum();
    public static int AwaitInLoop() => Sum(Enumerable.Range(1, 4).Select(Immediate)).Result;
    public static string AsyncLambda()
    {
        Func<int, Task<string>> f = async x => { await new InlineYield(); return "L" + x; };
        return f(3).Result;
    }
    public static string TaskCompletionSourceDrivesAwait()
    {
        // With no special options, SetResult may run the waiter's continuation inline, before it
        // returns.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.None);
        var t = new Trace();
        async Task Waiter() { t.Add("waiting"); int v = await tcs.Task; t.Add("got" + v); }
        var w = Waiter();
        t.Add("set");
        tcs.SetResult(7);
        // Covers the case where the continuation was not run inline, so "got7" is recorded before
        // the trace is read.
        w.Wait();
        return t.ToString();
    }
}

public static class MoreAsyncCases
{
    private static async IAsyncEnumerable<int> Numbers(int n)
    {
        for (int i = 0; i < n; i++) { await Task.CompletedTask; yield return i * i; }
    }
    /// <summary>
    /// For n = 5 the squares 0, 1, 4, 9 and 16 add up to 30.
    /// </summary>
    private static async Task<int> SumAsync(int n) { int s = 0; await foreach (var v in Numbers(n)) s += v; return s; }
    private static async Task<string> ConfigureAwaitOnCompleted() { var r = await Task.FromResult("cfg").ConfigureAwait(false); return r + "!"; }
    /// <summary>
    /// Every level adds 1, so depth 20 gives 20. The depth must not be negative, because only 0
    /// ends the recursion.
    /// </summary>
    private static async Task<int> Nested(int depth) => depth == 0 ? 0 : 1 + await Nested(depth - 1);

    public static int AsyncEnumerableAwaitForeach() => SumAsync(In.I4(5)).Result;
    public static string ConfigureAwaitFalse() => ConfigureAwaitOnCompleted().Result;
    public static int RecursiveAsync() => Nested(In.I4(20)).Result;
    public static string ContinueWithExecuteSynchronously()
    {
        var t = Task.FromResult(4).ContinueWith(p => p.Result * 10, TaskContinuationOptions.ExecuteSynchronously);
        return t.Result.ToString();
    }
    public static string AsyncMethodOnHotInstance() => new AsyncHolder(3).TripleAsync().Result;
    public static int TaskRunOnThePool() => Task.Run(() => Enumerable.Range(1, 100).Sum(i => i * 2)).Result;
    public static long ParallelWorkersWithALock()
    {
        long total = 0;
        var gate = new object();
        // Each iteration sums into its own local and takes the lock once to add it to total.
        // Parallel.For returns after the iterations finish, so total can then be read without the
        // lock; it is 43680.
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            long local = 0;
            for (int k = 0; k <= i; k++) local += k;
            lock (gate) total += local;
        });
        return total;
    }
}

public class AsyncHolder
{
    private readonly int _v;
    public AsyncHolder(int v) { _v = v; }
    /// <summary>
    /// _v is read after the resume, through the instance kept by the suspended method.
    /// </summary>
    public async Task<string> TripleAsync() { await new InlineYield(); return "v" + (_v * 3); }
}
