/*
 * Runs a SocketIOComponent against a freshly started Node server to check binary payloads,
 * acknowledgement expiry and the queue between receiving and handling. A test starts a peer,
 * connects, adds its handlers, emits a request and asserts on what came back. Handlers must be
 * added after ConnectAndWait, because its Init call replaces them. Received events stay queued
 * until a frame is stepped, so a test that waits without stepping can look at the queue while it
 * fills.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net.Tests;

/// <summary>Binary events, acknowledgement timeouts and the bounded queues, against the real servers.</summary>
public class SocketIOMessageTests : SocketIOTestBase
{
    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void BinaryData_RoundTripsAsAttachmentsBothWays(string peer)
    {
        var (_, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. At 70,000 bytes the
        // payload is past 65,535, the most a 16-bit WebSocket frame length can state.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        var echoes = new ConcurrentQueue<SocketIOEvent>();
        Client.On("echo", echoes.Enqueue);
        JToken? answer = null;

        Client.Emit("echo", bytes);
        Client.Emit("echo", new JObject { ["name"] = "pic", ["parts"] = new JArray(new JValue(new byte[] { 1, 2 }), new JValue(new byte[] { 3 })) });
        Client.Emit("ack", new JObject { ["blob"] = new JValue(new byte[] { 9, 8, 7 }) }, j => answer = j);

        StepUntil(() => echoes.Count == 2 && answer is not null);
        var all = echoes.ToArray();
        Assert.Equal(bytes, (byte[])((JValue)all[0].data!).Value!);
        Assert.Equal("pic", (string?)all[1].data!["name"]);
        Assert.Equal(new byte[] { 1, 2 }, (byte[])((JValue)all[1].data!["parts"]![0]!).Value!);
        Assert.Equal(new byte[] { 3 }, (byte[])((JValue)all[1].data!["parts"]![1]!).Value!);
        // The answer is the array of acknowledgement arguments, so index 0 is the first one; the
        // server puts the request under "got".
        Assert.Equal(new byte[] { 9, 8, 7 }, (byte[])((JValue)answer![0]!["got"]!["blob"]!).Value!);
        // The first echo fits this line: it has one byte array, while the second has two, and the
        // acknowledged emit carries an id other than -1.
        Assert.Contains(DebugLines, l => l.Contains("socketPacketType=BINARY_EVENT, attachments=1, nsp=/, id=-1"));
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio4)]
    public void StrayBinaryFrame_IsReportedAndDropped(string peer)
    {
        var (_, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig(), "error");
        var after = new ConcurrentQueue<string>();
        Client.On("after", ev => after.Enqueue("after"));

        Client.Emit("stray");

        // The wait ends on "after" and the report is asserted without another wait, so the stray
        // frame must have been handled by then.
        StepUntil(() => after.Count == 1);
        Assert.Contains("[SocketIO] Unexpected binary frame of 3 bytes dropped.", DebugLines);
        Assert.Equal(1, Count("error@main"));
        // This asks the server through a new acknowledgement, so it also proves that the
        // connection outlived the dropped frame.
        Assert.Equal(Client.sid, ServerSideSid());
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio4)]
    public void AckTimeout_CallsBackWithAnErrorAndAnAnswerInTimeWithout(string peer)
    {
        var (_, url) = StartPeer(peer);
        ConnectAndWait(url, FastConfig());
        var calls = new ConcurrentQueue<string>();

        Client.Emit("lateack", JObject.Parse("{\"ms\":3000}"), (error, json) => calls.Enqueue("late " + error?.Message + " " + json), 0.3f);
        Client.Emit("ack", JObject.Parse("{\"n\":1}"), (error, json) => calls.Enqueue("quick " + (error is null) + " " + json!.ToString(Newtonsoft.Json.Formatting.None)), 5f);

        StepUntil(() => calls.Count == 2);
        // The quick answer is recorded first, since the other callback has to wait out its 0.3 s.
        // On a timeout json is null and adds nothing, which leaves the trailing space; the 1 is
        // the id of the first acknowledged emit.
        Assert.Equal(new[] { "quick True [{\"got\":{\"n\":1}}]", "late Acknowledgement 1 timed out after 0.3 s. " }, calls.ToArray());
        Assert.Equal(0, Client.PendingAckCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ManyUnansweredAcks_AllEndInTheSameFrame(bool timed)
    {
        var (_, url) = StartPeer(V4Eio4);
        var config = FastConfig();
        config.ackExpirationTime = 0.3f;
        ConnectAndWait(url, config);
        int failed = 0;
        // The untimed callback sets a large negative number, so even a single call would show in
        // the final check.
        for (int i = 0; i < 1000; i++)
        {
            // No handler answers "silence" on the server.
            if (timed) Client.Emit("silence", (error, _) => { if (error is not null) failed++; }, 0.3f);
            else Client.Emit("silence", _ => failed = -1_000_000);
        }
        Assert.Equal(1000, Client.PendingAckCount);
        // No frame is stepped during these 500 ms, so the 0.3 s limits of all 1000 entries have
        // run out when the one Step below comes.
        var sinceLast = System.Diagnostics.Stopwatch.StartNew();
        Wait.Until(() => sinceLast.Elapsed > TimeSpan.FromMilliseconds(500), Timeout);

        Engine.Step();

        Assert.Equal(0, Client.PendingAckCount);
        // Timed callbacks each get an error; untimed ones are discarded without a call, which
        // leaves failed at 0.
        Assert.Equal(timed ? 1000 : 0, failed);
    }

    [Fact]
    public void FullEventQueue_DropsTheRestAndReportsItOnce()
    {
        var (_, url) = StartPeer(V4Eio4);
        var config = FastConfig();
        config.eventQueueLimit = 10;
        ConnectAndWait(url, config);
        var errors = new ConcurrentQueue<string>();
        Client.On("error", ev => errors.Enqueue((string)ev.data!));
        int pushed = 0;
        Client.On("pushed", _ => pushed++);

        Client.Emit("push", JObject.Parse("{\"count\":50}"));
        // Waits without stepping, so no event is delivered meanwhile. i = 49 is the last of the 50
        // pushes, so the limit of 10 has been reached by then.
        Assert.True(Wait.Until(() => DebugLines.Contains("[SocketIO] Raw message: 42[\"pushed\",{\"i\":49}]"), Timeout));
        Engine.Step();
        Engine.Step();

        Assert.Equal(10, pushed);
        // 50 pushed less 10 queued gives the 40 in the report, which arrives as one error event
        // and not as one per lost event.
        Assert.Equal(new[] { "[SocketIO] Event queue full (10): 40 events dropped." }, errors.ToArray());
    }

    [Fact]
    public void SlowHandler_DoesNotHoldUpTheReceivePath()
    {
        var (_, url) = StartPeer(V4Eio4);
        ConnectAndWait(url, FastConfig());
        bool receivedMeanwhile = false;
        int echoes = 0;
        Client.On("echo", _ => echoes++);
        Client.On("pushed", _ =>
        {
            // While this handler runs, the receive path can still queue the next event.
            Client.Emit("echo", "meanwhile");
            // This blocks the main thread without stepping a frame, so the echo has to be queued
            // by another thread.
            receivedMeanwhile = Wait.Until(() => Client.QueuedEventCount == 1, Timeout);
        });

        Client.Emit("push", JObject.Parse("{\"count\":1}"));

        StepUntil(() => echoes == 1);
        // The echo can be delivered even after a timed-out wait in the handler, so this flag
        // carries the actual proof.
        Assert.True(receivedMeanwhile);
    }
}
