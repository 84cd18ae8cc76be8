using Vosta;

namespace Vosta.Tests;

/// <summary>Creates a fresh engine with a temporary persistent folder per test and records the log.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly Engine Engine;
    protected readonly string Folder;
    protected readonly List<LogEntry> Log = new();

    protected EngineTestBase() : this(null) { }

    protected EngineTestBase(Action<EngineOptions>? configure)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vosta-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var options = new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            ShippedContentPath = Path.Combine(Folder, "shipped"),
            ConsoleLog = false,
        };
        configure?.Invoke(options);
        Engine = Engine.Create(options);
        Vosta.Debug.LogReceived += e => { lock (Log) Log.Add(e); };
        Calls.Clear();
    }

    /// <summary>Lifecycle calls recorded by the probe components, in order.</summary>
    public static List<string> Calls { get; } = new();

    /// <summary>Runs <paramref name="work"/> on a thread of its own and waits for it (the test thread is the engine's main thread).</summary>
    protected static T OnAnotherThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    /// <inheritdoc cref="OnAnotherThread{T}(Func{T})"/>
    protected static void OnAnotherThread(Action work) => OnAnotherThread(() => { work(); return 0; });

    protected IEnumerable<string> Errors => Log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text);

    public virtual void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
