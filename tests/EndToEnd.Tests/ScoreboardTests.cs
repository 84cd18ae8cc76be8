/*
 * Plays the sample game headless against a scoreboard server run by node and compares what the two
 * processes print. ScoreboardServer starts node in its constructor and returns only once the port
 * is known, so Port can go straight into the player's command line. PlayARoundOnline takes the
 * player as a delegate, reads score, misses and guest name from its output, then waits for the
 * matching line from the server. Reader callbacks add the server's lines to a locked list while
 * the test polls copies of it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The sample game online: the player with <c>--realtime</c> against the repository's scoreboard server.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class ScoreboardTests : IDisposable
{
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;
    readonly ScoreboardServer _board = new();

    public ScoreboardTests(SampleContent content) => _content = content;

    public void Dispose()
    {
        _board.Dispose();
        Directory.Delete(_data, true);
    }

    [Fact]
    public void PlayedRound_IsSentToTheScoreboard_AndTheTopFiveComeBack()
    {
        using var server = _content.StartServer();
        PlayARoundOnline(Processes.Player, server, _content, _data, _board);
    }

    /// <summary>
    /// Plays a headless round with <c>--realtime</c> against <paramref name="board"/> through
    /// <paramref name="player"/> (the JIT or the NativeAOT player) and checks the round's result reached
    /// the scoreboard and its top five came back.
    /// </summary>
    internal static void PlayARoundOnline(Func<string[], (int Code, string Output)> player, Kelmar.UpdateServer.UpdateServerHost server,
        SampleContent content, string data, ScoreboardServer board)
    {
        var (code, output) = player(["--server", server.Address, "--build", content.Build, "--data", data,
            "--realtime", $"ws://127.0.0.1:{board.Port}", "--headless", "--frames", "40000",
            "--click-on", "GameCanvas/Controls/Higher", "--click-on", "GameCanvas/Controls/Lower", "--click-every", "90",
            "--until-log", "scoreboard top 1:", "--frames-after", "10"]);

        Assert.True(code == 0, output);
        Assert.Contains("HotUpdateScripts: scoreboard connected", output);
        // Score and misses are read as single digits. A round logged as `win, score 3, misses 1`
        // with the top entry `Guest 0AF=3` makes the expected server line `result Guest 0AF 3 1`.
        var round = Regex.Match(output, @"round over, (?:win|loss), score (\d), misses (\d)");
        Assert.True(round.Success, output);
        var top = Regex.Match(output, @"scoreboard top 1: (Guest [0-9A-F]{3})=(\d)");
        Assert.True(top.Success, output);
        // Holds only when this round leads the list, so the board passed in must not already hold
        // a higher score.
        Assert.Equal(round.Groups[1].Value, top.Groups[2].Value);
        string line = $"result {top.Groups[1].Value} {round.Groups[1].Value} {round.Groups[2].Value}";
        // The server's output arrives asynchronously and can lag behind the player's exit, hence a
        // wait instead of one look.
        Assert.True(board.WaitForLine(line, TimeSpan.FromSeconds(10)), "the server did not record " + line + ": " + string.Join(" | ", board.Lines));
    }

    [Fact]
    public void RealtimeOption_RefusesAnAddressThatIsNoServer()
    {
        var (code, output) = Processes.Player("--realtime", "nowhere", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("--realtime needs a ws(s) or http(s) address", output);
    }

    /// <summary>servers/scoreboard run with node on a free port of 127.0.0.1.</summary>
    internal sealed class ScoreboardServer : IDisposable
    {
        readonly Process _process;
        readonly List<string> _lines = new();

        public ScoreboardServer()
        {
            string dir = Path.Combine(Repo.Root, "servers", "scoreboard");
            if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
                throw new InvalidOperationException($"npm packages missing in {dir}: run .ci/setup.d/41-scoreboard.sh (npm ci) first");
            var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("server.js");
            psi.ArgumentList.Add("0");
            _process = Process.Start(psi)!;
            // Runs on a reader thread, so the list is touched only under its lock; Data is null
            // once the stream ends.
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add("stderr: " + e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            // Port 0 on the command line leaves the choice to the system, so the number is read
            // back: `listening 41873` sets Port to 41873 and ends the loop. An early exit, or 20 s
            // without that line, throws with the output so far.
            while (Port == 0)
            {
                var listening = Lines.FirstOrDefault(l => l.StartsWith("listening ", StringComparison.Ordinal));
                if (listening != null) Port = int.Parse(listening["listening ".Length..]);
                else if (_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(20))
                    throw new InvalidOperationException("the scoreboard server did not start: " + string.Join(" | ", Lines));
                else Thread.Sleep(20);
            }
        }

        public int Port { get; }

        public string[] Lines
        {
            // A copy, so callers can enumerate it while the callbacks keep adding.
            get { lock (_lines) return _lines.ToArray(); }
        }

        public bool WaitForLine(string line, TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            // Looks before checking the time, so a line already there counts even with a zero
            // timeout. The whole line must match.
            while (!Lines.Contains(line))
            {
                if (watch.Elapsed > timeout) return false;
                Thread.Sleep(20);
            }
            return true;
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
            catch (InvalidOperationException) { /* already gone */ }
            _process.Dispose();
        }
    }
}
