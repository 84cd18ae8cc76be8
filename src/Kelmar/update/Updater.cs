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
    /// <summary>Where the server's version list is fetched to before it replaces the local "ver".</summary>
    internal const string FetchedListName = "ver.server";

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
    public static Action<string, Action<float>>? OnAssetsInitialized;

    /// <summary>The update screen; every status call is forwarded to it.</summary>
    public IUpdater? listener;

    private Downloader? _downloader;
    private NetworkMonitor? _monitor;
    private string? _platform;
    private string _savePath = string.Empty;
    private List<VFile> _versions = [];

    /// <summary>Seconds without download progress.</summary>
    public static float delayTime;
    /// <summary>The stall watch is armed.</summary>
    public static bool isStartDownLoadDelay;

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

    /// <summary>Where the update stands.</summary>
    internal Step step => _step;
    /// <summary>The persistent content folder, ending in "/".</summary>
    internal string savePath => _savePath;

    private void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (!baseURL.EndsWith('/')) baseURL += "/";
        _downloader = GetComponent<Downloader>()
                      ?? throw new InvalidOperationException("The update object needs a Downloader beside the Updater.");
        _downloader.onUpdate = OnUpdate;
        _downloader.onFinished = OnComplete;
        _downloader.onFixedStep = OnFixedStep;
        _monitor = GetComponent<NetworkMonitor>();
        if (_monitor != null) _monitor.listener = this;
        _savePath = string.Format("{0}/DLC/", App.PersistentDataPath);
        _platform = GetPlatformForAssetBundles(App.Platform);
        _step = Step.Wait;
        Assets.updatePath = _savePath;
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
        if (_step == Step.Wait) _step = Step.Copy;
        if (_step == Step.Copy) yield return RequestCopy();
        if (_quitting) yield break;
        if (_step == Step.Coping)
        {
            List<VFile>? shipped = null;
            try
            {
                shipped = Versions.LoadVersions(_savePath + "ver.tmp");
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

    private IEnumerator RequestCopy()
    {
        int local = offline ? -1 : Versions.LoadVersion(_savePath + Versions.Filename);
        var request = Fetch(GetBasePath() + Versions.Filename, _savePath + "ver.tmp");
        yield return request.Send();
        bool ok = string.IsNullOrEmpty(request.Error);
        int shipped = ok ? Versions.LoadVersion(_savePath + "ver.tmp") : -1;
        if (shipped >= local)
            Debug.LogWarning(offline ? "离线模式直接解压本地资源" : "本地流目录版本高于或等于网络目录版本");
        _step = ok && shipped >= local ? Step.Coping : Step.Versions;
        if (!ok && offline)
        {
            var box = MessageBox.Show(Title,
                "The offline mode needs to copy the resources to the local. At present, it can't be detected, so the game can't run normally.",
                "Ok", "Cancel");
            yield return box;
            Quit();
        }
        Release(request);
    }

    private IEnumerator UpdateCopy(List<VFile> versions, string basePath)
    {
        if (versions.Count > 0 && versions[0].name == Versions.Dataname)
        {
            // The file receiver replaces "res" only when the whole copy arrived, so a failed copy keeps
            // the disk we had instead of leaving none.
            var request = Fetch(basePath + Versions.Dataname, _savePath + Versions.Dataname);
            request.Send();
            while (!request.IsDone)
            {
                OnMessage("Copying files");
                OnProgress(request.DownloadProgress);
                yield return null;
            }
            Release(request);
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
    }

    private IEnumerator RequestVersions()
    {
        if (offline)
        {
            OnComplete();
            yield break;
        }
        OnMessage("Please wait, loading now...");
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            var box = MessageBox.Show(Title, "Failed to connect to the server.", "Retry", "Quit");
            yield return box;
            if (box.isOk) StartUpdate();
            else Quit();
            yield break;
        }

        // The server's list lands beside the local one and replaces it only once it has been read
        // whole: neither a failed fetch nor an unreadable list destroys the list we have.
        string fetched = _savePath + FetchedListName;
        var request = Fetch(GetDownloadURL(Versions.Filename), fetched);
        yield return request.Send();
        string? error = request.Error;
        Release(request);
        if (!string.IsNullOrEmpty(error))
        {
            var box = MessageBox.Show(Title, string.Format("Failed to get server version：{0}", error), "Retry", "Quit");
            yield return box;
            if (box.isOk) StartUpdate();
            else Quit();
            yield break;
        }

        try
        {
            Versions.LoadVersions(fetched, true);
            File.Move(fetched, _savePath + Versions.Filename, overwrite: true);
            if (Versions.LoadVersion(_savePath + Versions.Filename) < Versions.LoadVersion(_savePath + "ver.tmp"))
            {
                OnComplete();
                yield break;
            }
            _versions = Versions.LoadVersions(_savePath + Versions.Filename, true);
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
        var box = MessageBox.Show(Title, "Version file loading failed.", "Retry", "Quit");
        box.onComplete += id =>
        {
            if (id == MessageBox.EventId.Ok) StartUpdate();
            else Quit();
        };
    }

    private void PrepareDownloads()
    {
        // A retried check must not queue the same files twice.
        _downloader!.Clear();
        if (enableVFS)
        {
            string path = string.Format("{0}{1}", _savePath, Versions.Dataname);
            if (!File.Exists(path))
            {
                AddDownload(_versions[0]);
                return;
            }
            try
            {
                Versions.LoadDisk(path);
            }
            catch (InvalidDataException e)
            {
                // A damaged local disk is replaced by the server's whole disk.
                Debug.LogException(e);
                AddDownload(_versions[0]);
                return;
            }
        }
        for (int i = 1; i < _versions.Count; i++)
        {
            var item = _versions[i];
            if (Versions.IsNew(string.Format("{0}{1}", _savePath, item.name), item.len, item.hash))
                AddDownload(item);
        }
    }

    /// <summary>Queues the download of one version record.</summary>
    public void AddDownload(VFile item)
    {
        _downloader!.AddDownload(GetDownloadURL(item.name), item.name,
            ContentPath.Join(_savePath.TrimEnd('/'), item.name, "the server's version list"), item.hash, item.len);
    }

    /// <summary>The downloader's progress sample.</summary>
    public void OnUpdate(long progress, long size, float speed)
    {
        OnMessage(string.Format("Downloading...{0}/{1}, Speed：{2}",
            Downloader.GetDisplaySize(progress), Downloader.GetDisplaySize(size), Downloader.GetDisplaySpeed(speed)));
        OnProgress(progress * 1f / size);
    }

    /// <summary>
    /// All downloads are done (or none were needed): merges the downloads into the virtual disk, reports
    /// the version and starts loading the game scene. A failure shows "Version file loading failed.".
    /// </summary>
    public void OnComplete()
    {
        if (_handingOver || _quitting) return;
        _handingOver = true;
        // Nothing is downloading any more: a timeout dialog now would be a false alarm.
        isStartDownLoadDelay = false;
        try
        {
            if (enableVFS)
            {
                string disk = _savePath + Versions.Dataname;
                var downloads = _downloader?.downloads ?? [];
                if (downloads.Count > 0 && File.Exists(disk))
                {
                    OnMessage("Update local version information.");
                    var newFiles = new List<VFile>(downloads.Count);
                    foreach (var d in downloads) newFiles.Add(new VFile { name = d.name, hash = d.hash, len = d.len });
                    if (newFiles[0].name != Versions.Dataname) Versions.UpdateDisk(disk, newFiles);
                }
                Versions.LoadDisk(disk);
            }
        }
        catch (Exception e)
        {
            // Back to the version step: the next check finds the verified loose files and merges again.
            _step = Step.Versions;
            ShowLoadingFailed(e);
            return;
        }
        OnProgress(1);
        OnMessage("Update finished.");
        int version = Versions.LoadVersion(_savePath + Versions.Filename);
        if (version > 0) OnVersion("Version: " + version);
        StartRoutine(LoadGameScene());
    }

    private IEnumerator LoadGameScene()
    {
        OnMessage("Initializing...");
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
        var box = MessageBox.Show(Title, "Initialization exception error：" + error + "Please contact technical support", "Ok", "Cancel");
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
