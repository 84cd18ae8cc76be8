using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net.Tests;

/// <summary>The client against the real Socket.IO 2.x and 4.x servers, over Engine.IO 3 URLs.</summary>
public class SocketIOServerTests : SocketIOTestBase
{
    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void Connect_OpensWithTheServersSid(string fixture)
    {
        var server = StartServer(fixture);
        ConnectAndWait(server.Url, FastConfig(), "open");

        Assert.True(Client.IsConnected);
        Assert.Equal(Client.sid, ServerSideSid());
        Assert.Contains(server.Lines, l => l.StartsWith("connect " + Client.sid + " "));
        Assert.Contains("[SocketIO] Socket.IO sid: " + Client.sid, DebugLines);
        // Once when the WebSocket opens, once for the Engine.IO open packet; neither on the main thread.
        Assert.Equal(2, Count("open@other"));
        Assert.Equal(0, Count("open@main"));
    }

    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void Emit_EventsComeBackOnTheMainThread(string fixture)
    {
        var server = StartServer(fixture);
        ConnectAndWait(server.Url, FastConfig());
        var echoes = new ConcurrentQueue<(string Data, bool Main)>();
        Client.On("echo", ev => echoes.Enqueue((ev.data is null ? "none" : ev.data.ToString(Newtonsoft.Json.Formatting.None),
            Environment.CurrentManagedThreadId == MainThreadId)));

        Client.Emit("echo", JObject.Parse("{\"a\":[1,2],\"b\":\"x\"}"));
        Client.Emit("echo", "say \"hi\", then \\ bye");
        Client.Emit("echo");

        Assert.True(StepUntil(() => echoes.Count == 3));
        Assert.Equal(new[]
        {
            ("{\"a\":[1,2],\"b\":\"x\"}", true),
            ("\"say \\\"hi\\\", then \\\\ bye\"", true),
            ("none", true),
        }, echoes.ToArray());
        Assert.Contains("[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=-1, json=[\"echo\",{\"a\":[1,2],\"b\":\"x\"}]]", DebugLines);
    }

    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void Acks_WithIdsOneAndTwo_ReachTheirCallbacksOnTheMainThreadInTheNextFrame(string fixture)
    {
        var server = StartServer(fixture);
        ConnectAndWait(server.Url, FastConfig());
        var answers = new ConcurrentQueue<string>();
        void Record(string which, JToken? json) =>
            answers.Enqueue(which + (Environment.CurrentManagedThreadId == MainThreadId ? "@main " : "@other ") + json!.ToString(Newtonsoft.Json.Formatting.None));

        Client.Emit("ack", JObject.Parse("{\"n\":\"first\"}"), j => Record("one", j));
        Client.Emit("ack", JObject.Parse("{\"n\":\"second\"}"), j => Record("two", j));

        Assert.Contains(DebugLines, l => l.Contains("socketPacketType=EVENT, attachments=-1, nsp=/, id=1, json=[\"ack\",{\"n\":\"first\"}]"));
        Assert.Contains(DebugLines, l => l.Contains("socketPacketType=EVENT, attachments=-1, nsp=/, id=2, json=[\"ack\",{\"n\":\"second\"}]"));
        // Without frames nothing is delivered, however long the answers have been here.
        Assert.True(Wait.Until(() => Client.QueuedAckCount == 2, Timeout));
        Assert.Contains("[SocketIO] Raw message: 432[{\"got\":{\"n\":\"second\"}}]", DebugLines);
        Assert.Empty(answers);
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
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void ServerEvents_AreDeliveredInOrderOnTheMainThread(string fixture)
    {
        var server = StartServer(fixture);
        ConnectAndWait(server.Url, FastConfig());
        var pushed = new ConcurrentQueue<(int I, bool Main)>();
        Client.On("pushed", ev => pushed.Enqueue(((int)ev.data!["i"]!, Environment.CurrentManagedThreadId == MainThreadId)));

        Client.Emit("push", JObject.Parse("{\"count\":50}"));

        Assert.True(Wait.Until(() => Client.QueuedEventCount == 50, Timeout));
        Assert.Contains("[SocketIO] Raw message: 42[\"pushed\",{\"i\":49}]", DebugLines);
        Assert.Empty(pushed);
        Engine.Step();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (i, true)), pushed.ToArray());
    }

    [Theory]
    [InlineData(NodeServer.V2, true)]
    [InlineData(NodeServer.V4, true)]
    [InlineData(NodeServer.V2, false)]
    [InlineData(NodeServer.V4, false)]
    public void PingLoop_KeepsTheConnectionPastTheServersPingTimeout(string fixture, bool pinging)
    {
        // The server drops an Engine.IO 3 client that has not pinged for 400 + 400 ms; the client
        // pings about every 250 ms (200 ms pong wait step + 50 ms interval).
        var server = StartServer(fixture, pingIntervalMs: 400, pingTimeoutMs: 400);
        ConnectAndWait(server.Url, FastConfig(pingInterval: pinging ? 0.05f : 30f));
        var sid = Client.sid;

        StepFor(TimeSpan.FromMilliseconds(2500));

        if (pinging)
        {
            Assert.Equal(0, Count("disconnect@main"));
            Assert.Equal(sid, Client.sid);
            Assert.DoesNotContain(server.Lines, l => l.StartsWith("disconnect "));
            Assert.Equal(sid, ServerSideSid());
        }
        else
        {
            // Without pings the same server drops the connection: the test above can fail.
            Assert.Contains(server.Lines, l => l.StartsWith("disconnect " + sid + " ping timeout"));
            Assert.True(Count("disconnect@main") >= 1);
        }
    }

    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void ServerRestart_ClientReconnectsWithDisconnectThenConnect(string fixture)
    {
        var server = StartServer(fixture);
        ConnectAndWait(server.Url, FastConfig());
        var firstSid = Client.sid;

        server.Kill();
        Assert.True(StepUntil(() => Count("disconnect@main") == 1), "no disconnect after the server was killed");
        var again = StartServer(fixture, port: server.Port);
        Assert.True(StepUntil(() => Count("connect@main") == 2 && Client.sid != firstSid), "no reconnect after the restart");

        Assert.Equal(new[] { "connect@main", "disconnect@main", "connect@main" }, Seen.ToArray());
        Assert.True(Client.IsConnected);
        Assert.Equal(Client.sid, ServerSideSid());
        Assert.Contains(again.Lines, l => l.StartsWith("connect " + Client.sid + " "));
    }

    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void Close_SendsDisconnectPacketAndStops(string fixture)
    {
        var server = StartServer(fixture);
        ConnectAndWait(server.Url, FastConfig());
        var sid = Client.sid;

        Client.Close();

        Assert.False(Client.IsConnected);
        Assert.Contains("[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=DISCONNECT, attachments=-1, nsp=/, id=-1, json=]", DebugLines);
        Assert.True(server.WaitForLine(l => l == "disconnect " + sid + " client namespace disconnect", Timeout, () => Engine.Step()));
        Assert.True(StepUntil(() => Count("disconnect@main") == 1));
        StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Single(server.Lines, l => l.StartsWith("connect "));
        Assert.False(Client.socket!.IsConnected);
    }
}
