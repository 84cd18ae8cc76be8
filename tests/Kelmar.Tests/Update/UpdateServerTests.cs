/*
 * Tests the update server over real HTTP on the loopback address: whole files and ranges, paths
 * and links that must not be served, the fault switches, the request log and the start from the
 * command line. The constructor writes one 1000-byte file into a platform folder and starts a
 * server on it, and the tests compare status codes and bytes with that array. Fault switches are
 * set on the running server and affect the requests that follow.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Kelmar.UpdateServer;

namespace Kelmar.Tests.Update;

public sealed class UpdateServerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// The offsets, lengths and Content-Range texts in the tests rely on this size of 1000.
    /// </summary>
    private readonly byte[] _file = new byte[1000];
    private readonly UpdateServerHost _server;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public UpdateServerTests()
    {
        new Random(1).NextBytes(_file);
        _dir.Write("Linux/x.bundle", _file);
        // Lies in the content root beside the platform folder, so a request for it must end in
        // 404.
        _dir.Write("secret.txt", "outside the platform folders");
        _server = UpdateServerHost.Start(_dir.Path);
    }

    /// <summary>
    /// The server goes before the folder it serves from.
    /// </summary>
    public void Dispose() { _http.Dispose(); _server.Dispose(); _dir.Dispose(); }

    private string Url(string file) => _server.ContentAddress + file;

    private async Task<HttpResponseMessage> Get(string file, string? range = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, Url(file));
        // Sends the range text as given, without the client parsing it first.
        if (range != null) req.Headers.TryAddWithoutValidation("Range", range);
        return await _http.SendAsync(req);
    }

    [Fact]
    public async Task ServesWholeFilesAndRanges()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.Address);
        using var whole = await Get("Linux/x.bundle");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_file, await whole.Content.ReadAsByteArrayAsync());

        using var part = await Get("Linux/x.bundle", "bytes=400-");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("bytes 400-999/1000", part.Content.Headers.ContentRange!.ToString());
        Assert.Equal(_file[400..], await part.Content.ReadAsByteArrayAsync());

        // The last byte is 999, so a start of 1000 is just past the end: the answer is 416 and
        // names the full size.
        using var past = await Get("Linux/x.bundle", "bytes=1000-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
        Assert.Equal("bytes */1000", past.Content.Headers.ContentRange!.ToString());
    }

    [Theory]
    [InlineData("Linux/missing")]
    [InlineData("secret.txt")]
    [InlineData("Linux/../secret.txt")]
    [InlineData("Linux/%2e%2e/secret.txt")]
    [InlineData("Linux/..%2fsecret.txt")]
    [InlineData("Linux//etc/passwd")]
    public async Task NeverServesAnythingOutsideAPlatformFolder(string path)
    {
        using var r = await _http.GetAsync(_server.Address + UpdateServerHost.ContentPath + "/" + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task LinkLeadingOutOfTheFolderIsNotServed()
    {
        using var outside = new TempFolder();
        // Both link kinds are covered: a link to a file, and a folder link with a real file behind
        // it. The targets exist, so a 404 comes from the server's refusal.
        File.CreateSymbolicLink(_dir.File("Linux/link"), outside.Write("private", "not content"));
        Directory.CreateSymbolicLink(_dir.File("Linux/dir"), outside.Path);
        using (var r = await Get("Linux/link")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        using (var r = await Get("Linux/dir/private")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Answer500AndIgnoreRangeSwitches()
    {
        _server.Faults.Answer500 = true;
        using (var r = await Get("Linux/x.bundle"))
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);

        // Clears Answer500, which would otherwise still apply to the next request.
        _server.Faults.Reset();
        _server.Faults.IgnoreRange = true;
        using (var r = await Get("Linux/x.bundle", "bytes=400-"))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(_file, await r.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task CorruptSwitchFlipsTheByteAtAFileOffsetAlsoInARange()
    {
        // The offset counts from the start of the file, not of the answer. The range starts at
        // 400, so the body has 600 bytes and file byte 500 is body byte 100. XOR with 0xFF changes
        // all its bits.
        _server.Faults.CorruptAt = 500;
        using var r = await Get("Linux/x.bundle", "bytes=400-");
        var body = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(600, body.Length);
        Assert.Equal((byte)(_file[500] ^ 0xFF), body[100]);
        Assert.Equal(_file[401..500], body[1..100]);
        Assert.Equal(_file[501..], body[101..]);
    }

    [Fact]
    public async Task DropSwitchEndsTheConnectionAfterNBytes()
    {
        _server.Faults.DropAfterBytes = 300;
        // Returns once the headers are in. With default buffering GetAsync itself would throw, and
        // the 300 received bytes could not be counted.
        using var r = await _http.GetAsync(Url("Linux/x.bundle"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await r.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        // The broken connection is expected, so the exception is recorded and the bytes copied
        // before it can be checked.
        var ex = await Record.ExceptionAsync(() => stream.CopyToAsync(got));
        Assert.NotNull(ex);
        Assert.Equal(300, got.Length);
        Assert.Equal(_file[..300], got.ToArray());
    }

    [Fact]
    public async Task ThrottleSwitchLimitsTheRate()
    {
        _server.Faults.BytesPerSecond = 4000; // 1000 bytes take about 0.25 s
        var sw = Stopwatch.StartNew();
        using var r = await Get("Linux/x.bundle");
        Assert.Equal(_file, await r.Content.ReadAsByteArrayAsync());
        // The lower bound sits a little under the expected 0.25 s to allow for timing; the wide
        // upper one allows for a slow machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.2, 5);
    }

    [Fact]
    public async Task StallSwitchSendsHeadersThenNothingUntilTheServerStops()
    {
        _server.Faults.Stall = true;
        using var r = await _http.GetAsync(Url("Linux/x.bundle"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await r.Content.ReadAsStreamAsync();
        var read = stream.ReadAsync(new byte[10]).AsTask();
        // The delay has to win the race, which shows that the read is still pending after 300 ms.
        Assert.NotSame(read, await Task.WhenAny(read, Task.Delay(300)));
        var sw = Stopwatch.StartNew();
        _server.Stop();
        // Stopping may end the read with an error or with the end of the stream; both are
        // accepted. A timeout would be swallowed here too, so the elapsed time below is what
        // detects a hang.
        await Record.ExceptionAsync(() => read.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task ChooserPicksFaultsPerRequestAndRequestsAreRecorded()
    {
        // Index counts requests from 0. Returning null means no chosen fault, so the second
        // request is answered normally.
        _server.Faults.Choose = req => req.Index == 0 ? new ServerFaults { Answer500 = true } : null;
        using (var a = await Get("Linux/x.bundle")) Assert.Equal(HttpStatusCode.InternalServerError, a.StatusCode);
        using (var b = await Get("Linux/x.bundle", "bytes=10-")) Assert.Equal(HttpStatusCode.PartialContent, b.StatusCode);
        // A client can have its answer before the server has logged it, so wait before reading the
        // log.
        Assert.True(_server.WaitIdle(TimeSpan.FromSeconds(10)));
        var log = _server.Requests;
        Assert.Equal(2, log.Count);
        Assert.Equal(500, log[0].Status);
        // A range from 10 of 1000 bytes leaves a body of 990.
        Assert.Equal(("/hot/DLC/Linux/x.bundle", "bytes=10-", 206, 990L), (log[1].Path, log[1].Range, log[1].Status, log[1].BodyBytes));
    }

    [Fact]
    public async Task CommandLineStartsTheServer()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed again so that the server
        // process can bind to it.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        string dll = typeof(UpdateServerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", [dll, "--content", _dir.Path, "--urls", $"http://127.0.0.1:{port}"])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        try
        {
            string? line = null;
            // ReadLine blocks, so it runs in a task and is raced against a 20-second limit.
            var readLine = Task.Run(() => line = p.StandardOutput.ReadLine());
            Assert.True(await Task.WhenAny(readLine, Task.Delay(TimeSpan.FromSeconds(20))) == readLine, "server did not start");
            Assert.Contains($"http://127.0.0.1:{port}/hot/DLC/", line);
            var bytes = await _http.GetByteArrayAsync($"http://127.0.0.1:{port}/hot/DLC/Linux/x.bundle");
            Assert.Equal(_file, bytes);
        }
        finally
        {
            // Runs after a failed assertion too, so no server process is left behind; waiting lets
            // it exit before Dispose deletes its folder.
            p.Kill();
            p.WaitForExit(5000);
        }
    }
}
