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
        var psi = launch == Launch.Direct
            ? Command("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll"), .. player])
            : Command("setsid", ["dotnet", "run", "--no-build", "-c", Repo.Configuration, "--project",
                Path.Combine(Repo.Root, "src", "Kelmar.Player"), "--", .. player]);
        var output = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string Output() { lock (output) return output.ToString(); }
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!Output().Contains("HotUpdateScripts: table ready") && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(Output().Contains("HotUpdateScripts: table ready"), "the game did not start: " + Output());
            Assert.Contains("update server: http://127.0.0.1:", Output());
            var family = Descendants(p.Id).Append(p.Id).ToList();

            Assert.Equal(0, Kill(launch == Launch.DotnetRunGroup ? -p.Id : p.Id, signal));
            var stopwatch = Stopwatch.StartNew();
            Assert.True(p.WaitForExit(5000), "the player did not stop within 5 s: " + Output());
            p.WaitForExit(); // the output is read to its end
            var left = family.Where(id => Directory.Exists($"/proc/{id}")).ToList();
            while (left.Count > 0 && stopwatch.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(20);
                left = left.Where(id => Directory.Exists($"/proc/{id}")).ToList();
            }
            Assert.True(left.Count == 0, $"processes left running: {string.Join(", ", left)}");
            Assert.Equal(expectedCode, p.ExitCode);
            Assert.Contains(signal == SIGINT ? "SIGINT: stopping" : "SIGTERM: stopping", Output());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    static ProcessStartInfo Command(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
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
