namespace Kelmar.Net;

/// <summary>Raised by the Socket.IO codec and parser on a packet they cannot encode, decode or parse.</summary>
public class SocketIOException : Exception
{
    /// <summary>An error without a message of its own.</summary>
    public SocketIOException() { }
    /// <summary>An error that says what was wrong with the packet in <paramref name="message"/>.</summary>
    public SocketIOException(string message) : base(message) { }
    /// <summary>An error caused by <paramref name="innerException"/> (e.g. the JSON reader's).</summary>
    public SocketIOException(string message, Exception innerException) : base(message, innerException) { }
}
