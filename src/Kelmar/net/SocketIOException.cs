namespace Kelmar.Net;

/// <summary>Raised by the Socket.IO codec and parser on a packet they cannot encode, decode or parse.</summary>
public class SocketIOException : Exception
{
    public SocketIOException() { }
    public SocketIOException(string message) : base(message) { }
    public SocketIOException(string message, Exception innerException) : base(message, innerException) { }
}
