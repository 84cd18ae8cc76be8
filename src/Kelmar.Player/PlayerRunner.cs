using tulka;
using Vosta;
using Vosta.Raylib;
using Kelmar.Player.Development;

namespace Kelmar.Player;

/// <summary>Runs the player: prepares the content road for the "Init" scene, loads the start scene, runs the frames —
/// without a window, or in a raylib window when not headless or when a screenshot is asked for — and reports.</summary>
public sealed class PlayerRunner
{
    readonly PlayerOptions _options;
    int _exceptions;
    bool _startLoaded;

    /// <summary>Creates the runner.</summary>
    public PlayerRunner(PlayerOptions options) => _options = options;

    bool RunsContentRoad => !_options.Dev && _options.SceneFilePath == null && _options.Scene == "Init";

    /// <summary>Runs and returns the exit code: 0 when the scene loaded and ran every frame without an exception.</summary>
    public int Run()
    {
        ContentSetup? content = null;
        if (RunsContentRoad)
        {
            content = ContentSetup.Prepare(_options, out var error);
            if (content == null)
            {
                Console.Error.WriteLine($"error: {error}");
                return 1;
            }
        }
        using (content)
            return RunEngine(content);
    }

    static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.IsLoopback || uri.Host == "127.0.0.1");

    int RunEngine(ContentSetup? content)
    {
        bool windowed = !_options.Headless || _options.Screenshot != null;
        var engineOptions = new EngineOptions
        {
            Clock = windowed ? ClockKind.Real : ClockKind.Manual,
            PersistentDataPath = _options.DataFolder != null ? Path.GetFullPath(_options.DataFolder) : null,
            ShippedContentPath = content?.Shipped,
            // A server on this machine is reachable even where the system reports no network interface up.
            Reachability = content != null && IsLoopback(content.BaseUrl) ? NetworkReachability.ViaLocalArea : null,
        };
        BuiltInScenes.AddTo(engineOptions);
        if (content != null)
        {
            // The pipeline's copy of the start scene carries the public key the hot assembly must verify against.
            engineOptions.BuiltInScenes.RemoveAll(s => s.Name == "Init");
            engineOptions.BuiltInScenes.Insert(0, SceneSource.FromFile(content.InitScene));
            Kelmar.Core.RuntimeSettings.Load(content.Settings);
        }
        if (_options.SceneFilePath is { } file)
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"error: no scene file {file}");
                return 1;
            }
            engineOptions.BuiltInScenes.Insert(0, SceneSource.FromFile(file));
        }
        using var engine = Engine.Create(engineOptions);
        using var dev = _options.Dev ? StartDevelopment() : null;
        if (_options.Dev && dev == null) return 1;
        Vosta.Debug.LogReceived += e => { if (e.Level == LogLevel.Exception) Interlocked.Increment(ref _exceptions); };

        if (engineOptions.BuiltInScenes.All(s => s.Name != _options.Scene))
        {
            Console.Error.WriteLine($"error: no built-in scene named '{_options.Scene}' in {BuiltInScenes.Folder}");
            return 1;
        }
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (scene.name != _options.Scene || _startLoaded) return;
            _startLoaded = true;
            // the update driver reads its address when it starts, after this
            if (content != null)
                foreach (var updater in EngineObject.FindAllOfType<Updater>()) updater.baseURL = content.BaseUrl;
        };
        PlayerDriver.Clicks = _options.Clicks;
        PlayerDriver.ClickEvery = _options.ClickEvery;
        PlayerDriver.UntilLog = _options.UntilLog;
        PlayerDriver.UntilLogSeen = false;
        PlayerDriver.FramesAfter = _options.FramesAfter;
        // scripted clicks are meant for the game: on the content road they begin once it has started
        PlayerDriver.Ready = content != null || dev != null ? () => StartStatus.Started : () => _startLoaded;
        if (_options.Clicks.Count > 0 || _options.UntilLog != null) new SceneObject("PlayerDriver").AddComponent<PlayerDriver>();

        SceneManager.LoadScene(_options.Scene);
        using var signals = new StopSignals(engine);
        int frames = 0;
        bool gaveUp = false;
        if (windowed)
        {
            try
            {
                frames = RaylibHost.Run(engine, new WindowOptions
                {
                    MaxFrames = _options.Frames,
                    ScreenshotPath = _options.Screenshot,
                    Hidden = _options.Headless,
                    ScreenshotRequest = dev != null ? () => DevelopmentRoad.Driver.Instance?.TakeScreenshot() : null,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        }
        else
        {
            var giveUp = content != null ? new HeadlessGiveUp(_options.GiveUpAfter, _options.UntilLog != null, _options.Clicks.Count > 0) : null;
            var clock = content != null ? new HeadlessFrameClock(engine) : null;
            while (engine.IsPlaying && (_options.Frames == null || frames < _options.Frames))
            {
                if (giveUp?.Reason() is { } reason)
                {
                    Console.Error.WriteLine($"error: giving up: {reason}");
                    gaveUp = true;
                    break;
                }
                if (clock != null) engine.Step(clock.NextDelta());
                else engine.Step();
                frames++;
                // With the manual clock a frame takes no real time: give every frame a little, so transfers and
                // background loads move on as they would between real frames (and a frame bound is not used up
                // before the game's assets arrive).
                if (content != null) Thread.Sleep(1);
            }
        }

        bool quitByApp = engine.HasQuit;
        string active = quitByApp ? "" : SceneManager.GetActiveScene().name;
        int probeUpdates = HeadlessProbe.Updates;
        QuitIfRunning(engine);

        if (signals.Received != null) return signals.ExitCode;
        if (gaveUp) return HeadlessGiveUp.ExitCode;
        if (!quitByApp && !_startLoaded)
        {
            Console.Error.WriteLine($"error: scene '{_options.Scene}' did not load");
            return 1;
        }
        if (_options.UntilLog != null && !PlayerDriver.UntilLogSeen)
        {
            Console.Error.WriteLine($"error: the awaited log line \"{_options.UntilLog}\" did not appear in {frames} frames");
            return 1;
        }
        if (_exceptions > 0)
        {
            Console.Error.WriteLine($"error: {_exceptions} exception(s) were logged while running");
            return 1;
        }
        string mode = !windowed ? "headless" : _options.Headless ? "off screen" : "in a window";
        Console.WriteLine($"ran {frames} frames of scene '{_options.Scene}' {mode} ({probeUpdates} probe updates)"
                          + (active != "" && active != _options.Scene ? $"; active scene '{active}'" : ""));
        if (_options.Screenshot != null) Console.WriteLine($"screenshot: {Path.GetFullPath(_options.Screenshot)}");
        return 0;
    }

    // The development road: content and scripts straight from their folders (the repository's unless named).
    DevelopmentRoad? StartDevelopment()
    {
        string? repo = ContentSetup.FindRepository();
        string? content = _options.ContentFolder ?? (repo != null ? Path.Combine(repo, "content") : null);
        string? scripts = _options.ScriptsFolder ?? (repo != null ? Path.Combine(repo, "src", "HotUpdateScripts") : null);
        if (content == null || scripts == null || !Directory.Exists(content) || !Directory.Exists(scripts))
        {
            Console.Error.WriteLine("error: --dev needs a content folder and a hot scripts folder: run from the repository or pass --content DIR --scripts DIR");
            return null;
        }
        DevelopmentRoad road;
        try
        {
            road = new DevelopmentRoad(content, scripts) { ScreenshotPath = _options.Screenshot };
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return null;
        }
        if (!road.CompileFirst())
        {
            road.Dispose();
            return null;
        }
        road.Start();
        return road;
    }

    /// <summary>A run that ends by its frame count still ends as a quit does: OnApplicationQuit runs and the
    /// preferences are saved, like after a closed window or a stop signal.</summary>
    static void QuitIfRunning(Engine engine)
    {
        if (engine.HasQuit) return;
        App.Quit();
        engine.Step();
    }
}
