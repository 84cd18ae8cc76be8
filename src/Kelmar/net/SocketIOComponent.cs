using System.Diagnostics;
using Kelmar.Core;
using Newtonsoft.Json.Linq;
using Vosta;

namespace Kelmar.Net;

/// <summary>
/// The realtime client: Socket.IO over Engine.IO 3 (Socket.IO 2.x servers) or 4 (Socket.IO 3 and 4,
/// the default for a URL without "EIO"; see <see cref="EngineIOUrl"/>) in WebSocket frames. Scripts
/// add it to a scene object and drive it with <see cref="Init"/>, <see cref="Connect"/>,
/// <see cref="On"/>, <see cref="Off"/>, <see cref="Emit(string)"/> and <see cref="EmitAsync(string)"/>.
/// <para>Nothing here waits for the network on the calling thread: emits are queued to the
/// WebSocket's writer, and the socket loop (one per <see cref="Connect"/>) opens, watches and
/// reopens the connection with a randomised, growing back-off. The client counts as connected
/// (the "connect" event) only once the server has admitted it to its namespace; emits made before
/// that, or while reconnecting, wait in a bounded buffer and go out in order after admission.
/// The heartbeat follows the server's open packet: an Engine.IO 3 client pings, an Engine.IO 4
/// client answers the server's pings and drops a connection whose pings stop.</para>
/// <para>Received events and acknowledgements are queued (bounded) and handed to the main thread
/// in <c>Update</c>, once per frame, outside the queue locks. The open and close events and
/// transport errors are raised at once on the WebSocket's threads; the client's own errors
/// (rejected admission, failed loops, full queues, stray binary frames) and "reconnect_failed"
/// on the main thread.</para>
/// </summary>
public class SocketIOComponent : Corvane
{
    private const int PingWaitStepMs = 200;
    private static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The WebSocket address (it carries the path and query; see <see cref="EngineIOUrl"/> for "EIO").</summary>
    public string url = "";
    /// <summary>Settings; <see cref="Init"/> fills in the defaults when none are given.</summary>
    public KSocketConfig? config;
    /// <summary>What is attached to the WebSocket's message callback: the client's own receive path unless <see cref="Init"/> was given another.</summary>
    public EventHandler<MessageEventArgs>? OnMessage;
    /// <summary>Debug output; by default it writes through <see cref="Log.Print"/> while <see cref="KSocketConfig.debug"/> is set.</summary>
    public Action<string>? debugMethod;

    private volatile string? _sid;
    private volatile bool connected;
    private volatile bool thPinging;
    private volatile bool thPong;
    // Admitted as last seen by the main thread (which alone raises connect and disconnect).
    private volatile bool wsConnected;
    private int _seenSession;
    private volatile WebSocket? ws;
    private CancellationTokenSource? _run;
    private Task _loop = Task.CompletedTask;
    private int _protocol = EngineIOUrl.DefaultProtocol;
    private ReconnectBackoff? _backoff;

    private Encoder encoder = new();
    private Decoder decoder = new();
    private Parser parser = new();

    // Handler lists are replaced, never changed in place, so a dispatch can run over a snapshot
    // while On/Off change the map on other threads.
    private readonly object _handlersLock = new();
    private Dictionary<string, Action<SocketIOEvent>[]> handlers = new();
    private readonly AckRegistry _acks = new();
    // The locks and queues live as long as the component: Init empties them under their lock, so a
    // receive loop of the previous connection can never pair one queue with another queue's lock.
    private readonly object eventQueueLock = new();
    private readonly Queue<SocketIOEvent> eventQueue = new();
    private readonly object ackQueueLock = new();
    private readonly Queue<Packet> ackQueue = new();
    private int _droppedEvents;
    private int _droppedAcks;
    // Set under the queue's lock whenever it has something for the main thread, so frames with nothing
    // to do leave the locks (which the receive path needs for every packet) alone.
    private volatile bool _eventsWaiting;
    private volatile bool _acksWaiting;
    private long _nextExpiryCheck;
    private static readonly long ExpiryCheckTicks = Stopwatch.Frequency / 100;
    // Main thread only: drained acknowledgements not yet delivered (a failing callback leaves the rest here for the next frame).
    private readonly List<Packet> _acksInHand = new();
    private int _acksInHandNext;
    private readonly List<Ack> _timedOut = new();

    // Admission and the emit buffer: under _sendLock, so emits from any thread and the flush on
    // admission keep one order.
    private readonly object _sendLock = new();
    private readonly Queue<Outgoing> _buffer = new();
    private volatile bool _admitted;
    private volatile int _admittedSession;

    // The current Engine.IO session: its heartbeat and a binary packet waiting for attachments.
    private CancellationTokenSource? _heartbeat;
    private long _lastServerPing;
    private Packet? _binaryPacket;
    private List<byte[]>? _binaryFrames;

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Action<string>? _defaultDebug;
    private bool _initialised;

    /// <summary>An encoded event waiting to be written: its text, its binary attachments, who waits for the send.</summary>
    private sealed record Outgoing(string Text, List<byte[]>? Attachments, Action<bool>? Completed, Ack? Ack);

    /// <summary>The connection id from the server's open packet; null until one has arrived.</summary>
    public string? sid => _sid;

    /// <summary>The transport; null before the first <see cref="Connect"/>.</summary>
    public WebSocket? socket => ws;

    /// <summary>
    /// True from <see cref="Connect"/> until <see cref="Close"/>, a rejected admission, a server
    /// disconnect, used-up reconnection attempts or a failed socket loop: the client is meant to be running.
    /// </summary>
    public bool IsConnected => connected;

    /// <summary>True while the server has admitted the client to its namespace (any thread; the connect event follows it on the main thread).</summary>
    public bool IsAdmitted => _admitted;

    /// <summary>The Engine.IO revision of the last <see cref="Connect"/> (3 or 4).</summary>
    public int Protocol => _protocol;

    /// <summary>
    /// Sets the client up for <paramref name="url"/>: settings (the defaults when none), the message
    /// callback (<paramref name="onMessage"/> replaces the own receive path when given), empty
    /// handlers, queues and pending acknowledgements, id counter 0. Connects when
    /// <see cref="KSocketConfig.autoConnect"/> is set. A client that was running is stopped.
    /// </summary>
    public void Init(string url, KSocketConfig? config = null, EventHandler<MessageEventArgs>? onMessage = null)
    {
        StopLoops();
        DropBuffer();
        config ??= KSocketConfig.Default();
        OnMessage = onMessage ?? ReceiveMessage;
        this.url = url;
        this.config = config;
        encoder = new Encoder();
        decoder = new Decoder();
        parser = new Parser();
        lock (_handlersLock) handlers = new Dictionary<string, Action<SocketIOEvent>[]>();
        _acks.Clear();
        lock (eventQueueLock) eventQueue.Clear();
        lock (ackQueueLock) ackQueue.Clear();
        _acksInHand.Clear();
        _acksInHandNext = 0;
        _sid = null;
        connected = false;
        _initialised = true;
        if (debugMethod is null)
        {
            _defaultDebug = text => { if (this.config?.debug == true) Log.Print(text); };
            debugMethod = _defaultDebug;
        }
        if (config.autoConnect) Connect();
    }

    /// <summary>
    /// Creates a new WebSocket for <see cref="url"/> (with the headers set so far) and starts the
    /// socket loop, which connects on its own thread. A client already running is stopped first.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run.</exception>
    /// <exception cref="ArgumentException">The URL names an Engine.IO revision other than 3 or 4.</exception>
    public void Connect()
    {
        if (!_initialised || config is null)
            throw new InvalidOperationException("SocketIOComponent.Connect: call Init(url, config) first.");
        StopLoops();
        var address = EngineIOUrl.Resolve(url, out int protocol);
        _protocol = protocol;

        var socket = new WebSocket(address) { SendTimeout = TimeSpan.FromSeconds(Math.Max(config.sendTimeout, 0.001f)) };
        lock (_headers)
            foreach (var (name, value) in _headers) socket.SetHeader(name, value);
        socket.OnOpen += (_, _) => EmitEvent(config.eventOpenName);
        socket.OnError += (_, e) => RaiseError(e);
        socket.OnClose += (_, _) => SessionEnded(socket);
        var onMessage = OnMessage;
        if (onMessage is not null) socket.OnMessage += onMessage;
        ws = socket;

        wsConnected = false;
        connected = true;
        var run = new CancellationTokenSource();
        _run = run;
        var settings = config;
        _backoff = new ReconnectBackoff(settings);
        var backoff = _backoff;
        _loop = Task.Factory.StartNew(() => SocketLoop(socket, settings, backoff, run.Token),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Queues the disconnect packet ("41") when admitted and stops the client; the socket loop then
    /// closes the WebSocket on its own thread (bounded: a peer that does not answer is dropped).
    /// Buffered emits are dropped (their completions get false).
    /// </summary>
    public void Close()
    {
        var socket = ws;
        if (socket is { IsConnected: true } && connected && _admitted)
            SendControl(new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, -1, "/", -1, null));
        StopLoops();
        DropBuffer();
    }

    /// <summary>Sets a header of the WebSocket handshake, for the current WebSocket and every later <see cref="Connect"/>.</summary>
    public void SetHeader(string header, string value)
    {
        lock (_headers) _headers[header] = value;
        ws?.SetHeader(header, value);
    }

    /// <summary>Adds <paramref name="callback"/> to the handlers of event <paramref name="ev"/>. Any thread.</summary>
    public void On(string ev, Action<SocketIOEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(callback);
        lock (_handlersLock)
        {
            handlers.TryGetValue(ev, out var list);
            handlers[ev] = list is null ? new[] { callback } : [.. list, callback];
        }
    }

    /// <summary>Removes <paramref name="callback"/> from the handlers of <paramref name="ev"/>; a miss is written to the debug output. Any thread.</summary>
    public void Off(string ev, Action<SocketIOEvent> callback)
    {
        string? miss = null;
        lock (_handlersLock)
        {
            if (!handlers.TryGetValue(ev, out var list))
            {
                miss = "[SocketIO] No callbacks registered for event: " + ev;
            }
            else
            {
                int index = Array.IndexOf(list, callback);
                if (index < 0)
                {
                    miss = "[SocketIO] Couldn't remove callback action for event: " + ev;
                }
                else if (list.Length == 1)
                {
                    handlers.Remove(ev);
                }
                else
                {
                    var rest = new Action<SocketIOEvent>[list.Length - 1];
                    Array.Copy(list, 0, rest, 0, index);
                    Array.Copy(list, index + 1, rest, index, list.Length - index - 1);
                    handlers[ev] = rest;
                }
            }
        }
        if (miss is not null) WriteDebug(miss);
    }

    // ---- emitting ----

    /// <summary>Sends event <paramref name="ev"/> without data or acknowledgement: "42["ev"]". Returns at once.</summary>
    public void Emit(string ev) => EmitPacket(Payload(ev), null, null);

    /// <summary>Sends <paramref name="ev"/> with the next id; <paramref name="action"/> gets the server's acknowledgement array on the main thread.</summary>
    public void Emit(string ev, Action<JToken?> action) => EmitPacket(Payload(ev), Untimed(action), null);

    /// <summary>Sends <paramref name="ev"/> with a string as data: "42["ev","str"]".</summary>
    public void Emit(string ev, string str) => EmitPacket(Payload(ev, new JValue(str)), null, null);

    /// <summary>Sends <paramref name="ev"/> with a JSON value as data; byte arrays inside it (<c>new JValue(bytes)</c>) go as binary attachments.</summary>
    public void Emit(string ev, JToken data) => EmitPacket(Payload(ev, data), null, null);

    /// <summary>Sends <paramref name="ev"/> with bytes as data, as one binary attachment.</summary>
    public void Emit(string ev, byte[] data) => EmitPacket(Payload(ev, new JValue(data ?? throw new ArgumentNullException(nameof(data)))), null, null);

    /// <summary>Sends <paramref name="ev"/> with a JSON value as data and the next id; <paramref name="action"/> gets the acknowledgement.</summary>
    public void Emit(string ev, JToken data, Action<JToken?> action) => EmitPacket(Payload(ev, data), Untimed(action), null);

    /// <summary>
    /// Sends <paramref name="ev"/> with the next id; on the main thread <paramref name="action"/> gets
    /// (null, the acknowledgement array), or (a timeout error, null) when none came within
    /// <paramref name="timeoutSeconds"/>.
    /// </summary>
    public void Emit(string ev, Action<SocketIOException?, JToken?> action, float timeoutSeconds) =>
        EmitPacket(Payload(ev), Timed(action, timeoutSeconds), null);

    /// <summary>Sends <paramref name="ev"/> with data and the next id; <paramref name="action"/> as for <see cref="Emit(string, Action{SocketIOException, JToken}, float)"/>.</summary>
    public void Emit(string ev, JToken data, Action<SocketIOException?, JToken?> action, float timeoutSeconds) =>
        EmitPacket(Payload(ev, data), Timed(action, timeoutSeconds), null);

    /// <summary>Asynchronous <see cref="Emit(string)"/>; the task gives the send's report (false when not sent).</summary>
    public Task<bool> EmitAsync(string ev) => EmitTask(Payload(ev), null);

    /// <summary>Asynchronous <see cref="Emit(string)"/>; <paramref name="completed"/> gets the WebSocket's report of the send.</summary>
    public void EmitAsync(string ev, Action<bool> completed) => EmitPacket(Payload(ev), null, completed);

    /// <summary>Asynchronous <see cref="Emit(string, Action{JToken})"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, Action<JToken?> action) => EmitTask(Payload(ev), Untimed(action));

    /// <summary>Asynchronous <see cref="Emit(string, Action{JToken})"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, Action<JToken?> action, Action<bool> completed) => EmitPacket(Payload(ev), Untimed(action), completed);

    /// <summary>Asynchronous <see cref="Emit(string, string)"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, string str) => EmitTask(Payload(ev, new JValue(str)), null);

    /// <summary>Asynchronous <see cref="Emit(string, string)"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, string str, Action<bool> completed) => EmitPacket(Payload(ev, new JValue(str)), null, completed);

    /// <summary>Asynchronous <see cref="Emit(string, JToken)"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, JToken data) => EmitTask(Payload(ev, data), null);

    /// <summary>Asynchronous <see cref="Emit(string, JToken)"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, JToken data, Action<bool> completed) => EmitPacket(Payload(ev, data), null, completed);

    /// <summary>Asynchronous <see cref="Emit(string, JToken, Action{JToken})"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, JToken data, Action<JToken?> action) => EmitTask(Payload(ev, data), Untimed(action));

    /// <summary>Asynchronous <see cref="Emit(string, JToken, Action{JToken})"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, JToken data, Action<JToken?> action, Action<bool> completed) => EmitPacket(Payload(ev, data), Untimed(action), completed);

    /// <summary>Raises the local event <paramref name="type"/> without data, at once on the calling thread.</summary>
    public void EmitEvent(string type) => EmitEvent(new SocketIOEvent(type));

    // ---- receive path ----

    /// <summary>
    /// Stores the connection id and heartbeat of the Engine.IO open packet, starts the session's
    /// heartbeat, asks for admission to the default namespace (Engine.IO 4) and raises the open event.
    /// </summary>
    public void HandleOpen(Packet packet)
    {
        var open = packet.json as JObject;
        var id = open?["sid"];
        _sid = id?.Type == JTokenType.String ? (string?)id : id?.ToString();
        WriteDebug("[SocketIO] Socket.IO sid: " + _sid);
        var settings = config!;
        int interval = Milliseconds(open?["pingInterval"], settings.pingInterval);
        int timeout = Milliseconds(open?["pingTimeout"], settings.pingTimeout);
        var socket = ws;
        if (socket is not null) StartHeartbeat(socket, interval, timeout);
        if (_protocol >= 4)
        {
            JToken? auth = null;
            if (!string.IsNullOrWhiteSpace(settings.auth))
            {
                try { auth = SocketJson.Parse(settings.auth); }
                catch (Exception e) { RaiseClientError("[SocketIO] The auth setting is not JSON and is not sent: " + e.Message); }
            }
            SendControl(new Packet(EnginePacketType.MESSAGE, SocketPacketType.CONNECT, -1, "/", -1, auth));
        }
        EmitEvent(settings.eventOpenName);
    }

    /// <summary>Answers a server ping with a pong ("3") at once (queued to the writer), and notes it for the Engine.IO 4 heartbeat.</summary>
    public void HandlePing()
    {
        Volatile.Write(ref _lastServerPing, Stopwatch.GetTimestamp());
        SendControl(new Packet(EnginePacketType.PONG));
    }

    /// <summary>Marks the current ping as answered.</summary>
    public void HandlePong()
    {
        thPong = true;
        thPinging = false;
    }

    /// <summary>
    /// Handles one Socket.IO packet: admission ("40"), a rejected admission ("44"), the server's
    /// disconnect ("41"), and for the main thread acknowledgements that match a pending one and events;
    /// binary ones first wait for their attachments. An event the parser refuses is written to the
    /// debug output.
    /// </summary>
    public void HandleMessage(Packet packet)
    {
        switch (packet.socketPacketType)
        {
            case SocketPacketType.CONNECT:
                if (IsDefaultNamespace(packet)) Admit();
                return;
            case SocketPacketType.ERROR:
                if (IsDefaultNamespace(packet)) Reject(packet.json);
                return;
            case SocketPacketType.DISCONNECT:
                if (IsDefaultNamespace(packet)) ServerDisconnected();
                return;
            case SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK:
                _binaryPacket = packet;
                _binaryFrames = new List<byte[]>(Math.Max(packet.attachments, 0));
                if (packet.attachments <= 0) CompleteBinaryPacket();
                return;
        }
        if (packet.json is null) return;
        switch (packet.socketPacketType)
        {
            case SocketPacketType.ACK:
                if (!_acks.IsPending(packet.id))
                {
                    WriteDebug("[SocketIO] Ack received for invalid Action: " + packet.id);
                    return;
                }
                lock (ackQueueLock)
                {
                    _acksWaiting = true;
                    if (ackQueue.Count >= config!.ackQueueLimit) { _droppedAcks++; return; }
                    ackQueue.Enqueue(packet);
                }
                break;
            case SocketPacketType.EVENT:
                SocketIOEvent ev;
                try { ev = parser.Parse(packet.json); }
                catch (SocketIOException e)
                {
                    WriteDebug("[SocketIO] " + e.Message);
                    return;
                }
                lock (eventQueueLock)
                {
                    _eventsWaiting = true;
                    if (eventQueue.Count >= config!.eventQueueLimit) { _droppedEvents++; return; }
                    eventQueue.Enqueue(ev);
                }
                break;
        }
    }

    private void ReceiveMessage(object? sender, MessageEventArgs e)
    {
        if (!e.IsText)
        {
            HandleBinaryFrame(e.RawData);
            return;
        }
        var text = e.Data;
        if (DebugWrites) WriteDebug("[SocketIO] Raw message: " + text);
        Packet packet;
        try { packet = decoder.Decode(text); }
        catch (SocketIOException error)
        {
            // A malformed packet costs only itself: the next frame is read as usual.
            WriteDebug("[SocketIO] " + error.Message + (error.InnerException is null ? "" : " (" + error.InnerException.Message + ")"));
            return;
        }
        switch (packet.enginePacketType)
        {
            case EnginePacketType.OPEN: HandleOpen(packet); break;
            case EnginePacketType.CLOSE: EmitEvent(config!.eventCloseName); break;
            case EnginePacketType.PING: HandlePing(); break;
            case EnginePacketType.PONG: HandlePong(); break;
            case EnginePacketType.MESSAGE: HandleMessage(packet); break;
        }
    }

    /// <summary>One attachment of the binary packet being received; any other binary frame is reported and dropped.</summary>
    private void HandleBinaryFrame(byte[] frame)
    {
        // Engine.IO 3 marks a binary message with a leading message type byte (4).
        var data = _protocol == 3 && frame.Length > 0 && frame[0] == (byte)EnginePacketType.MESSAGE ? frame[1..] : frame;
        if (_binaryPacket is null || _binaryFrames is null)
        {
            RaiseClientError($"[SocketIO] Unexpected binary frame of {data.Length} bytes dropped.");
            return;
        }
        _binaryFrames.Add(data);
        if (_binaryFrames.Count >= _binaryPacket.attachments) CompleteBinaryPacket();
    }

    private void CompleteBinaryPacket()
    {
        var packet = _binaryPacket!;
        var frames = _binaryFrames!;
        _binaryPacket = null;
        _binaryFrames = null;
        if (packet.json is not null)
        {
            try { packet.json = BinaryAttachments.Reconstruct(packet.json, frames); }
            catch (SocketIOException e)
            {
                RaiseClientError("[SocketIO] " + e.Message);
                return;
            }
        }
        packet.socketPacketType = packet.socketPacketType == SocketPacketType.BINARY_ACK ? SocketPacketType.ACK : SocketPacketType.EVENT;
        HandleMessage(packet);
    }

    private static bool IsDefaultNamespace(Packet packet) => string.IsNullOrEmpty(packet.nsp) || packet.nsp == "/";

    // ---- admission ----

    /// <summary>The server admitted the client: buffered emits go out first, in order, then the client counts as admitted.</summary>
    private void Admit()
    {
        var socket = ws;
        if (socket is null || !connected) return;
        lock (_sendLock)
        {
            while (_buffer.Count > 0) Write(socket, _buffer.Dequeue());
            _admitted = true;
            _admittedSession++;
        }
        _backoff?.Reset();
    }

    /// <summary>A refused admission ("44"): reported once on the main thread, and no reconnection (the server would refuse again).</summary>
    private void Reject(JToken? json)
    {
        string reason = json switch
        {
            JValue { Type: JTokenType.String } text => (string)text!,
            JObject obj when obj["message"] is JValue { Type: JTokenType.String } message => (string)message!,
            null => "",
            _ => SocketIOEventText(json),
        };
        WriteDebug("[SocketIO] The server refused the connection: " + reason);
        StopLoops();
        DropBuffer();
        QueueMainThreadEvent(new SocketIOEvent(config!.eventErrorName, new JValue(reason)));
    }

    private static string SocketIOEventText(JToken json) => SocketJson.Print(json);

    /// <summary>The server ended the namespace session ("41"): the client stops, as a server that sent us away would not have us back.</summary>
    private void ServerDisconnected()
    {
        WriteDebug("[SocketIO] The server disconnected the client.");
        StopLoops();
    }

    private void SessionEnded(WebSocket socket)
    {
        if (!ReferenceEquals(socket, ws)) return;
        lock (_sendLock) _admitted = false;
        Interlocked.Exchange(ref _heartbeat, null)?.Cancel();
        _binaryPacket = null;
        _binaryFrames = null;
        EmitEvent(config!.eventCloseName);
    }

    // ---- engine callbacks ----

    /// <summary>
    /// Per frame, on the main thread: the connect change (so a new session's events follow its
    /// connect), queued events, then queued acknowledgements (both taken out of their queue first, so
    /// the handlers run without its lock), then the disconnect change, then every expired or timed-out
    /// acknowledgement, then overflow reports.
    /// </summary>
    private void Update()
    {
        if (!_initialised || config is null) return;
        FollowAdmission(connectOnly: true);

        SocketIOEvent[] events = [];
        int droppedEvents = 0, droppedAcks = 0;
        if (_eventsWaiting)
        {
            lock (eventQueueLock)
            {
                _eventsWaiting = false;
                events = eventQueue.ToArray();
                eventQueue.Clear();
                droppedEvents = _droppedEvents;
                _droppedEvents = 0;
            }
        }
        foreach (var ev in events) EmitEvent(ev);

        if (_acksInHandNext >= _acksInHand.Count)
        {
            _acksInHand.Clear();
            _acksInHandNext = 0;
            if (_acksWaiting)
            {
                lock (ackQueueLock)
                {
                    _acksWaiting = false;
                    _acksInHand.AddRange(ackQueue);
                    ackQueue.Clear();
                    droppedAcks = _droppedAcks;
                    _droppedAcks = 0;
                }
            }
        }
        // A failing callback is left to the engine; the rest of the acknowledgements wait a frame.
        while (_acksInHandNext < _acksInHand.Count) InvokeAck(_acksInHand[_acksInHandNext++]);

        FollowAdmission(connectOnly: false);

        // Expiry is looked at every 10 ms at most (all that are due then end together), so fast frames do
        // not contend with the receive path for the registry's lock.
        long now = Stopwatch.GetTimestamp();
        if (now >= _nextExpiryCheck)
        {
            _nextExpiryCheck = now + ExpiryCheckTicks;
            _timedOut.Clear();
            _acks.TakeExpired(config.ackExpirationTime, _timedOut);
            foreach (var ack in _timedOut)
                ack.Fail(new SocketIOException($"Acknowledgement {ack.packetId} timed out after {ack.Timeout!.Value.TotalSeconds:0.###} s."));
        }

        if (droppedEvents > 0) RaiseClientErrorNow($"[SocketIO] Event queue full ({config.eventQueueLimit}): {droppedEvents} events dropped.");
        if (droppedAcks > 0) RaiseClientErrorNow($"[SocketIO] Acknowledgement queue full ({config.ackQueueLimit}): {droppedAcks} acknowledgements dropped.");
    }

    /// <summary>
    /// Raises connect and disconnect as the main thread sees admission change: a new admitted session
    /// (after a drop between two frames, too) is a disconnect of the old one and a connect. With
    /// <paramref name="connectOnly"/> a session that has just ended is left for the later call.
    /// </summary>
    private void FollowAdmission(bool connectOnly)
    {
        var socket = ws;
        if (socket is null) return;
        int session = _admittedSession;
        bool now = _admitted && socket.IsConnected;
        if (wsConnected && (now ? session != _seenSession : !connectOnly))
        {
            wsConnected = false;
            EmitEvent(config!.eventDisconnectName);
        }
        if (!wsConnected && now)
        {
            wsConnected = true;
            _seenSession = session;
            EmitEvent(config!.eventConnectName);
        }
    }

    private void OnApplicationQuit()
    {
        if (!_initialised) return;
        Close();
        // The disconnect packet gets a bounded moment to leave before the process ends.
        try { _loop.Wait(QuitFlushTimeout); } catch (AggregateException) { /* reported by the loop */ }
    }

    /// <summary>Destroyed without <see cref="Close"/>: the loop stops at its next turn and the WebSocket is closed.</summary>
    private void OnDestroy() => StopLoops();

    // ---- loops ----

    private bool Running(CancellationToken token) => connected && !token.IsCancellationRequested && !IsDestroyed;

    /// <summary>Opens the connection, watches it, and after a drop or a failed attempt waits the back-off and opens it again.</summary>
    private async Task SocketLoop(WebSocket socket, KSocketConfig settings, ReconnectBackoff backoff, CancellationToken token)
    {
        bool attempted = false;
        try
        {
            while (Running(token))
            {
                if (socket.IsConnected)
                {
                    await Pause(settings.reconnectDelay, token).ConfigureAwait(false);
                    continue;
                }
                if (attempted)
                {
                    if (!settings.reconnection)
                    {
                        WriteDebug("[SocketIO] Connection lost; reconnection is off.");
                        connected = false;
                        break;
                    }
                    if (settings.reconnectionAttempts > 0 && backoff.Attempts >= settings.reconnectionAttempts)
                    {
                        WriteDebug("[SocketIO] Reconnection failed after " + backoff.Attempts + " attempts.");
                        connected = false;
                        DropBuffer();
                        QueueMainThreadEvent(new SocketIOEvent(settings.eventReconnectFailedName));
                        break;
                    }
                    int delay = backoff.NextDelayMs();
                    WriteDebug("[SocketIO] Reconnecting in " + delay + " ms (attempt " + backoff.Attempts + ").");
                    await Pause(delay, token).ConfigureAwait(false);
                    if (!Running(token)) break;
                }
                attempted = true;
                socket.Connect();
            }
        }
        catch (Exception e)
        {
            connected = false;
            RaiseClientError("[SocketIO] Socket loop failed: " + e.Message);
        }
        finally
        {
            lock (_sendLock) _admitted = false;
            socket.Close();
        }
    }

    private void StartHeartbeat(WebSocket socket, int intervalMs, int timeoutMs)
    {
        var run = _run;
        if (run is null) return;
        CancellationTokenSource session;
        try { session = CancellationTokenSource.CreateLinkedTokenSource(run.Token); }
        catch (ObjectDisposedException) { return; }
        Interlocked.Exchange(ref _heartbeat, session)?.Cancel();
        Volatile.Write(ref _lastServerPing, Stopwatch.GetTimestamp());
        _ = _protocol == 3
            ? PingLoop(socket, intervalMs, timeoutMs, session.Token)
            : ServerPingWatch(socket, intervalMs, timeoutMs, session.Token);
    }

    /// <summary>Engine.IO 3: ping, wait for the pong at most the timeout (else drop the connection), wait the interval, again.</summary>
    private async Task PingLoop(WebSocket socket, int interval, int timeout, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested && socket.IsConnected)
            {
                thPinging = true;
                thPong = false;
                SendControl(new Packet(EnginePacketType.PING));
                var sent = Stopwatch.StartNew();
                while (socket.IsConnected && thPinging && sent.ElapsedMilliseconds < timeout && !token.IsCancellationRequested)
                    await Pause((int)Math.Min(PingWaitStepMs, timeout - sent.ElapsedMilliseconds), token).ConfigureAwait(false);
                if (token.IsCancellationRequested) break;
                if (!thPong)
                {
                    WriteDebug("[SocketIO] No pong within " + timeout + " ms: the connection is dropped.");
                    socket.Abort();
                    break;
                }
                await Pause(interval, token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            RaiseClientError("[SocketIO] Ping loop failed: " + e.Message);
            socket.Abort();
        }
    }

    /// <summary>Engine.IO 4: the server pings; no ping for its interval plus its timeout drops the connection.</summary>
    private async Task ServerPingWatch(WebSocket socket, int interval, int timeout, CancellationToken token)
    {
        long limit = (long)(interval + (long)timeout) * Stopwatch.Frequency / 1000;
        try
        {
            while (!token.IsCancellationRequested && socket.IsConnected)
            {
                long waited = Stopwatch.GetTimestamp() - Volatile.Read(ref _lastServerPing);
                if (waited > limit)
                {
                    WriteDebug("[SocketIO] No ping from the server within " + (interval + (long)timeout) + " ms: the connection is dropped.");
                    socket.Abort();
                    break;
                }
                long leftMs = (limit - waited) * 1000 / Stopwatch.Frequency + 1;
                await Pause((int)Math.Min(PingWaitStepMs, leftMs), token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            RaiseClientError("[SocketIO] Ping watch failed: " + e.Message);
            socket.Abort();
        }
    }

    private static int Milliseconds(JToken? fromServer, float fallbackSeconds)
    {
        if (fromServer is JValue { Type: JTokenType.Integer or JTokenType.Float } value)
        {
            double ms = (double)value;
            if (ms > 0 && ms < int.MaxValue) return (int)ms;
        }
        return (int)Math.Clamp(fallbackSeconds * 1000.0, 1, int.MaxValue);
    }

    private static async Task Pause(int milliseconds, CancellationToken token)
    {
        try { await Task.Delay(Math.Max(milliseconds, 0), token).ConfigureAwait(false); }
        catch (OperationCanceledException) { /* the loop's next test ends it */ }
    }

    private void StopLoops()
    {
        connected = false;
        var run = _run;
        _run = null;
        run?.Cancel();
        Interlocked.Exchange(ref _heartbeat, null)?.Cancel();
    }

    // ---- sending ----

    private static JArray Payload(string ev) => new(new JValue(ev));

    private static JArray Payload(string ev, JToken data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The array holds the caller's value only while the packet is encoded (a value that already
        // sits in another container is copied by the array itself); Release gives it back unchanged.
        return new JArray(new JValue(ev), data);
    }

    /// <summary>Detaches the caller's value from a payload once its text exists.</summary>
    private static void Release(JArray payload) => payload.RemoveAll();

    private static Func<int, Ack> Untimed(Action<JToken?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return id => new Ack(id, action);
    }

    private static Func<int, Ack> Timed(Action<SocketIOException?, JToken?> action, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        var timeout = TimeSpan.FromSeconds(Math.Max(timeoutSeconds, 0));
        return id => new Ack(id, action, timeout);
    }

    /// <summary>Encodes an event (byte arrays become attachments) and hands it to the writer, or to the buffer before admission.</summary>
    private void EmitPacket(JArray payload, Func<int, Ack>? ack, Action<bool>? completed)
    {
        // The Ack is listed before the packet leaves, so an answer that comes back at once is matched.
        var listed = ack is null ? null : _acks.Add(ack);
        List<byte[]>? attachments = null;
        JToken json = payload;
        if (BinaryAttachments.Contains(payload))
        {
            attachments = new List<byte[]>();
            json = BinaryAttachments.Deconstruct(payload, attachments);
        }
        var packet = new Packet(EnginePacketType.MESSAGE, attachments is null ? SocketPacketType.EVENT : SocketPacketType.BINARY_EVENT,
            attachments?.Count ?? -1, "/", listed?.packetId ?? -1, json);
        var text = Encode(packet);
        Release(payload);
        if (text is null)
        {
            if (listed is not null) _acks.Remove(listed);
            Complete(completed, false);
            return;
        }
        var outgoing = new Outgoing(text, attachments, completed, listed);
        string? dropped = null;
        lock (_sendLock)
        {
            var socket = ws;
            if (_admitted && socket is not null) Write(socket, outgoing);
            else if (!connected) dropped = "[SocketIO] Emit dropped: the client is not running.";
            else if (_buffer.Count >= config!.emitBufferSize) dropped = $"[SocketIO] Emit dropped: {config.emitBufferSize} emits already wait for the connection.";
            else _buffer.Enqueue(outgoing);
        }
        if (dropped is not null) Drop(outgoing, dropped);
    }

    private void Write(WebSocket socket, Outgoing outgoing)
    {
        var attachments = outgoing.Attachments;
        socket.SendAsync(outgoing.Text, attachments is null or { Count: 0 } ? outgoing.Completed : null);
        if (attachments is null) return;
        for (int i = 0; i < attachments.Count; i++)
        {
            var data = attachments[i];
            if (_protocol == 3)
            {
                var marked = new byte[data.Length + 1];
                marked[0] = (byte)EnginePacketType.MESSAGE;
                data.CopyTo(marked, 1);
                data = marked;
            }
            socket.SendAsync(data, i == attachments.Count - 1 ? outgoing.Completed : null);
        }
    }

    private void Drop(Outgoing outgoing, string why)
    {
        WriteDebug(why);
        if (outgoing.Ack is not null) _acks.Remove(outgoing.Ack);
        Complete(outgoing.Completed, false);
    }

    /// <summary>Drops the buffered emits (their completions get false and their acknowledgements are forgotten).</summary>
    private void DropBuffer()
    {
        Outgoing[] left;
        lock (_sendLock)
        {
            left = _buffer.ToArray();
            _buffer.Clear();
        }
        foreach (var outgoing in left) Drop(outgoing, "[SocketIO] Buffered emit dropped: the client stopped.");
    }

    private Task<bool> EmitTask(JArray payload, Func<int, Ack>? ack)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        EmitPacket(payload, ack, sent => done.TrySetResult(sent));
        return done.Task;
    }

    private void Complete(Action<bool>? completed, bool sent)
    {
        if (completed is null) return;
        try { completed(sent); }
        catch (Exception e) { WriteDebug(e.ToString()); }
    }

    /// <summary>The control path (pings, pongs, connect and disconnect packets): debug line, encode, queue to the writer. False when encoding failed.</summary>
    private bool SendControl(Packet packet)
    {
        var text = Encode(packet);
        if (text is null) return false;
        ws?.SendAsync(text, null);
        return true;
    }

    private string? Encode(Packet packet)
    {
        if (DebugWrites) WriteDebug("[SocketIO] " + packet);
        try { return encoder.Encode(packet); }
        catch (SocketIOException e)
        {
            WriteDebug(e.ToString());
            return null;
        }
    }

    // ---- dispatch ----

    private void EmitEvent(SocketIOEvent ev)
    {
        Action<SocketIOEvent>[]? list;
        lock (_handlersLock) handlers.TryGetValue(ev.name, out list);
        if (list is null) return;
        foreach (var handler in list)
        {
            try { handler(ev); }
            catch (Exception e) { WriteDebug(e.ToString()); }
        }
    }

    /// <summary>Delivers one acknowledgement on the main thread; a failing callback is left to the engine.</summary>
    private void InvokeAck(Packet packet) => _acks.Take(packet.id)?.Invoke(packet.json);

    private void RaiseError(ErrorEventArgs e)
    {
        if (!App.IsPlaying || config is null) return;
        EmitEvent(new SocketIOEvent(config.eventErrorName, new JValue(e.Message)));
    }

    /// <summary>A failure of the client itself: written to the debug output and raised as the error event on the main thread.</summary>
    private void RaiseClientError(string message)
    {
        WriteDebug(message);
        if (config is not null) QueueMainThreadEvent(new SocketIOEvent(config.eventErrorName, new JValue(message)));
    }

    /// <summary>As <see cref="RaiseClientError"/>, from the main thread itself.</summary>
    private void RaiseClientErrorNow(string message)
    {
        WriteDebug(message);
        if (config is not null) EmitEvent(new SocketIOEvent(config.eventErrorName, new JValue(message)));
    }

    /// <summary>Local events of the client for the main thread; they do not count against the queue limit.</summary>
    private void QueueMainThreadEvent(SocketIOEvent ev)
    {
        lock (eventQueueLock)
        {
            eventQueue.Enqueue(ev);
            _eventsWaiting = true;
        }
    }

    /// <summary>False only while the default output is in place and switched off, so its texts are not even built.</summary>
    private bool DebugWrites => debugMethod is not null && !(ReferenceEquals(debugMethod, _defaultDebug) && config?.debug != true);

    private void WriteDebug(string text)
    {
        var method = debugMethod;
        if (method is null) return;
        try { method(text); }
        catch { /* a failing debug output must not break the receive path */ }
    }

    internal int PendingAckCount => _acks.Count;

    internal int QueuedEventCount
    {
        get { lock (eventQueueLock) return eventQueue.Count; }
    }

    internal int QueuedAckCount
    {
        get { lock (ackQueueLock) return ackQueue.Count; }
    }

    internal int BufferedEmitCount
    {
        get { lock (_sendLock) return _buffer.Count; }
    }
}
