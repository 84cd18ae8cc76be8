/*
 * Runs Download and Downloader against a real local HTTP server whose faults (throttling,
 * corruption, dropped connections, error statuses) are set per test. The constructor publishes
 * five random files and starts the server; a test then queues records, starts them and steps the
 * manual engine clock until a callback or state shows the outcome. Results are checked on both
 * sides: the files in the save folder, and the requests the server recorded, whose Range headers
 * show whether kept bytes were reused. Partial data lives in a temporary file named by the
 * record's hash, so tests plant or inspect that file to set up a resume.
 */
using Kelmar.UpdateServer;
using Vosta;
using tulka;

namespace Kelmar.Tests.Update;

public sealed class DownloadTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineFixture _engine;
    private readonly UpdateServerHost _server;
    private readonly string _save;
    private readonly Dictionary<string, byte[]> _files = [];

    public DownloadTests()
    {
        _engine = new EngineFixture(_dir.Path);
        _save = Path.Combine(_engine.PersistentPath, "DLC");
        Directory.CreateDirectory(_save);
        // The fixed seed gives the same bytes in each run. Lengths go from 1000 for f0 to 1040 for
        // f4 in steps of 10, and the assertions below rely on these numbers.
        var random = new Random(5);
        for (int i = 0; i < 5; i++)
        {
            var content = new byte[1000 + i * 10];
            random.NextBytes(content);
            _files[$"f{i}.bundle"] = content;
            _dir.Write($"server/Linux/f{i}.bundle", content);
        }
        _server = UpdateServerHost.Start(_dir.File("server"));
    }

    public void Dispose()
    {
        // The folder goes last because the server serves from it and the engine's persistent path
        // lies inside it.
        _server.Dispose();
        _engine.Dispose();
        _dir.Dispose();
    }

    private string Hash(string name) => Bytes.Crc(_files[name]);
    private string SavePath(string name) => Path.Combine(_save, name);
    /// <summary>
    /// Temporary files sit beside the finished ones and carry the content hash as their name, so
    /// two records with equal content map to one path.
    /// </summary>
    private string TempPath(string name) => Path.Combine(_save, Hash(name));

    /// <summary>
    /// Makes a bare transfer with no Downloader around it, so nothing retries it and its own error
    /// stays readable. Passing len or hash makes the record disagree with what the server sends.
    /// </summary>
    private Download NewDownload(string name, long? len = null, string? hash = null) => new()
    {
        name = name,
        url = _server.ContentAddress + "Linux/" + name,
        savePath = SavePath(name),
        len = len ?? _files[name].Length,
        hash = hash ?? Hash(name),
    };

    /// <summary>
    /// Queues the named files without starting them. The component lives on a scene object, so the
    /// engine must already exist, and planted temporary files must be written before this call for
    /// size to count them.
    /// </summary>
    private Downloader NewDownloader(params string[] names)
    {
        var go = new SceneObject("update");
        var downloader = go.AddComponent<Downloader>();
        foreach (var n in names)
            downloader.AddDownload(_server.ContentAddress + "Linux/" + n, n, SavePath(n), Hash(n), _files[n].Length);
        return downloader;
    }

    private IReadOnlyList<ServedRequest> Served()
    {
        // Waiting for idle first means the byte counts of the recorded requests are final when a
        // test reads them. It also means this blocks while a throttled answer is still running.
        Assert.True(_server.WaitIdle(TimeSpan.FromSeconds(10)), "the server did not finish its answers");
        return _server.Requests;
    }

    private IEnumerable<ServedRequest> RequestsFor(string name) => Served().Where(r => r.Path.EndsWith("/" + name));

    [Fact]
    public void ResumesFromTheTemporaryFileWithARangeRequest()
    {
        var content = _files["f0.bundle"];
        File.WriteAllBytes(TempPath("f0.bundle"), content[..400]);
        var downloader = NewDownloader("f0.bundle");
        // Size is what remains to be fetched, not the file length: 1000 bytes less the 400 already
        // on disk.
        Assert.Equal(600, downloader.size);
        int finished = 0;
        downloader.onFinished = () => finished++;

        downloader.StartDownload();
        _engine.StepUntil(() => finished > 0, what: "the download");

        Assert.Equal(content, File.ReadAllBytes(SavePath("f0.bundle")));
        Assert.False(File.Exists(TempPath("f0.bundle")));
        var served = Assert.Single(RequestsFor("f0.bundle"));
        Assert.Equal(("bytes=400-", 206, 600L), (served.Range, served.Status, served.BodyBytes));
        Assert.Equal(600, downloader.position);
        // A few extra frames give a second onFinished call the chance to show up before the count
        // is checked.
        _engine.StepFrames(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void CorruptedBodyGivesAHashErrorAndIsFetchedAgain()
    {
        // Only the first request is corrupted, so the retry receives good bytes and the test can
        // end.
        _server.Faults.Choose = r => r.Index == 0 ? new ServerFaults { CorruptAt = 123 } : null;
        using var log = new LogCapture();
        var downloader = NewDownloader("f1.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepUntil(() => finished, what: "the download");

        Assert.Equal(_files["f1.bundle"], File.ReadAllBytes(SavePath("f1.bundle")));
        Assert.Contains($"Download Error:{_server.ContentAddress}Linux/f1.bundle, 下载文件哈希异常:{Hash("f1.bundle")}",
            log.Texts(LogLevel.Error));
        // The second request starts at zero again: bytes that failed the hash check are dropped,
        // since resuming after them could never produce a matching file.
        Assert.Equal(["bytes=0-", "bytes=0-"], RequestsFor("f1.bundle").Select(r => r.Range));
        Assert.Contains("Retry Download：" + _server.ContentAddress + "Linux/f1.bundle", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void WrongLengthGivesTheLengthErrorAndDeletesTheTemporaryFile()
    {
        // The record's hash matches the server's bytes but its length does not.
        var d = NewDownload("f2.bundle", len: 900);
        d.Start();
        _engine.StepUntil(() => d.finished, what: "the transfer");
        // The message carries the length received, 1000 + 2 * 10 = 1020, not the 900 in the
        // record.
        Assert.Equal("下载文件长度异常:1020", d.error);
        Assert.False(File.Exists(d.tempPath));
        Assert.False(File.Exists(SavePath("f2.bundle")));

        // Wrong length and wrong hash together report the hash error.
        var e = NewDownload("f2.bundle", len: 900, hash: "00000000");
        e.Start();
        _engine.StepUntil(() => e.finished, what: "the transfer");
        Assert.Equal("下载文件哈希异常:00000000", e.error);
    }

    [Fact]
    public void ATemporaryFileLongerThanTheRecordIsRefusedAndFetchedFromByteZero()
    {
        var content = _files["f0.bundle"];
        // The planted file holds 1050 bytes for a record of 1000, so asking for the rest would
        // mean a range beyond the end.
        File.WriteAllBytes(TempPath("f0.bundle"), [.. content, .. content[..50]]);
        var downloader = NewDownloader("f0.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepUntil(() => finished, what: "the download");
        Assert.Equal(content, File.ReadAllBytes(SavePath("f0.bundle")));
        // One request from byte zero shows the oversized file was discarded before the server was
        // contacted, not after a failed attempt.
        Assert.Equal(["bytes=0-"], RequestsFor("f0.bundle").Select(r => r.Range));
    }

    [Fact]
    public void ACompleteTemporaryFileIsVerifiedAndMovedWithoutARequest()
    {
        File.WriteAllBytes(TempPath("f3.bundle"), _files["f3.bundle"]);
        var downloader = NewDownloader("f3.bundle");
        // Nothing is left to fetch, as all 1030 bytes are on disk, yet the download must still
        // pass through verification and the move.
        Assert.Equal(0, downloader.size);
        int finished = 0;
        downloader.onFinished = () => finished++;
        downloader.StartDownload();
        _engine.StepUntil(() => finished > 0, what: "the verification");
        Assert.Equal(_files["f3.bundle"], File.ReadAllBytes(SavePath("f3.bundle")));
        Assert.Empty(Served());

        // Started again, a completed download reports nothing a second time.
        downloader.downloads[0].Start();
        _engine.StepUntil(() => downloader.downloads[0].finished);
        _engine.StepFrames(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ThreeOfFiveRunAtOnceAndFinishedIsCalledOnceAfterTheFifth()
    {
        _server.Faults.BytesPerSecond = 8000; // each file takes about an eighth of a second
        var names = _files.Keys.ToArray();
        var downloader = NewDownloader(names);
        int finished = 0, most = 0;
        downloader.onFinished = () => finished++;
        downloader.StartDownload();
        _engine.StepUntil(() =>
        {
            // Sampled once per frame, so this records the highest number of transfers seen running
            // together.
            most = Math.Max(most, downloader.Progressing.Count(d => d.Running));
            return finished > 0;
        }, what: "five downloads");
        _engine.StepFrames(3);

        // Equality checks both directions: the default limit is reached, and it is not exceeded
        // while five files wait.
        Assert.Equal(3, most);
        Assert.Equal(1, finished);
        foreach (var n in names) Assert.Equal(_files[n], File.ReadAllBytes(SavePath(n)));
        Assert.Equal(5, downloader.FinishedCount);
    }

    [Fact]
    public void StopKeepsTheBytesAndRestartResumesThem()
    {
        // At this rate the 1040 bytes need about half a second, which leaves time to stop after
        // the first 200.
        _server.Faults.BytesPerSecond = 2000;
        var downloader = NewDownloader("f4.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepUntil(() => downloader.downloads[0].position >= 200, what: "some bytes");
        downloader.Stop();
        Assert.False(downloader.Started);
        long kept = new FileInfo(TempPath("f4.bundle")).Length;
        // The upper bound is one byte short of the full file, which proves that the stop came
        // before the end and that something is left to resume.
        Assert.InRange(kept, 200, 1039);

        _server.Faults.Reset();
        downloader.Restart();
        _engine.StepUntil(() => finished, what: "the resumed download");
        Assert.Equal(_files["f4.bundle"], File.ReadAllBytes(SavePath("f4.bundle")));
        var resumed = Assert.Single(RequestsFor("f4.bundle"), r => r.Range != "bytes=0-");
        // The resumed request begins exactly where the kept file ends. With 300 bytes kept it
        // would ask for bytes=300- and receive 740.
        Assert.Equal(($"bytes={kept}-", 1040 - kept), (resumed.Range, resumed.BodyBytes));
    }

    [Fact]
    public void AServerThatIgnoresRangeRestartsTheTemporaryFileFromByteZero()
    {
        // The server now answers a range request with status 200 and the whole body. Appending
        // that to the planted 400 bytes would give 1400 bytes and a wrong hash, so the file must
        // be restarted.
        _server.Faults.IgnoreRange = true;
        var content = _files["f0.bundle"];
        File.WriteAllBytes(TempPath("f0.bundle"), content[..400]);
        var d = NewDownload("f0.bundle");
        d.Start();
        _engine.StepUntil(() => d.finished, what: "the transfer");
        Assert.True(string.IsNullOrEmpty(d.error), d.error);
        Assert.Equal(content, File.ReadAllBytes(SavePath("f0.bundle")));
        // A single request shows that the full answer itself was used, rather than thrown away and
        // asked for again.
        var served = Assert.Single(Served());
        Assert.Equal((200, 1000L), (served.Status, served.BodyBytes));
    }

    [Fact]
    public void ADroppedConnectionIsRetriedFromTheBytesAlreadyReceived()
    {
        _server.Faults.Choose = r => r.Index == 0 ? new ServerFaults { DropAfterBytes = 300 } : null;
        var downloader = NewDownloader("f1.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepUntil(() => finished, what: "the download");
        Assert.Equal(_files["f1.bundle"], File.ReadAllBytes(SavePath("f1.bundle")));
        // A broken connection differs from a bad hash: the 300 bytes received count as good, and
        // the retry continues after them.
        Assert.Equal(["bytes=0-", "bytes=300-"], RequestsFor("f1.bundle").Select(r => r.Range));
    }

    [Fact]
    public void AnHttpErrorBodyNeverLandsInTheFile()
    {
        _server.Faults.Choose = r => r.Index == 0 ? new ServerFaults { Answer500 = true } : null;
        var content = _files["f2.bundle"];
        // These 100 bytes are the start of the real content. If the text of the error page were
        // appended, the next resume would begin at a wrong offset and the hash would fail.
        File.WriteAllBytes(TempPath("f2.bundle"), content[..100]);
        var downloader = NewDownloader("f2.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepUntil(() => finished, what: "the download");
        Assert.Equal(content, File.ReadAllBytes(SavePath("f2.bundle")));
        // One failed request and one successful retry; a polluted temporary file would have cost
        // further tries.
        Assert.Equal(2, RequestsFor("f2.bundle").Count());
    }

    // Steps `seconds` of engine time in frames of 50 ms, giving the transfers real time between them.
    private void StepFor(double seconds)
    {
        // Three seconds are about 60 frames, which sleep for at least 180 ms of real time in
        // total, so engine time runs well ahead of the wall clock.
        for (int i = 0; i < seconds / 0.05; i++)
        {
            _engine.Engine.Step(0.05f);
            Thread.Sleep(3);
        }
    }

    [Fact]
    public void A500IsRetriedWithGrowingPausesAndTheBytesAlreadyThereAreKept()
    {
        _server.Faults.Answer500 = true;
        var content = _files["f2.bundle"];
        File.WriteAllBytes(TempPath("f2.bundle"), content[..100]);
        var downloader = NewDownloader("f2.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        StepFor(3);
        // Pauses of about 0.5, 1 and 2 s (each from half to one and a half times that): a handful of
        // requests in 3 s, where an immediate retry makes hundreds.
        int tries = RequestsFor("f2.bundle").Count();
        // With the shortest pauses tries start at about 0, 0.25, 0.75 and 1.75 s, with the longest
        // at 0, 0.75 and 2.25 s. That makes three or four, and the range leaves one on either
        // side.
        Assert.InRange(tries, 2, 5);
        Assert.Equal(100, new FileInfo(TempPath("f2.bundle")).Length);

        _server.Faults.Reset();
        _engine.StepUntil(() => finished, what: "the download");
        Assert.Equal(content, File.ReadAllBytes(SavePath("f2.bundle")));
        // Every try asked from byte 100, so the failures neither added to the temporary file nor
        // reset it.
        Assert.All(RequestsFor("f2.bundle"), r => Assert.Equal("bytes=100-", r.Range));
    }

    [Fact]
    public void AServerThatIsGoneIsTriedAtMostAboutOncePerSecond()
    {
        // The test class disposes the server again at the end, so its Dispose has to accept a
        // second call. Its address is still read afterwards to build the URLs.
        _server.Dispose();
        using var log = new LogCapture();
        var downloader = NewDownloader("f0.bundle", "f1.bundle");
        downloader.StartDownload();
        StepFor(4);
        foreach (var name in new[] { "f0.bundle", "f1.bundle" })
        {
            // No server is left to count requests, so the tries are counted from the line logged
            // at each start.
            int tries = log.Texts(LogLevel.Info).Count(t => t.StartsWith("Start Download：") && t.EndsWith("/" + name));
            Assert.InRange(tries, 2, 6);
        }
        Assert.DoesNotContain(downloader.downloads, d => d.IsCompleted);
    }

    [Fact]
    public void AFileMissingOnTheServerIsReportedAfterThreeTriesWhileTheOthersFinish()
    {
        // Only the published copy is removed. The entry in _files stays, so the record still has a
        // valid hash and length and the server answers 404.
        File.Delete(_dir.File("server/Linux/f1.bundle"));
        var downloader = NewDownloader("f0.bundle", "f1.bundle", "f2.bundle");
        var failed = new List<Download>();
        downloader.onFailed = d => failed.Add(d);
        downloader.StartDownload();
        _engine.StepUntil(() => failed.Count > 0, what: "the failure report");
        // Half a second more lets a repeated report appear and gives the two good files time to
        // land.
        StepFor(0.5);

        var report = Assert.Single(failed);
        Assert.Equal("f1.bundle", report.name);
        Assert.Equal(DownloadFailure.Missing, report.failure);
        Assert.Contains("404", report.error);
        Assert.Equal(Downloader.MaxMissingTries, RequestsFor("f1.bundle").Count());
        Assert.True(File.Exists(SavePath("f0.bundle")) && File.Exists(SavePath("f2.bundle")));
        // The failed download must leave the active set, or it would go on holding one of the
        // places for running transfers.
        Assert.DoesNotContain(report, downloader.Progressing);
    }

    [Theory]
    [InlineData(403, DownloadFailure.Missing)]
    [InlineData(410, DownloadFailure.Missing)]
    [InlineData(503, DownloadFailure.Network)]
    [InlineData(429, DownloadFailure.Network)]
    public void AnErrorStatusIsReportedOrRetriedByItsKind(int status, DownloadFailure kind)
    {
        // 403 and 410 are handled like a missing file: a limited number of tries, then one report.
        // 503 and 429 may pass by themselves, so they are retried with pauses and not reported
        // through onFailed.
        _server.Faults.AnswerStatus = status;
        var downloader = NewDownloader("f0.bundle");
        var failed = new List<Download>();
        downloader.onFailed = d => failed.Add(d);
        downloader.StartDownload();
        if (kind == DownloadFailure.Missing)
        {
            // Reported after its tries however long a loaded machine takes for them, and not tried again after that.
            _engine.StepUntil(() => failed.Count > 0, what: "the failure report");
            StepFor(0.5);
            Assert.Equal(DownloadFailure.Missing, Assert.Single(failed).failure);
            Assert.Equal(Downloader.MaxMissingTries, RequestsFor("f0.bundle").Count());
        }
        else
        {
            StepFor(4);
            int tries = RequestsFor("f0.bundle").Count();
            // Tried with growing pauses: a loaded machine can only make fewer tries in the
            // four seconds, never more, so the bound is an upper one; then it keeps trying.
            Assert.True(tries <= 6, $"{tries} tries in four seconds");
            // A try in flight has no failure yet: wait for a second try to have failed too, then it backs off as a network fault.
            _engine.StepUntil(() => RequestsFor("f0.bundle").Count() >= 2 && downloader.Progressing.Single().failure == DownloadFailure.Network,
                what: "a second try failed as a network fault");
            // Even after repeated failures a network fault stays out of onFailed, so a caller sees
            // it only in the download's failure field.
            Assert.Empty(failed);
        }
    }

    [Fact]
    public void RestartWhileDownloadsRunFetchesNothingTwice()
    {
        _server.Faults.BytesPerSecond = 8000;
        var downloader = NewDownloader("f0.bundle", "f1.bundle", "f2.bundle", "f3.bundle", "f4.bundle");
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        // Three files are in the middle of their transfer and two still wait, so the restarts
        // below meet both states.
        _engine.StepUntil(() => downloader.downloads.Count(d => d.position > 0) == 3, what: "three running downloads");
        downloader.Restart();
        _engine.StepFrames(3);
        downloader.Restart();
        _engine.StepUntil(() => finished, what: "the downloads");

        foreach (var (name, content) in _files)
        {
            Assert.Equal(content, File.ReadAllBytes(SavePath(name)));
            // One request per file, from byte zero, shows that a restart leaves running transfers
            // alone: stopping and resuming them would add a request with a later offset.
            Assert.Equal(["bytes=0-"], RequestsFor(name).Select(r => r.Range));
        }
    }

    // Files this process holds open, from the kernel's own table.
    private static string[] OpenFiles() =>
        [.. Directory.GetFiles("/proc/self/fd").Select(fd => { try { return new FileInfo(fd).LinkTarget ?? ""; } catch (IOException) { return ""; } })];

    [Fact]
    public void DisposeEndsTheTransferAndTheSameDownloadStartsAgainFromItsBytes()
    {
        _server.Faults.BytesPerSecond = 2000;
        var d = NewDownload("f3.bundle");
        d.Start();
        _engine.StepUntil(() => d.position >= 200, what: "some bytes");
        // Called on the class type, Dispose ends the transfer but leaves the object startable,
        // with IsDisposed false. The same call through IDisposable, as in the next test, sets
        // IsDisposed.
        d.Dispose();
        Assert.True(d.finished);
        Assert.False(d.IsDisposed);
        // Read after Dispose, when the transfer no longer writes, so the length matches the offset
        // of the next request.
        long kept = new FileInfo(TempPath("f3.bundle")).Length;

        _server.Faults.Reset();
        d.Start();
        _engine.StepUntil(() => d.IsCompleted, what: "the restarted download");
        Assert.Equal(_files["f3.bundle"], File.ReadAllBytes(SavePath("f3.bundle")));
        Assert.Contains(RequestsFor("f3.bundle"), r => r.Range == $"bytes={kept}-");
    }

    [Fact]
    public void ReleasingADownloadAsADisposableEndsItsTransferAndClosesItsFile()
    {
        // OpenFiles reads /proc, which other systems lack; there the test returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        _server.Faults.BytesPerSecond = 2000;
        var d = NewDownload("f0.bundle");
        d.Start();
        _engine.StepUntil(() => d.position > 0, what: "the first bytes");
        // Seeing the file open first gives the later check its meaning, since an empty list would
        // satisfy that one too.
        Assert.Contains(OpenFiles(), f => f == TempPath("f0.bundle"));

        ((IDisposable)d).Dispose();
        // No frame is stepped in between, so the file has to be closed by the time Dispose
        // returns.
        Assert.DoesNotContain(OpenFiles(), f => f == TempPath("f0.bundle"));
        Assert.True(_server.WaitIdle(TimeSpan.FromSeconds(2)), "the transfer was not ended");
        Assert.True(d.finished);
        Assert.True(d.IsDisposed);
    }

    [Fact]
    public void DestroyingTheDownloaderEndsItsTransfersClosesItsFilesAndCallsNothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        _server.Faults.BytesPerSecond = 2000;
        var downloader = NewDownloader("f0.bundle", "f1.bundle", "f2.bundle");
        int calls = 0;
        downloader.onFinished = () => calls++;
        downloader.onUpdate = (_, _, _) => calls++;
        downloader.onFailed = _ => calls++;
        downloader.StartDownload();
        _engine.StepUntil(() => downloader.downloads.Count(d => d.position > 0) == 3, what: "three running downloads");
        Assert.Contains(OpenFiles(), f => f == TempPath("f0.bundle"));

        EngineObject.DestroyImmediate(downloader.gameObject);
        // Updates during the run have already raised the counter. Starting again from zero here
        // limits the check to callbacks that arrive after the object is gone.
        calls = 0;
        // Matches the whole save folder, because the temporary files of all three transfers lie
        // there under their hashes.
        Assert.DoesNotContain(OpenFiles(), f => f.StartsWith(_save, StringComparison.Ordinal));
        // The throttled answers would run for about half a second more: the server sees them end now.
        Assert.True(_server.WaitIdle(TimeSpan.FromSeconds(2)), "the transfers were not ended");
        StepFor(1);
        Assert.Equal(0, calls);
        Assert.All(downloader.downloads, d => Assert.False(d.Running));
    }

    [Fact]
    public void BackOffDoublesFromHalfASecondUpToThirtySecondsWithJitter()
    {
        var downloader = NewDownloader();
        for (int failures = 1; failures <= 12; failures++)
        {
            // Failures 1 to 6 give 0.5, 1, 2, 4, 8 and 16 s; the seventh would give 32 and is
            // capped at 30. Jitter is applied after the cap, so a pause may reach 45 s.
            double expected = Math.Min(30, 0.5 * Math.Pow(2, failures - 1));
            // The jitter is random, so each failure count is sampled many times.
            for (int i = 0; i < 50; i++)
                Assert.InRange(downloader.BackOff(failures), expected * 0.5, expected * 1.5);
        }
    }

    [Fact]
    public void TwoFilesOfEqualContentDoNotShareTheirTemporaryFileAtOnce()
    {
        // Same bytes, two names: one temporary file name (the hash) for both.
        _dir.Write("server/Linux/copy.bundle", _files["f0.bundle"]);
        // Each transfer takes about a tenth of a second, long enough to overlap if both were
        // started together. The limit of three would allow that, so only the shared temporary path
        // can keep them apart.
        _server.Faults.BytesPerSecond = 10_000;
        var downloader = NewDownloader("f0.bundle");
        downloader.AddDownload(_server.ContentAddress + "Linux/copy.bundle", "copy.bundle", SavePath("copy.bundle"), Hash("f0.bundle"), 1000);
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepUntil(() => finished, what: "both downloads");
        Assert.Equal(_files["f0.bundle"], File.ReadAllBytes(SavePath("f0.bundle")));
        Assert.Equal(_files["f0.bundle"], File.ReadAllBytes(SavePath("copy.bundle")));
    }

    [Fact]
    public void AFileThatNeverMatchesItsRecordIsSetAsideAfterThreeTriesAndTheOthersFinish()
    {
        var downloader = NewDownloader();
        // With a single place, f1 can start only once f0 gives its place up, so a file that kept
        // retrying would block the queue.
        downloader.maxDownloads = 1;
        downloader.AddDownload(_server.ContentAddress + "Linux/f0.bundle", "f0.bundle", SavePath("f0.bundle"), "0badc0de", 1000);
        downloader.AddDownload(_server.ContentAddress + "Linux/f1.bundle", "f1.bundle", SavePath("f1.bundle"), Hash("f1.bundle"), 1010);
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        // Four requests are three tries for f0 and one for f1.
        _engine.StepUntil(() => File.Exists(SavePath("f1.bundle")) && Served().Count == 4, what: "the other download");
        _engine.StepFrames(30);

        Assert.Equal(3, RequestsFor("f0.bundle").Count());
        Assert.False(File.Exists(SavePath("f0.bundle")));
        // A file set aside is not a finished one, so onFinished stays silent although nothing is
        // running any more.
        Assert.False(finished);
        Assert.Equal(1, downloader.FinishedCount);

        // A restart gives it its tries again (here the server still disagrees with the record).
        downloader.Restart();
        // Seven is the earlier four plus three new tries for f0; the finished f1 is not requested
        // again.
        _engine.StepUntil(() => Served().Count == 7, what: "three more tries");
        _engine.StepFrames(30);
        Assert.Equal(6, RequestsFor("f0.bundle").Count());
    }

    [Fact]
    public void SizeModeAcceptsRightLengthWithWrongContent()
    {
        // In this mode the length alone decides, so a record with a wrong hash is accepted as long
        // as the 1000 bytes arrive.
        Versions.verifyBy = VerifyBy.Size;
        var d = NewDownload("f0.bundle", hash: "00000000");
        d.Start();
        _engine.StepUntil(() => d.finished);
        Assert.True(string.IsNullOrEmpty(d.error), d.error);
        Assert.True(File.Exists(SavePath("f0.bundle")));
    }

    [Fact]
    public void CloneIsIdleWithTheSameRecord()
    {
        var d = NewDownload("f0.bundle");
        d.id = 4;
        d.position = 55;
        var c = d.Clone();
        // The id and the record are copied, but position returns to 0 instead of 55, so the clone
        // does not inherit progress.
        Assert.Equal((4, "f0.bundle", d.url, d.len, d.hash, d.savePath, 0L), (c.id, c.name, c.url, c.len, c.hash, c.savePath, c.position));
        Assert.False(c.finished);
        Assert.Equal($"{d.url}, size:{d.len}, hash:{d.hash}", d.ToString());
        Assert.Equal(Path.Combine(_save, d.hash), d.tempPath);
    }

    [Fact]
    public void AHashThatCouldLeaveTheFolderIsRefused()
    {
        var downloader = NewDownloader();
        // The hash becomes a file name in the save folder, so one with path parts would point
        // outside it. The record is refused before it is queued, which leaves the list empty.
        Assert.Throws<InvalidDataException>(() => downloader.AddDownload("http://127.0.0.1/x", "x", SavePath("x"), "../../evil", 1));
        Assert.Empty(downloader.downloads);
    }

    /// <summary>
    /// An empty queue gives no onFinished call, so a caller with nothing to download must go on by
    /// itself rather than wait for it.
    /// </summary>
    [Fact]
    public void StartDownloadWithNothingQueuedNeverFinishes()
    {
        var downloader = NewDownloader();
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.StartDownload();
        _engine.StepFrames(5);
        Assert.False(finished);
    }

    /// <summary>
    /// Sizes in KB lose their fraction, so 2047 bytes read 1.00KB, while MB values keep theirs, as
    /// in 1.50MB. Negative values are shown in bytes.
    /// </summary>
    [Theory]
    [InlineData(1048576L, "1.00MB")]
    [InlineData(1572864L, "1.50MB")]
    [InlineData(1024L, "1.00KB")]
    [InlineData(2047L, "1.00KB")]
    [InlineData(1023L, "1023.00B")]
    [InlineData(0L, "0.00B")]
    [InlineData(-5L, "-5.00B")]
    public void DisplaySize(long bytes, string text) => Assert.Equal(text, Downloader.GetDisplaySize(bytes));

    /// <summary>
    /// Unlike sizes, speeds keep the fraction in KB: 1536 gives 1.50KB/s.
    /// </summary>
    [Theory]
    [InlineData(512f, "512.00B/s")]
    [InlineData(1536f, "1.50KB/s")]
    [InlineData(1048576f, "1.00MB/s")]
    [InlineData(0f, "0.00B/s")]
    public void DisplaySpeed(float speed, string text) => Assert.Equal(text, Downloader.GetDisplaySpeed(speed));
}
