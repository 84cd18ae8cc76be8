/*
 * Runs the client against node servers that delay or refuse the namespace connect, and checks what
 * becomes of emits made before admission. Server options such as "delay=600" or "reject=REASON"
 * set up the case. The test then calls Init, registers handlers, calls Connect and steps the
 * engine until the expected events arrive. Results are compared from both sides: the client's
 * events and debug lines, and the lines the server printed.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net.Tests;

/// <summary>Admission to the namespace: the connect event, emits made before it, and refusals.</summary>
public class SocketIOAdmissionTests : SocketIOTestBase
{
    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void DelayedAdmission_EmitsFromOpenAndConnectArriveInOrderAfterIt(string peer)
    {
        // The 600 ms delay leaves a window in which the Engine.IO session is open but the
        // namespace has not yet admitted the client.
        var (server, url) = StartPeer(peer, options: "delay=600");
        var echoes = new ConcurrentQueue<string>();
        Client.Init(url, FastConfig());
        Track("connect", "disconnect");
        bool emittedOnOpen = false;
        bool? admittedAtConnect = null;
        Client.On("open", _ =>
        {
            // Lets a repeated "open" add no second echo, which would upset the exact buffer and
            // echo counts below.
            if (emittedOnOpen) return;
            emittedOnOpen = true;
            Client.Emit("echo", "from open");
        });
        Client.On("connect", _ =>
        {
            // Read inside the handler, because the "admit" line would be there by the end of the
            // test whatever the order had been.
            admittedAtConnect = server.Lines.Any(l => l.StartsWith("admit "));
            Client.Emit("echo", "from connect");
        });
        Client.On("echo", ev => echoes.Enqueue((string)ev.data!));

        Client.Connect();
        // Before admission the emits wait in the buffer.
        StepUntil(() => Client.sid is not null && Client.BufferedEmitCount == 1);
        // The sid is already set here, so an open session alone must not count as admission.
        Assert.False(Client.IsAdmitted);

        StepUntil(() => echoes.Count == 2, detail: () => "echoes: " + string.Join(", ", echoes) + "; server: " + string.Join(" | ", server.Lines));
        // "from open" was buffered and "from connect" was emitted during the event, so the buffer
        // has to be flushed ahead of emits made in the connect handler.
        Assert.Equal(new[] { "from open", "from connect" }, echoes.ToArray());
        Assert.True(admittedAtConnect, "connect came before the server admitted the client");
        Assert.Equal(new[] { "connect@main" }, Seen.ToArray());
        Assert.Single(server.Lines, l => l.StartsWith("connect "));
        Assert.DoesNotContain(server.Lines, l => l.StartsWith("disconnect "));
    }

    [Theory]
    [InlineData(V2Eio3)]
    [InlineData(V4Eio3)]
    [InlineData(V4Eio4)]
    public void RefusedAdmission_IsReportedOnceOnTheMainThreadAndNotRetried(string peer)
    {
        var (server, url) = StartPeer(peer, options: "reject=not welcome");
        var errors = new ConcurrentQueue<(string Text, bool Main)>();
        Client.Init(url, FastConfig());
        Track("connect");
        Client.On("error", ev => errors.Enqueue(((string)ev.data!, Environment.CurrentManagedThreadId == MainThreadId)));
        int buffered = 0;
        // Counts only reports of false; if this emit were reported as sent, the count would stay 0
        // and the wait below would fail.
        Client.EmitAsync("echo", "never", sent => { if (!sent) Interlocked.Increment(ref buffered); });

        Client.Connect();
        Client.Emit("echo", "never either");

        StepUntil(() => errors.Any(e => e.Text == "not welcome"), detail: () => "errors: " + string.Join(", ", errors));
        // Single also fails on a second "not welcome", so this checks once-only delivery as well
        // as the thread.
        Assert.Equal(("not welcome", true), errors.Single(e => e.Text == "not welcome"));
        Assert.False(Client.IsConnected);
        StepUntil(() => Volatile.Read(ref buffered) == 1, detail: () => "the buffered emit was not reported as not sent");
        // No loop: the refused client does not come back.
        StepFor(TimeSpan.FromMilliseconds(1500));
        Assert.Single(server.Lines, l => l.StartsWith("refuse "));
        Assert.Equal(0, Count("connect@main"));
        Assert.False(Client.socket!.IsConnected);
    }

    [Fact]
    public void EngineIO4_SendsTheAuthPayloadWithTheConnectPacket()
    {
        var (server, url) = StartPeer(V4Eio4);
        var config = FastConfig();
        config.auth = "{\"token\":\"abc\"}";
        ConnectAndWait(url, config);

        // The server prints the auth object it received, which shows the payload crossed the wire
        // and was not merely logged by the client.
        Assert.True(server.WaitForLine(l => l == "auth " + Client.sid + " {\"token\":\"abc\"}", Timeout));
        Assert.Contains("[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=CONNECT, attachments=-1, nsp=/, id=-1, json={\"token\":\"abc\"}]", DebugLines);
        Assert.Equal(4, Client.Protocol);
    }

    [Fact]
    public void UrlWithoutEIO_SpeaksEngineIO4ToAModernServer()
    {
        var (server, _) = StartPeer(V4Eio4);
        // The address names no EIO version, so the protocol checked below is the client's own
        // choice.
        ConnectAndWait($"ws://127.0.0.1:{server.Port}/socket.io/", FastConfig());

        Assert.Equal(4, Client.Protocol);
        Assert.Equal(Client.sid, ServerSideSid());
    }

    [Fact]
    public void EmitBufferFull_DropsFurtherEmitsAndSaysSo()
    {
        var (_, url) = StartPeer(V4Eio4, options: "delay=800");
        var config = FastConfig();
        // With room for two, "one" and "two" fill the buffer and "three" is dropped; the 800 ms
        // delay keeps admission from emptying it in between.
        config.emitBufferSize = 2;
        var echoes = new ConcurrentQueue<string>();
        Client.Init(url, config);
        Client.On("echo", ev => echoes.Enqueue((string)ev.data!));
        Client.Connect();

        Client.Emit("echo", "one");
        Client.Emit("echo", "two");
        Client.Emit("echo", "three");

        Assert.Contains("[SocketIO] Emit dropped: 2 emits already wait for the connection.", DebugLines);
        StepUntil(() => echoes.Count == 2);
        // Keeps stepping after the second echo, so that a "three" sent by mistake would have time
        // to come back and fail the comparison.
        StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(new[] { "one", "two" }, echoes.ToArray());
    }
}
