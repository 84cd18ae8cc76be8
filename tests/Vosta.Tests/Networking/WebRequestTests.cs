/*
 * Runs WebRequest against a loopback HTTP server and local files, checking what reaches the
 * download handler, in which order and on which thread. A request makes progress only while the
 * engine is stepped, so a test sends it, steps until the operation is done and then reads the
 * error, status and counters. Most tests use Recorder, a handler that logs its calls and lets a
 * test act from inside a data call. The rest cover the file, texture, audio and bundle handlers,
 * cancellation, timeouts and engine teardown. One server instance is shared by all tests of the
 * class.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Vosta.Networking;
using Vosta.Tests.Assets;

namespace Vosta.Tests.Networking;

/// <summary>Starts one real HTTP server on 127.0.0.1 for the web request tests.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it builds the test class,
    /// so the tests always see a started server.
    /// </summary>
    public TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>A custom body receiver that records every call, the thread it came on and the request's error at that moment.</summary>
public sealed class Recorder : DownloadHandler
{
    /// <summary>
    /// Holds "length:N", "data" and "complete" entries in arrival order. The collections have no
    /// locks and rely on the calls coming from one thread, which Threads lets a test verify.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly MemoryStream Body = new();
    public readonly HashSet<int> Threads = new();
    /// <summary>
    /// Set after construction, because the request's constructor already needs the recorder.
    /// </summary>
    public WebRequest? Request;
    /// <summary>
    /// Receives the number of calls so far, counting the length call too, so the first chunk after
    /// a length call gives 2. Returning false asks for the request to be aborted; with no callback
    /// the answer is true.
    /// </summary>
    public Func<int, bool>? OnData;
    /// <summary>
    /// The starting text tells "no data came" apart from null, which means data came while no error
    /// was set.
    /// </summary>
    public string? ErrorAtFirstData = "(no data)";

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        // Must run before the write below, since an empty body is what marks the first chunk.
        if (Body.Length == 0) ErrorAtFirstData = Request?.Error;
        Calls.Add("data");
        // Only the first dataLength bytes belong to this chunk; the array may be longer.
        Body.Write(data, 0, dataLength);
        return OnData?.Invoke(Calls.Count) ?? true;
    }

    protected override void CompleteContent()
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Calls.Add("complete");
    }

    protected override void ReceiveContentLength(ulong contentLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Calls.Add($"length:{contentLength}");
    }

    protected override byte[]? GetData() => Body.ToArray();
}

/// <summary>Web requests against a real server on loopback and against the file system.</summary>
public class WebRequestTests : EngineTestBase, IClassFixture<ServerFixture>
{
    readonly TestServer _server;
    /// <summary>
    /// Read while xUnit constructs the test object, before any request exists, and compared with
    /// the threads the recorder saw.
    /// </summary>
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public WebRequestTests(ServerFixture fixture) { _server = fixture.Server; }

    (WebRequest Request, Recorder Receiver) Recorded(string url, Action<WebRequest>? setup = null)
    {
        // The setup action runs before the request is returned, and so before Send, after which
        // headers can no longer be changed.
        var recorder = new Recorder();
        var request = new WebRequest(url, recorder);
        recorder.Request = request;
        setup?.Invoke(request);
        return (request, recorder);
    }

    /// <summary>
    /// Steps the engine until the request ends in any way, so callers must check Error themselves.
    /// It does not dispose the request.
    /// </summary>
    void Run(WebRequest request)
    {
        var op = request.Send();
        Engine.StepUntil(() => op.IsDone);
    }

    [Fact]
    public void Get_Buffer_DeliversTextAndBytes()
    {
        using var request = WebRequest.Get(_server.Url + "/files/hello.txt");
        var op = request.Send();
        // Send only starts the work; completion is not visible until a frame has been stepped.
        Assert.False(request.IsDone);
        Engine.StepUntil(() => op.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello, world", request.downloadHandler!.text);
        // "hello, world" is 12 bytes in UTF-8.
        Assert.Equal(12ul, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Same(request, op.webRequest);
    }

    [Fact]
    public void CustomReceiver_GetsLengthFirst_ChunksInOrder_CompleteOnce_AllOnTheMainThread()
    {
        var (request, rec) = Recorded(_server.Url + "/files/big.bin");
        Run(request);
        Assert.Null(request.Error);
        Assert.Equal("length:300000", rec.Calls[0]);
        Assert.Equal("complete", rec.Calls[^1]);
        Assert.Equal(1, rec.Calls.Count(c => c == "complete"));
        // Ensures that the order and content checks really cover a body joined from more than one
        // chunk.
        Assert.True(rec.Calls.Count(c => c == "data") >= 2, "a 300000-byte body arrives in several chunks");
        Assert.Equal(TestServer.Big, rec.Body.ToArray());
        // The set has exactly one entry, so the length, data and complete calls all came on the
        // test's thread.
        Assert.Equal(new[] { _mainThread }, rec.Threads);
        Assert.Equal(300_000ul, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(416, "HTTP/1.1 416 Range Not Satisfiable")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void HttpErrorStatus_SetsErrorBeforeTheBody_AndStillDeliversIt(int code, string expected)
    {
        var (request, rec) = Recorded($"{_server.Url}/status/{code}");
        Run(request);
        Assert.Equal(expected, request.Error);
        Assert.Equal(code, request.ResponseCode);
        // The handler can already see the error when the first chunk arrives, so it can treat the
        // body as an error page.
        Assert.Equal(expected, rec.ErrorAtFirstData);
        Assert.Equal($"body of {code}", Encoding.UTF8.GetString(rec.Body.ToArray()));
        // The whole body arrives, yet CompleteContent is kept for successful responses.
        Assert.DoesNotContain("complete", rec.Calls);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void RangeRequest_IsAnswered206_WithTheTail()
    {
        // Asks for everything from offset 100000 of a 300000-byte body, which leaves 200000. The
        // length call and DownloadedBytes count only this response, not the skipped part.
        var (request, rec) = Recorded(_server.Url + "/files/big.bin", r => r.SetRequestHeader("Range", "bytes=100000-"));
        Run(request);
        Assert.Null(request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("length:200000", rec.Calls[0]);
        Assert.Equal(TestServer.Big[100_000..], rec.Body.ToArray());
        Assert.Equal(200_000ul, request.DownloadedBytes);
    }

    [Fact]
    public void RequestHeaders_ReachTheServer_AndLineBreaksAreRefused()
    {
        using var request = WebRequest.Get(_server.Url + "/echo-header/X-Token");
        request.SetRequestHeader("X-Token", "abc 123");
        // A refused header throws at once and leaves the request usable: the run below still sends
        // the valid token.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nInjected: yes"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "x"));
        Run(request);
        Assert.Equal("abc 123", request.downloadHandler!.text);
    }

    [Fact]
    public void ServerDroppingTheConnectionMidBody_GivesAnError_KeepsWhatArrived_AndNeverCompletes()
    {
        string partial = Path.Combine(Folder, "partial.bin");
        var (request, rec) = Recorded(_server.Url + "/drop");
        using (var file = File.Create(partial))
        {
            // Body already holds this chunk, and the file's length is the amount written before,
            // so only the new tail is appended. If 40000 bytes are on disk and Body holds 55000,
            // the last 15000 are written.
            rec.OnData = _ => { file.Write(rec.Body.ToArray().AsSpan((int)file.Length)); return true; };
            Run(request);
        }
        // The file is closed by now, so its buffered bytes are on disk before it is read back.
        Assert.Equal("Connection closed before the whole body arrived", request.Error);
        Assert.DoesNotContain("complete", rec.Calls);
        var kept = File.ReadAllBytes(partial);
        // The server sends 70000 of the 200000 bytes it stated, but cutting the connection may
        // lose some on the way, so only a range can be checked.
        Assert.InRange(kept.Length, 1, 70_000);
        Assert.Equal(TestServer.Big[..kept.Length], kept);
        Assert.Equal((ulong)kept.Length, request.DownloadedBytes);
    }

    [Fact]
    public void ConnectionRefused_GivesAnError_AndNoReceiverCall()
    {
        // Port 0 lets the system pick a free port. It has to be read before Stop, after which
        // nothing listens there and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (request, rec) = Recorded($"http://127.0.0.1:{port}/nothing");
        Run(request);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Empty(rec.Calls);
        // Without a response the status code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// The first address has a space in its host and a port above 65535; the second is well formed
    /// but uses a scheme that is not handled. Both are reported through Error, not thrown by the
    /// constructor or Send.
    /// </summary>
    [Theory]
    [InlineData("http://exa mple.invalid:99999/x", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/ver", "Unsupported protocol")]
    public void UnusableAddresses_EndTheRequestWithAnError(string url, string expected)
    {
        var (request, rec) = Recorded(url);
        Run(request);
        Assert.Equal(expected, request.Error);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Timeout_GivesRequestTimeout()
    {
        // This address sends 1000 of 2000 bytes and then stalls for up to ten seconds, so the body
        // cannot complete before the timeout ends the request.
        var (request, rec) = Recorded(_server.Url + "/hold", r => r.timeout = 1);
        Run(request);
        Assert.Equal("Request timeout", request.Error);
        Assert.DoesNotContain("complete", rec.Calls);
    }

    [Fact]
    public void Abort_InsideReceiveData_StopsEveryCall_AndActsOnce()
    {
        var (request, rec) = Recorded(_server.Url + "/files/big.bin");
        int aborted = 0;
        rec.OnData = n =>
        {
            // Abort and Dispose are called from within the delivery they cancel, and repeated, to
            // show that extra calls do no harm.
            if (n == 2) // right after the length and the first chunk
            {
                request.Abort();
                request.Abort();
                request.Dispose();
                rec.Dispose();
                aborted++;
            }
            // Returns true so that the end comes from Abort alone, not from a refused chunk.
            return true;
        };
        var op = request.Send();
        Engine.StepUntil(() => op.IsDone);
        // Extra frames give a late chunk or completion the chance to show up before the list is
        // compared.
        for (int i = 0; i < 20; i++) { Engine.Step(); Thread.Sleep(1); }
        Assert.Equal(1, aborted);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(new[] { "length:300000", "data" }, rec.Calls);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void Abort_WhileWaiting_EndsAtOnce_WithNoLaterCall()
    {
        var (request, rec) = Recorded(_server.Url + "/hold");
        var op = request.Send();
        // Waits for the first chunk, so the abort hits a request that is halfway through its body.
        Engine.StepUntil(() => rec.Calls.Contains("data"));
        int before = rec.Calls.Count;
        request.Abort();
        // No frame is stepped between Abort and this check: the operation must be done when Abort
        // returns.
        Assert.True(op.IsDone);
        Assert.Equal("Request aborted", request.Error);
        for (int i = 0; i < 20; i++) { Engine.Step(); Thread.Sleep(1); }
        Assert.Equal(before, rec.Calls.Count);
    }

    [Fact]
    public void ReceiveDataReturningFalse_AbortsTheRequest()
    {
        var (request, rec) = Recorded(_server.Url + "/files/big.bin");
        rec.OnData = _ => false;
        Run(request);
        Assert.Equal("Request aborted", request.Error);
        // Refusing the first chunk stops delivery, although the body is large enough for several.
        Assert.Equal(1, rec.Calls.Count(c => c == "data"));
        Assert.DoesNotContain("complete", rec.Calls);
    }

    [Fact]
    public void ReceiverThrowing_IsLogged_AndAbortsTheRequest()
    {
        var (request, rec) = Recorded(_server.Url + "/files/big.bin");
        // The recorder notes "data" before it invokes the callback, so the failing call still
        // counts as one entry below.
        rec.OnData = _ => throw new InvalidDataException("disk full");
        Run(request);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(1, rec.Calls.Count(c => c == "data"));
        Assert.Contains(Log, l => l.Text == "System.IO.InvalidDataException: disk full");
    }

    [Fact]
    public void FileHandler_ReplacesTheTargetOnlyOnSuccess()
    {
        string target = Path.Combine(Folder, "sub", "ver");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The old content stands for a file already in use, which a failed download must leave
        // untouched.
        File.WriteAllText(target, "old version list");

        using (var failing = new WebRequest(_server.Url + "/status/404", new DownloadHandlerFile(target)))
            Run(failing);
        Assert.Equal("old version list", File.ReadAllText(target));

        // This transfer fails after part of the body has arrived, so it also shows that partial
        // data never reaches the target.
        using (var dropped = new WebRequest(_server.Url + "/drop", new DownloadHandlerFile(target)))
            Run(dropped);
        Assert.Equal("old version list", File.ReadAllText(target));
        // The listing holds only the target, so no temporary file is left behind after the
        // failures.
        Assert.Equal(new[] { "ver" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));

        using (var ok = new WebRequest(_server.Url + "/files/big.bin", new DownloadHandlerFile(target)))
        {
            Run(ok);
            Assert.Null(ok.Error);
        }
        Assert.Equal(TestServer.Big, File.ReadAllBytes(target));
        // The same check after a success: the new content took the target's name and nothing else
        // remains in the folder.
        Assert.Equal(new[] { "ver" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("escaped")]
    [InlineData("plain")]
    public void FileAddresses_AreRead(string form)
    {
        string path = Path.Combine(Folder, "shipped dir", "ver");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "list");
        string url = form switch
        {
            "file" => "file://" + path,
            "escaped" => new Uri(path).AbsoluteUri,
            _ => path,
        };
        var (request, rec) = Recorded(url);
        Run(request);
        Assert.Null(request.Error);
        // A local file goes through the same call sequence as an HTTP body; "list" is 4 bytes.
        Assert.Equal(new[] { "length:4", "data", "complete" }, rec.Calls);
        Assert.Equal("list", Encoding.UTF8.GetString(rec.Body.ToArray()));
    }

    [Fact]
    public void MissingFile_GivesAnError_AndNoReceiverCall()
    {
        // The parent folder does not exist either, and the message must name the plain path
        // without its scheme.
        string path = Path.Combine(Folder, "absent", "ver");
        var (request, rec) = Recorded("file://" + path);
        Run(request);
        Assert.Equal($"Cannot open file {path}: it does not exist", request.Error);
        Assert.Empty(rec.Calls);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file")]
    public void TextureAudioAndBundleHandlers_DecodeTheirBodies(string scheme)
    {
        // The picture is 4 by 3 with one colour throughout. The sound has two channels, so its
        // four values make two samples per channel.
        var media = new Dictionary<string, byte[]>
        {
            ["logo.png"] = TestMedia.Png(4, 3, (_, _) => (10, 20, 30, 255)),
            ["click.wav"] = TestMedia.Wav16(2, 11025, 1, 2, 3, 4),
        };
        var w = new BundleWriter();
        w.Add("Assets/a.txt", "in a bundle"u8);
        media["web.bundle"] = w.ToArray();
        foreach (var (name, body) in media)
        {
            // Each body is stored both on the server and on disk, so the same expectations hold
            // for either scheme.
            _server.Media[name] = body;
            File.WriteAllBytes(Path.Combine(Folder, name), body);
        }
        string Url(string name) => scheme == "http" ? $"{_server.Url}/media/{name}" : "file://" + Path.Combine(Folder, name);

        using var t = WebRequest.GetTexture(Url("logo.png"));
        using var a = WebRequest.GetAudioClip(Url("click.wav"));
        using var b = WebRequest.GetBundle(Url("web.bundle"));
        // All three requests are started before any frame is stepped, so they run side by side.
        var ops = new[] { t.Send(), a.Send(), b.Send() };
        Engine.StepUntil(() => ops.All(o => o.IsDone));

        var texture = ((DownloadHandlerTexture)t.downloadHandler!).texture!;
        Assert.Equal((4, 3), (texture.width, texture.height));
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), texture.GetPixel(3, 2));
        var clip = ((DownloadHandlerAudioClip)a.downloadHandler!).audioClip!;
        // The clip takes its name from the address, without folder or extension.
        Assert.Equal((2, 11025, 2, "click"), (clip.channels, clip.frequency, clip.samples, clip.name));
        var opened = ((DownloadHandlerAssetBundle)b.downloadHandler!).assetBundle!;
        // The short name "a" finds the entry stored as "Assets/a.txt".
        Assert.Equal("in a bundle", opened.LoadAsset<TextAsset>("a")!.text);
    }

    [Fact]
    public void DecodingHandlers_GiveNothingForAnErrorBodyOrGarbage()
    {
        // Plain text under an image name: the texture and bundle handlers both get a body they
        // cannot decode, delivered with a successful status.
        _server.Media["garbage.png"] = "not an image"u8.ToArray();
        using var missing = WebRequest.GetTexture(_server.Url + "/status/404");
        using var garbage = WebRequest.GetTexture(_server.Url + "/media/garbage.png");
        using var bundle = WebRequest.GetBundle(_server.Url + "/media/garbage.png");
        var ops = new[] { missing.Send(), garbage.Send(), bundle.Send() };
        Engine.StepUntil(() => ops.All(o => o.IsDone));
        // The HTTP error stays in place; the handler does not replace it with a decoding error for
        // the text body.
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(((DownloadHandlerTexture)missing.downloadHandler!).texture);
        Assert.StartsWith("Cannot decode the texture: ", garbage.Error);
        Assert.Null(((DownloadHandlerTexture)garbage.downloadHandler!).texture);
        Assert.Equal("Cannot open the asset bundle (the log says why)", bundle.Error);
        Assert.Null(((DownloadHandlerAssetBundle)bundle.downloadHandler!).assetBundle);
        // A decoding failure is reported twice, as the request's Error and as a fuller message in
        // the log.
        Assert.Contains(Errors, e => e.StartsWith("DownloadHandlerTexture: the body is not an image"));
        Assert.Contains(Errors, e => e.StartsWith("Unable to open asset bundle"));
    }

    [Fact]
    public void Progress_FollowsDeliveredBytesAgainstTheStatedLength()
    {
        var (request, rec) = Recorded(_server.Url + "/hold");
        var op = request.Send();
        Engine.StepUntil(() => rec.Calls.Contains("data"));
        // The server states 2000 bytes and sends 1000 before it stalls, so progress is 1000 / 2000
        // = 0.5 and stays there.
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.Equal(1000ul, request.DownloadedBytes);
        Assert.False(request.IsDone);
        // Disposing a running request ends its operation without another frame and disposes its
        // handler too.
        request.Dispose();
        Assert.True(op.IsDone);
        Assert.True(rec.IsDisposed);
    }

    [Fact]
    public void EngineTeardown_DuringATransfer_StopsItWithoutFurtherCalls()
    {
        var (request, rec) = Recorded(_server.Url + "/hold");
        request.Send();
        Engine.StepUntil(() => rec.Calls.Contains("data"));
        int before = rec.Calls.Count;
        // The engine is gone after this, so no frame can be stepped; the checks read the request
        // directly, and the short sleep leaves time for a stray call from another thread.
        Engine.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestState.Aborted, request.State);
        Thread.Sleep(50);
        Assert.Equal(before, rec.Calls.Count);
    }

    [Fact]
    public void SendTwice_OrChangesAfterSend_AreRefused()
    {
        using var request = WebRequest.Get(_server.Url + "/files/hello.txt");
        request.Send();
        // The request is locked as soon as Send is called, before any frame has run. Sending
        // again, adding a header and replacing the handler, even with null, all throw.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.downloadHandler = null);
    }
}
