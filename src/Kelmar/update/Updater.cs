using System.Collections;
using Vosta;
using Vosta.Networking;

namespace tulka;

/// <summary>
/// Brings the content in the persistent folder "{persistent data}/DLC/" up to the server's version
/// before the game runs: copies the shipped content on first run, fetches the server's version list,
/// downloads what is new, merges it into the virtual disk, initialises the asset manager and hands over
/// through <see cref="OnAssetsInitialized"/>. Questions and errors are "NOTICE" dialogs. Lives on the
/// "Init" scene's update object beside its <see cref="Downloader"/> and <see cref="NetworkMonitor"/>;
/// everything runs on the main thread.
/// </summary>
public class Updater : Corvane, IUpdater, INetworkMonitorListener
{
    /// <summary>Title of every dialog of the update.</summary>
    public const string Title = "NOTICE";
    /// <summary>Seconds without download progress before the timeout dialog.</summary>
    public const float StallSeconds = 15f;

    private Step _step = Step.Wait;

    /// <summary>Root of the server content (path "/hot/DLC"); a "/" is appended at start if missing.</summary>
    public string baseURL = "http://127.0.0.1:8080/hot/DLC/";
    /// <summary>Path of the game scene handed to <see cref="OnAssetsInitialized"/>.</summary>
    public string gameScene = "Game.vosta";
    /// <summary>Runs the asset manager in its development mode.</summary>
    public bool development;
    /// <summary>Content is held in the virtual disk "res".</summary>
    public bool enableVFS = true;
    /// <summary>No server: only the shipped content is used.</summary>
    public bool offline;

    /// <summary>Filled by the bootstrap; called with the game-scene path and a progress callback once the assets are initialised.</summary>
    public static Action<string, Action<float>>? OnAssetsInitialized { get => Shared.OnAssetsInitialized; set => Shared.OnAssetsInitialized = value; }

    /// <summary>The update screen; every status call is forwarded to it.</summary>
    public IUpdater? listener;

    private Downloader? _downloader;
    private NetworkMonitor? _monitor;
    private string? _platform;
    private string _savePath = string.Empty;
    private List<VFile> _versions = [];

    /// <summary>Seconds without download progress.</summary>
    public static float delayTime { get => Shared.DelayTime; set => Shared.DelayTime = value; }
    /// <summary>The stall watch is armed.</summary>
    public static bool isStartDownLoadDelay { get => Shared.IsStartDownLoadDelay; set => Shared.IsStartDownLoadDelay = value; }

    /// <summary>What the update drivers of one engine share: a new engine starts with no hook and the stall watch off.</summary>
    private sealed class EngineShared
    {
        public Action<string, Action<float>>? OnAssetsInitialized;
        public float DelayTime;
        public bool IsStartDownLoadDelay;
    }

    private static EngineShared Shared => Engine.CurrentState<EngineShared>();

    private bool _reachabilityChanged;

    // The running Checking routine and the web request it waits on: a new StartUpdate stops both first,
    // so two routines never write the same files.
    private Routine? _checking;
    private WebRequest? _pending;
    // Set once the hand-over has begun: later focus or network events must not start a second one.
    private bool _handingOver;
    // Set once the driver has decided to quit: nothing may go on to the hand-over in the frames
    // before the engine quits.
    private bool _quitting;
    // The installed pair and its commits; the start-up repair runs once per driver.
    private InstalledContent? _content;
    private bool _recovered;
    // What the prepared update must do at completion: install a new pair, and whether the server's
    // whole disk is the new disk.
    private bool _commitNeeded;
    private bool _diskDownload;

    /// <summary>Where the update stands.</summary>
    internal Step step => _step;
    /// <summary>The persistent content folder, ending in "/".</summary>
    internal string savePath => _savePath;
    private string FetchedList => _savePath + InstalledContent.FetchedListName;
    private string ShippedList => _savePath + InstalledContent.ShippedListName;

    private void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (!baseURL.EndsWith('/')) baseURL += "/";
        _downloader = GetComponent<Downloader>()
                      ?? throw new InvalidOperationException("The update object needs a Downloader beside the Updater.");
        _downloader.onUpdate = OnUpdate;
        _downloader.onFinished = OnComplete;
        _downloader.onFixedStep = OnFixedStep;
        _downloader.onFailed = OnDownloadFailed;
        _monitor = GetComponent<NetworkMonitor>();
        if (_monitor != null) _monitor.listener = this;
        _savePath = string.Format("{0}/DLC/", App.PersistentDataPath);
        _platform = GetPlatformForAssetBundles(App.Platform);
        _step = Step.Wait;
        Assets.updatePath = _savePath;
        _content = new InstalledContent(_savePath);
        InstalledContent.Current = _content;
        StartUpdate();
    }

    private void OnDestroy()
    {
        StopChecking();
        MessageBox.Dispose();
    }

    /// <summary>Tells the listener an update begins and starts checking from the current step.</summary>
    public void StartUpdate()
    {
        if (_handingOver || _quitting) return;
        StartStatus.ClearFailure();
        OnStart();
        StopChecking();
        _checking = StartRoutine(Checking());
    }

    private void StopChecking()
    {
        if (_checking != null) StopRoutine(_checking);
        _checking = null;
        if (_pending != null)
        {
            _pending.Abort();
            _pending.Dispose();
            _pending = null;
        }
    }

    // ---- listener forwarding ----

    /// <inheritdoc/>
    public void OnStart() => listener?.OnStart();
    /// <inheritdoc/>
    public void OnMessage(string msg) => listener?.OnMessage(msg);
    /// <inheritdoc/>
    public void OnProgress(float progress) => listener?.OnProgress(progress);
    /// <inheritdoc/>
    public void OnVersion(string ver) => listener?.OnVersion(ver);

    /// <summary>Clears all content: the driver goes back to <see cref="Step.Wait"/> and the content folder is deleted. No new update starts.</summary>
    public void OnClear()
    {
        StopChecking();
        OnMessage("Data cleared");
        OnProgress(0);
        _versions.Clear();
        _downloader?.Clear();
        _reachabilityChanged = false;
        _step = Step.Wait;
        _handingOver = false;
        isStartDownLoadDelay = false;
        Assets.Clear();
        listener?.OnClear();
        Versions.ForgetLoaded();
        if (Directory.Exists(_savePath)) Directory.Delete(_savePath, recursive: true);
    }

    /// <summary>Asks for confirmation, then clears all content.</summary>
    public void Clear()
    {
        var box = MessageBox.Show(Title, "After clearing the data, all data needs to be downloaded again. Please confirm!", "OK", "Cancel");
        box.onComplete += id =>
        {
            if (id == MessageBox.EventId.Ok) OnClear();
        };
    }

    /// <summary>Quits the application.</summary>
    public void Quit()
    {
        _quitting = true;
        App.Quit();
    }

    // ---- the update routines ----

    private IEnumerator Checking()
    {
        if (!Directory.Exists(_savePath)) Directory.CreateDirectory(_savePath);
        if (!_recovered)
        {
            _recovered = true;
            var recovery = Recover();
            if (recovery != null)
            {
                var box = MessageBox.Show(Title, recovery.RolledBack
                    ? string.Format("Version {0} of the game content could not start. Version {1} is used again.", recovery.FailedVersion, recovery.RestoredVersion)
                    : string.Format("Version {0} of the game content could not start, and there is no earlier version to return to.", recovery.FailedVersion),
                    "OK", "Quit");
                yield return box;
                if (!box.isOk)
                {
                    Quit();
                    yield break;
                }
            }
        }
        if (_step == Step.Wait) _step = Step.Copy;
        if (_step == Step.Copy) yield return RequestCopy();
        if (_quitting) yield break;
        if (_step == Step.Coping)
        {
            List<VFile>? shipped = null;
            try
            {
                shipped = Versions.LoadVersions(ShippedList);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // An unreadable shipped list means there is nothing we can copy; the server list decides.
                Debug.LogException(e);
            }
            if (shipped != null) yield return UpdateCopy(shipped, GetBasePath());
            _step = Step.Versions;
        }
        if (_step == Step.Versions) yield return RequestVersions();
        if (_step != Step.Prepared) yield break;
        OnMessage("Checking version information...");
        if (!HasRoomForUpdate(out long needed, out long free))
        {
            string text = NoSpaceText(needed, free);
            StartStatus.Fail(StartFailure.NotEnoughSpace, text);
            var box = MessageBox.Show(Title, text, "Retry", "Quit");
            yield return box;
            if (box.isOk) StartUpdate();
            else Quit();
            yield break;
        }
        // Downloads whose temporary file is already complete add nothing to the size but must still be
        // verified and moved into place: only an empty list may complete at once.
        if (_downloader!.size > 0 || _downloader.downloads.Count > 0)
        {
            _downloader.StartDownload();
            _step = Step.Download;
        }
        else
        {
            OnComplete();
        }
    }

    private InstalledContent.Recovery? Recover()
    {
        try
        {
            return _content!.Recover(enableVFS);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A folder we cannot tidy is still usable: the commit rules hold for what is there.
            Debug.LogException(e);
            return null;
        }
    }

    // The bytes still to fetch plus the new disk the commit writes (the old one stays until the new
    // one has started), against the free space of the data volume.
    private bool HasRoomForUpdate(out long needed, out long free)
    {
        needed = Math.Max(0, _downloader!.size - _downloader.position);
        if (enableVFS && _commitNeeded && !_diskDownload && _versions.Count > 0) needed += _versions[0].len;
        free = Durable.FreeSpace(_savePath);
        return needed == 0 || free < 0 || needed <= free;
    }

    private static string NoSpaceText(long needed, long free) =>
        string.Format("Not enough storage space for the update: it needs {0}, and {1} is free. Please free some space and try again.",
            Downloader.GetDisplaySize(needed), Downloader.GetDisplaySize(Math.Max(0, free)));

    private IEnumerator RequestCopy()
    {
        int local = offline ? -1 : Versions.LoadVersion(_savePath + Versions.Filename);
        var request = Fetch(GetBasePath() + Versions.Filename, ShippedList);
        yield return request.Send();
        bool ok = string.IsNullOrEmpty(request.Error);
        int shipped = ok ? Versions.LoadVersion(ShippedList) : -1;
        if (shipped >= local)
            Debug.LogWarning(offline ? "离线模式直接解压本地资源" : "本地流目录版本高于或等于网络目录版本");
        _step = ok && shipped >= local ? Step.Coping : Step.Versions;
        // The shipped pair is already the installed one: copying it again would change nothing.
        if (_step == Step.Coping && enableVFS && File.Exists(_savePath + Versions.Dataname)
            && SameFile(ShippedList, _savePath + Versions.Filename))
            _step = Step.Versions;
        Release(request);
        if (!ok && offline)
        {
            string text = "The offline mode needs to copy the resources to the local. At present, it can't be detected, so the game can't run normally.";
            StartStatus.Fail(StartFailure.OfflineWithoutContent, text);
            var box = MessageBox.Show(Title, text, "Ok", "Cancel");
            yield return box;
            Quit();
        }
    }

    private IEnumerator UpdateCopy(List<VFile> versions, string basePath)
    {
        if (versions.Count > 0 && versions[0].name == Versions.Dataname)
        {
            // The shipped disk is copied beside the installed one and then committed together with the
            // shipped list, so "ver" and "res" change as one; a failed copy changes nothing.
            var request = Fetch(basePath + Versions.Dataname, _content!.RebuildPath);
            request.Send();
            while (!request.IsDone)
            {
                OnMessage("Copying files");
                OnProgress(request.DownloadProgress);
                yield return null;
            }
            bool copied = string.IsNullOrEmpty(request.Error);
            Release(request);
            if (!copied) yield break;
            try
            {
                if (enableVFS)
                {
                    CheckDiskHoldsList(_content.RebuildPath, versions);
                    _content.Commit(ShippedList, withDisk: true);
                }
                else
                {
                    File.Move(_content.RebuildPath, _savePath + Versions.Dataname, overwrite: true);
                    _content.ReplaceList(ShippedList);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogException(e);
                Durable.DeleteIfExists(_content.RebuildPath);
            }
            yield break;
        }
        for (int i = 0; i < versions.Count; i++)
        {
            var item = versions[i];
            string path = ContentPath.Join(_savePath.TrimEnd('/'), item.name, "the shipped version list");
            var request = Fetch(basePath + item.name, path);
            yield return request.Send();
            Release(request);
            OnMessage(string.Format("Copying files：{0}/{1}", i, versions.Count));
            OnProgress(i * 1f / versions.Count);
        }
        // The loose files are in place: the shipped list now describes them.
        try
        {
            _content!.ReplaceList(ShippedList);
        }
        catch (IOException e)
        {
            Debug.LogException(e);
        }
    }

    private IEnumerator RequestVersions()
    {
        // Only a list prepared by this check may be installed.
        _commitNeeded = false;
        if (offline)
        {
            OnComplete();
            yield break;
        }
        OnMessage("Please wait, loading now...");
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            StartStatus.Fail(StartFailure.NoNetwork, "Failed to connect to the server.");
            var box = MessageBox.Show(Title, "Failed to connect to the server.", "Retry", "Quit");
            yield return box;
            if (box.isOk) StartUpdate();
            else Quit();
            yield break;
        }

        // The server's list lands beside the local one; the local "ver" changes only when the whole
        // update is committed. A server that sends nothing for as long as the download stall watch
        // allows gets the same dialog as one that answers with an error.
        string fetched = FetchedList;
        var request = Fetch(GetDownloadURL(Versions.Filename), fetched);
        request.Send();
        float idle = 0;
        ulong received = 0;
        bool stalled = false;
        while (!request.IsDone)
        {
            yield return null;
            if (request.DownloadedBytes != received)
            {
                received = request.DownloadedBytes;
                idle = 0;
            }
            else if ((idle += Time.deltaTime) > StallSeconds)
            {
                stalled = true;
                break;
            }
        }
        string? error = stalled ? string.Format("no answer for {0} seconds", StallSeconds) : request.Error;
        Release(request);
        if (!string.IsNullOrEmpty(error))
        {
            string text = string.Format("Failed to get server version：{0}", error);
            StartStatus.Fail(StartFailure.VersionList, text);
            var box = MessageBox.Show(Title, text, "Retry", "Quit");
            yield return box;
            if (box.isOk) StartUpdate();
            else Quit();
            yield break;
        }

        try
        {
            var list = Versions.LoadVersions(fetched, true);
            int version = Versions.LoadVersion(fetched);
            if (version < Versions.LoadVersion(ShippedList))
            {
                OnComplete();
                yield break;
            }
            if (enableVFS && _content!.IsRefused(fetched))
            {
                Debug.LogWarning(string.Format("Version {0} failed to start on this device; it is not installed again until the server offers another version.", version));
                OnComplete();
                yield break;
            }
            _versions = list;
            if (_versions.Count > 0)
            {
                PrepareDownloads();
                _step = Step.Prepared;
            }
            else
            {
                OnComplete();
            }
        }
        catch (Exception e)
        {
            if (File.Exists(fetched)) File.Delete(fetched);
            ShowLoadingFailed(e);
        }
    }

    private void ShowLoadingFailed(Exception e)
    {
        Debug.LogException(e);
        _handingOver = false;
        OfferRetry(StartFailure.VersionListUnreadable, "Version file loading failed. " + e.Message, "Version file loading failed.", StartUpdate);
    }

    // Records why the start failed (reason, for the log and the exit code), shows the dialog text and runs
    // retry on "Retry"; "Quit" quits.
    private void OfferRetry(StartFailure cause, string reason, string shown, Action retry)
    {
        StartStatus.Fail(cause, reason);
        var box = MessageBox.Show(Title, shown, "Retry", "Quit");
        box.onComplete += id =>
        {
            if (id == MessageBox.EventId.Ok) retry();
            else Quit();
        };
    }

    private void PrepareDownloads()
    {
        // A retried check must not queue the same files twice.
        _downloader!.Clear();
        _diskDownload = false;
        if (!enableVFS)
        {
            for (int i = 1; i < _versions.Count; i++)
            {
                var item = _versions[i];
                string path = ContentPath.Join(_savePath.TrimEnd('/'), item.name, "the server's version list");
                if (Versions.IsNew(path, item.len, item.hash)) AddDownload(item, path);
            }
            _commitNeeded = !SameFile(FetchedList, _savePath + Versions.Filename);
            return;
        }

        if (_versions[0].name != Versions.Dataname)
            throw new InvalidDataException($"The server's version list does not begin with the record of \"{Versions.Dataname}\" (it begins with \"{_versions[0].name}\").");
        foreach (var item in _versions)
            if (item.name.Contains('/') || item.name.Contains('\\'))
                throw new InvalidDataException($"The server's version list names \"{item.name}\": the virtual disk finds files by file name alone, so a name must not contain a folder.");
        // Downloads land in the staged folder, verified, and reach "res" only through a commit; no
        // loader ever sees them before that.
        string staged = _content!.StagedFolder;
        Directory.CreateDirectory(staged);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        if (!LoadInstalledDisk())
        {
            // No usable local disk: the server's whole disk is the new one.
            _diskDownload = true;
            AddDownload(_versions[0], ContentPath.Join(staged, Versions.Dataname, "the server's version list"));
        }
        else
        {
            for (int i = 1; i < _versions.Count; i++)
            {
                var item = _versions[i];
                string path = ContentPath.Join(staged, item.name, "the server's version list");
                if (Versions.InDisk(item.name, item.len, item.hash))
                {
                    // The disk holds it: a staged copy of it (perhaps of another version) is not needed.
                    Durable.DeleteIfExists(path);
                    continue;
                }
                keep.Add(item.name);
                // A verified file staged by an earlier, interrupted run is used as it is.
                if (Versions.IsNew(path, item.len, item.hash)) AddDownload(item, path);
            }
        }
        foreach (var d in _downloader.downloads)
        {
            keep.Add(Path.GetRelativePath(staged, d.savePath).Replace('\\', '/'));
            keep.Add(Path.GetRelativePath(staged, d.tempPath).Replace('\\', '/'));
        }
        // Whatever else is staged belongs to no download of this list.
        foreach (var file in Directory.GetFiles(staged, "*", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetRelativePath(staged, file).Replace('\\', '/'))) File.Delete(file);
        _commitNeeded = keep.Count > 0 || !SameFile(FetchedList, _savePath + Versions.Filename);
    }

    // The installed disk, loaded for the comparison; false when there is none or it is malformed.
    private bool LoadInstalledDisk()
    {
        string path = _savePath + Versions.Dataname;
        Versions.ForgetDisk();
        if (!File.Exists(path)) return false;
        try
        {
            return Versions.LoadDisk(path);
        }
        catch (InvalidDataException e)
        {
            // A damaged local disk is replaced by the server's whole disk.
            Debug.LogException(e);
            return false;
        }
    }

    private static bool SameFile(string a, string b)
    {
        if (!File.Exists(a) || !File.Exists(b)) return false;
        var x = new FileInfo(a);
        var y = new FileInfo(b);
        return x.Length == y.Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    // A disk about to be committed must hold every file of its list, with the listed length and hash.
    private static void CheckDiskHoldsList(string diskPath, List<VFile> list)
    {
        var disk = new VDisk();
        disk.Load(diskPath);
        for (int i = 1; i < list.Count; i++)
        {
            if (disk.Find(list[i].name, list[i].len, list[i].hash) == null)
                throw new InvalidDataException($"The disk {diskPath} does not hold \"{list[i].name}\" as its version list says ({list[i].len} bytes, {list[i].hash}).");
        }
    }

    /// <summary>Queues the download of one version record to its loose place in the content folder.</summary>
    public void AddDownload(VFile item) =>
        AddDownload(item, ContentPath.Join(_savePath.TrimEnd('/'), item.name, "the server's version list"));

    private void AddDownload(VFile item, string path) =>
        _downloader!.AddDownload(GetDownloadURL(item.name), item.name, path, item.hash, item.len);

    /// <summary>The downloader's progress sample.</summary>
    public void OnUpdate(long progress, long size, float speed)
    {
        OnMessage(string.Format("Downloading...{0}/{1}, Speed：{2}",
            Downloader.GetDisplaySize(progress), Downloader.GetDisplaySize(size), Downloader.GetDisplaySpeed(speed)));
        OnProgress(progress * 1f / size);
    }

    /// <summary>
    /// All downloads are done (or none were needed): installs the update in one commit (the new "ver"
    /// and "res" together), reports the version and starts loading the game scene. A failure shows
    /// "Version file loading failed." and keeps the installed version.
    /// </summary>
    public void OnComplete()
    {
        if (_handingOver || _quitting) return;
        _handingOver = true;
        // Nothing is downloading any more: a timeout dialog now would be a false alarm.
        isStartDownLoadDelay = false;
        try
        {
            if (_commitNeeded) InstallUpdate();
            // Whatever is still staged is of no use now: committed, or of a list that is not installed.
            if (enableVFS) _content?.RemoveStaged();
            Durable.DeleteIfExists(FetchedList);
            if (enableVFS) Versions.LoadDisk(_savePath + Versions.Dataname);
        }
        catch (Exception e)
        {
            if (_content != null) Durable.DeleteIfExists(_content.RebuildPath);
            // Back to the version step: the next check finds the verified staged files and commits again.
            _step = Step.Versions;
            if (Durable.IsDiskFull(e)) ShowNoSpace(_versions.Count > 0 ? _versions[0].len : 0);
            else ShowLoadingFailed(e);
            return;
        }
        OnProgress(1);
        OnMessage("Update finished.");
        int version = Versions.LoadVersion(_savePath + Versions.Filename);
        if (version > 0) OnVersion("Version: " + version);
        Debug.Log("Update finished. Version: " + version);
        StartRoutine(LoadGameScene());
    }

    // The new pair: the server's list with a disk rebuilt from the installed one and the staged files
    // (or the server's whole disk), checked and committed as one.
    private void InstallUpdate()
    {
        var content = _content!;
        if (!enableVFS)
        {
            content.ReplaceList(FetchedList);
            _commitNeeded = false;
            return;
        }
        OnMessage("Update local version information.");
        string rebuild = content.RebuildPath;
        if (_diskDownload) File.Move(ContentPath.Join(content.StagedFolder, Versions.Dataname, "the disk"), rebuild, overwrite: true);
        else VDisk.Compose(rebuild, _versions.GetRange(1, _versions.Count - 1), content.StagedFolder, Versions.Disk);
        CheckDiskHoldsList(rebuild, _versions);
        content.Commit(FetchedList, withDisk: true);
        _commitNeeded = false;
        content.ForgetRefused();
    }

    private void ShowNoSpace(long needed)
    {
        _handingOver = false;
        isStartDownLoadDelay = false;
        long free = Durable.FreeSpace(_savePath);
        string text = NoSpaceText(needed, free);
        OfferRetry(StartFailure.NotEnoughSpace, text, text, RetryFromVersions);
    }

    // Fetch the list again and prepare anew: temporary and staged files are reused.
    private void RetryFromVersions()
    {
        _downloader!.Stop();
        _step = Step.Versions;
        StartUpdate();
    }

    // The downloader gave up on a file: name it, and let the user retry or quit.
    private void OnDownloadFailed(Download download)
    {
        isStartDownLoadDelay = false;
        switch (download.failure)
        {
            case DownloadFailure.DiskFull:
                HasRoomForUpdate(out long needed, out _);
                ShowNoSpace(needed);
                return;
            case DownloadFailure.WriteFailed:
            {
                string text = string.Format("The file {0} could not be saved: {1}", download.name, download.error);
                OfferRetry(StartFailure.WriteFailed, text, text, RetryFromVersions);
                return;
            }
            default:
            {
                string text = string.Format("The file {0} could not be downloaded: the server answered {1}", download.name, download.error);
                OfferRetry(StartFailure.FileMissing, text, text, () =>
                {
                    StartStatus.ClearFailure();
                    _downloader!.Restart();
                });
                return;
            }
        }
    }

    private IEnumerator LoadGameScene()
    {
        OnMessage("Initializing...");
        // One more start of a freshly installed version: a version that never confirms its start is
        // given up after a few.
        if (enableVFS) _content?.NoteStartAttempt();
        Assets.runtimeMode = !development;
        var init = Assets.Initialize();
        yield return init;
        if (string.IsNullOrEmpty(init.error))
        {
            OnProgress(0);
            OnMessage("Load game scene...");
            init.Release();
            OnAssetsInitialized?.Invoke(gameScene, OnProgress);
            yield break;
        }
        string error = init.error!;
        init.Release();
        string text = "Initialization exception error：" + error + "Please contact technical support";
        StartStatus.Fail(StartFailure.AssetsFailed, text);
        var box = MessageBox.Show(Title, text, "Ok", "Cancel");
        yield return box;
        Quit();
    }

    // ---- stall watch, network and focus ----

    /// <summary>Restarts the stall watch; called by every <see cref="Downloader.Restart"/>.</summary>
    public static void ClearDelayTime()
    {
        delayTime = 0;
        isStartDownLoadDelay = true;
    }

    /// <summary>The downloader's fixed step: after more than 15 s without progress, the timeout dialog (once per restart).</summary>
    public void OnFixedStep(float speed)
    {
        if (!isStartDownLoadDelay) return;
        if (speed > 0) delayTime = 0;
        else delayTime += Time.deltaTime;
        if (delayTime <= StallSeconds) return;
        isStartDownLoadDelay = false;
        StartStatus.Fail(StartFailure.DownloadStalled, "Resource download timeout!");
        var box = MessageBox.Show(Title, "Resource download timeout!", "Restart", "Quit");
        box.onComplete += id =>
        {
            if (id == MessageBox.EventId.Ok) SceneManager.LoadScene("Init");
            else Quit();
        };
    }

    /// <summary>The network monitor saw a change.</summary>
    public void OnReachablityChanged(NetworkReachability reachability)
    {
        if (_step == Step.Wait || _handingOver) return;
        _reachabilityChanged = true;
        if (_step == Step.Download) StopDownloads();
        if (reachability != NetworkReachability.NotReachable)
        {
            MessageBox.CloseAll();
            Resume();
            return;
        }
        var box = MessageBox.Show(Title, "Something went wrong, Please check your network.", "OK", "Quit");
        box.onComplete += id =>
        {
            if (id == MessageBox.EventId.Ok) Resume();
            else Quit();
        };
    }

    private void Resume()
    {
        if (_step == Step.Download) _downloader!.Restart();
        else StartUpdate();
        _reachabilityChanged = false;
    }

    private void StopDownloads()
    {
        _downloader!.Stop();
        // Stopped on purpose: the stall watch waits for the next restart.
        isStartDownLoadDelay = false;
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        if (_reachabilityChanged || _step == Step.Wait || _handingOver) return;
        if (hasFocus)
        {
            MessageBox.CloseAll();
            if (_step == Step.Download) _downloader!.Restart();
            else StartUpdate();
        }
        else if (_step == Step.Download)
        {
            StopDownloads();
        }
    }

    // ---- addresses ----

    /// <summary>"{baseURL}{platform}/{filename}".</summary>
    public string GetDownloadURL(string filename) => string.Format("{0}{1}/{2}", baseURL, _platform, filename);

    /// <summary>The shipped-content folder as an address, ending in "/".</summary>
    public string GetBasePath()
    {
        string path = App.ShippedContentPath;
        return App.Platform switch
        {
            RuntimePlatform.Android => path + "/",
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "file:///" + path + "/",
            _ => "file://" + path + "/",
        };
    }

    /// <summary>The server's platform folder name, or null for a platform without one.</summary>
    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.MacEditor or RuntimePlatform.MacPlayer => "OSX",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "Linux",
        _ => null,
    };

    // ---- web requests ----

    private WebRequest Fetch(string url, string path)
    {
        var request = new WebRequest(url, new DownloadHandlerFile(path));
        _pending = request;
        return request;
    }

    private void Release(WebRequest request)
    {
        if (ReferenceEquals(_pending, request)) _pending = null;
        request.Dispose();
    }
}
