using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using System.Text;

namespace Kelmar.Net;

/// <summary>
/// A callback-style WebSocket client over <see cref="ClientWebSocket"/>, which is single-use, has no
/// events and allows one send at a time. Each <see cref="Connect"/> opens a new inner socket with
/// the headers set so far; sends from any thread are serialised; one receive loop per connection
/// joins fragments and raises <see cref="OnMessage"/> for each whole message, one at a time, in the
/// order received. <see cref="OnOpen"/> comes before the connection's first message, and
/// <see cref="OnClose"/> exactly once per opened connection, after its last message.
/// Callbacks run on the thread that connected (<see cref="OnOpen"/>) or on the receive loop's
/// thread; an exception from a handler is reported through <see cref="OnError"/> and the loop goes on.
/// </summary>
public sealed class WebSocket : IDisposable
{
    private readonly string _url;
    private readonly string[] _protocols;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _connectLock = new();
    private volatile Connection? _current;
    private volatile bool _disposed;

    /// <summary>A client for <paramref name="url"/> (ws:// or wss://), asking for the given subprotocols.</summary>
    public WebSocket(string url, params string[]? protocols)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _protocols = protocols ?? Array.Empty<string>();
    }

    /// <summary>Raised when a connection has opened, on the thread that called <see cref="Connect"/>.</summary>
    public event EventHandler? OnOpen;
    /// <summary>Raised for each whole received message, on the receive loop's thread.</summary>
    public event EventHandler<MessageEventArgs>? OnMessage;
    /// <summary>Raised when a connect, send or receive fails, or a handler throws.</summary>
    public event EventHandler<ErrorEventArgs>? OnError;
    /// <summary>Raised once when an opened connection ends, whichever side ended it.</summary>
    public event EventHandler<CloseEventArgs>? OnClose;

    /// <summary>The address given to the constructor.</summary>
    public string Url => _url;
    /// <summary>How long <see cref="Connect"/> waits for the handshake. Default 10 s.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>How long <see cref="Close"/> waits for the peer's close frame before dropping the connection. Default 2 s.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>How long one message may take to reach the network before the connection is dropped. Default 10 s.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Largest message accepted; a longer one is reported and ends the connection. Default 16 MiB.</summary>
    public int MaxMessageSize { get; set; } = 16 * 1024 * 1024;

    /// <summary>True while a connection is open and has not started closing. Safe on any thread.</summary>
    public bool IsConnected => _current?.IsOpen ?? false;

    /// <summary>Sets a header of the opening handshake; it applies from the next <see cref="Connect"/> on.</summary>
    public void SetHeader(string header, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(header);
        lock (_headers) _headers[header] = value ?? "";
    }

    /// <summary>
    /// Opens a new connection and blocks until it is open or has failed. Does nothing while one is
    /// open. A failure raises <see cref="OnError"/> and returns.
    /// </summary>
    public void Connect()
    {
        Connection connection;
        lock (_connectLock)
        {
            if (_disposed) throw new ObjectDisposedException(nameof(WebSocket));
            if (IsConnected) return;
            _current?.Abort();

            var socket = new ClientWebSocket();
            try
            {
                foreach (var protocol in _protocols) socket.Options.AddSubProtocol(protocol);
                lock (_headers)
                    foreach (var (name, value) in _headers) socket.Options.SetRequestHeader(name, value);
                using var timeout = new CancellationTokenSource(ConnectTimeout);
                socket.ConnectAsync(new Uri(_url), timeout.Token).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                socket.Dispose();
                RaiseError("WebSocket connect to " + _url + " failed: " + e.Message, e);
                return;
            }
            connection = new Connection(this, socket);
            _current = connection;
        }
        try { OnOpen?.Invoke(this, EventArgs.Empty); }
        catch (Exception e) { RaiseError("WebSocket open handler failed: " + e.Message, e); }
        connection.StartReceiving();
    }

    /// <summary>
    /// Sends one text message and waits until it is handed to the network, at most
    /// <see cref="SendTimeout"/> (after which the connection is dropped). Returns false, and raises
    /// <see cref="OnError"/>, when not connected or when the send fails.
    /// </summary>
    public bool Send(string text)
    {
        var connection = OpenConnection();
        if (connection is null) return false;
        // Not disposed: a writer that finishes the frame after the wait gave up still sets it.
        var done = new ManualResetEventSlim();
        bool sent = false;
        connection.Queue(text, ok => { sent = ok; done.Set(); });
        // The writer ends every frame within the send timeout; the margin covers its hand-over.
        if (!done.Wait(SendTimeout + CloseTimeout)) return false;
        return sent;
    }

    /// <summary>
    /// Queues one text message behind the messages already waiting and returns at once;
    /// <paramref name="completed"/> gets true once it is sent, false when it could not be.
    /// </summary>
    public void SendAsync(string text, Action<bool>? completed)
    {
        var connection = OpenConnection();
        if (connection is null)
        {
            Complete(completed, false);
            return;
        }
        connection.Queue(text, completed);
    }

    /// <summary>Queues one binary message, like <see cref="SendAsync(string, Action{bool})"/>.</summary>
    public void SendAsync(byte[] data, Action<bool>? completed)
    {
        ArgumentNullException.ThrowIfNull(data);
        var connection = OpenConnection();
        if (connection is null)
        {
            Complete(completed, false);
            return;
        }
        connection.Queue(data, completed);
    }

    private Connection? OpenConnection()
    {
        var connection = _current;
        if (connection is not null && connection.IsOpen) return connection;
        RaiseError("WebSocket send failed: not connected.", null);
        return null;
    }

    /// <summary>Drops the current connection at once, without a close handshake.</summary>
    public void Abort() => _current?.Abort();

    /// <summary>
    /// Closes the current connection with a close handshake, waiting at most
    /// <see cref="CloseTimeout"/> for the peer before dropping it. Does nothing when none is open.
    /// </summary>
    public void Close() => _current?.Close(CloseTimeout);

    /// <summary>Closes the connection; the client cannot connect again.</summary>
    public void Dispose()
    {
        lock (_connectLock) _disposed = true;
        Close();
    }

    private void RaiseError(string message, Exception? exception)
    {
        try { OnError?.Invoke(this, new ErrorEventArgs(message, exception)); }
        catch { /* an error handler that fails has nowhere left to report to */ }
    }

    private void Complete(Action<bool>? completed, bool sent)
    {
        if (completed is null) return;
        try { completed(sent); }
        catch (Exception e) { RaiseError("WebSocket send callback failed: " + e.Message, e); }
    }

    /// <summary>
    /// One opened inner socket with its writer and receive loop. Every outgoing frame, the close
    /// frame included, goes through one queue drained by one writer task, so no caller waits for
    /// the network and the inner socket never has two sends at once.
    /// </summary>
    private sealed class Connection
    {
        private readonly WebSocket _owner;
        private readonly ClientWebSocket _socket;
        private readonly Channel<Frame> _outgoing = Channel.CreateUnbounded<Frame>(new UnboundedChannelOptions { SingleReader = true });
        private Task _receiving = Task.CompletedTask;
        private Task _writing = Task.CompletedTask;
        private int _ended;
        private volatile bool _closingLocally;
        [ThreadStatic] private static Connection? _receivingOnThisThread;
        [ThreadStatic] private static Connection? _writingOnThisThread;

        /// <summary>A message to send (bytes rented from the shared pool), or the close frame.</summary>
        private readonly record struct Frame(byte[]? Bytes, int Length, WebSocketMessageType Type, Action<bool>? Completed);

        public Connection(WebSocket owner, ClientWebSocket socket)
        {
            _owner = owner;
            _socket = socket;
        }

        public bool IsOpen => Volatile.Read(ref _ended) == 0 && !_closingLocally && _socket.State == WebSocketState.Open;

        public void StartReceiving()
        {
            _writing = Task.Run(WriteLoop);
            _receiving = Task.Run(ReceiveLoop);
        }

        public void Queue(string text, Action<bool>? completed)
        {
            // Short texts skip counting; long ones rent only what they need.
            var bytes = ArrayPool<byte>.Shared.Rent(text.Length < 4096 ? Encoding.UTF8.GetMaxByteCount(text.Length) : Encoding.UTF8.GetByteCount(text));
            int length = Encoding.UTF8.GetBytes(text, bytes);
            Queue(new Frame(bytes, length, WebSocketMessageType.Text, completed));
        }

        public void Queue(byte[] data, Action<bool>? completed)
        {
            var bytes = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(bytes, 0);
            Queue(new Frame(bytes, data.Length, WebSocketMessageType.Binary, completed));
        }

        private void Queue(Frame frame)
        {
            if (_outgoing.Writer.TryWrite(frame)) return;
            Finish(frame, false);
        }

        private void Finish(Frame frame, bool sent)
        {
            if (frame.Bytes is not null) ArrayPool<byte>.Shared.Return(frame.Bytes);
            _owner.Complete(frame.Completed, sent);
        }

        private async Task WriteLoop()
        {
            var reader = _outgoing.Reader;
            var timer = new CancellationTokenSource();
            try
            {
                while (await reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (reader.TryRead(out var frame))
                    {
                        timer.CancelAfter(_owner.SendTimeout);
                        try
                        {
                            if (frame.Bytes is null)
                            {
                                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timer.Token).ConfigureAwait(false);
                            }
                            else
                            {
                                await _socket.SendAsync(frame.Bytes.AsMemory(0, frame.Length), frame.Type, true, timer.Token).ConfigureAwait(false);
                            }
                        }
                        catch (Exception e)
                        {
                            Finish(frame, false);
                            if (frame.Bytes is not null && !_closingLocally)
                                _owner.RaiseError(timer.IsCancellationRequested
                                    ? $"WebSocket send timed out after {_owner.SendTimeout.TotalSeconds:0.###} s; the connection is dropped."
                                    : "WebSocket send failed: " + e.Message, e);
                            Abort();
                            return;
                        }
                        if (!timer.TryReset())
                        {
                            timer.Dispose();
                            timer = new CancellationTokenSource();
                        }
                        _writingOnThisThread = this;
                        try { Finish(frame, true); }
                        finally { _writingOnThisThread = null; }
                    }
                }
            }
            finally
            {
                timer.Dispose();
                _outgoing.Writer.TryComplete();
                while (reader.TryRead(out var left)) Finish(left, false);
            }
        }

        /// <summary>Queues the close frame behind what is waiting and lets no further frame in.</summary>
        private void QueueClose()
        {
            if (_outgoing.Writer.TryWrite(new Frame(null, 0, WebSocketMessageType.Close, null)))
                _outgoing.Writer.TryComplete();
        }

        public void Close(TimeSpan timeout)
        {
            if (Volatile.Read(ref _ended) != 0) return;
            _closingLocally = true;
            QueueClose();
            // Frames queued before the close (a disconnect packet) go out first, within the timeout.
            if (_writingOnThisThread != this && !_writing.Wait(timeout)) Abort();

            // From inside one of this connection's callbacks the loop cannot be waited for: it
            // reads the peer's close frame as soon as the callback returns.
            if (_receivingOnThisThread == this) return;
            if (!_receiving.Wait(timeout)) Abort();
        }

        public void Abort()
        {
            _closingLocally = true;
            _outgoing.Writer.TryComplete();
            try { _socket.Abort(); } catch { /* already gone */ }
        }

        private async Task ReceiveLoop()
        {
            var buffer = new byte[16 * 1024];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    var result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await AnswerClose().ConfigureAwait(false);
                        End((ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty),
                            _socket.CloseStatusDescription ?? "", wasClean: true);
                        return;
                    }
                    if (message.Length + result.Count > _owner.MaxMessageSize)
                        throw new WebSocketException($"Message longer than {_owner.MaxMessageSize} bytes.");
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;

                    var args = new MessageEventArgs(message.ToArray(), result.MessageType == WebSocketMessageType.Text);
                    message.SetLength(0);
                    RaiseMessage(args);
                }
            }
            catch (Exception e)
            {
                if (!_closingLocally) _owner.RaiseError("WebSocket connection lost: " + e.Message, e);
                End(CloseEventArgs.AbnormalClosure, e.Message, wasClean: false);
            }
            finally
            {
                _socket.Dispose();
            }
        }

        private async Task AnswerClose()
        {
            if (_socket.State != WebSocketState.CloseReceived) return;
            QueueClose();
            try { await _writing.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
            catch { /* the peer is gone already */ }
        }

        private void RaiseMessage(MessageEventArgs args)
        {
            _receivingOnThisThread = this;
            try { _owner.OnMessage?.Invoke(_owner, args); }
            catch (Exception e) { _owner.RaiseError("WebSocket message handler failed: " + e.Message, e); }
            finally { _receivingOnThisThread = null; }
        }

        private void End(ushort code, string reason, bool wasClean)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            _receivingOnThisThread = this;
            try { _owner.OnClose?.Invoke(_owner, new CloseEventArgs(code, reason, wasClean)); }
            catch (Exception e) { _owner.RaiseError("WebSocket close handler failed: " + e.Message, e); }
            finally { _receivingOnThisThread = null; }
        }
    }
}
