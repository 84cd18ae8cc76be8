/*
 * Checks the connection life cycle and message flow of SocketIOComponent against live Node
 * servers: opening, emitting, acknowledging, pushed events, reconnecting and closing. Incoming
 * events and answers are queued off the main thread, and Engine.Step hands them to the handlers on
 * the test thread. Tests therefore wait without stepping to inspect the queues, and step to see
 * deliveries. Results are read from the handlers, from the client's DebugLines and from the lines
 * the server prints, which give an independent view of the sid.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net.Tests;

/// <summary>The client against the real Socket.IO 2.x and 4.x servers, over Engine.IO 3 and (4.x without Engine.IO 3) Engine.IO 4.</summary>
public class SocketIOServerTests : SocketIOTestBase
{
    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void Connect_OpensWithTheServersSid(string peer)
    {
        var (server, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig(), "open");

        Assert.True(Client.IsConnected);
        Assert.Equal(Client.sid, ServerSideSid());
        // The trailing space makes the whole sid match, not just the start of a longer one.
        Assert.Contains(server.Lines, l => l.StartsWith("connect " + Client.sid + " "));
        Assert.Contains("[SocketIO] Socket.IO sid: " + Client.sid, DebugLines);
        // Once when the WebSocket opens, once for the Engine.IO open packet; neither on the main thread.
        Assert.Equal(2, Count("open@other"));
        Assert.Equal(0, Count("open@main"));
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void Emit_EventsComeBackOnTheMainThread(string peer)
    {
        var (server, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        var echoes = new ConcurrentQueue<(string Data, bool Main)>();
        // An event without an argument has null data. It is recorded as a bare none, which a JSON
        // string could not produce because it would keep its quotes.
        Client.On("echo", ev => echoes.Enqueue((ev.data is null ? "none" : ev.data.ToString(Newtonsoft.Json.Formatting.None),
            Environment.CurrentManagedThreadId == MainThreadId)));

        Client.Emit("echo", JObject.Parse("{\"a\":[1,2],\"b\":\"x\"}"));
        // The quotes and the backslash check that a plain string is escaped on the way out and
        // restored on the way back.
        Client.Emit("echo", "say \"hi\", then \\ bye");
        Client.Emit("echo");

        StepUntil(() => echoes.Count == 3);
        Assert.Equal(new[]
        {
            ("{\"a\":[1,2],\"b\":\"x\"}", true),
            ("\"say \\\"hi\\\", then \\\\ bye\"", true),
            ("none", true),
        }, echoes.ToArray());
        // In this packet -1 stands for absent: no attachments and no acknowledgement id.
        Assert.Contains("[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=-1, json=[\"echo\",{\"a\":[1,2],\"b\":\"x\"}]]", DebugLines);
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void Acks_WithIdsOneAndTwo_ReachTheirCallbacksOnTheMainThreadInTheNextFrame(string peer)
    {
        var (server, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        var answers = new ConcurrentQueue<string>();
        void Record(string which, JToken? json) =>
            answers.Enqueue(which + (Environment.CurrentManagedThreadId == MainThreadId ? "@main " : "@other ") + json!.ToString(Newtonsoft.Json.Formatting.None));

        Client.Emit("ack", JObject.Parse("{\"n\":\"first\"}"), j => Record("one", j));
        Client.Emit("ack", JObject.Parse("{\"n\":\"second\"}"), j => Record("two", j));

        // Ids count from 1 on this fresh client. ConnectAndWait requests no acknowledgement, so
        // the first emit here gets 1.
        Assert.Contains(DebugLines, l => l.Contains("socketPacketType=EVENT, attachments=-1, nsp=/, id=1, json=[\"ack\",{\"n\":\"first\"}]"));
        Assert.Contains(DebugLines, l => l.Contains("socketPacketType=EVENT, attachments=-1, nsp=/, id=2, json=[\"ack\",{\"n\":\"second\"}]"));
        // Without frames nothing is delivered, however long the answers have been here.
        Assert.True(Wait.Until(() => Client.QueuedAckCount == 2, Timeout));
        // In 432 the 4 marks an Engine.IO message, the 3 a Socket.IO acknowledgement, and the 2 is
        // its id.
        Assert.Contains("[SocketIO] Raw message: 432[{\"got\":{\"n\":\"second\"}}]", DebugLines);
        Assert.Empty(answers);
        // An answered entry still counts as pending until a frame runs its callback.
        Assert.Equal(2, Client.PendingAckCount);

        Engine.Step();

        Assert.Equal(new[]
        {
            "one@main [{\"got\":{\"n\":\"first\"}}]",
            "two@main [{\"got\":{\"n\":\"second\"}}]",
        }, answers.ToArray());
        Assert.Equal(0, Client.PendingAckCount);
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void ServerEvents_AreDeliveredInOrderOnTheMainThread(string peer)
    {
        var (server, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        var pushed = new ConcurrentQueue<(int I, bool Main)>();
        Client.On("pushed", ev => pushed.Enqueue(((int)ev.data!["i"]!, Environment.CurrentManagedThreadId == MainThreadId)));

        Client.Emit("push", JObject.Parse("{\"count\":50}"));

        // Holding back frames lets all 50 events gather, so the single Step below must empty the
        // whole queue.
        Assert.True(Wait.Until(() => Client.QueuedEventCount == 50, Timeout));
        Assert.Contains("[SocketIO] Raw message: 42[\"pushed\",{\"i\":49}]", DebugLines);
        Assert.Empty(pushed);
        Engine.Step();
        // The expected pairs run from (0, true) to (49, true), so a lost, doubled or swapped event
        // fails, and so does a call on another thread.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (i, true)), pushed.ToArray());
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void ServerRestart_ClientReconnectsWithDisconnectThenConnect(string peer)
    {
        var (server, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        // Kept for comparison, because the reconnect gives Client.sid a new value.
        var firstSid = Client.sid;

        server.Kill();
        StepUntil(() => Count("disconnect@main") == 1, detail: () => "no disconnect after the server was killed");
        // The port is reused because the client goes on trying the URL it was given.
        var (again, _) = StartPeer(peer, port: server.Port);
        StepUntil(() => Count("connect@main") == 2 && Client.sid != firstSid, detail: () => "no reconnect after the restart");

        // The exact list also rules out a repeated disconnect event while the server was away.
        Assert.Equal(new[] { "connect@main", "disconnect@main", "connect@main" }, Seen.ToArray());
        Assert.True(Client.IsConnected);
        Assert.Equal(Client.sid, ServerSideSid());
        // The new server has its own lines, so a match here cannot come from the first connection.
        Assert.Contains(again.Lines, l => l.StartsWith("connect " + Client.sid + " "));
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void Close_SendsDisconnectPacketAndStops(string peer)
    {
        var (server, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        // Read before Close, so the server's line can be matched whatever Close does to
        // Client.sid.
        var sid = Client.sid;

        Client.Close();

        Assert.False(Client.IsConnected);
        Assert.Contains("[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=DISCONNECT, attachments=-1, nsp=/, id=-1, json=]", DebugLines);
        // The server gives this reason when it receives the Socket.IO disconnect packet; a
        // connection that is merely dropped is logged as "transport close" instead. Frames are
        // stepped during the wait.
        Assert.True(server.WaitForLine(l => l == "disconnect " + sid + " client namespace disconnect", Timeout, () => Engine.Step()));
        StepUntil(() => Count("disconnect@main") == 1);
        // Longer than the 200 ms reconnectionDelay of FastConfig, so an unwanted reconnect has
        // time to show up as a second connect line.
        StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Single(server.Lines, l => l.StartsWith("connect "));
        Assert.False(Client.socket!.IsConnected);
    }
}
