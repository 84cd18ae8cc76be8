using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelmar.Net.Tests;

/// <summary>
/// A real Socket.IO server from npm (one of the fixture folders), run with node on 127.0.0.1 and
/// killed when disposed. Its stdout lines ("listening PORT", "connect SID HEADER",
/// "disconnect SID REASON", "pong SID", ...) are collected for the tests to wait on.
/// </summary>
public sealed class NodeServer : IDisposable
{
    public const string V2 = "socketio2";
    public const string V4 = "socketio4";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly string _fixture;
    private readonly int _pingIntervalMs;
    private readonly int _pingTimeoutMs;
    private readonly string[] _options;
    private readonly List<string> _lines = new();
    private Process? _process;

    /// <summary>Starts the fixture's server; <paramref name="options"/> are its extra arguments ("modern", "delay=MS", "reject=REASON").</summary>
    public NodeServer(string fixture, int pingIntervalMs = 25000, int pingTimeoutMs = 60000, int port = 0, params string[] options)
    {
        _fixture = fixture;
        _options = options;
        _pingIntervalMs = pingIntervalMs;
        _pingTimeoutMs = pingTimeoutMs;
        Port = port == 0 ? FreePort() : port;
        Start();
    }

    public int Port { get; }

    /// <summary>Engine.IO 3 WebSocket address of the server.</summary>
    public string Url => $"ws://127.0.0.1:{Port}/socket.io/?EIO=3&transport=websocket";

    /// <summary>Engine.IO 4 WebSocket address of the server.</summary>
    public string Url4 => $"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket";

    /// <summary>The node process id (for stopping and resuming it with signals).</summary>
    public int ProcessId => _process?.Id ?? throw new InvalidOperationException("the server is not running");

    public static string FixtureDirectory(string fixture)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "fixtures", fixture);
            if (File.Exists(Path.Combine(candidate, "server.js"))) return candidate;
        }
        throw new DirectoryNotFoundException($"fixture folder '{fixture}' not found above {AppContext.BaseDirectory}");
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Starts node on <see cref="Port"/> and waits until it listens.</summary>
    public void Start()
    {
        var dir = FixtureDirectory(_fixture);
        if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
            throw new InvalidOperationException($"npm packages missing in {dir}: run .ci/setup.d/40-socketio.sh (npm ci) first");
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "server.js", Port.ToString(), _pingIntervalMs.ToString(), _pingTimeoutMs.ToString() }.Concat(_options))
            info.ArgumentList.Add(arg);
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        if (!WaitForLine(l => l == "listening " + Port, StartTimeout))
        {
            Kill();
            throw new InvalidOperationException($"{_fixture} server did not start: {string.Join(" | ", Lines)}");
        }
    }

    /// <summary>Kills the node process and waits for it to exit.</summary>
    public void Kill()
    {
        var process = _process;
        _process = null;
        if (process is null) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* already gone */ }
        process.Dispose();
    }

    /// <summary>Waits at most <paramref name="timeout"/> for a line; calls <paramref name="pump"/> between looks.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout, Action? pump = null) =>
        Wait.Until(() => Lines.Any(match), timeout, pump);

    public void Dispose() => Kill();
}

/// <summary>Bounded waits for the tests.</summary>
public static class Wait
{
    /// <summary>Polls <paramref name="condition"/> until true or <paramref name="timeout"/>; <paramref name="pump"/> runs between polls.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, Action? pump = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            pump?.Invoke();
            if (condition()) return true;
            if (watch.Elapsed > timeout) return false;
            Thread.Sleep(5);
        }
    }
}
