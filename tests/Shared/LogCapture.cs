using Vosta;

namespace Kelmar.Testing;

/// <summary>Collects the engine log entries written while it lives (listeners belong to the engine: make it after
/// <see cref="Engine.Create"/>).</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = [];

    /// <summary>Starts collecting.</summary>
    public LogCapture() => Debug.LogReceived += OnLog;

    void OnLog(LogEntry e) { lock (_entries) _entries.Add(e); }

    /// <summary>The entries so far, in the order written.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    /// <summary>The texts of the entries of one level.</summary>
    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>Runs <paramref name="body"/> and returns the texts of the entries written meanwhile.</summary>
    public static List<string> Lines(Action body)
    {
        using var capture = new LogCapture();
        body();
        return capture.Entries.Select(e => e.Text).ToList();
    }

    /// <summary>Stops collecting.</summary>
    public void Dispose() => Debug.LogReceived -= OnLog;
}
