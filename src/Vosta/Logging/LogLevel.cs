namespace Vosta;

/// <summary>Severity of an engine log entry.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>Warning.</summary>
    Warning,
    /// <summary>Error.</summary>
    Error,
    /// <summary>An exception caught by the engine or logged with <see cref="Debug.LogException"/>.</summary>
    Exception,
}
