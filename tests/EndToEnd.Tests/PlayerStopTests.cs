using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Ctrl+C and SIGTERM stop the player with its embedded update server, started directly or through `dotnet run`.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class PlayerStopTests : IDisposable
{
    const int SIGINT = 2, SIGTERM = 15;
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public PlayerStopTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    public enum Launch
    {
        /// <summary>`dotnet Kelmar.Player.dll`; the signal goes to the player.</summary>
        Direct,
        /// <summary>`dotnet run --project src/Kelmar.Player` in a process group of its own; the signal goes to the whole
        /// group, as a terminal's Ctrl+C does.</summary>
        DotnetRunGroup,
        /// <summary>`dotnet run --project src/Kelmar.Player`; the signal goes to `dotnet run` only (`kill` of its id).</summary>
        DotnetRunOnly,
    }

    [Theory]
    [InlineData(Launch.Direct, SIGINT, 130)]
    [InlineData(Launch.Direct, SIGTERM, 143)]
    [InlineData(Launch.DotnetRunGroup, SIGINT, 130)]
    [InlineData(Launch.DotnetRunOnly, SIGTERM, 143)]
    public void AStopSignal_EndsThePlayerAndItsEmbeddedServer_WithinFiveSeconds(Launch launch, int signal, int expectedCode)
    {
        // no --server: the player serves the build with its embedded update server
        string[] player = ["--headless", "--build", _content.Build, "--data", _data];
        using var run = launch == Launch.Direct
            ? RunningProcess.Player(player)
            : RunningProcess.Start("setsid", ["dotnet", "run", "--no-build", "-c", Repo.Configuration, "--project",
                Path.Combine(Repo.Root, "src", "Kelmar.Player"), "--", .. player]);
        Assert.True(run.WaitFor("HotUpdateScripts: table ready"), "the game did not start: " + run.Output);
        Assert.Contains("update server: http://127.0.0.1:", run.Output);
        int pid = run.Process.Id;
        var family = Descendants(pid).Append(pid).ToList();

        Assert.Equal(0, Kill(launch == Launch.DotnetRunGroup ? -pid : pid, signal));
        var stopwatch = Stopwatch.StartNew();
        Assert.True(run.WaitForExit(5), "the player did not stop within 5 s: " + run.Output);
        var left = family.Where(id => Directory.Exists($"/proc/{id}")).ToList();
        while (left.Count > 0 && stopwatch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(20);
            left = left.Where(id => Directory.Exists($"/proc/{id}")).ToList();
        }
        Assert.True(left.Count == 0, $"processes left running: {string.Join(", ", left)}");
        Assert.Equal(expectedCode, run.Process.ExitCode);
        Assert.Contains(signal == SIGINT ? "SIGINT: stopping" : "SIGTERM: stopping", run.Output);
    }

    /// <summary>Every process below <paramref name="pid"/>, from the parent ids in /proc.</summary>
    static IEnumerable<int> Descendants(int pid)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing parenthesis
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[id] = int.Parse(fields[1]);
            }
            catch (IOException) { } // the process has ended meanwhile
        }
        var found = new List<int>();
        var queue = new Queue<int>([pid]);
        while (queue.Count > 0)
        {
            int parent = queue.Dequeue();
            foreach (var (id, ppid) in parents)
                if (ppid == parent) { found.Add(id); queue.Enqueue(id); }
        }
        return found;
    }
}
