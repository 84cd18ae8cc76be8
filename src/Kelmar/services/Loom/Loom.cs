using Vosta;

namespace Kelmar.Core;

/// <summary>
/// The dispatcher between threads: any thread hands it a callback and one argument, and the callback runs on
/// the engine's main thread at the next frame or once a delay in engine seconds has passed, or is started on a
/// pool thread from the main thread. <see cref="RunAsync"/> starts parameterless jobs on the thread pool, at most
/// <see cref="maxThreads"/> at a time.
/// </summary>
/// <remarks>
/// One dispatcher per process: a component on its own scene object "Loom" that survives scene loads, made by the
/// first <see cref="Current"/>, <see cref="Initialize"/> or <see cref="RunAsync"/> in play mode (or placed in a
/// scene). Each frame it first runs every immediate item queued before the frame's drain, in queue order, then
/// every delayed item that is due, in queue order (not in order of due time). Items queued while a batch runs
/// wait for the next frame, except that a delayed item queued by an immediate item of this frame is examined in
/// the same frame. No lock is held while callbacks run. A throwing callback ends the frame's drain (the engine
/// logs it); the rest of its batch is dropped, and after a throwing immediate item the delayed items wait a frame.
/// </remarks>
public class Loom : Corvane
{
    /// <summary>An item to run at the next frame.</summary>
    public struct NoDelayedQueueItem
    {
        /// <summary>The callback.</summary>
        public Action<object?> action;
        /// <summary>Its argument.</summary>
        public object? param;
    }

    /// <summary>An item to run once the engine's frame time reaches <see cref="time"/>.</summary>
    public struct DelayedQueueItem
    {
        /// <summary>Frame time (seconds) from which the item is due.</summary>
        public float time;
        /// <summary>The callback.</summary>
        public Action<object?> action;
        /// <summary>Its argument.</summary>
        public object? param;
    }

    /// <summary>How many <see cref="RunAsync"/> jobs may run at once (a soft limit: see <see cref="RunAsync"/>); 8 in a new engine.</summary>
    public static int maxThreads { get => State.MaxThreads; set => State.MaxThreads = value; }

    private static int numThreads;

    /// <summary>The engine's dispatcher: a new engine (tests, a restarted player) starts without one, and a torn-down
    /// engine's is forgotten, instead of holding one whose objects are gone.</summary>
    private sealed class Dispatcher : IDisposable
    {
        public volatile Loom? Current;
        public volatile bool Initialized;
        public volatile int MaxThreads = 8;

        public void Dispose()
        {
            Current = null;
            Initialized = false;
        }
    }

    private static Dispatcher State => Engine.CurrentState<Dispatcher>();

    private readonly List<NoDelayedQueueItem> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    // Scratch batches, main thread only; kept for the component's life so a frame allocates nothing.
    private readonly List<NoDelayedQueueItem> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();

    /// <summary>The live dispatcher (created on first use in play mode), or none after it was disabled.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return State.Current;
        }
    }

    /// <summary>Number of <see cref="RunAsync"/> jobs queued or running that have not finished.</summary>
    internal static int RunningJobs => Volatile.Read(ref numThreads);

    /// <summary>
    /// Creates the dispatcher unless one was ever created or the engine is not playing. Call it first on the main
    /// thread: scene objects are the main thread's.
    /// </summary>
    public static void Initialize()
    {
        var state = State;
        if (state.Initialized || !App.IsPlaying) return;
        state.Initialized = true;
        var go = new SceneObject("Loom");
        state.Current = go.AddComponent<Loom>();
        KeepAcrossLoads(go);
    }

    /// <summary>Queues <paramref name="taction"/>(<paramref name="tparam"/>) for the main thread's next frame. Any thread.</summary>
    public static void QueueOnMainThread(Action<object?> taction, object? tparam) => QueueOnMainThread(taction, tparam, 0f);

    /// <summary>
    /// Queues <paramref name="taction"/>(<paramref name="tparam"/>) for the main thread: at the next frame when
    /// <paramref name="time"/> is exactly 0, else at the first frame whose time is at least the frame time now plus
    /// <paramref name="time"/> seconds (a negative delay is due at once). Any thread.
    /// </summary>
    public static void QueueOnMainThread(Action<object?> taction, object? tparam, float time)
    {
        // Refused here, on the caller's thread: queued, a missing callback would throw in the drain and take
        // every other caller's items of that batch with it.
        ArgumentNullException.ThrowIfNull(taction);
        var loom = Current;
        if (loom is null)
        {
            Log.PrintError("Loom: no dispatcher is live (its component was disabled, or the engine is not playing); the call is dropped");
            return;
        }
        if (time != 0f)
        {
            float due = Time.time + time;
            lock (loom._delayed) loom._delayed.Add(new DelayedQueueItem { time = due, action = taction, param = tparam });
            return;
        }
        lock (loom._actions) loom._actions.Add(new NoDelayedQueueItem { action = taction, param = tparam });
    }

    /// <summary>Queues, for the main thread's next frame, the start of <paramref name="taction"/>(<paramref name="tparam"/>) on a pool thread. Any thread.</summary>
    public static void QueueOnOtherThread(Action<object?> taction, object? tparam) => QueueOnOtherThread(taction, tparam, 0f);

    /// <summary>
    /// Queues, like <see cref="QueueOnMainThread(Action{object}, object, float)"/>, a main-thread step that starts
    /// <paramref name="taction"/>(<paramref name="tparam"/>) as a pool task and awaits it without blocking; an
    /// exception of the task is raised on the main thread when it ends (the engine logs it). Such work does not
    /// count against <see cref="maxThreads"/>. Any thread.
    /// </summary>
    public static void QueueOnOtherThread(Action<object?> taction, object? tparam, float time)
    {
        ArgumentNullException.ThrowIfNull(taction);
        Action<object?> start = async p => await Task.Run(() => taction(p));
        QueueOnMainThread(start, tparam, time);
    }

    /// <summary>
    /// Runs <paramref name="a"/> on the thread pool once fewer than <see cref="maxThreads"/> jobs are running,
    /// sleeping 100 ms at a time on the calling thread until then. The test and the count are separate steps, so
    /// callers passing the test together all go on (a soft limit). An exception of the job is written to the
    /// engine's log and frees its slot. Returns no thread handle (always null).
    /// </summary>
    public static Thread? RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Initialize();
        while (Volatile.Read(ref numThreads) >= maxThreads) Thread.Sleep(100);
        Interlocked.Increment(ref numThreads);
        ThreadPool.QueueUserWorkItem(RunAction, a);
        return null;
    }

    private static void RunAction(object? action)
    {
        try
        {
            ((Action)action!)();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    private void Awake()
    {
        var state = State;
        state.Current = this;
        state.Initialized = true;
        KeepAcrossLoads(gameObject);
    }

    private void OnDisable()
    {
        var state = State;
        if (state.Current == this) state.Current = null;
    }

    private void Update()
    {
        if (_actions.Count > 0)
        {
            lock (_actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(_actions);
                _actions.Clear();
            }
            try
            {
                for (int i = 0; i < _currentActions.Count; i++)
                {
                    var item = _currentActions[i];
                    item.action(item.param);
                }
            }
            finally
            {
                // A throwing item drops the rest of its batch; either way nothing stays referenced.
                _currentActions.Clear();
            }
        }

        if (_delayed.Count > 0)
        {
            float now = Time.time;
            lock (_delayed)
            {
                _currentDelayed.Clear();
                int kept = 0;
                for (int i = 0; i < _delayed.Count; i++)
                {
                    var item = _delayed[i];
                    if (item.time <= now) _currentDelayed.Add(item);
                    else _delayed[kept++] = item;
                }
                _delayed.RemoveRange(kept, _delayed.Count - kept);
            }
            try
            {
                for (int i = 0; i < _currentDelayed.Count; i++)
                {
                    var item = _currentDelayed[i];
                    item.action(item.param);
                }
            }
            finally
            {
                _currentDelayed.Clear();
            }
        }
    }
}
