using System.Runtime.InteropServices;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kelmar.Net.Tests;

/// <summary>The client under server faults: a stalled server, a dead one, and the heartbeat the server asks for.</summary>
public class SocketIOFaultTests : SocketIOTestBase
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
    private const int SIGCONT = 18, SIGSTOP = 19;

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void StalledServer_NoFrameWaitsAndThePingTimeoutDisconnects(string peer)
    {
        var (server, url) = StartPeer(peer, pingIntervalMs: 1000, pingTimeoutMs: 1000);
        ConnectAndWait(url, FastConfig());
        var big = new string('x', 1024 * 1024);
        int pid = server.ProcessId;
        Assert.Equal(0, kill(pid, SIGSTOP));
        try
        {
            var stalled = Stopwatch.StartNew();
            long longestStep = 0;
            int emits = 0;
            var frame = new Stopwatch();
            // Emits and Close run on the main thread too: none of them may wait for the stopped server.
            bool disconnected = Wait.Until(() => Count("disconnect@main") == 1, Timeout, () =>
            {
                frame.Restart();
                if (emits < 10) { Client.Emit("echo", big); emits++; }
                Engine.Step();
                longestStep = Math.Max(longestStep, frame.ElapsedMilliseconds);
            });
            Assert.True(disconnected, "no disconnect while the server was stopped");
            // The server's heartbeat is 1 s + 1 s; the margin covers a loaded machine.
            Assert.True(stalled.Elapsed < TimeSpan.FromSeconds(8), "disconnect after " + stalled.Elapsed);
            frame.Restart();
            Client.Close();
            Engine.Step();
            longestStep = Math.Max(longestStep, frame.ElapsedMilliseconds);
            // A blocking client waits for the stopped server for many seconds; a second separates that from
            // an ordinary frame even on a machine loaded with parallel builds.
            Assert.True(longestStep < 1000, $"a frame took {longestStep} ms");
            Assert.True(emits >= 4);
        }
        finally
        {
            kill(pid, SIGCONT);
        }
    }

    [Fact]
    public void DeadServer_AttemptsArePacedByTheBackOff()
    {
        var (server, url) = StartPeer(V4Eio4);
        var config = FastConfig();
        config.reconnectionDelay = 1000;
        config.reconnectionDelayMax = 5000;
        ConnectAndWait(url, config);
        var attempts = new ConcurrentQueue<long>();
        var clock = Stopwatch.StartNew();
        Client.On("error", ev => { if (((string?)ev.data)?.StartsWith("WebSocket connect to ") == true) attempts.Enqueue(clock.ElapsedMilliseconds); });

        server.Kill();
        StepFor(TimeSpan.FromSeconds(4));

        // 1 s, then 2 s (each ±50 %), then 4 s: two or three attempts in 4 s, never a flood.
        Assert.InRange(attempts.Count, 1, 3);
        var times = attempts.ToArray();
        for (int i = 1; i < times.Length; i++) Assert.True(times[i] - times[i - 1] >= 900, "attempts " + string.Join(", ", times));
        Assert.True(Client.IsConnected);
    }

    [Fact]
    public void DeadServer_ReconnectFailedAfterTheLastAttempt()
    {
        var (server, url) = StartPeer(V4Eio4);
        var config = FastConfig();
        config.reconnectionDelay = 50;
        config.reconnectionDelayMax = 100;
        config.reconnectionAttempts = 3;
        ConnectAndWait(url, config, "reconnect_failed");
        int connectErrors = 0;
        Client.On("error", ev => { if (((string?)ev.data)?.StartsWith("WebSocket connect to ") == true) Interlocked.Increment(ref connectErrors); });

        server.Kill();

        StepUntil(() => Count("reconnect_failed@main") == 1);
        StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Equal(1, Count("reconnect_failed@main"));
        Assert.Equal(3, Volatile.Read(ref connectErrors));
        Assert.False(Client.IsConnected);
    }

    [Fact]
    public void FailedSocketLoop_IsAnErrorOnTheMainThreadAndStopsTheClient()
    {
        var (_, url) = StartPeer(V4Eio4);
        ConnectAndWait(url, FastConfig());
        var errors = new ConcurrentQueue<(string Text, bool Main)>();
        Client.On("error", ev => errors.Enqueue(((string)ev.data!, Environment.CurrentManagedThreadId == MainThreadId)));

        // A disposed transport cannot connect again: the loop's next attempt fails.
        Client.socket!.Dispose();

        StepUntil(() => errors.Any(e => e.Text.StartsWith("[SocketIO] Socket loop failed: ")), detail: () => string.Join(", ", errors));
        Assert.True(errors.Single(e => e.Text.StartsWith("[SocketIO] Socket loop failed: ")).Main);
        Assert.False(Client.IsConnected);
        StepUntil(() => Count("disconnect@main") == 1);
    }

    [Fact]
    public void Reconnected_AfterAdmission_TheBackOffStartsOver()
    {
        var (server, url) = StartPeer(V4Eio4);
        var config = FastConfig();
        config.reconnectionDelay = 100;
        config.reconnectionDelayMax = 100;
        config.reconnectionAttempts = 1;
        ConnectAndWait(url, config, "reconnect_failed");

        // Each drop takes one attempt; without a fresh start after admission the second would be refused.
        for (int round = 1; round <= 3; round++)
        {
            Client.Emit("drop");
            StepUntil(() => Count("connect@main") == round + 1, detail: () => "round " + round + ": " + string.Join(", ", Seen));
        }
        Assert.Equal(0, Count("reconnect_failed@main"));
        // The server prints its line after it admits the socket, so the last one may still be on its way.
        StepUntil(() => server.Lines.Count(l => l.StartsWith("connect ")) >= 4);
        Assert.Equal(4, server.Lines.Count(l => l.StartsWith("connect ")));
    }
}

/// <summary>The heartbeat follows the server's open packet, whatever the client's settings say.</summary>
public class SocketIOHeartbeatTests : SocketIOTestBase
{
    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void ServerAtOneSecondPing_KeepsOneSessionAtClientDefaults(string peer)
    {
        var (server, url) = StartPeer(peer, pingIntervalMs: 1000, pingTimeoutMs: 1000);
        ConnectAndWait(url, KSocketConfig.Default());
        var sid = Client.sid;

        StepFor(TimeSpan.FromSeconds(10));

        Assert.Equal(0, Count("disconnect@main"));
        Assert.DoesNotContain(server.Lines, l => l.StartsWith("disconnect "));
        Assert.Equal(sid, ServerSideSid());
    }
}
