using Vosta;
using Vosta.Networking;

namespace tulka;

/// <summary>
/// One content file fetched over HTTP into a temporary file beside its final place (named by the
/// expected hash), resumed with a "Range" request from the temporary file's length, verified against
/// its version record and then moved into place. It is itself the body receiver of its web request;
/// every call arrives on the main thread.
/// </summary>
public class Download : DownloadHandler
{
    /// <summary>Index in the downloader's list.</summary>
    public int id { get; set; }
    /// <summary>Empty while fine, else the failure text.</summary>
    public string? error { get; set; }
    /// <summary>Expected file length.</summary>
    public long len { get; set; }
    /// <summary>Expected CRC-32 text; also the temporary file's name.</summary>
    public string hash { get; set; } = string.Empty;
    /// <summary>Source address.</summary>
    public string url { get; set; } = string.Empty;
    /// <summary>Bytes of the file obtained so far, the resumed ones included.</summary>
    public long position { get; set; }
    /// <summary>File name as in the version list.</summary>
    public string name { get; set; } = string.Empty;
    /// <summary>Final path of the file.</summary>
    public string savePath { get; set; } = string.Empty;
    /// <summary>Called once when the file has been verified and moved; cleared after the call.</summary>
    public Action<Download>? completed { get; set; }

    private WebRequest? _request;
    private FileStream? _stream;
    private bool _running;
    private bool _finished;
    // Bytes that were already in the temporary file when this transfer began.
    private long _resumedFrom;
    private bool _answerChecked;
    private bool _verified;
    // Body bytes written to the temporary file by the current (or last) transfer.
    private long _written;

    /// <summary>"{directory of savePath}/{hash}".</summary>
    public string tempPath => $"{VDisk.DirectoryOf(savePath)}/{hash}";

    /// <summary>The last transfer has ended (successfully or not).</summary>
    public bool finished => _finished;

    /// <summary>A transfer is under way.</summary>
    internal bool Running => _running;

    /// <summary>The file was verified and moved into place (its completion has been reported).</summary>
    internal bool IsCompleted => _verified;

    /// <summary>Transfers in a row whose file failed verification (wrong length or hash).</summary>
    internal int VerifyFailures { get; private set; }

    /// <summary>What ended the last transfer, when <see cref="error"/> is set.</summary>
    public DownloadFailure failure { get; private set; }

    /// <summary>The last transfer wrote at least one byte to the temporary file.</summary>
    internal bool MadeProgress => _written > 0;

    /// <summary>Failed transfers in a row that brought no byte (the downloader's back-off counter).</summary>
    internal int Failures { get; set; }

    /// <summary>Unscaled engine time at which a failed download is started again.</summary>
    internal float RetryAt { get; set; }

    /// <summary>Finished with an error and waiting for <see cref="RetryAt"/>.</summary>
    internal bool Waiting { get; set; }

    /// <summary>Gives a set-aside download its full number of tries again.</summary>
    internal void ResetVerifyFailures()
    {
        VerifyFailures = 0;
        Failures = 0;
        Waiting = false;
    }

    /// <summary>
    /// Opens the temporary file and starts a ranged GET from its length, or verifies at once when the
    /// temporary file already holds <see cref="len"/> bytes or more. Does nothing while running.
    /// </summary>
    public void Start()
    {
        if (_running) return;
        error = null;
        failure = DownloadFailure.None;
        _running = true;
        _finished = false;
        _answerChecked = false;
        _written = 0;
        try
        {
            // Unbuffered: a chunk is on its way to the device when the write returns, so a full disk is
            // seen at the chunk that does not fit and not later, when a buffer is flushed.
            _stream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailWrite(e);
            return;
        }
        position = _stream.Length;
        _resumedFrom = position;
        if (position >= len)
        {
            Dispose();
            CheckError();
            return;
        }
        _stream.Seek(position, SeekOrigin.Begin);
        // The download outlives its requests (a retry sends a new one), so a request must not release it.
        _request = new WebRequest(url, this) { disposeDownloadHandlerOnDispose = false };
        _request.SetRequestHeader("Range", "bytes=" + position + "-");
        _request.Send();
        Debug.Log("Start Download：" + url);
    }

    /// <summary>
    /// Per-frame poll (called by the downloader): records the request's error text. A transfer that
    /// ended without delivering its whole body (a dropped connection) is finished with that error, so
    /// the downloader retries it from the bytes already in the temporary file.
    /// </summary>
    public void Update()
    {
        if (!_running || _request == null) return;
        if (!string.IsNullOrEmpty(_request.Error)) error = _request.Error;
        if (_request.IsDone)
        {
            if (string.IsNullOrEmpty(error)) error = "unknown error: downloadedBytes < len";
            failure = FailureOf(_request.ResponseCode);
            Dispose();
        }
    }

    // 404, 403 and 410 say the file is not there; 416 that our temporary file does not fit the server's
    // file; anything else (no answer, a dropped connection, 5xx) may pass.
    private static DownloadFailure FailureOf(long status) => status switch
    {
        404 or 403 or 410 => DownloadFailure.Missing,
        416 => DownloadFailure.Verify,
        _ => DownloadFailure.Network,
    };

    // The temporary file cannot be written: nothing is retried, the downloader stops everything.
    private void FailWrite(Exception e)
    {
        error = e.Message;
        failure = Durable.IsDiskFull(e) ? DownloadFailure.DiskFull : DownloadFailure.WriteFailed;
        Dispose();
    }

    /// <summary>
    /// Ends the transfer and closes the temporary file; the download can be started again (a retry is
    /// <see cref="Dispose"/> then <see cref="Start"/> on the same object). This hides
    /// <see cref="DownloadHandler.Dispose"/> on purpose: that one is final (it marks the receiver disposed
    /// and a disposed receiver gets no more calls), while a download outlives its transfers. Released as a
    /// <see cref="DownloadHandler"/> or an <see cref="IDisposable"/>, the download ends its transfer the same
    /// way (<see cref="DisposeCore"/>) and then stays disposed.
    /// </summary>
    public new void Dispose() => EndTransfer();

    /// <summary>The final release through <see cref="DownloadHandler.Dispose"/>: ends the transfer and closes the
    /// temporary file as <see cref="Dispose"/> does.</summary>
    protected override void DisposeCore() => EndTransfer();

    private void EndTransfer()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException e) when (failure == DownloadFailure.None)
        {
            error = e.Message;
            failure = Durable.IsDiskFull(e) ? DownloadFailure.DiskFull : DownloadFailure.WriteFailed;
        }
        catch (IOException)
        {
            // Already failing: the first failure is the one reported.
        }
        _stream = null;
        if (_request != null)
        {
            _request.Abort();
            _request.Dispose();
            _request = null;
        }
        _running = false;
        _finished = true;
    }

    /// <summary>
    /// Verifies the temporary file (length, and CRC-32 when <see cref="Versions.verifyBy"/> is
    /// <see cref="VerifyBy.Hash"/>) and moves it to <see cref="savePath"/>, or records the error and
    /// deletes it.
    /// </summary>
    public void CheckError()
    {
        if (!File.Exists(tempPath))
        {
            error = "文件不存在";
            return;
        }
        if (string.IsNullOrEmpty(error))
        {
            using var stream = new FileStream(tempPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length != len) error = "下载文件长度异常:" + stream.Length;
            if (Versions.verifyBy == VerifyBy.Hash && !Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), hash))
                error = "下载文件哈希异常:" + hash;
            if (!string.IsNullOrEmpty(error))
            {
                VerifyFailures++;
                failure = DownloadFailure.Verify;
            }
        }
        if (!string.IsNullOrEmpty(error))
        {
            File.Delete(tempPath);
            return;
        }
        // One rename: the final file is either the old one or the whole verified new one.
        File.Move(tempPath, savePath, overwrite: true);
        _verified = true;
        VerifyFailures = 0;
        Debug.Log("Complete Download：" + url);
        var callback = completed;
        if (callback == null) return;
        completed = null;
        callback(this);
    }

    /// <summary><see cref="Dispose"/> then <see cref="Start"/>.</summary>
    public void Retry()
    {
        Dispose();
        Start();
    }

    /// <summary><see cref="Dispose"/>, then <see cref="CheckError"/> unless <paramref name="stop"/>.</summary>
    public void Complete(bool stop = false)
    {
        Dispose();
        if (!stop) CheckError();
    }

    /// <summary>An idle copy: same id, name, len, hash, url, save path and completion callback, position 0.</summary>
    public Download Clone() => new()
    {
        id = id,
        name = name,
        len = len,
        hash = hash,
        url = url,
        savePath = savePath,
        completed = completed,
        _verified = _verified,
    };

    /// <summary>Share of the file obtained, 0 to 1.</summary>
    public float GetProgress() => len <= 0 ? 1f : (float)position / len;

    /// <inheritdoc/>
    public override string ToString() => string.Format("{0}, size:{1}, hash:{2}", url, len, hash);

    /// <summary>
    /// A body chunk: written at the end of the temporary file. When the request reports an error the
    /// chunk is the error page: nothing is written and the download ends; the temporary file keeps the
    /// bytes it had (an error page says nothing about them), except after 416, when the server's file
    /// does not fit it and it is dropped. A chunk that cannot be written (a full disk) ends the download
    /// with a write failure instead of an exception.
    /// </summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_request == null || _stream == null) return false;
        if (!string.IsNullOrEmpty(_request.Error))
        {
            error = _request.Error;
            failure = FailureOf(_request.ResponseCode);
            Dispose();
            if (failure == DownloadFailure.Verify && File.Exists(tempPath)) File.Delete(tempPath);
            return true;
        }
        if (!_answerChecked)
        {
            _answerChecked = true;
            // A server that ignores "Range" sends the whole file with 200: start the file over, or the
            // body would be appended after the bytes we already had.
            if (_resumedFrom > 0 && _request.ResponseCode == 200)
            {
                _stream.SetLength(0);
                position = 0;
                _resumedFrom = 0;
            }
        }
        try
        {
            _stream.Write(data, 0, dataLength);
        }
        catch (IOException e)
        {
            FailWrite(e);
            return false;
        }
        position += dataLength;
        _written += dataLength;
        return _running;
    }

    /// <summary>The whole body has arrived: end the transfer and verify.</summary>
    protected override void CompleteContent()
    {
        Dispose();
        CheckError();
    }

    /// <summary>Ignored: the expected length comes from the version record.</summary>
    protected override void ReceiveContentLength(ulong contentLength) { }

    /// <summary>Nothing: the body goes to the temporary file, not to memory.</summary>
    protected override byte[]? GetData() => null;
}
