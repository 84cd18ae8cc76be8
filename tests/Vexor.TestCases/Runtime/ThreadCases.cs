/*
 * Runs the same code on several threads and returns results that do not depend on scheduling.
 * Rendezvous starts four workers in the way its caller chooses, holds them at a barrier until all
 * have arrived, then lets each compute a Fibonacci number into its own array slot. The Interlocked
 * cases either count from many threads, where a lost update would lower the total, or check on one
 * thread what each operation returns and stores.
 */
using System;
using System.Threading;
using System.Threading.Tasks;

namespace Vexor.TestCases;

/// <summary>Hot code on several threads at once: each thread has its own frames, and all of them run together.</summary>
public static class ThreadCases
{
    private const int Workers = 4;
    private const int RendezvousMs = 30_000;

    private static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    /// <summary>Every worker waits inside hot code until all have arrived: only threads running together get past.</summary>
    private static string Rendezvous(Func<Action, Action> start)
    {
        using var barrier = new Barrier(Workers);
        var met = new bool[Workers];
        var fib = new int[Workers];
        var done = new CountdownEvent(Workers);
        for (int i = 0; i < Workers; i++)
        {
            // Each lambda needs its own copy, because the loop variable is shared by all of them
            // and moves on before they run.
            int k = i;
            // start only wraps the work in a launching action; the trailing call is what launches
            // it.
            start(() =>
            {
                try
                {
                    // True only if all four workers arrive in time; a timeout stores False instead
                    // of blocking for good.
                    met[k] = barrier.SignalAndWait(RendezvousMs);
                    fib[k] = Fib(12 + k);
                }
                finally { done.Signal(); }
            })();
        }
        // Workers signal in a finally block, so an exception does not hold this up. The doubled
        // limit leaves room for a full barrier wait plus the work after it. Success gives 144,
        // 233, 377 and 610 for Fib(12) to Fib(15).
        bool finished = done.Wait(2 * RendezvousMs);
        return finished + ":" + string.Join(",", met) + ":" + string.Join(",", fib);
    }

    public static string PoolThreadsRunHotCodeTogether()
        => Rendezvous(work => () => ThreadPool.QueueUserWorkItem(_ => work()));

    public static string TasksRunHotCodeTogether()
        => Rendezvous(work => () => Task.Run(work));

    /// <summary>
    /// Background threads do not keep the process alive if a worker gets stuck.
    /// </summary>
    public static string ThreadsRunHotCodeTogether()
        => Rendezvous(work => () => new Thread(() => work()) { IsBackground = true }.Start());

    /// <summary>
    /// Shared with InterlockedResultsOnEveryKindOfVariable, so the two cases must not overlap; each
    /// sets it before use.
    /// </summary>
    private static int s_counter;
    private static long s_total;

    public static string InterlockedOnHotStaticsFromManyThreads()
    {
        s_counter = 0;
        s_total = 0;
        var threads = new Thread[Workers];
        for (int i = 0; i < Workers; i++)
        {
            threads[i] = new Thread(() =>
            {
                for (int j = 0; j < 2000; j++)
                {
                    Interlocked.Increment(ref s_counter);
                    Interlocked.Add(ref s_total, 3);
                }
            });
            threads[i].Start();
        }
        // Joining all threads first makes the totals final: 4 * 2000 = 8000 increments and 8000 *
        // 3 = 24000.
        foreach (var t in threads) t.Join();
        return s_counter + "," + s_total;
    }

    private sealed class Box { public int Count; }

    public static int InterlockedOnAHotFieldFromManyThreads()
    {
        var box = new Box();
        // The count is 8000 however many of the four iterations really overlap.
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, _ =>
        {
            for (int j = 0; j < 2000; j++) Interlocked.Increment(ref box.Count);
        });
        return box.Count;
    }

    private sealed class Cells
    {
        public int I = -1;
        public uint U = 0xFFFFFFF0u;
        public long L = long.MaxValue - 1;
        public float F = 1.5f;
        public double D = 2.5;
        public object O = "first";
        public Box B;
    }

    public static string InterlockedResultsOnEveryKindOfVariable()
    {
        var c = new Cells();
        var t = new Trace();
        t.Add(Interlocked.Increment(ref c.I)).Add(c.I).Add(Interlocked.Decrement(ref c.I)).Add(c.I);
        // Add wraps -1 + int.MinValue to 2147483647, which Exchange then returns. The first
        // CompareExchange finds 7 and stores 9; the second returns 9 and stores nothing.
        t.Add(Interlocked.Add(ref c.I, int.MinValue)).Add(Interlocked.Exchange(ref c.I, 7)).Add(Interlocked.CompareExchange(ref c.I, 9, 7)).Add(Interlocked.CompareExchange(ref c.I, 11, 7)).Add(c.I);
        // And and Or return the value from before the operation: 9, then 1, leaving 5.
        t.Add(Interlocked.And(ref c.I, 3)).Add(Interlocked.Or(ref c.I, 4)).Add(c.I);
        // Gives 4294967281, then wraps past the top to 17.
        t.Add(Interlocked.Increment(ref c.U).ToString()).Add(Interlocked.Add(ref c.U, 0x20u).ToString()).Add(c.U.ToString());
        t.Add(Interlocked.Increment(ref c.L)).Add(Interlocked.Increment(ref c.L)).Add(Interlocked.Read(ref c.L));
        t.Add(Interlocked.Exchange(ref c.F, 3.25f)).Add(Interlocked.CompareExchange(ref c.F, 4f, 3.25f)).Add(Interlocked.CompareExchange(ref c.F, 5f, 3.25f)).Add(c.F);
        t.Add(Interlocked.Exchange(ref c.D, 8.5)).Add(Interlocked.CompareExchange(ref c.D, 9.5, 8.5)).Add(c.D);
        // The comparand does not match, so "third" is not stored and "second" is both returned and
        // kept.
        t.Add((string)Interlocked.Exchange(ref c.O, "second")).Add((string)Interlocked.CompareExchange(ref c.O, "third", "nope")).Add((string)c.O);
        var b = new Box { Count = 5 };
        t.Add(Interlocked.CompareExchange(ref c.B, b, null) == null).Add(ReferenceEquals(Interlocked.Exchange(ref c.B, null), b)).Add(c.B == null);
        int local = 41;
        t.Add(Interlocked.Increment(ref local)).Add(local);
        var arr = new long[] { 1, 2 };
        t.Add(Interlocked.Add(ref arr[1], 40)).Add(arr[1]);
        s_counter = 3;
        t.Add(Interlocked.Exchange(ref s_counter, 4)).Add(s_counter);
        return t.ToString();
    }
}
