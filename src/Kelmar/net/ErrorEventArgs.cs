namespace Kelmar.Net;

/// <summary>A failure of a <see cref="WebSocket"/>: a connect, send or receive that did not succeed.</summary>
public class ErrorEventArgs : EventArgs
{
    /// <summary>An error with its message and, when there is one, the exception behind it.</summary>
    public ErrorEventArgs(string message, Exception? exception = null)
    {
        Message = message;
        Exception = exception;
    }

    /// <summary>What failed.</summary>
    public string Message { get; }
    /// <summary>The exception behind the failure, or null.</summary>
    public Exception? Exception { get; }
}
