/*
 * Tests the WebSocket class directly against a Node server, sending raw Engine.IO text and using
 * neither the engine nor the Socket.IO component. A Recorder subscribes before Connect and stores
 * the callbacks in concurrent queues, which the test thread polls through Wait.Until. Tests wait
 * for "40", the Socket.IO connect packet, before they send anything, since it shows that the
 * server side is ready.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Kelmar.Net.Tests;

public class WebSocketTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Records every callback of one client in the order raised.</summary>
    private sealed class Recorder
    {
        public readonly ConcurrentQueue<string> Calls = new();
        public readonly ConcurrentQueue<string> Messages = new();
        public readonly ConcurrentQueue<CloseEventArgs> Closes = new();
        public readonly ConcurrentQueue<ErrorEventArgs> Errors = new();

        public Recorder(WebSocket ws)
        {
            ws.OnOpen += (_, _) => Calls.Enqueue("open");
            // The call is stored before its data, so a test that has seen a message also finds its
            // entry in Calls.
            ws.OnMessage += (_, e) => { Calls.Enqueue("message"); Messages.Enqueue(e.Data); };
            ws.OnClose += (_, e) => { Calls.Enqueue("close"); Closes.Enqueue(e); };
            ws.OnError += (_, e) => { Calls.Enqueue("error"); Errors.Enqueue(e); };
        }

        public bool WaitForMessage(Func<string, bool> match) => Wait.Until(() => Messages.Any(match), Timeout);
    }

    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void Connect_OpensAndReceivesTheOpenPacketFirst(string fixture)
    {
        using var server = new NodeServer(fixture);
        using var ws = new WebSocket(server.Url);
        var rec = new Recorder(ws);
        // Set before Connect, since headers travel in the opening HTTP request; the server prints
        // the value in its connect line.
        ws.SetHeader("X-Kelmar-Test", "hello-header");

        ws.Connect();

        Assert.True(ws.IsConnected);
        Assert.True(rec.WaitForMessage(m => m == "40"));
        // The two messages are the Engine.IO open packet, a "0" followed by JSON with the sid, and
        // then "40".
        Assert.Equal(new[] { "open", "message", "message" }, rec.Calls.Take(3).ToArray());
        var open = rec.Messages.First();
        // Without a match the group value is an empty string, which the next assertion turns into
        // a failure.
        var sid = Regex.Match(open, "^0\\{\"sid\":\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", sid);
        Assert.True(server.WaitForLine(l => l == $"connect {sid} hello-header", Timeout));
    }

    [Theory]
    [InlineData(NodeServer.V2)]
    [InlineData(NodeServer.V4)]
    public void SendAndReceive_KeepOrderAndJoinLargeMessages(string fixture)
    {
        using var server = new NodeServer(fixture);
        using var ws = new WebSocket(server.Url);
        var rec = new Recorder(ws);
        ws.Connect();
        Assert.True(rec.WaitForMessage(m => m == "40"));

        // At 200,000 characters the message can arrive in several pieces, which must be raised as
        // one message.
        var big = new string('k', 200_000);
        Assert.True(ws.Send("42[\"echo\",\"" + big + "\"]"));
        for (int i = 0; i < 100; i++) ws.SendAsync("42[\"echo\",{\"i\":" + i + "}]", null);

        Assert.True(Wait.Until(() => rec.Messages.Count(m => m.StartsWith("42[\"echo\"")) == 101, Timeout));
        var echoes = rec.Messages.Where(m => m.StartsWith("42[\"echo\"")).ToArray();
        Assert.Equal("42[\"echo\",\"" + big + "\"]", echoes[0]);
        // The large message went out through Send and these through SendAsync, so this also proves
        // that the two keep their call order when mixed.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "42[\"echo\",{\"i\":" + i + "}]"), echoes.Skip(1));
        Assert.Empty(rec.Errors);
    }

    [Fact]
    public void ConcurrentSends_FromManyThreadsAllArrive()
    {
        using var server = new NodeServer(NodeServer.V4);
        using var ws = new WebSocket(server.Url);
        var rec = new Recorder(ws);
        ws.Connect();
        Assert.True(rec.WaitForMessage(m => m == "40"));

        var completions = new ConcurrentBag<bool>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Gives each message its own id: thread 0 uses 1 to 100 and thread 3 uses 3001 to
                // 3100, so the ranges never meet.
                int id = t * 1000 + i + 1;
                if (i % 2 == 0) ws.Send("42" + id + "[\"ack\",{\"n\":" + id + "}]");
                else ws.SendAsync("42" + id + "[\"ack\",{\"n\":" + id + "}]", completions.Add);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(Timeout)));

        Assert.True(Wait.Until(() => rec.Messages.Count(m => m.StartsWith("43")) == 400, Timeout));
        var expected = Enumerable.Range(0, 4).SelectMany(t => Enumerable.Range(0, 100).Select(i => t * 1000 + i + 1))
            .Select(id => "43" + id + "[{\"got\":{\"n\":" + id + "}}]").Order();
        // The threads interleave freely, so both sides are sorted; a lost, doubled or garbled
        // answer still breaks the comparison.
        Assert.Equal(expected, rec.Messages.Where(m => m.StartsWith("43")).Order());
        // Odd values of i use SendAsync, which makes 50 completions per thread and 200 for the
        // four threads.
        Assert.True(Wait.Until(() => completions.Count == 200, Timeout));
        Assert.All(completions, Assert.True);
        Assert.Empty(rec.Errors);
    }

    [Fact]
    public void Close_HandshakesOnceAndAllowsANewConnection()
    {
        using var server = new NodeServer(NodeServer.V4);
        using var ws = new WebSocket(server.Url);
        var rec = new Recorder(ws);
        ws.Connect();
        Assert.True(rec.WaitForMessage(m => m == "40"));

        ws.Close();
        Assert.True(Wait.Until(() => rec.Closes.Count == 1, Timeout));
        Assert.False(ws.IsConnected);
        var close = rec.Closes.Single();
        Assert.True(close.WasClean);
        Assert.Equal(1000, close.Code);
        // The raw close sends no Socket.IO disconnect packet, so the server names the transport as
        // the cause.
        Assert.True(server.WaitForLine(l => l.StartsWith("disconnect ") && l.EndsWith(" transport close"), Timeout));
        ws.Close();
        // Sending on a closed socket returns false and raises the single "error" in the list
        // below; the repeated Close adds no entry.
        Assert.False(ws.Send("2"));

        ws.Connect();
        Assert.True(ws.IsConnected);
        Assert.True(Wait.Until(() => rec.Messages.Count(m => m == "40") == 2, Timeout));
        // Leaves time for a late second close callback from the first connection to show up.
        Thread.Sleep(50);
        Assert.Single(rec.Closes);
        Assert.Equal(new[] { "open", "message", "message", "close", "error", "open", "message", "message" }, rec.Calls.ToArray());
    }

    [Fact]
    public void ServerKilled_RaisesCloseOnceAndConnectToNothingRaisesError()
    {
        var server = new NodeServer(NodeServer.V2);
        using var ws = new WebSocket(server.Url);
        var rec = new Recorder(ws);
        try
        {
            ws.Connect();
            Assert.True(rec.WaitForMessage(m => m == "40"));
            server.Kill();

            Assert.True(Wait.Until(() => rec.Closes.Count == 1, Timeout));
            Assert.False(ws.IsConnected);
            Assert.False(rec.Closes.Single().WasClean);

            // Losing the server may have raised errors already, so the failed Connect is measured
            // against this count.
            int errorsBefore = rec.Errors.Count;
            ws.Connect();
            Assert.False(ws.IsConnected);
            // Checked without a wait: Connect has to report the failure through OnError before it
            // returns, and it must not throw.
            Assert.Equal(errorsBefore + 1, rec.Errors.Count);
            Assert.StartsWith("WebSocket connect to " + server.Url + " failed: ", rec.Errors.Last().Message);
            Assert.NotNull(rec.Errors.Last().Exception);
            Thread.Sleep(50);
            // A connection that never opened raises no OnClose, so the count stays at the one from
            // the kill.
            Assert.Single(rec.Closes);
        }
        finally { server.Dispose(); }
    }

    [Fact]
    public void OversizedMessage_IsReportedAndEndsTheConnection()
    {
        using var server = new NodeServer(NodeServer.V4);
        using var ws = new WebSocket(server.Url) { MaxMessageSize = 1000 };
        var rec = new Recorder(ws);
        ws.Connect();
        Assert.True(rec.WaitForMessage(m => m == "40"));

        // The limit is met by the echo coming back: 5000 characters exceed 1000 bytes, while the
        // open packet and "40" fitted.
        ws.Send("42[\"echo\",\"" + new string('z', 5000) + "\"]");

        Assert.True(Wait.Until(() => rec.Closes.Count == 1, Timeout));
        // There is no further wait here, so the error must be raised before OnClose.
        Assert.Contains(rec.Errors, e => e.Message == "WebSocket connection lost: Message longer than 1000 bytes.");
        Assert.DoesNotContain(rec.Messages, m => m.StartsWith("42[\"echo\""));
        Assert.False(ws.IsConnected);
    }

    [Fact]
    public void HandlerFailure_IsReportedAndTheLoopGoesOn()
    {
        using var server = new NodeServer(NodeServer.V4);
        using var ws = new WebSocket(server.Url);
        var rec = new Recorder(ws);
        // Added after the recorder's handler, which therefore stores the message before this one
        // throws. The prefix "0" fits the open packet, but not "40" or the echo.
        ws.OnMessage += (_, e) => { if (e.Data.StartsWith("0")) throw new InvalidOperationException("handler broke"); };
        ws.Connect();

        Assert.True(rec.WaitForMessage(m => m == "40"));
        // "40" comes after the open packet, so the failure must have been reported by the time the
        // wait above ends.
        Assert.Contains(rec.Errors, e => e.Message == "WebSocket message handler failed: handler broke");
        ws.Send("42[\"echo\",\"still\"]");
        Assert.True(rec.WaitForMessage(m => m == "42[\"echo\",\"still\"]"));
    }
}
