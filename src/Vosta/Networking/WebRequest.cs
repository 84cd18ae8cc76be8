namespace Vosta.Networking;

/// <summary>
/// One GET of an http://, https:// or file:// address (or a plain file path). The transfer runs on a worker;
/// every state change and every <see cref="DownloadHandler"/> call happens on the main thread in phase 2 of a
/// frame, in arrival order. Rules callers rely on:
/// <list type="bullet">
/// <item>A status of 400 or more sets <see cref="Error"/> to "HTTP/1.1 {code} {reason}" before any body data,
/// and the body is still delivered; <see cref="DownloadHandler"/>'s CompleteContent is not called then.</item>
/// <item>A connection failure, timeout or missing file sets <see cref="Error"/> and <see cref="IsDone"/> with no receiver call.</item>
/// <item>After <see cref="Abort"/> no receiver call follows and <see cref="Error"/> is "Request aborted".</item>
/// <item>On success CompleteContent runs exactly once, and <see cref="IsDone"/> turns true in the same phase.</item>
/// <item>A receiver call that throws is logged and aborts the request. A stock receiver whose own work fails (a body
/// that does not decode, a file that cannot be written) makes that failure the request's <see cref="Error"/>.</item>
/// </list>
/// Create, send, abort and dispose on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly List<KeyValuePair<string, string>> _headers = new();
    WebRequestState _state = WebRequestState.Created;
    DownloadHandler? _handler;
    WebRequestOperation? _operation;
    CancellationTokenSource? _cancel;
    TransferChannel? _channel;
    RunningRequests? _running;
    long _contentLength = -1;
    int _timeout;

    /// <summary>A request for <paramref name="url"/> with the given receiver (none: the body is dropped).</summary>
    public WebRequest(string url, DownloadHandler? downloadHandler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        this.url = url;
        _handler = downloadHandler;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="DownloadHandlerBuffer"/>).</summary>
    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    /// <summary>A GET whose body is decoded as a texture (<see cref="DownloadHandlerTexture"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url, new DownloadHandlerTexture());

    /// <summary>A GET whose body is decoded as a WAV sound (<see cref="DownloadHandlerAudioClip"/>).</summary>
    public static WebRequest GetAudioClip(string url) => new(url, new DownloadHandlerAudioClip(url));

    /// <summary>A GET whose body is opened as an asset bundle (<see cref="DownloadHandlerAssetBundle"/>); a non-zero <paramref name="crc"/> is checked.</summary>
    public static WebRequest GetBundle(string url, uint crc = 0) => new(url, new DownloadHandlerAssetBundle(crc));

    /// <summary>The address.</summary>
    public string url { get; }

    /// <summary>Where to the body goes; settable until <see cref="Send"/>.</summary>
    public DownloadHandler? downloadHandler
    {
        get => _handler;
        set
        {
            RequireState(WebRequestState.Created, "downloadHandler can only be set before Send");
            _handler = value;
        }
    }

    /// <summary>When true (default), <see cref="Dispose"/> also disposes the receiver.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds before the request fails with "Request timeout"; 0 (default) waits for ever. Settable until <see cref="Send"/>.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            RequireState(WebRequestState.Created, "timeout can only be set before Send");
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>Where the request is in its life.</summary>
    public WebRequestState State => _state;

    /// <summary>True once the request has ended: success, error, abort or dispose.</summary>
    public bool IsDone => _state >= WebRequestState.Done;

    /// <summary>Null while fine; else the failure text (see the class remarks).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code (200 for a file that was read), 0 before the response head arrives.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes delivered to the receiver in this transfer.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>Delivered bytes / the response's stated length (0 when unknown); 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : _contentLength > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / _contentLength)) : 0f;

    /// <summary>Adds a request header (before <see cref="Send"/>). Names must be HTTP tokens and values must not
    /// contain line breaks, so a value can never add headers of its own.</summary>
    public void SetRequestHeader(string name, string value)
    {
        RequireState(WebRequestState.Created, "headers can only be set before Send");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in name)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c))
                throw new ArgumentException($"Header name \"{name}\" contains the character '{c}', which HTTP does not allow in names.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header \"{name}\" contains a line break or NUL character.", nameof(value));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer and returns the operation that follows it (done when <see cref="IsDone"/>). Call once.</summary>
    public WebRequestOperation Send()
    {
        RequireState(WebRequestState.Created, "Send can be called once per request");
        var engine = Engine.Current ?? throw new InvalidOperationException("WebRequest.Send needs a running engine: call Engine.Create first.");
        _operation = new WebRequestOperation(this);
        _cancel = new CancellationTokenSource();
        _channel = new TransferChannel(() => engine.Post(Drain));
        _state = WebRequestState.Running;
        _running = engine.State<RunningRequests>();
        _running.Add(this);
        TransferWorker.Start(url, _headers.ToArray(), _timeout, _channel, _cancel.Token);
        return _operation;
    }

    /// <summary>Stops the transfer: <see cref="Error"/> = "Request aborted", done, no further receiver call.
    /// Acts once; nothing happens when the request has already ended. May be called from inside a receiver call.</summary>
    public void Abort()
    {
        if (_state != WebRequestState.Running) return;
        Error = WebErrors.Aborted;
        End(WebRequestState.Aborted, success: false);
    }

    /// <summary>Aborts a running transfer and releases the request (and its receiver, see
    /// <see cref="disposeDownloadHandlerOnDispose"/>). Safe to call more than once, also from inside a receiver call.</summary>
    public void Dispose()
    {
        if (_state == WebRequestState.Disposed) return;
        Abort();
        if (_state == WebRequestState.Created) _operation = null;
        _state = WebRequestState.Disposed;
        if (disposeDownloadHandlerOnDispose) _handler?.Dispose();
    }

    void RequireState(WebRequestState expected, string rule)
    {
        if (_state != expected) throw new InvalidOperationException($"WebRequest {url}: {rule} (the request is {_state}).");
    }

    /// <summary>Main thread, phase 2: hands the worker's events over in order.</summary>
    void Drain() => _channel?.Drain(DeliverGuarded);

    /// <summary>A receiver that throws is logged and its request aborted: its state is unknown from then on.</summary>
    bool DeliverGuarded(TransferEvent e)
    {
        try
        {
            return Deliver(e);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
            Abort();
            return false;
        }
    }

    bool Deliver(TransferEvent e)
    {
        if (_state != WebRequestState.Running) return false;
        var handler = _handler;
        if (handler is { IsDisposed: true })
        {
            Abort(); // the receiver was released under a running request
            return false;
        }
        switch (e.Kind)
        {
            case TransferEventKind.Response:
                ResponseCode = e.Code;
                if (e.Code >= 400) Error = WebErrors.HttpStatus(e.Code, e.Text);
                if (e.ContentLength >= 0)
                {
                    _contentLength = e.ContentLength;
                    handler?.DeliverContentLength((ulong)e.ContentLength);
                }
                break;
            case TransferEventKind.Data:
                DownloadedBytes += (ulong)e.Length;
                if (handler != null && !handler.DeliverData(e.Buffer!, e.Length) && _state == WebRequestState.Running)
                {
                    if (handler.ReportedFailure is { } failure)
                    {
                        Error = failure; // the receiver's own failure says more than "Request aborted"
                        End(WebRequestState.Done, success: false);
                    }
                    else Abort();
                }
                break;
            case TransferEventKind.End:
                // done first, so an abort or dispose from inside CompleteContent finds an ended request
                bool success = Error == null;
                _state = WebRequestState.Done;
                if (success && handler != null)
                {
                    handler.DeliverComplete();
                    if (handler.ReportedFailure is { } failure)
                    {
                        Error = failure;
                        success = false;
                    }
                }
                End(_state, success);
                return false;
            case TransferEventKind.Fail:
                Error = e.Text;
                End(WebRequestState.Done, success: false);
                return false;
        }
        _operation?.Report(DownloadProgress);
        return _state == WebRequestState.Running;
    }

    void End(WebRequestState state, bool success)
    {
        if (_state < WebRequestState.Done) _state = state;
        _cancel?.Cancel();
        _running?.Remove(this);
        try
        {
            if (_handler is { IsDisposed: false } h) h.DeliverEnded(success);
        }
        catch (Exception ex) { Debug.LogException(ex); }
        _operation?.Finish();
    }

    /// <summary>The engine's running requests; its teardown stops them all.</summary>
    sealed class RunningRequests : IDisposable
    {
        readonly HashSet<WebRequest> _requests = new();

        public void Add(WebRequest request) { lock (_requests) _requests.Add(request); }

        public void Remove(WebRequest request) { lock (_requests) _requests.Remove(request); }

        public void Dispose()
        {
            WebRequest[] running;
            lock (_requests)
            {
                running = _requests.ToArray();
                _requests.Clear();
            }
            foreach (var request in running) request.OnTearingDown();
        }
    }

    void OnTearingDown()
    {
        // the engine is gone: stop the worker, call nobody
        _cancel?.Cancel();
        if (_state == WebRequestState.Running) _state = WebRequestState.Aborted;
    }
}
