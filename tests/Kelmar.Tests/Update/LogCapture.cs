/*
 * Subscribes to the engine's log event on construction and unsubscribes on dispose; undisposed, it
 * stays referenced by the event.
 */
using Vosta;

namespace Kelmar.Tests.Update;

/// <summary>Collects the engine log entries written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Debug.LogReceived += OnLog;

    private void OnLog(LogEntry e) { lock (_entries) _entries.Add(e); }

    /// <summary>
    /// Returns a copy, so callers can enumerate while more entries arrive.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public void Dispose() => Debug.LogReceived -= OnLog;
}
