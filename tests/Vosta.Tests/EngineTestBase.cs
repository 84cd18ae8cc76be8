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

    protected IEnumerable<string> Errors => Log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text);

    public virtual void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
