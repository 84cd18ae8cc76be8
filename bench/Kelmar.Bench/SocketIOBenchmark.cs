using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelmar.Net;
using Newtonsoft.Json.Linq;
using Vosta;

namespace Kelmar.Bench;

/// <summary>
/// Acknowledged emits per second: the Kelmar.Net client (acknowledgements delivered in engine
/// frames) against the official socket.io-client of the same major version and protocol, both
/// talking to the same npm Socket.IO server on 127.0.0.1. Each round sends all emits at once and
/// ends when the last acknowledgement has reached its callback; the best round (five per pass,
/// after a warm-up round, two alternating passes per side) counts, on both sides alike.
/// </summary>
public sealed class SocketIOBenchmark : IBenchmark
{
    private const int Emits = 10_000;
    private const int Rounds = 5;
    private const int Passes = 2;
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(60);

    public string Name => "socketio";
    public string Description => "10,000 acknowledged emits: Kelmar.Net client vs the official socket.io-client (4.x and 2.x servers)";

    public void Run()
    {
        // Each client speaks its own major version's protocol: Engine.IO 4 to the 4.x server (which then
        // admits no Engine.IO 3 client), Engine.IO 3 to the 2.x server.
        foreach (var (fixture, label, eio, options) in new[]
        {
            ("socketio4", "socket.io 4.x", 4, new[] { "25000", "60000", "modern" }),
            ("socketio2", "socket.io 2.x", 3, Array.Empty<string>()),
        })
        {
            var dir = FixtureDirectory(fixture);
            int port = FreePort();
            using var server = NodeProcess.Start(dir, ["server.js", port.ToString(CultureInfo.InvariantCulture), .. options]);
            if (!server.WaitForLine(l => l == "listening " + port, TimeSpan.FromSeconds(15)))
                throw new InvalidOperationException($"{label} server did not start: {string.Join(" | ", server.Lines)}");

            // Two alternating passes per side, so a busy spell of the machine hits both alike.
            double ours = 0, theirs = 0;
            for (int pass = 0; pass < Passes; pass++)
            {
                ours = Math.Max(ours, MeasureKelmar($"ws://127.0.0.1:{port}/socket.io/?EIO={eio}&transport=websocket"));
                theirs = Math.Max(theirs, MeasureOfficial(dir, port));
            }
            Console.WriteLine($"{label + " EIO" + eio,-19} Kelmar.Net {ours,10:F0} acks/s   socket.io-client {theirs,10:F0} acks/s   ratio {ours / theirs,6:F3}");
        }
    }

    /// <summary>Best acks per second over the rounds, after one warm-up round of the same size (both sides warm up alike).</summary>
    private static double MeasureKelmar(string url)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelmar-bench-socketio-" + Guid.NewGuid().ToString("N"));
        var engine = Engine.Create(new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "persistent"),
            ShippedContentPath = Path.Combine(folder, "shipped"),
            ConsoleLog = false,
        });
        try
        {
            var client = new SceneObject("SocketIO").AddComponent<SocketIOComponent>();
            client.Init(url, KSocketConfig.Default());
            bool connected = false;
            client.On("connect", _ => connected = true);
            client.Connect();
            StepUntil(engine, () => connected && client.sid is not null, "connect");

            Round(engine, client, Emits);
            double best = 0;
            for (int r = 0; r < Rounds; r++)
                best = Math.Max(best, Emits / Round(engine, client, Emits));
            client.Close();
            return best;
        }
        finally
        {
            engine.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Round(Engine engine, SocketIOComponent client, int count)
    {
        int got = 0;
        Action<JToken?> onAck = _ => got++;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
            client.Emit("ack", new JObject { ["n"] = i }, onAck);
        StepUntil(engine, () => got == count, "acknowledgements");
        return watch.Elapsed.TotalSeconds;
    }

    private static void StepUntil(Engine engine, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > RoundLimit) throw new TimeoutException("socketio benchmark: no " + what + " within " + RoundLimit);
            engine.Step();
            // Frames back to back, but the core is offered to others between them (a game loop waits
            // for the display; node waits in its event loop): the server shares this machine.
            Thread.Yield();
        }
    }

    /// <summary>Best acks per second of the official client's rounds (its script prints one JSON line per round).</summary>
    private static double MeasureOfficial(string dir, int port)
    {
        using var client = NodeProcess.Start(dir, "bench-client.js", port.ToString(CultureInfo.InvariantCulture),
            Emits.ToString(CultureInfo.InvariantCulture), Rounds.ToString(CultureInfo.InvariantCulture));
        if (!client.WaitForExit(RoundLimit * Rounds))
            throw new TimeoutException("socket.io-client benchmark did not finish");
        var rounds = client.Lines.Where(l => l.StartsWith("{\"acks\":", StringComparison.Ordinal))
            .Select(l => JObject.Parse(l)).Select(j => (double)j["acks"]! / (double)j["seconds"]!).ToList();
        if (rounds.Count == 0) throw new InvalidOperationException("socket.io-client benchmark printed no result: " + string.Join(" | ", client.Lines));
        return rounds.Max();
    }

    private static string FixtureDirectory(string fixture)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Kelmar.Net.Tests", "fixtures", fixture);
            if (File.Exists(Path.Combine(candidate, "server.js")))
            {
                if (!Directory.Exists(Path.Combine(candidate, "node_modules")))
                    throw new InvalidOperationException($"npm packages missing in {candidate}: run .ci/setup.d/40-socketio.sh first");
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("Socket.IO fixture folder " + fixture + " not found");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A node script run in a fixture folder, its output lines collected, killed when disposed.</summary>
    private sealed class NodeProcess : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        private NodeProcess(Process process) => _process = process;

        public string[] Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public static NodeProcess Start(string dir, params string[] args)
        {
            var info = new ProcessStartInfo("node")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in args) info.ArgumentList.Add(arg);
            var node = new NodeProcess(new Process { StartInfo = info });
            node._process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (node._lines) node._lines.Add(e.Data); };
            node._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (node._lines) node._lines.Add("stderr: " + e.Data); };
            node._process.Start();
            node._process.BeginOutputReadLine();
            node._process.BeginErrorReadLine();
            return node;
        }

        public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < timeout)
            {
                if (Lines.Any(match)) return true;
                if (_process.HasExited) return false;
                Thread.Sleep(10);
            }
            return false;
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout)) return false;
            _process.WaitForExit(); // flushes the redirected output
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
