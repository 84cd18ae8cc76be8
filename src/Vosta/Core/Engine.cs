namespace Vosta;

/// <summary>
/// The engine: one per process. <see cref="Create"/> makes a new one and tears down the previous one completely.
/// <see cref="Step()"/> runs one frame in these phases:
/// 1 clock; 2 main-thread queue (posts made before the phase, then due scene activations);
/// 3 Start for every awoken, live, not started component (repeated until none is left);
/// 4 FixedUpdate while the accumulated scaled time covers a fixed step; 5 input (focus and pause changes,
/// platform messages, the input hook); 6 Update; 7 step routines, then due delayed calls; 8 LateUpdate;
/// 9 render hook; 10 end of frame (deferred destroys until none are left, synchronous scene loads, quit).
/// Fixed and per-frame callbacks reach only started, live components, in creation order; a callback's
/// exception is logged and the others still run. Everything but the members marked "any thread" belongs to
/// the main thread: the thread that created the engine, and then the thread that runs its frames (frames never
/// overlap). The engine's synchronization context is current during every frame, so an <c>await</c> in any callback,
/// routine or post resumes on the main thread in phase 2 of a later frame. It is not left installed on the thread
/// between frames: a caller that awaits outside a frame (a test waiting between steps) would otherwise wait for a
/// frame that only it could run.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? _current;

    volatile Thread _mainThread;
    int _stepping;
    readonly MainThreadContext _context;
    readonly object _inputGate = new();
    bool? _pendingFocus, _pendingPause;
    readonly List<(string Object, string Method, string Arg)> _platformMessages = new();
    bool _quitRequested, _disposed;

    internal readonly FrameClock Clock = new();
    internal readonly MainThreadQueue Queue = new();
    internal readonly SceneRegistry Scenes = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly Destroyer Destroyer;
    internal readonly RoutineRunner Routines;
    internal readonly DelayedCalls DelayedCalls;
    internal readonly SceneLoader SceneLoader;
    internal readonly PrefsStore Prefs;

    /// <summary>Phase 5 hook: the UI hit-tests pointer input here (set by the window backend or the UI).</summary>
    internal Action? InputHook;
    /// <summary>Phase 9 hook: the window backend draws here.</summary>
    internal Action? RenderHook;
    readonly EngineStates _states;
    // the states façades reach: the running engine's; after it ended, still the last one's (what a run left, such
    // as why the game did not start, stays readable); before the first engine, a set the first Create drops
    static EngineStates _latestStates = new();

    /// <summary>
    /// This engine's state of a subsystem (open bundles, caches, lists), made on first use and gone with the engine,
    /// so a new engine starts every subsystem afresh. A state that is <see cref="IDisposable"/> is disposed when the
    /// engine is torn down (quit, dispose or replacement). Usable from any thread.
    /// </summary>
    /// <typeparam name="T">The subsystem's state type: one instance per engine.</typeparam>
    public T State<T>() where T : class, new() => EngineStateSlot<T>.Get(_states);

    /// <summary>
    /// The state of a subsystem for a static façade: that of the running engine; once it has ended, still that of the
    /// last engine, until the next <see cref="Create"/>; before the first engine, a process-wide one that the first
    /// <see cref="Create"/> drops. Usable from any thread.
    /// </summary>
    /// <typeparam name="T">The subsystem's state type: one instance per engine.</typeparam>
    public static T CurrentState<T>() where T : class, new() => EngineStateSlot<T>.Get(Volatile.Read(ref _latestStates));

    Engine(EngineOptions options, EngineStates states)
    {
        _states = states;
        Options = options;
        _mainThread = Thread.CurrentThread;
        PersistentDataPath = Folder(options.PersistentDataPath, DefaultPersistentPath());
        ShippedContentPath = Folder(options.ShippedContentPath, Path.Combine(AppContext.BaseDirectory, "ShippedContent"));
        PlatformOverride = options.Platform;
        ReachabilityOverride = options.Reachability;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Lifecycle = new Lifecycle(this);
        Destroyer = new Destroyer(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        SceneLoader = new SceneLoader(this);
        Prefs = new PrefsStore(PersistentDataPath);
        _context = new MainThreadContext(this);
    }

    /// <summary>The running engine, or null.</summary>
    public static Engine? Current => _current;

    internal static Engine Require() =>
        _current ?? throw new InvalidOperationException("No engine is running: call Engine.Create first.");

    /// <summary>Creates the engine on the calling thread (which becomes the main thread), after tearing down any
    /// previous one: its objects, queues, routines, log listeners and settings are gone.</summary>
    public static Engine Create(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (options.FrameDelta <= 0f || float.IsNaN(options.FrameDelta))
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameDelta, "EngineOptions.FrameDelta must be more than 0.");
        _current?.Dispose();
        // the new engine's states serve from here on, so even what its construction logs goes to its own log
        var states = new EngineStates();
        Volatile.Write(ref _latestStates, states);
        Debug.SetConsole(options.ConsoleLog);
        var engine = new Engine(options, states);
        _current = engine;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        engine.IsPlaying = true;
        return engine;
    }

    /// <summary>The options the engine was created with.</summary>
    public EngineOptions Options { get; }

    /// <summary>Persistent data folder, without trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Shipped content folder, without trailing separator.</summary>
    public string ShippedContentPath { get; }

    /// <summary>Platform reported by <see cref="App.Platform"/> instead of the real one; null for the real one.</summary>
    public RuntimePlatform? PlatformOverride { get; set; }

    /// <summary>Reachability reported by <see cref="App.Reachability"/>; null to ask the operating system.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>True from creation until quit or teardown. Usable from any thread.</summary>
    public bool IsPlaying { get => Volatile.Read(ref _isPlaying); private set => Volatile.Write(ref _isPlaying, value); }
    bool _isPlaying;

    /// <summary>True once <see cref="App.Quit"/> has been carried out.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Whether the app has focus (the last change delivered in phase 5).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Whether the app is paused (the last change delivered in phase 5).</summary>
    public bool IsPaused { get; private set; }

    internal int ScreenWidth { get; set; }
    internal int ScreenHeight { get; set; }
    internal int SleepTimeout { get; set; } = Screen.SystemSetting;

    internal bool IsMainThread => Thread.CurrentThread == _mainThread;

    /// <summary>Runs <paramref name="action"/> on the main thread in phase 2 of the next frame, in post order. Usable from any thread.</summary>
    public void Post(Action action) => Queue.Post(action);

    /// <summary>Reports a focus change (window backend, tests); delivered in phase 5 as OnApplicationFocus when it
    /// differs from the current state. Usable from any thread.</summary>
    public void SetFocus(bool focused)
    {
        lock (_inputGate) _pendingFocus = focused;
    }

    /// <summary>Reports a pause change; delivered in phase 5 as OnApplicationPause when it differs. Usable from any thread.</summary>
    public void SetPause(bool paused)
    {
        lock (_inputGate) _pendingPause = paused;
    }

    /// <summary>Delivers a message from the platform layer in phase 5: the one-string method <paramref name="method"/>
    /// on the Corvanes of the active object found by <see cref="SceneObject.Find"/>(<paramref name="objectName"/>);
    /// no receiver logs an error. Usable from any thread.</summary>
    public void DeliverPlatformMessage(string objectName, string method, string arg)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        lock (_inputGate) _platformMessages.Add((objectName, method, arg));
    }

    /// <summary>Runs one frame with the clock's delta (the manual frame delta, or the real time since the last frame).</summary>
    public void Step()
    {
        float dt = Options.Clock == ClockKind.Real ? Clock.TakeRealDelta(Options.MaxFrameDelta) : Options.FrameDelta;
        Step(dt);
    }

    /// <summary>Runs one frame lasting <paramref name="dt"/> unscaled seconds. After quit it does nothing.</summary>
    public void Step(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame cannot last less than 0 seconds.");
        if (_disposed || HasQuit) return;
        if (Interlocked.Exchange(ref _stepping, 1) == 1)
            throw new InvalidOperationException("Engine.Step cannot be called from inside a frame, nor from two threads at once.");
        _mainThread = Thread.CurrentThread;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            RunFrame(dt);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            Volatile.Write(ref _stepping, 0);
        }
    }

    void RunFrame(float dt)
    {
        // 1 clock
        Clock.Advance(dt);
        // 2 main-thread queue, then scene activations
        Queue.Drain();
        SceneLoader.RunActivations();
        // 3 start
        Lifecycle.RunStartPhase();
        // 4 fixed steps
        while (Clock.FixedAccumulator >= FrameClock.FixedDeltaTime)
        {
            Clock.FixedAccumulator -= FrameClock.FixedDeltaTime;
            Clock.InFixedStep = true;
            try { Lifecycle.FixedUpdates.Run(); }
            finally { Clock.InFixedStep = false; }
        }
        // 5 input
        DeliverInput();
        // 6 update
        Lifecycle.Updates.Run();
        // 7 routines, delayed calls
        Routines.Resume();
        DelayedCalls.RunDue();
        // 8 late update
        Lifecycle.LateUpdates.Run();
        // 9 render
        RunHook(RenderHook);
        // 10 end of frame
        Destroyer.RunQueue();
        SceneLoader.RunEndOfFrameLoads();
        Destroyer.RunQueue();
        Lifecycle.CompactLists();
        if (_quitRequested) CarryOutQuit();
    }

    void DeliverInput()
    {
        bool? focus, pause;
        (string Object, string Method, string Arg)[] messages;
        lock (_inputGate)
        {
            focus = _pendingFocus;
            pause = _pendingPause;
            _pendingFocus = _pendingPause = null;
            messages = _platformMessages.ToArray();
            _platformMessages.Clear();
        }
        if (focus.HasValue && focus.Value != IsFocused)
        {
            IsFocused = focus.Value;
            Lifecycle.BroadcastFocus(true, focus.Value);
        }
        if (pause.HasValue && pause.Value != IsPaused)
        {
            IsPaused = pause.Value;
            Lifecycle.BroadcastFocus(false, pause.Value);
        }
        foreach (var m in messages) PlatformMessages.Deliver(m.Object, m.Method, m.Arg);
        RunHook(InputHook);
    }

    static void RunHook(Action? hook)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void RequestQuit() => _quitRequested = true;

    void CarryOutQuit()
    {
        _quitRequested = false;
        Lifecycle.BroadcastQuit();
        IsPlaying = false;
        HasQuit = true;
        if (Prefs.Dirty)
        {
            try { Prefs.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"Prefs: could not save on quit: {e.Message}"); }
        }
        foreach (var root in Scenes.AllRoots()) Destroyer.DestroyNow(root);
        Teardown();
    }

    /// <summary>Tears the engine down without further callbacks: queues, routines and delayed calls are dropped,
    /// every object is marked destroyed and <see cref="Current"/> is cleared.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_current, this)) _current = null;
        if (_disposed) return;
        IsPlaying = false;
        foreach (var root in Scenes.AllRoots())
            foreach (var go in root.Subtree())
            {
                foreach (var c in go._components) { c._live = false; c.MarkDestroyed(); }
                go.MarkDestroyed();
            }
        Teardown();
    }

    void Teardown()
    {
        if (_disposed) return;
        _disposed = true;
        IsPlaying = false;
        Queue.Clear();
        Routines.Clear();
        DelayedCalls.Clear();
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        if (ReferenceEquals(SynchronizationContext.Current, _context)) SynchronizationContext.SetSynchronizationContext(null);
        _states.DisposeAll();
    }

    static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        if (_current is not { IsPlaying: true }) return;
        e.SetObserved();
        foreach (var inner in e.Exception.InnerExceptions) Debug.LogException(inner);
    }

    static string Folder(string? configured, string fallback)
    {
        var path = string.IsNullOrWhiteSpace(configured) ? fallback : configured;
        path = Path.GetFullPath(path);
        return path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;
    }

    static string DefaultPersistentPath()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, "Kelmar");
    }
}
