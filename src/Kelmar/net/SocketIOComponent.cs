using System.Collections.Concurrent;
using System.Diagnostics;
using Kelmar.Core;
using Newtonsoft.Json.Linq;
using Vosta;

namespace Kelmar.Net;

/// <summary>
/// The realtime client: Socket.IO over Engine.IO 3 in WebSocket text frames. Scripts add it to a
/// scene object and drive it with <see cref="Init"/>, <see cref="Connect"/>, <see cref="On"/>,
/// <see cref="Off"/>, <see cref="Emit(string)"/> and <see cref="EmitAsync(string)"/>.
/// <para>Threads: a socket loop (reconnects at once when the connection drops) and a ping loop run
/// per <see cref="Connect"/>; the WebSocket's receive loop decodes messages. Received events and
/// acknowledgements are queued and handed to the main thread in <c>Update</c>, once per frame;
/// the open, close and error events are raised at once on the WebSocket's threads.</para>
/// <para>Pending acknowledgements, the id counter and the handler map are guarded by locks, so
/// emits, receives and <see cref="On"/>/<see cref="Off"/> may run on any thread at once.</para>
/// </summary>
public class SocketIOComponent : Corvane
{
    private const int PingWaitStepMs = 200;
    private const int EmitTaskPollMs = 10;

    /// <summary>The WebSocket address, used unchanged (it carries the path and query).</summary>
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
    private volatile bool wsConnected;
    private Thread? socketThread;
    private Thread? pingThread;
    private volatile WebSocket? ws;
    private CancellationTokenSource? _run;

    private Encoder encoder = new();
    private Decoder decoder = new();
    private Parser parser = new();

    // Handler lists are replaced, never changed in place, so a dispatch can run over a snapshot
    // while On/Off change the map on other threads.
    private readonly object _handlersLock = new();
    private Dictionary<string, Action<SocketIOEvent>[]> handlers = new();
    private readonly object _ackListLock = new();
    private LinkedList<Ack> ackList = new();
    // Finds a pending Ack by id without walking the list (answers arrive while thousands wait) and
    // without the list's lock, which the receive path would otherwise fight over with every emit.
    // Changed only under _ackListLock, together with ackList.
    private ConcurrentDictionary<int, LinkedListNode<Ack>> _ackIndex = new();
    private int packetId;
    // The locks and queues live as long as the component: Init empties them under their lock, so a
    // receive loop of the previous connection can never pair one queue with another queue's lock.
    private readonly object eventQueueLock = new();
    private readonly Queue<SocketIOEvent> eventQueue = new();
    private readonly object ackQueueLock = new();
    private readonly Queue<Packet> ackQueue = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Action<string>? _defaultDebug;
    private bool _initialised;

    /// <summary>The connection id from the server's open packet; null until one has arrived.</summary>
    public string? sid => _sid;

    /// <summary>The transport; null before the first <see cref="Connect"/>.</summary>
    public WebSocket? socket => ws;

    /// <summary>True from <see cref="Connect"/> until <see cref="Close"/>: the client is meant to be running.</summary>
    public bool IsConnected => connected;

    /// <summary>
    /// Sets the client up for <paramref name="url"/>: settings (the defaults when none), the message
    /// callback (<paramref name="onMessage"/> replaces the own receive path when given), empty
    /// handlers, queues and pending acknowledgements, id counter 0. Connects when
    /// <see cref="KSocketConfig.autoConnect"/> is set. A client that was running is stopped.
    /// </summary>
    public void Init(string url, KSocketConfig? config = null, EventHandler<MessageEventArgs>? onMessage = null)
    {
        StopLoops();
        config ??= KSocketConfig.Default();
        OnMessage = onMessage ?? ReceiveMessage;
        this.url = url;
        this.config = config;
        encoder = new Encoder();
        decoder = new Decoder();
        parser = new Parser();
        lock (_handlersLock) handlers = new Dictionary<string, Action<SocketIOEvent>[]>();
        lock (_ackListLock)
        {
            ackList = new LinkedList<Ack>();
            _ackIndex = new ConcurrentDictionary<int, LinkedListNode<Ack>>();
            packetId = 0;
        }
        lock (eventQueueLock) eventQueue.Clear();
        lock (ackQueueLock) ackQueue.Clear();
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
    /// socket loop and the ping loop. A client already running is stopped first.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run.</exception>
    public void Connect()
    {
        if (!_initialised || config is null)
            throw new InvalidOperationException("SocketIOComponent.Connect: call Init(url, config) first.");
        StopLoops();

        var socket = new WebSocket(url);
        lock (_headers)
            foreach (var (name, value) in _headers) socket.SetHeader(name, value);
        socket.OnOpen += (_, _) => EmitEvent(config.eventOpenName);
        socket.OnError += (_, e) => RaiseError(e);
        socket.OnClose += (_, _) => EmitEvent(config.eventCloseName);
        var onMessage = OnMessage;
        if (onMessage is not null) socket.OnMessage += onMessage;
        ws = socket;

        wsConnected = false;
        connected = true;
        var run = new CancellationTokenSource();
        _run = run;
        var token = run.Token;
        var settings = config;
        socketThread = new Thread(() => _ = SocketLoop(socket, settings, token)) { IsBackground = true, Name = "SocketIO socket loop" };
        pingThread = new Thread(() => _ = PingLoop(socket, settings, token)) { IsBackground = true, Name = "SocketIO ping loop" };
        socketThread.Start();
        pingThread.Start();
    }

    /// <summary>Sends the disconnect packet ("41") and stops both loops; the socket loop then closes the WebSocket.</summary>
    public void Close()
    {
        if (ws is { IsConnected: true } && connected)
            SendPacket(new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, -1, "/", -1, null));
        StopLoops();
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

    /// <summary>Sends event <paramref name="ev"/> without data or acknowledgement: "42["ev"]".</summary>
    public void Emit(string ev) => EmitPacket(Payload(ev), null);

    /// <summary>Sends <paramref name="ev"/> with the next id; <paramref name="action"/> gets the server's acknowledgement array on the main thread.</summary>
    public void Emit(string ev, Action<JToken?> action) => EmitPacket(Payload(ev), action);

    /// <summary>Sends <paramref name="ev"/> with a string as data: "42["ev","str"]".</summary>
    public void Emit(string ev, string str) => EmitPacket(Payload(ev, new JValue(str)), null);

    /// <summary>Sends <paramref name="ev"/> with a JSON value as data.</summary>
    public void Emit(string ev, JToken data) => EmitPacket(Payload(ev, data), null);

    /// <summary>Sends <paramref name="ev"/> with a JSON value as data and the next id; <paramref name="action"/> gets the acknowledgement.</summary>
    public void Emit(string ev, JToken data, Action<JToken?> action) => EmitPacket(Payload(ev, data), action);

    /// <summary>Asynchronous <see cref="Emit(string)"/>; the task gives the send's report (false when not sent or the socket dropped).</summary>
    public Task<bool> EmitAsync(string ev) => EmitTask(Payload(ev), null);

    /// <summary>Asynchronous <see cref="Emit(string)"/>; <paramref name="completed"/> gets the WebSocket's report of the send.</summary>
    public void EmitAsync(string ev, Action<bool> completed) => EmitPacketAsync(Payload(ev), null, completed);

    /// <summary>Asynchronous <see cref="Emit(string, Action{JToken})"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, Action<JToken?> action) => EmitTask(Payload(ev), action);

    /// <summary>Asynchronous <see cref="Emit(string, Action{JToken})"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, Action<JToken?> action, Action<bool> completed) => EmitPacketAsync(Payload(ev), action, completed);

    /// <summary>Asynchronous <see cref="Emit(string, string)"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, string str) => EmitTask(Payload(ev, new JValue(str)), null);

    /// <summary>Asynchronous <see cref="Emit(string, string)"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, string str, Action<bool> completed) => EmitPacketAsync(Payload(ev, new JValue(str)), null, completed);

    /// <summary>Asynchronous <see cref="Emit(string, JToken)"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, JToken data) => EmitTask(Payload(ev, data), null);

    /// <summary>Asynchronous <see cref="Emit(string, JToken)"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, JToken data, Action<bool> completed) => EmitPacketAsync(Payload(ev, data), null, completed);

    /// <summary>Asynchronous <see cref="Emit(string, JToken, Action{JToken})"/>, as a task.</summary>
    public Task<bool> EmitAsync(string ev, JToken data, Action<JToken?> action) => EmitTask(Payload(ev, data), action);

    /// <summary>Asynchronous <see cref="Emit(string, JToken, Action{JToken})"/>, with a completion callback.</summary>
    public void EmitAsync(string ev, JToken data, Action<JToken?> action, Action<bool> completed) => EmitPacketAsync(Payload(ev, data), action, completed);

    /// <summary>Raises the local event <paramref name="type"/> without data, at once on the calling thread.</summary>
    public void EmitEvent(string type) => EmitEvent(new SocketIOEvent(type));

    // ---- receive path ----

    /// <summary>Stores the connection id of the Engine.IO open packet and raises the open event.</summary>
    public void HandleOpen(Packet packet)
    {
        var id = (packet.json as JObject)?["sid"];
        _sid = id?.Type == JTokenType.String ? (string?)id : id?.ToString();
        WriteDebug("[SocketIO] Socket.IO sid: " + _sid);
        EmitEvent(config!.eventOpenName);
    }

    /// <summary>Answers a server ping with a pong ("3") at once.</summary>
    public void HandlePing() => SendPacket(new Packet(EnginePacketType.PONG));

    /// <summary>Marks the current ping as answered.</summary>
    public void HandlePong()
    {
        thPong = true;
        thPinging = false;
    }

    /// <summary>
    /// Queues acknowledgements that match a pending one and events for the main thread; packets
    /// without JSON and other socket types are ignored. An event the parser refuses is written to
    /// the debug output.
    /// </summary>
    public void HandleMessage(Packet packet)
    {
        if (packet.json is null) return;
        switch (packet.socketPacketType)
        {
            case SocketPacketType.ACK:
                if (!_ackIndex.ContainsKey(packet.id))
                {
                    WriteDebug("[SocketIO] Ack received for invalid Action: " + packet.id);
                    return;
                }
                lock (ackQueueLock) ackQueue.Enqueue(packet);
                break;
            case SocketPacketType.EVENT:
                SocketIOEvent ev;
                try { ev = parser.Parse(packet.json); }
                catch (SocketIOException e)
                {
                    WriteDebug("[SocketIO] " + e.Message);
                    return;
                }
                lock (eventQueueLock) eventQueue.Enqueue(ev);
                break;
        }
    }

    private void ReceiveMessage(object? sender, MessageEventArgs e)
    {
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

    // ---- engine callbacks ----

    /// <summary>Per frame, on the main thread: queued events, then queued acknowledgements, then the connect/disconnect change, then one expired acknowledgement.</summary>
    private void Update()
    {
        if (!_initialised || config is null) return;
        lock (eventQueueLock)
            while (eventQueue.Count > 0) EmitEvent(eventQueue.Dequeue());
        lock (ackQueueLock)
            while (ackQueue.Count > 0) InvokeAck(ackQueue.Dequeue());

        var socket = ws;
        if (socket is not null)
        {
            bool now = socket.IsConnected;
            if (now != wsConnected)
            {
                wsConnected = now;
                EmitEvent(now ? config.eventConnectName : config.eventDisconnectName);
            }
        }

        lock (_ackListLock)
        {
            var first = ackList.First;
            if (first is not null && (DateTime.Now - first.Value.time).TotalSeconds >= config.ackExpirationTime)
                RemoveAckNode(first);
        }
    }

    private void OnApplicationQuit()
    {
        if (_initialised) Close();
    }

    /// <summary>Destroyed without <see cref="Close"/>: the loops stop at their next turn and the WebSocket is closed.</summary>
    private void OnDestroy() => StopLoops();

    // ---- loops ----

    private bool Running(CancellationToken token) => connected && !token.IsCancellationRequested && !IsDestroyed;

    private async Task SocketLoop(WebSocket socket, KSocketConfig settings, CancellationToken token)
    {
        try
        {
            while (Running(token))
            {
                if (!socket.IsConnected)
                {
                    socket.Connect();
                    // A refused attempt waits one poll before the next, so an unreachable server
                    // is not hammered in a busy loop; a dropped connection is retried at once.
                    if (!socket.IsConnected) await Pause(settings.reconnectDelay, token).ConfigureAwait(false);
                    continue;
                }
                await Pause(settings.reconnectDelay, token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            WriteDebug("[SocketIO] Socket loop failed: " + e);
        }
        finally
        {
            socket.Close();
        }
    }

    private async Task PingLoop(WebSocket socket, KSocketConfig settings, CancellationToken token)
    {
        int timeout = (int)(settings.pingTimeout * 1000);
        int interval = (int)(settings.pingInterval * 1000);
        try
        {
            while (Running(token))
            {
                if (!wsConnected)
                {
                    await Pause(settings.reconnectDelay, token).ConfigureAwait(false);
                    continue;
                }
                thPinging = true;
                thPong = false;
                SendPacket(new Packet(EnginePacketType.PING));
                var sent = Stopwatch.StartNew();
                while (socket.IsConnected && thPinging && sent.ElapsedMilliseconds < timeout && Running(token))
                    await Pause(PingWaitStepMs, token).ConfigureAwait(false);
                if (!Running(token)) break;
                if (!thPong) socket.Close();
                await Pause(interval, token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            WriteDebug("[SocketIO] Ping loop failed: " + e);
        }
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

    private Packet NewEvent(JArray payload, Action<JToken?>? action, out Ack? ack)
    {
        ack = null;
        int id = -1;
        if (action is not null)
        {
            // The Ack is listed before the packet leaves, so an answer that comes back at once is matched.
            lock (_ackListLock)
            {
                // Ids stay positive: a negative one would be sent as "no id" and its answer lost.
                if (packetId == int.MaxValue) packetId = 0;
                id = ++packetId;
                ack = new Ack(id, action);
                _ackIndex[id] = ackList.AddLast(ack);
            }
        }
        return new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", id, payload);
    }

    private void EmitPacket(JArray payload, Action<JToken?>? action)
    {
        var packet = NewEvent(payload, action, out var ack);
        var text = Encode(packet);
        Release(payload);
        if (text is null)
        {
            Unlist(ack);
            return;
        }
        ws?.Send(text);
    }

    private void EmitPacketAsync(JArray payload, Action<JToken?>? action, Action<bool>? completed)
    {
        var packet = NewEvent(payload, action, out var ack);
        var text = Encode(packet);
        Release(payload);
        var socket = ws;
        if (text is null || socket is null)
        {
            Unlist(ack);
            completed?.Invoke(false);
            return;
        }
        socket.SendAsync(text, completed);
    }

    private async Task<bool> EmitTask(JArray payload, Action<JToken?>? action)
    {
        int done = 0;
        bool report = false;
        EmitPacketAsync(payload, action, sent => { report = sent; Volatile.Write(ref done, 1); });
        while (Volatile.Read(ref done) == 0 && wsConnected)
            await Task.Delay(EmitTaskPollMs);
        return Volatile.Read(ref done) != 0 && report;
    }

    /// <summary>The synchronous send path: debug line, encode, send. False when nothing went out because encoding failed.</summary>
    private bool SendPacket(Packet packet)
    {
        var text = Encode(packet);
        if (text is null) return false;
        ws?.Send(text);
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

    private void Unlist(Ack? ack)
    {
        if (ack is null) return;
        lock (_ackListLock)
            if (_ackIndex.TryGetValue(ack.packetId, out var node) && node.Value == ack) RemoveAckNode(node);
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

    /// <summary>Delivers one acknowledgement on the main thread; a failing callback is left to the engine, and the rest of the queue waits a frame.</summary>
    private void InvokeAck(Packet packet)
    {
        Ack? ack;
        lock (_ackListLock)
        {
            var node = FindAckNode(packet.id);
            ack = node?.Value;
            if (node is not null) RemoveAckNode(node);
        }
        ack?.Invoke(packet.json);
    }

    private LinkedListNode<Ack>? FindAckNode(int id) => _ackIndex.TryGetValue(id, out var node) ? node : null;

    private void RemoveAckNode(LinkedListNode<Ack> node)
    {
        ackList.Remove(node);
        _ackIndex.TryRemove(new KeyValuePair<int, LinkedListNode<Ack>>(node.Value.packetId, node));
    }

    private void RaiseError(ErrorEventArgs e)
    {
        if (!App.IsPlaying || config is null) return;
        EmitEvent(new SocketIOEvent(config.eventErrorName, new JValue(e.Message)));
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

    internal int PendingAckCount
    {
        get { lock (_ackListLock) return ackList.Count; }
    }

    internal int QueuedEventCount
    {
        get { lock (eventQueueLock) return eventQueue.Count; }
    }

    internal int QueuedAckCount
    {
        get { lock (ackQueueLock) return ackQueue.Count; }
    }
}
