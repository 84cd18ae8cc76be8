using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Kelmar.Tools.Sample;
using Kelmar.UpdateServer;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// A seeded, bounded fault soak of the update road: the real update server with its fault switches,
/// real player processes killed with SIGKILL at random moments (during downloads, during the disk
/// rebuild, at the commit), a server that switches between two versions (a release and a roll-back),
/// and restarts. Every run must show one version and run that version's hot code and texture; after
/// each kill at most two clean starts make the device byte-identical to the server; nothing is written
/// outside the data folder.
/// </summary>
public sealed class UpdateSoakTests(ITestOutputHelper output) : IDisposable
{
    const int Seed = 20261225;
    // The soak stops starting new rounds after this long, so the whole test stays within about 3 minutes.
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(100);
    const int MaxRounds = 16;
    const string Red = "RGBA(0.784, 0.000, 0.000, 1.000)";

    readonly string _work = Directory.CreateTempSubdirectory("kelmar-soak-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A copy of the hot scripts whose entry also reports a marker compiled into the code and a pixel of
    // the card back texture, so the output tells which version's code and art run.
    string HotScriptsWithProbe(string marker)
    {
        string dir = Path.Combine(_work, "hot");
        string source = Path.Combine(Repo.Root, "src", "HotUpdateScripts");
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            foreach (var file in Directory.GetFiles(source, "*.cs")) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            string project = File.ReadAllText(Path.Combine(source, "HotUpdateScripts.csproj"))
                .Replace("<Project Sdk=\"Microsoft.NET.Sdk\">", $"<Project Sdk=\"Microsoft.NET.Sdk\">\n  <Import Project=\"{Path.Combine(Repo.Root, "Directory.Build.props")}\" />")
                .Replace("../Kelmar/Kelmar.csproj", Path.Combine(Repo.Root, "src", "Kelmar", "Kelmar.csproj"));
            File.WriteAllText(Path.Combine(dir, "HotUpdateScripts.csproj"), project);
            string program = Path.Combine(dir, "Program.cs");
            string code = File.ReadAllText(program);
            const string anchor = "Log.Print(\"HotUpdateScripts: RunGame\");";
            Assert.Contains(anchor, code);
            File.WriteAllText(program, code.Replace(anchor, anchor + " SoakProbe.Report();"));
        }
        File.WriteAllText(Path.Combine(dir, "SoakProbe.cs"), $$"""
            using Kelmar.Core;
            namespace HotUpdateScripts;
            public static class SoakProbe
            {
                public const string Marker = "{{marker}}";
                public static void Report()
                {
                    var back = GameTable.Instance.cardBack;
                    Log.Print("soak: code " + Marker + ", back " + back.GetPixel(back.width / 2, back.height / 2));
                }
            }
            """);
        return Path.Combine(dir, "HotUpdateScripts.csproj");
    }

    static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, true);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    // Everything under a folder, with sizes and write times: a change shows as a difference.
    static string Snapshot(string dir) =>
        !Directory.Exists(dir) ? "" : string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}" : p));

    sealed record Run(string Output, bool Killed, int Code);

    [Fact]
    public void KilledAndRestartedPlayersNeverMixVersionsAndEndIdenticalToTheServer()
    {
        var clock = Stopwatch.StartNew();
        // Two releases: B changes the hot code and the card back texture.
        using var content = SampleContent.CreateCopy(HotScriptsWithProbe("A"));
        string releaseA = Path.Combine(_work, "release-A"), releaseB = Path.Combine(_work, "release-B");
        CopyFolder(Path.Combine(content.ServerFolder, "Linux"), releaseA);
        HotScriptsWithProbe("B");
        string back = Path.Combine(content.Project, SampleScenes.CardFolder, "back.png");
        var red = new byte[CardArt.CardWidth * CardArt.CardHeight * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 200; red[i + 3] = 255; }
        File.WriteAllBytes(back, PngWriter.Encode(CardArt.CardWidth, CardArt.CardHeight, red));
        Assert.Contains("version 2:", content.BuildAgain());
        CopyFolder(Path.Combine(content.ServerFolder, "Linux"), releaseB);
        int VersionOf(string release) => BitConverter.ToInt32(File.ReadAllBytes(Path.Combine(release, "ver")), 0);
        Assert.Equal(1, VersionOf(releaseA));
        Assert.Equal(2, VersionOf(releaseB));
        var marks = new Dictionary<int, string>
        {
            [1] = "code A, back ", // the sample's back, whatever its colour: not red
            [2] = "code B, back " + Red,
        };

        string served = Path.Combine(_work, "served");
        Directory.CreateDirectory(Path.Combine(served, "Linux"));
        var faults = new ServerFaults();
        using var server = UpdateServerHost.Start(served, faults: faults);
        string data = Path.Combine(_work, "data"), home = Path.Combine(_work, "home"), tmp = Path.Combine(_work, "tmp");
        foreach (var d in new[] { data, home, tmp }) Directory.CreateDirectory(d);
        string buildBefore = Snapshot(content.Build);

        var random = new Random(Seed);
        var log = new StringBuilder();
        string current = "";
        int rounds = 0, kills = 0, rebuildKills = 0;
        for (; rounds < MaxRounds && clock.Elapsed < Budget; rounds++)
        {
            // The operators publish a release, or roll back to the other one, now and then.
            if (rounds == 0 || random.Next(3) != 0)
            {
                current = current == releaseA ? releaseB : releaseA;
                if (rounds == 0 && random.Next(2) == 0) current = releaseB;
                CopyFolder(current, Path.Combine(served, "Linux"));
            }
            int version = VersionOf(current);

            // Seeded faults for the killed run: dropped connections, corrupted bytes, 500s and a slow line.
            var faultRandom = new Random(random.Next());
            var gate = new object();
            faults.Choose = r =>
            {
                lock (gate)
                {
                    int roll = faultRandom.Next(10);
                    if (r.Path.EndsWith("/ver")) return roll == 0 ? new ServerFaults { Answer500 = true } : null;
                    return roll switch
                    {
                        0 => new ServerFaults { Answer500 = true },
                        1 => new ServerFaults { DropAfterBytes = faultRandom.Next(1, 60_000) },
                        2 => new ServerFaults { CorruptAt = faultRandom.Next(0, 20_000) },
                        _ => new ServerFaults { BytesPerSecond = 400_000 },
                    };
                }
            };
            // Killed at a random moment (half the rounds), during the rebuild, at the commit, or not at all.
            int mode = random.Next(6) switch { < 3 => 0, 3 => 1, 4 => 2, _ => 3 };
            double delay = 0.1 + random.NextDouble() * 1.6;
            var killed = StartPlayer(server.Address, content.Build, data, home, tmp, mode, delay);
            if (killed.Killed) kills++;
            if (killed.Killed && mode is 1 or 2) rebuildKills++;
            log.AppendLine($"round {rounds}: server v{version}, mode {mode}, killed {killed.Killed}");
            CheckOneVersion(killed.Output, marks, log);

            // Then up to two clean starts bring the device to the server's version.
            faults.Choose = null;
            bool identical = false;
            for (int restart = 0; restart < 2 && !identical; restart++)
            {
                var run = StartPlayer(server.Address, content.Build, data, home, tmp, mode: 3, 0);
                CheckOneVersion(run.Output, marks, log);
                identical = Same(Path.Combine(current, "ver"), Path.Combine(data, "DLC", "ver"))
                            && Same(Path.Combine(current, "res"), Path.Combine(data, "DLC", "res"));
                log.AppendLine($"  restart {restart}: exit {run.Code}, identical {identical}");
                if (identical)
                {
                    Assert.True(run.Code == 0, $"exit {run.Code}\n{log}\n{run.Output}");
                    Assert.Contains("Update finished. Version: " + version, run.Output);
                    Assert.Contains("soak: " + marks[version], run.Output);
                }
            }
            Assert.True(identical, $"not identical to the server's version {version} after two restarts\n{log}");
            // The only files left are the installed pair and the shipped list.
            Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFileSystemEntries(Path.Combine(data, "DLC")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }

        // Nothing outside the data folder: the build, the home and the temporary folder are untouched.
        Assert.Equal(buildBefore, Snapshot(content.Build));
        Assert.Equal("", Snapshot(home));
        Assert.Equal("", Snapshot(tmp));
        output.WriteLine($"{rounds} rounds, {kills} kills ({rebuildKills} during a rebuild or commit) in {clock.Elapsed.TotalSeconds:F0} s\n{log}");
        Assert.True(rounds >= 6, $"only {rounds} rounds in {clock.Elapsed}\n{log}");
        Assert.True(kills >= 3 && rebuildKills >= 1, $"{kills} kills, {rebuildKills} during a rebuild or commit\n{log}");
    }

    static bool Same(string a, string b) => File.Exists(a) && File.Exists(b) && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    // The version a run showed, and the hot code and texture it ran, agree.
    static void CheckOneVersion(string output, Dictionary<int, string> marks, StringBuilder log)
    {
        var shown = Regex.Matches(output, @"Update finished\. Version: (-?\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        var ran = Regex.Matches(output, @"soak: (code \w, back RGBA\([^)]*\))").Select(m => m.Groups[1].Value).ToList();
        if (ran.Count == 0) return;
        Assert.True(shown.Count == 1 && ran.Count == 1, $"one start, one game expected\n{log}\n{output}");
        int version = shown[0];
        Assert.True(marks.ContainsKey(version), $"version {version} shown\n{log}\n{output}");
        bool matches = version == 2 ? ran[0] == marks[2] : ran[0].StartsWith(marks[1], StringComparison.Ordinal) && !ran[0].EndsWith(Red, StringComparison.Ordinal);
        Assert.True(matches, $"version {version} shown, but the game ran {ran[0]}\n{log}\n{output}");
    }

    // Runs the player until the game has started; mode 0 kills it after `delay` seconds, mode 1 as soon
    // as a disk rebuild is on the device, mode 2 as soon as the commit record is, mode 3 not at all.
    static Run StartPlayer(string server, string build, string data, string home, string tmp, int mode, double delay)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll"), "--headless", "--frames", "4000",
                     "--until-log", "soak: code", "--frames-after", "2", "--server", server, "--build", build, "--data", data })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["TMPDIR"] = tmp;
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string dlc = Path.Combine(data, "DLC");
        var sw = Stopwatch.StartNew();
        bool killed = false;
        while (!p.HasExited)
        {
            if (sw.Elapsed.TotalSeconds > 60)
            {
                p.Kill();
                throw new TimeoutException("the player did not end within 60 s: " + output);
            }
            bool now = mode switch
            {
                0 => sw.Elapsed.TotalSeconds >= delay,
                1 => File.Exists(Path.Combine(dlc, "res.rebuild")),
                2 => File.Exists(Path.Combine(dlc, "commit")),
                _ => false,
            };
            if (now)
            {
                try { p.Kill(); killed = true; } catch (InvalidOperationException) { /* it had just ended */ }
                break;
            }
            Thread.Sleep(mode is 1 or 2 ? 0 : 5);
        }
        p.WaitForExit();
        lock (output) return new Run(output.ToString(), killed, killed ? -9 : p.ExitCode);
    }
}
