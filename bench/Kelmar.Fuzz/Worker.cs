using System.Diagnostics;
using Kelmar.Fuzz.Targets;
using Kelmar.Helper;
using Vosta;

namespace Kelmar.Fuzz;

/// <summary>
/// The worker process: runs the inputs the coordinator names, one after another on its main thread, and
/// answers one line per input ("R case outcome detail"). A watchdog thread ends the process when its
/// memory grows past the allocation limit, after saying so; a hang or a crash is seen by the coordinator.
/// </summary>
internal static class Worker
{
    /// <summary>Folder for the worker's files (seed builds, inputs written to disk).</summary>
    public static readonly string Scratch = Path.Combine(Path.GetTempPath(), "kelmar-fuzz-" + Environment.ProcessId);

    /// <summary>The hot test assembly copied beside the fuzzer: the interpreter loader's seed.</summary>
    public static string HotAssemblyPath => Path.Combine(AppContext.BaseDirectory, "hot", "Kelmar.HotTestScripts.dll");

    static long _current = -1;

    public static int Run(int seed, long allocationLimit)
    {
        var protocol = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(TextWriter.Null); // nothing but answers on the protocol stream
        Directory.CreateDirectory(Scratch);
        try
        {
            using var engine = Engine.Create(new EngineOptions
            {
                ConsoleLog = false,
                PersistentDataPath = Path.Combine(Scratch, "persistent"),
                ShippedContentPath = Path.Combine(Scratch, "shipped"),
            });
            RegisterJsonMapperHelper.HelperRegister(new Vexor.Domain());
            var targets = AllTargets.Create().ToDictionary(t => t.Name);
            StartWatchdog(protocol, allocationLimit);

            string? line;
            while ((line = Console.In.ReadLine()) != null)
            {
                var parts = line.Split(' ');
                if (parts[0] == "QUIT") break;
                if (parts[0] != "RUN" || parts.Length != 4) continue;
                var target = targets[parts[1]];
                _ = target.Seeds; // built before the first input's clock starts
                long first = long.Parse(parts[2]), count = long.Parse(parts[3]);
                for (long i = first; i < first + count; i++)
                {
                    var (outcome, detail) = RunOne(target, seed, i, allocationLimit);
                    lock (protocol) protocol.WriteLine($"R {i} {outcome} {detail}");
                }
                lock (protocol) protocol.WriteLine("DONE");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(Scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs one case in this process and prints its input's size and outcome (to reproduce a finding in a debugger).</summary>
    public static int Replay(List<string> targetNames, int seed, long index)
    {
        Directory.CreateDirectory(Scratch);
        using var engine = Engine.Create(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Scratch, "persistent"),
            ShippedContentPath = Path.Combine(Scratch, "shipped"),
        });
        RegisterJsonMapperHelper.HelperRegister(new Vexor.Domain());
        foreach (var target in AllTargets.Create().Where(t => targetNames.Count == 0 || targetNames.Contains(t.Name)))
        {
            var input = Mutator.Make(target, seed, index);
            Console.WriteLine($"{target.Name} case {index}: {input.Length} bytes");
            var (outcome, detail) = RunOne(target, seed, index, long.MaxValue);
            Console.WriteLine($"  {outcome} {detail}");
        }
        return 0;
    }

    static (Outcome, string) RunOne(FuzzTarget target, int seed, long index, long allocationLimit)
    {
        var input = Mutator.Make(target, seed, index);
        Interlocked.Exchange(ref _current, index);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Outcome outcome;
        string detail = "";
        try
        {
            outcome = target.Run(input);
        }
        catch (Exception e) when (target.IsCleanRejection(e))
        {
            outcome = Outcome.Rejected;
        }
        catch (Exception e)
        {
            outcome = Outcome.UnexpectedException;
            detail = OneLine($"{e.GetType().FullName}: {e.Message} @ {Where(e)}");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Interlocked.Exchange(ref _current, -1);
        if (allocated > allocationLimit) return (Outcome.AllocationOverLimit, $"{allocated} bytes allocated");
        return (outcome, detail);
    }

    // Memory the input makes outside the managed heap of this thread (native buffers, other threads).
    static void StartWatchdog(StreamWriter protocol, long allocationLimit)
    {
        long baseline = Environment.WorkingSet;
        var thread = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(5);
                long grown = Environment.WorkingSet - baseline;
                if (grown <= allocationLimit) continue;
                GC.Collect(); // garbage of earlier inputs is not the current input's doing
                GC.WaitForPendingFinalizers();
                grown = Environment.WorkingSet - baseline;
                if (grown <= allocationLimit) continue;
                lock (protocol) protocol.WriteLine($"R {Interlocked.Read(ref _current)} {Outcome.AllocationOverLimit} working set grew by {grown} bytes");
                Environment.Exit(3);
            }
        }) { IsBackground = true, Name = "allocation watch" };
        thread.Start();
    }

    // The first frame of the system's own code: where the exception escaped from.
    static string Where(Exception e)
    {
        var frames = (e.StackTrace ?? "").Split('\n').Select(f => f.Trim()).ToList();
        return frames.FirstOrDefault(f => f.StartsWith("at Vexor", StringComparison.Ordinal) || f.StartsWith("at Vosta", StringComparison.Ordinal)
                                          || f.StartsWith("at Kelmar", StringComparison.Ordinal) || f.StartsWith("at tulka", StringComparison.Ordinal))
               ?? frames.FirstOrDefault() ?? "";
    }

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
