namespace Vosta;

/// <summary>One entry of the engine log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Text">The message as given (rich-text colour tags included); for exceptions "{Type.FullName}: {Message}".</param>
/// <param name="StackTrace">Where it was logged from, or the exception's own stack.</param>
/// <param name="Exception">The exception of an <see cref="LogLevel.Exception"/> entry, else null.</param>
public sealed record LogEntry(LogLevel Level, string Text, string StackTrace, Exception? Exception = null);
