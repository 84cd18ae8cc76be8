using Vosta;

namespace tulka;

/// <summary>
/// Keeps the downloads of one update, runs at most <see cref="maxDownloads"/> of them at once, retries
/// failed ones and reports progress, speed and completion. A component beside the update driver; the
/// engine calls <c>Update</c> once per frame and <c>FixedUpdate</c> once per fixed step, on the main thread.
/// </summary>
public class Downloader : Corvane
{
    /// <summary>Factor from bytes to megabytes (1/1048576).</summary>
    public const float BYTES_2_MB = 9.5367431640625e-07f;

    /// <summary>
    /// Verification failures in a row after which a download is set aside until the next
    /// <see cref="Restart"/>: a server whose file does not match its list would otherwise be downloaded
    /// again and again, and with bytes flowing the stall watch would never tell the user.
    /// </summary>
    public const int MaxVerifyFailures = 3;

    /// <summary>Answers of 404, 403 or 410 for one file after which it is reported through <see cref="onFailed"/>.</summary>
    public const int MaxMissingTries = 3;

    /// <summary>Seconds before the first retry of a file whose transfer failed (a connection error, a 5xx); doubled on every failure in a row.</summary>
    public float retryFirstDelay = 0.5f;

    /// <summary>Longest wait between two tries of one file, in seconds.</summary>
    public float retryMaxDelay = 30f;

    /// <summary>Number of downloads that run at once.</summary>
    public int maxDownloads = 3;

    private readonly List<Download> _downloads = [];
    private readonly List<Download> _tostart = [];
    private readonly List<Download> _progressing = [];

    /// <summary>Progress sample: (position, size, speed in bytes per second), every <see cref="sampleTime"/> at most.</summary>
    public Action<long, long, float>? onUpdate;
    /// <summary>Called every fixed step with the last speed.</summary>
    public Action<float>? onFixedStep;
    /// <summary>Called once all downloads have finished.</summary>
    public Action? onFinished;
    /// <summary>
    /// Called when the downloader gives up on a file: it is missing on the server
    /// (<see cref="DownloadFailure.Missing"/>, the other downloads go on), or its temporary file cannot
    /// be written (<see cref="DownloadFailure.DiskFull"/>, <see cref="DownloadFailure.WriteFailed"/>:
    /// every transfer has been stopped). <see cref="Restart"/> tries again.
    /// </summary>
    public Action<Download>? onFailed;

    private int _finishedIndex;
    private int _downloadIndex;
    private float _startTime;
    private float _lastTime;
    private long _lastSize;
    private bool _started;
    private readonly Random _jitter = new();

    /// <summary>Minimum interval between progress samples, in seconds.</summary>
    public float sampleTime = 0.5f;

    /// <summary>Bytes this update must fetch.</summary>
    public long size { get; private set; }
    /// <summary>Bytes fetched so far in this update.</summary>
    public long position { get; private set; }
    /// <summary>Speed at the last progress sample, bytes per second.</summary>
    public float speed { get; private set; }
    /// <summary>All downloads, in the order added.</summary>
    public List<Download> downloads => _downloads;

    /// <summary>Downloads are active.</summary>
    internal bool Started => _started;
    /// <summary>Number of downloads whose completion has been counted.</summary>
    internal int FinishedCount => _finishedIndex;
    /// <summary>Downloads started and not yet removed.</summary>
    internal IReadOnlyList<Download> Progressing => _progressing;

    /// <summary>
    /// Adds a download of <paramref name="url"/> to <paramref name="savePath"/> and grows <see cref="size"/>
    /// by what is still missing (the length minus an existing temporary file).
    /// </summary>
    /// <exception cref="InvalidDataException">when the hash cannot name a temporary file.</exception>
    public void AddDownload(string url, string filename, string savePath, string hash, long len)
    {
        ContentPath.CheckComponent(hash, "the hash of " + filename);
        var download = new Download
        {
            id = _downloads.Count,
            name = filename,
            len = len,
            hash = hash,
            url = url,
            savePath = savePath,
            completed = OnFinished,
        };
        _downloads.Add(download);
        var info = new FileInfo(download.tempPath);
        size += info.Exists ? len - info.Length : len;
    }

    /// <summary>Starts the downloads from the first one.</summary>
    public void StartDownload()
    {
        _tostart.Clear();
        _lastSize = 0;
        _finishedIndex = 0;
        Restart();
    }

    /// <summary>
    /// (Re)starts downloading: arms the stall watch and queues up to <see cref="maxDownloads"/> downloads
    /// whose completion has not been counted yet and that are not already under way. Set-aside downloads
    /// get their full number of tries again.
    /// </summary>
    public void Restart()
    {
        Updater.ClearDelayTime();
        _started = true;
        _startTime = Time.realtimeSinceStartup;
        _lastTime = 0;
        _lastSize = position;
        foreach (var d in _progressing) d.ResetVerifyFailures();
        // Downloads can finish out of order; anything already counted is skipped, so nothing is
        // fetched or counted twice after a stop. One that is still running (or waiting for its retry)
        // keeps its transfer: queueing it again would fetch it twice.
        _tostart.Clear();
        _downloadIndex = 0;
        while (_downloadIndex < _downloads.Count && _tostart.Count < maxDownloads)
        {
            var d = _downloads[_downloadIndex++];
            if (d.IsCompleted || _progressing.Contains(d)) continue;
            d.ResetVerifyFailures();
            _tostart.Add(d);
        }
    }

    /// <summary>Ends the running downloads and replaces each by an idle copy that can be started again.</summary>
    public void Stop()
    {
        _tostart.Clear();
        foreach (var download in _progressing)
        {
            download.Dispose();
            _downloads[download.id] = download.Clone();
        }
        _progressing.Clear();
        _started = false;
    }

    /// <summary>Ends everything and empties all lists and counters (<see cref="speed"/> is kept; temporary files stay).</summary>
    public void Clear()
    {
        _finishedIndex = 0;
        _downloadIndex = 0;
        _startTime = 0;
        _lastTime = 0;
        _lastSize = 0;
        size = 0;
        position = 0;
        _started = false;
        foreach (var item in _progressing) item.Dispose();
        _progressing.Clear();
        _downloads.Clear();
        _tostart.Clear();
    }

    private void OnFinished(Download download)
    {
        QueueNext();
        _finishedIndex++;
        position = GetDownloadSize();
        Debug.Log(string.Format("OnFinished:{0}, {1}", _finishedIndex, _downloads.Count));
        if (_finishedIndex != _downloads.Count) return;
        onFinished?.Invoke();
        _started = false;
    }

    /// <summary>Ends every transfer and closes every temporary file; no callback is called any more.</summary>
    private void OnDestroy()
    {
        onUpdate = null;
        onFinished = null;
        onFixedStep = null;
        onFailed = null;
        foreach (var d in _downloads) d.Dispose();
        Clear();
    }

    // One download left its slot: the next one not yet queued or completed takes it.
    private void QueueNext()
    {
        while (_downloadIndex < _downloads.Count)
        {
            var next = _downloads[_downloadIndex++];
            if (next.IsCompleted || _progressing.Contains(next)) continue;
            _tostart.Add(next);
            break;
        }
    }

    /// <summary>Bytes fetched so far: <see cref="size"/> plus the downloads' positions minus their lengths.</summary>
    public long GetDownloadSize()
    {
        long len = 0, pos = 0;
        foreach (var d in _downloads)
        {
            pos += d.position;
            len += d.len;
        }
        return size + pos - len;
    }

    private void Update()
    {
        if (!_started) return;

        for (int i = 0; i < _tostart.Count && RunningCount() < maxDownloads;)
        {
            var item = _tostart[i];
            // Two files of equal content share one temporary file (it is named by the hash); the
            // second waits until the first is done with it.
            if (SharesRunningTempFile(item)) { i++; continue; }
            _tostart.RemoveAt(i);
            item.Start();
            Debug.Log("Start Download:" + item.url);
            _progressing.Add(item);
        }

        float now = Time.unscaledTime;
        for (int i = 0; i < _progressing.Count; i++)
        {
            var item = _progressing[i];
            if (item.Waiting)
            {
                if (now < item.RetryAt || RunningCount() >= maxDownloads) continue;
                item.Waiting = false;
                item.Dispose();
                item.Start();
                Debug.Log("Retry Download：" + item.url);
            }
            item.Update();
            if (!item.finished) continue;
            if (string.IsNullOrEmpty(item.error))
            {
                _progressing.RemoveAt(i);
                i--;
                Debug.Log("Finish Download：" + item.url);
                continue;
            }
            Debug.LogError(string.Format("Download Error:{0}, {1}", item.url, item.error));
            switch (item.failure)
            {
                case DownloadFailure.DiskFull or DownloadFailure.WriteFailed:
                    // Every other transfer would fail the same way and start over: stop them all now.
                    Stop();
                    onFailed?.Invoke(item);
                    return;
                case DownloadFailure.Verify:
                    if (item.VerifyFailures >= MaxVerifyFailures) SetAside(i--);
                    else Retry(item, 0);
                    break;
                case DownloadFailure.Missing:
                    if (++item.Failures >= MaxMissingTries)
                    {
                        SetAside(i--);
                        onFailed?.Invoke(item);
                        if (!_started) return; // the handler stopped or cleared the downloads
                    }
                    else Retry(item, BackOff(item.Failures));
                    break;
                default:
                    // A transfer that brought bytes resumes at once; one that brought none waits longer each time.
                    item.Failures = item.MadeProgress ? 0 : item.Failures + 1;
                    Retry(item, item.Failures == 0 ? 0 : BackOff(item.Failures));
                    break;
            }
        }

        if (!_started) return; // the last completion may have ended this update
        position = GetDownloadSize();
        float elapsed = Time.realtimeSinceStartup - _startTime;
        if (elapsed - _lastTime < sampleTime) return;
        float delta = elapsed - _lastTime;
        speed = (position - _lastSize) / delta;
        onUpdate?.Invoke(position, size, speed);
        _lastTime = elapsed;
        _lastSize = position;
    }

    private void FixedUpdate() => onFixedStep?.Invoke(speed);

    // Set aside until the next Restart: its slot goes to the next download.
    private void SetAside(int index)
    {
        _progressing.RemoveAt(index);
        QueueNext();
    }

    // Starts the download again after `delay` seconds; it keeps its place but no slot. Measured on the
    // engine's unscaled clock, the one the driver's stall watch counts on, so the two agree also under
    // a manual clock.
    private void Retry(Download item, float delay)
    {
        item.Dispose();
        item.Waiting = true;
        item.RetryAt = Time.unscaledTime + delay;
    }

    /// <summary>
    /// Seconds to wait before try <paramref name="failures"/> + 1 of a file: <see cref="retryFirstDelay"/>
    /// doubled for every failure in a row, at most <see cref="retryMaxDelay"/>, times a random factor
    /// from 0.5 to 1.5 so that many clients do not come back at the same instant.
    /// </summary>
    internal float BackOff(int failures)
    {
        double delay = Math.Min(retryMaxDelay, retryFirstDelay * Math.Pow(2, Math.Max(0, failures - 1)));
        return (float)(delay * (0.5 + _jitter.NextDouble()));
    }

    private int RunningCount()
    {
        int n = 0;
        foreach (var d in _progressing) if (d.Running) n++;
        return n;
    }

    private bool SharesRunningTempFile(Download item)
    {
        foreach (var d in _progressing)
            if (d.Running && string.Equals(d.hash, item.hash, StringComparison.Ordinal) && d.savePath != item.savePath
                && d.tempPath == item.tempPath) return true;
        return false;
    }

    /// <summary>Speed text: "{0:f2}MB/s", "{0:f2}KB/s" or "{0:f2}B/s".</summary>
    public static string GetDisplaySpeed(float downloadSpeed)
    {
        if (downloadSpeed >= 1024 * 1024) return string.Format(Invariant, "{0:f2}MB/s", downloadSpeed * BYTES_2_MB);
        if (downloadSpeed >= 1024) return string.Format(Invariant, "{0:f2}KB/s", downloadSpeed / 1024);
        return string.Format(Invariant, "{0:f2}B/s", downloadSpeed);
    }

    /// <summary>Size text: "{0:f2}MB", whole kilobytes as "{0:f2}KB", or "{0:f2}B".</summary>
    public static string GetDisplaySize(long downloadSize)
    {
        if (downloadSize >= 1024 * 1024) return string.Format(Invariant, "{0:f2}MB", downloadSize * BYTES_2_MB);
        if (downloadSize >= 1024) return string.Format(Invariant, "{0:f2}KB", downloadSize / 1024);
        return string.Format(Invariant, "{0:f2}B", downloadSize);
    }

    private static readonly IFormatProvider Invariant = System.Globalization.CultureInfo.InvariantCulture;
}
