using System.Diagnostics;

namespace Vosta;

/// <summary>
/// The engine log. Every entry goes to the listeners of <see cref="LogReceived"/> (synchronously, on the
/// thread that logged it) and, unless the engine options turn it off, to the console. Usable from any thread.
/// Listeners belong to the current engine: a new engine starts with none.
/// </summary>
public static class Debug
{
    /// <summary>The engine's listeners and console switch.</summary>
    sealed class Sinks
    {
        public readonly object Gate = new();
        public Action<LogEntry>? Listeners;
        public bool Console = true;
    }

    static Sinks State => Engine.CurrentState<Sinks>();

    /// <summary>Raised for every entry, on the thread that logged it. A failing listener is skipped and written to stderr.</summary>
    public static event Action<LogEntry>? LogReceived
    {
        add { var s = State; lock (s.Gate) s.Listeners += value; }
        remove { var s = State; lock (s.Gate) s.Listeners -= value; }
    }

    /// <summary>Logs an information entry; the message is turned into text with its own ToString (null gives "Null").</summary>
    public static void Log(object? message) => Write(LogLevel.Info, Text(message), null);

    /// <summary>Logs a warning entry.</summary>
    public static void LogWarning(object? message) => Write(LogLevel.Warning, Text(message), null);

    /// <summary>Logs an error entry.</summary>
    public static void LogError(object? message) => Write(LogLevel.Error, Text(message), null);

    /// <summary>Logs an exception entry with the text "{Type.FullName}: {Message}" and the exception's stack.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception);
    }

    static string Text(object? message) => message?.ToString() ?? "Null";

    static void Write(LogLevel level, string text, Exception? exception)
    {
        string stack = exception != null ? exception.StackTrace ?? "" : new StackTrace(2, false).ToString();
        var entry = new LogEntry(level, text, stack, exception);
        Action<LogEntry>? listeners;
        bool console;
        var sinks = State;
        lock (sinks.Gate)
        {
            listeners = sinks.Listeners;
            console = sinks.Console;
        }
        if (console) WriteConsole(entry);
        if (listeners == null) return;
        foreach (Action<LogEntry> listener in listeners.GetInvocationList())
        {
            try { listener(entry); }
            catch (Exception e) { Console.Error.WriteLine($"log listener failed: {e}"); }
        }
    }

    static void WriteConsole(LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Info: Console.Out.WriteLine(entry.Text); break;
            case LogLevel.Warning: Console.Out.WriteLine("warning: " + entry.Text); break;
            case LogLevel.Error: Console.Error.WriteLine("error: " + entry.Text); break;
            default: Console.Error.WriteLine("exception: " + entry.Text + Environment.NewLine + entry.StackTrace); break;
        }
    }

    /// <summary>Sets console output of the current engine's log; called when an engine is created.</summary>
    internal static void SetConsole(bool console)
    {
        var s = State;
        lock (s.Gate) s.Console = console;
    }
}
