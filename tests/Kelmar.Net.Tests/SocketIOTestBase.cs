using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;
using Vosta;

namespace Kelmar.Net.Tests;

/// <summary>
/// A fresh headless engine with one <see cref="SocketIOComponent"/> per test. Waits step engine
/// frames on the test thread (the main thread) and are bounded in time.
/// </summary>
public abstract class SocketIOTestBase : IDisposable
{
    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    protected readonly Engine Engine;
    protected readonly SceneObject Holder;
    protected readonly SocketIOComponent Client;
    protected readonly int MainThreadId = Environment.CurrentManagedThreadId;
    protected readonly ConcurrentQueue<string> DebugLines = new();
    /// <summary>Local and received events in the order handlers saw them: "name@main" or "name@other".</summary>
    protected readonly ConcurrentQueue<string> Seen = new();
    private readonly List<NodeServer> _servers = new();
    private readonly string _folder;

    protected SocketIOTestBase()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelmar-net-tests-" + Guid.NewGuid().ToString("N"));
        Engine = Engine.Create(new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            ShippedContentPath = Path.Combine(_folder, "shipped"),
            ConsoleLog = false,
        });
        Holder = new SceneObject("Socket");
        Client = Holder.AddComponent<SocketIOComponent>();
        Client.debugMethod = DebugLines.Enqueue;
    }

    protected NodeServer StartServer(string fixture, int pingIntervalMs = 25000, int pingTimeoutMs = 60000, int port = 0, params string[] options)
    {
        var server = new NodeServer(fixture, pingIntervalMs, pingTimeoutMs, port, options);
        lock (_servers) _servers.Add(server);
        return server;
    }

    /// <summary>The three server kinds the client must speak to: 2.x over Engine.IO 3, 4.x admitting Engine.IO 3, and 4.x without it over Engine.IO 4.</summary>
    public const string V2Eio3 = "2.x EIO3", V4Eio3 = "4.x EIO3", V4Eio4 = "4.x EIO4";

    /// <summary>Starts the server of <paramref name="peer"/> (one of the three kinds) and gives its client URL.</summary>
    protected (NodeServer Server, string Url) StartPeer(string peer, int pingIntervalMs = 25000, int pingTimeoutMs = 60000, int port = 0, params string[] options)
    {
        switch (peer)
        {
            case V2Eio3: { var s = StartServer(NodeServer.V2, pingIntervalMs, pingTimeoutMs, port, options); return (s, s.Url); }
            case V4Eio3: { var s = StartServer(NodeServer.V4, pingIntervalMs, pingTimeoutMs, port, options); return (s, s.Url); }
            case V4Eio4: { var s = StartServer(NodeServer.V4, pingIntervalMs, pingTimeoutMs, port, ["modern", .. options]); return (s, s.Url4); }
            default: throw new ArgumentException("unknown peer " + peer);
        }
    }

    /// <summary>Short loop timings so the tests are fast; the server's own ping settings come from the fixture.</summary>
    protected static KSocketConfig FastConfig(float pingInterval = 0.05f, float pingTimeout = 2f) => new()
    {
        pingInterval = pingInterval,
        pingTimeout = pingTimeout,
        reconnectionDelay = 200,
        reconnectionDelayMax = 1000,
    };

    /// <summary>Records the thread of every call of these events into <see cref="Seen"/>.</summary>
    protected void Track(params string[] names)
    {
        foreach (var name in names)
            Client.On(name, ev => Seen.Enqueue(ev.name + (Environment.CurrentManagedThreadId == MainThreadId ? "@main" : "@other")));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (see <see cref="Frames.StepUntil"/>); a failure names
    /// the condition and adds <paramref name="detail"/>'s text.</summary>
    protected void StepUntil(Func<bool> condition, Func<string>? detail = null,
        [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Engine.StepUntil(condition, detail: detail, what: what);

    /// <summary>Steps frames for a while, whatever happens.</summary>
    protected void StepFor(TimeSpan time) => Wait.Until(() => false, time, () => Engine.Step());

    protected int Count(string entry) => Seen.Count(s => s == entry);

    /// <summary>Connects and waits for the connect event and the server's open packet (sid).</summary>
    /// <summary>Init (which replaces every handler), tracking of connect, disconnect and <paramref name="track"/>, Connect, then the wait.</summary>
    protected void ConnectAndWait(string url, KSocketConfig config, params string[] track)
    {
        Client.Init(url, config);
        Track(["connect", "disconnect", .. track]);
        Client.Connect();
        StepUntil(() => Count("connect@main") >= 1 && Client.sid is not null, detail: () => "never connected; seen: " + string.Join(", ", Seen) + "; debug: " + string.Join(" | ", DebugLines.Take(20)));
    }

    /// <summary>Asks the server for the engine id of this connection through an acknowledgement.</summary>
    protected string? ServerSideSid()
    {
        JToken? answer = null;
        Client.Emit("whoami", j => answer = j);
        StepUntil(() => answer is not null, detail: () => "whoami was not acknowledged");
        return (string?)answer![0]!["sid"];
    }

    public virtual void Dispose()
    {
        try { if (Client) Client.Close(); } catch (Exception) { /* the engine may be gone already */ }
        Engine.Dispose();
        lock (_servers) foreach (var server in _servers) server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
