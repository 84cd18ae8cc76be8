/*
 * Checks the client's settings, connecting, event dispatch, acks, threading and teardown. Tests
 * that need a peer start a 4.x node server, connect, and step the engine until an expected event,
 * server line or debug line appears. Init drops registered handlers, so subscriptions come after
 * it. Wait.Until and WaitForLine do not step the engine unless given a pump; some tests rely on
 * that to leave an event queued or to show that teardown needs no further frames.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;
using Vosta;

namespace Kelmar.Net.Tests;

/// <summary>Client behaviour beyond the main paths, against the real 4.x server where a peer is needed.</summary>
public class SocketIOClientTests : SocketIOTestBase
{
    [Fact]
    public void Init_WithoutSettingsUsesTheDefaultsAndDoesNotConnect()
    {
        Client.Init("ws://127.0.0.1:1/socket.io/?EIO=3&transport=websocket");

        var c = Client.config!;
        // Tuples compare the values in one assertion; the times with an f suffix are in seconds,
        // unlike the server's millisecond arguments.
        Assert.Equal((false, false, 5, 30f, 25f, 60f), (c.debug, c.autoConnect, c.reconnectDelay, c.ackExpirationTime, c.pingInterval, c.pingTimeout));
        Assert.Equal(new[] { "open", "connect", "disconnect", "error", "close" },
            new[] { c.eventOpenName, c.eventConnectName, c.eventDisconnectName, c.eventErrorName, c.eventCloseName });
        Assert.False(Client.IsConnected);
        Assert.Null(Client.socket);
        Assert.Null(Client.sid);
    }

    [Fact]
    public void Init_WithAutoConnectConnects()
    {
        var server = StartServer(NodeServer.V4);
        var config = FastConfig();
        config.autoConnect = true;

        Client.Init(server.Url, config);
        // Track has to follow Init, which clears handlers. The connect event is still caught
        // although connecting has begun, because it is delivered while the engine steps.
        Track("connect");

        // True straight after Init, before any step or handshake: IsConnected tells that the
        // client is meant to be connected, not that a session is open.
        Assert.True(Client.IsConnected);
        StepUntil(() => Count("connect@main") == 1 && Client.sid is not null);
    }

    [Fact]
    public void InitAgain_DropsHandlersQueuesAndPendingAcksAndStops()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        int acked = 0, echoed = 0;
        Client.On("echo", _ => echoed++);
        Client.Emit("lateack", JObject.Parse("{\"ms\":300}"), _ => acked++);
        Client.Emit("echo", "queued");
        // No pump is passed, so the engine does not step and the echo stays in the queue, while
        // the ack is still pending for its 300 ms.
        Assert.True(Wait.Until(() => Client.QueuedEventCount == 1, Timeout));

        Client.Init(server.Url, FastConfig());

        Assert.False(Client.IsConnected);
        Assert.Equal(0, Client.PendingAckCount);
        // Outlasts the 300 ms ack delay, so a surviving callback or queued event would have shown
        // itself.
        StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Equal((0, 0), (acked, echoed));
        // Dispatches the event locally; the count staying 0 proves the handler itself is gone, not
        // just the queued event.
        Client.EmitEvent("echo");
        Assert.Equal(0, echoed);
    }

    [Fact]
    public void InitWithOnMessage_ReplacesTheOwnReceivePath()
    {
        var server = StartServer(NodeServer.V4);
        var raw = new ConcurrentQueue<string>();
        // The third argument takes over the raw frames, so the client's own decoding does not see
        // them.
        Client.Init(server.Url, FastConfig(), (_, e) => raw.Enqueue(e.Data));
        Client.Connect();

        // "40" is Engine.IO type 4 (message) followed by Socket.IO type 0 (connect). The first
        // frame, type 0, is the open packet with the sid.
        StepUntil(() => raw.Contains("40"));
        Assert.StartsWith("0{\"sid\":", raw.First());
        // The open packet did arrive, yet the sid stays null because the replaced receive path is
        // what would have stored it.
        Assert.Null(Client.sid);
        Assert.DoesNotContain(DebugLines, l => l.StartsWith("[SocketIO] Raw message: "));
    }

    [Fact]
    public void Connect_BeforeInitIsAClearError()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Client.Connect());
        Assert.Contains("Init", error.Message);
    }

    [Fact]
    public void MalformedPackets_AreReportedAndTheReceivePathGoesOn()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        var after = new ConcurrentQueue<string>();
        Client.On("after", ev => after.Enqueue(ev.data!.ToString(Newtonsoft.Json.Formatting.None)));
        // Shares the queue with "after", so a wrongly delivered "arr" would add an entry and break
        // the Single check.
        Client.On("arr", ev => after.Enqueue("arr delivered"));

        // Asks the server for a run of malformed packets; the valid "after" event shows that
        // decoding continued past them.
        Client.Emit("bad");

        StepUntil(() => after.Count == 1);
        Assert.Equal("{\"ok\":true}", after.Single());
        Assert.Contains(DebugLines, l => l.StartsWith("[SocketIO] Packet decoding failed: 4x2[\"oops\"]"));
        Assert.Contains("[SocketIO] Invalid parameter type. NUMBER received while expecting STRING", DebugLines);
        Assert.Contains("[SocketIO] Invalid argument type. ARRAY received", DebugLines);
        Assert.True(Client.IsConnected);
        // The sid still matches the server's, so the bad packets did not cost the session.
        Assert.Equal(Client.sid, ServerSideSid());
    }

    [Fact]
    public void ServerPing_IsAnsweredWithPong()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig(pingInterval: 30f));

        // Ask for a server ping once a second until one is answered: on a loaded machine the first request
        // can reach the server before its handlers for the new connection are in place.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Zero makes the first request go out at once; adding 1000 each time aims the next ones at
        // about 1000 ms, 2000 ms and so on.
        long nextRequest = 0;
        Assert.True(server.WaitForLine(l => l == "pong " + Client.sid, Timeout, () =>
        {
            if (clock.ElapsedMilliseconds >= nextRequest)
            {
                Client.Emit("serverping");
                nextRequest += 1000;
            }
            // The pump has to step the engine itself, since WaitForLine only polls the server's
            // output.
            Engine.Step();
        }));
        Assert.Contains("[SocketIO] [Packet: enginePacketType=PONG, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]", DebugLines);
    }

    [Fact]
    public void MissingPong_ClosesAndReconnects()
    {
        // Engine.IO 3: the client pings at the interval the server's open packet names and waits its timeout for the pong.
        var server = StartServer(NodeServer.V4, pingIntervalMs: 300, pingTimeoutMs: 400);
        // The client's own 30 s and 60 s are far longer than the server's 300 ms and 400 ms, so a
        // quick disconnect shows that the server's values are in force.
        ConnectAndWait(server.Url, FastConfig(pingInterval: 30f, pingTimeout: 60f));
        var firstSid = Client.sid;

        // Makes the server stop answering pings, so the client should give up roughly 300 + 400 ms
        // later.
        Client.Emit("mute");

        StepUntil(() => Count("disconnect@main") == 1 && Count("connect@main") == 2 && Client.sid != firstSid);
        // The exact sequence rules out a second disconnect or a connect reported before the old
        // session had ended.
        Assert.Equal(new[] { "connect@main", "disconnect@main", "connect@main" }, Seen.ToArray());
        Assert.Contains(server.Lines, l => l.StartsWith("muted " + firstSid));
        Assert.Contains(server.Lines, l => l.StartsWith("disconnect " + firstSid + " "));
    }

    [Fact]
    public void ExpiredAck_IsDroppedWithoutACallAndItsLateAnswerIsReported()
    {
        var server = StartServer(NodeServer.V4);
        var config = FastConfig();
        // The ack expires after 200 ms while the server answers after 700 ms, so the answer finds
        // no pending entry.
        config.ackExpirationTime = 0.2f;
        ConnectAndWait(server.Url, config);
        int calls = 0;

        Client.Emit("lateack", JObject.Parse("{\"ms\":700}"), _ => calls++);
        Assert.Equal(1, Client.PendingAckCount);

        // Ack ids start at 1, so the message names this emit. Waiting for it proves that the late
        // answer really arrived.
        StepUntil(() => DebugLines.Contains("[SocketIO] Ack received for invalid Action: 1"));
        Assert.Equal(0, Client.PendingAckCount);
        StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SecondAckWithTheSameId_IsReportedAsInvalid()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        var calls = new List<string>();
        Client.Emit("ack", JObject.Parse("{\"n\":1}"), j => calls.Add(j!.ToString(Newtonsoft.Json.Formatting.None)));
        StepUntil(() => calls.Count == 1);

        // In "431[...]" the 4 is an Engine.IO message, the 3 a Socket.IO ack and the 1 the ack id,
        // which the answered emit has already used up.
        Client.HandleMessage(new Decoder().Decode("431[\"again\"]"));
        Engine.Step();

        Assert.Equal(new[] { "[{\"got\":{\"n\":1}}]" }, calls);
        Assert.Contains("[SocketIO] Ack received for invalid Action: 1", DebugLines);
    }

    [Fact]
    public void Off_ReportsMissesAndHandlerErrorsDoNotStopTheDispatch()
    {
        Client.Init("ws://127.0.0.1:1/");
        var calls = new List<string>();
        // Throws after recording its call, so "second" appears in the list only if the dispatch
        // survives the exception.
        Action<SocketIOEvent> first = _ => { calls.Add("first"); throw new InvalidOperationException("first broke"); };
        Action<SocketIOEvent> second = _ => calls.Add("second");
        Action<SocketIOEvent> other = _ => calls.Add("other");

        Client.Off("nothing", other);
        Client.On("ev", first);
        Client.On("ev", second);
        // The event has handlers but not this one, which gives a different message from an event
        // with no handlers at all.
        Client.Off("ev", other);
        Client.EmitEvent("ev");
        Client.Off("ev", first);
        Client.EmitEvent("ev");
        Client.Off("ev", second);
        // The list is empty after the line before, so this second removal reports that no
        // callbacks are registered, and that must be the last debug line.
        Client.Off("ev", second);

        // The first dispatch gives "first" and "second"; after "first" is removed, the next
        // dispatch gives only "second".
        Assert.Equal(new[] { "first", "second", "second" }, calls);
        Assert.Contains("[SocketIO] No callbacks registered for event: nothing", DebugLines);
        Assert.Contains("[SocketIO] Couldn't remove callback action for event: ev", DebugLines);
        Assert.Contains(DebugLines, l => l.Contains("first broke"));
        Assert.Equal("[SocketIO] No callbacks registered for event: ev", DebugLines.Last());
    }

    [Fact]
    public async Task EmitAsync_ReportsTheSendAndKeepsTheAckRules()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        var reports = new ConcurrentQueue<bool>();
        JToken? answer = null;

        // The typed bool parameter marks the delegate as the send report and not as an ack
        // callback, which takes a JToken.
        Client.EmitAsync("echo", "async", (bool sent) => reports.Enqueue(sent));
        Client.EmitAsync("ack", JObject.Parse("{\"n\":5}"), j => answer = j, sent => reports.Enqueue(sent));
        var task = Client.EmitAsync("echo", JObject.Parse("{\"t\":1}"));

        StepUntil(() => reports.Count == 2 && task.IsCompleted && answer is not null);
        Assert.Equal(new[] { true, true }, reports.ToArray());
        Assert.True(await task);
        Assert.Equal("[{\"got\":{\"n\":5}}]", answer!.ToString(Newtonsoft.Json.Formatting.None));
        // The id is 1 although an echo was emitted earlier: only emits with an ack callback take
        // an id.
        Assert.Contains(DebugLines, l => l.Contains("id=1, json=[\"ack\",{\"n\":5}]"));
    }

    [Fact]
    public async Task EmitAsyncTask_WhileNotConnectedCompletesFalse()
    {
        // Connect is not called, so the emit cannot go out and the task must end with false
        // instead of staying pending.
        Client.Init("ws://127.0.0.1:1/");
        var task = Client.EmitAsync("echo", "x");
        StepUntil(() => task.IsCompleted);
        Assert.False(await task);
    }

    [Fact]
    public void ConcurrentEmitsAndHandlerChanges_LoseNothing()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        var answers = new ConcurrentDictionary<int, int>();
        int delivered = 0;
        using var stop = new CancellationTokenSource();

        var emitters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // Gives each emit its own number: thread 0 uses 0 to 249, thread 3 uses 3000 to
                // 3249.
                int n = t * 1000 + i;
                // The ack's arguments come as an array, such as [{"got":{"n":3249}}], so the
                // number is read from its first element.
                Client.Emit("ack", new JObject { ["n"] = n }, j => { answers[(int)j![0]!["got"]!["n"]!] = 1; delivered++; });
            }
        })).ToList();
        var churn = new Thread(() =>
        {
            Action<SocketIOEvent> h = _ => { };
            for (int i = 0; i < 20000 && !stop.IsCancellationRequested; i++)
            {
                // Seven event names are added and removed over and over, which changes the handler
                // table while emits and dispatches use it.
                Client.On("churn" + (i % 7), h);
                Client.Off("churn" + (i % 7), h);
            }
        });
        var pushed = 0;
        Client.On("pushed", _ => pushed++);
        churn.Start();
        emitters.ForEach(t => t.Start());
        Client.Emit("push", JObject.Parse("{\"count\":200}"));

        // Four threads with 250 emits make 1000 acks; the 200 pushed events check ordinary
        // dispatch during the same churn.
        StepUntil(() => delivered == 1000 && pushed == 200 && emitters.All(t => !t.IsAlive));
        stop.Cancel();
        Assert.True(churn.Join(Timeout));

        // Keys are the emitted numbers, so 1000 entries mean that no answer was lost and none was
        // delivered twice in place of another.
        Assert.Equal(1000, answers.Count);
        Assert.All(Enumerable.Range(0, 4).SelectMany(t => Enumerable.Range(t * 1000, 250)), n => Assert.True(answers.ContainsKey(n)));
        Assert.Equal(0, Client.PendingAckCount);
        // Cuts the id out of each logged packet: "id=17, json=..." becomes 17. Sorting is needed
        // because the threads log in no fixed order.
        var ids = DebugLines.Where(l => l.Contains("json=[\"ack\"")).Select(l => l.Split("id=")[1].Split(',')[0]).Select(int.Parse).Order();
        // The ids must be exactly 1 to 1000; a race in the counter would leave a gap or a
        // duplicate.
        Assert.Equal(Enumerable.Range(1, 1000), ids);
        Client.Emit("whoami", _ => { });
        Assert.Contains(DebugLines, l => l.Contains("id=1001, json=[\"whoami\"]"));
    }

    [Fact]
    public void Destroy_WithoutClose_StopsTheLoopsAndClosesTheSocket()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        // The sid and socket are kept now because the checks after the teardown still need them.
        var sid = Client.sid;
        var socket = Client.socket!;

        EngineObject.Destroy(Holder);
        Engine.Step();

        // "transport close" means the connection simply ended; a client that sent the disconnect
        // packet is reported as "client namespace disconnect".
        Assert.True(server.WaitForLine(l => l.StartsWith("disconnect " + sid + " transport close"), Timeout));
        Assert.True(Wait.Until(() => !socket.IsConnected, Timeout));
        // Gives a loop that had survived the destroy time to reconnect, which would show as an
        // open socket or a second "connect" line.
        Thread.Sleep(300);
        Assert.False(socket.IsConnected);
        Assert.Single(server.Lines, l => l.StartsWith("connect "));
        Assert.DoesNotContain(DebugLines, l => l.Contains("socketPacketType=DISCONNECT"));
    }

    [Fact]
    public void EngineTornDown_WithoutDestroyCallbacks_StopsTheLoops()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        var sid = Client.sid;
        var socket = Client.socket!;

        // Nothing steps the engine afterwards, so the loops have to notice by themselves that it
        // is gone.
        Engine.Dispose();

        Assert.True(server.WaitForLine(l => l.StartsWith("disconnect " + sid + " transport close"), Timeout));
        Assert.True(Wait.Until(() => !socket.IsConnected, Timeout));
        Thread.Sleep(300);
        Assert.Single(server.Lines, l => l.StartsWith("connect "));
    }

    [Fact]
    public void UnreachableServer_RaisesErrorEventsWithTheMessage()
    {
        // The port was free a moment ago, so nothing should be listening and each connect attempt
        // should fail.
        int port = NodeServer.FreePort();
        var errors = new ConcurrentQueue<SocketIOEvent>();
        Client.Init($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket", FastConfig());
        Client.On("error", errors.Enqueue);

        Client.Connect();

        // Waiting for two errors shows that the client tries again after the first failure.
        StepUntil(() => errors.Count >= 2);
        var first = errors.First();
        Assert.Equal(JTokenType.String, first.data!.Type);
        // Only the prefix is compared, since the reason after "failed: " comes from the platform
        // and can vary.
        Assert.StartsWith($"WebSocket connect to ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket failed: ", (string?)first.data);
        Client.Close();
        Assert.False(Client.IsConnected);
    }

    [Fact]
    public void ErrorEvent_IsRaisedOnlyWhileTheEngineIsPlaying()
    {
        int errors = 0;
        Client.Init("ws://127.0.0.1:1/socket.io/?EIO=3&transport=websocket", FastConfig());
        // Interlocked and Volatile are used because the count can change outside the test's own
        // steps, as the sleep-only wait below relies on.
        Client.On("error", _ => Interlocked.Increment(ref errors));
        Client.Connect();
        StepUntil(() => Volatile.Read(ref errors) >= 1);
        Client.Close();
        var socket = Client.socket!;
        // The stopped socket loop may still finish one connect attempt: wait until the count rests.
        Assert.True(Wait.Until(() => { int seen = Volatile.Read(ref errors); Thread.Sleep(150); return seen == Volatile.Read(ref errors); }, Timeout));

        int before = Volatile.Read(ref errors);
        // Sending on the closed socket raises the error before Send returns, so the count rises by
        // one with no step in between.
        socket.Send("2");
        Assert.Equal(before + 1, Volatile.Read(ref errors));
        Engine.Dispose();
        // The same call after the engine is disposed must leave the count alone.
        socket.Send("2");
        Assert.Equal(before + 1, Volatile.Read(ref errors));
    }

    [Fact]
    public void ApplicationQuit_ClosesWithTheDisconnectPacket()
    {
        var server = StartServer(NodeServer.V4);
        ConnectAndWait(server.Url, FastConfig());
        var sid = Client.sid;

        App.Quit();
        Engine.Step();

        Assert.False(Client.IsConnected);
        // This reason shows that the disconnect packet was sent before the socket closed, unlike
        // the plain destroy, which ends in "transport close".
        Assert.True(server.WaitForLine(l => l == "disconnect " + sid + " client namespace disconnect", Timeout));
    }

    [Fact]
    public void SetHeader_BeforeConnectReachesTheHandshake()
    {
        var server = StartServer(NodeServer.V4);
        Client.Init(server.Url, FastConfig());
        // Headers travel with the WebSocket handshake, so this has to come before Connect; the
        // server repeats the value in its "connect" line.
        Client.SetHeader("X-Kelmar-Test", "from-component");
        Track("connect");
        Client.Connect();

        StepUntil(() => Client.sid is not null);
        Assert.True(server.WaitForLine(l => l == "connect " + Client.sid + " from-component", Timeout));
    }

    [Fact]
    public void DefaultDebugOutput_WritesThroughTheLogOnlyWhenDebugIsSet()
    {
        var logged = new ConcurrentQueue<string>();
        Vosta.Debug.LogReceived += e => logged.Enqueue(e.Text);
        // Without a custom method the client falls back to its default output, which writes to the
        // engine's log with a "[Kelmar]" prefix.
        Client.debugMethod = null;

        Client.Init("ws://127.0.0.1:1/");
        // Removing a handler from an unknown event is an easy way to trigger one debug message
        // without a connection.
        Client.Off("quiet", _ => { });
        // Changed after Init and still honoured, so the flag is read at the time of each message.
        Client.config!.debug = true;
        Client.Off("loud", _ => { });

        Assert.DoesNotContain(logged, t => t.Contains("quiet"));
        Assert.Contains("[Kelmar] [SocketIO] No callbacks registered for event: loud", logged);
    }
}
