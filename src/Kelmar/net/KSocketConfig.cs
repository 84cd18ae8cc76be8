namespace Kelmar.Net;

/// <summary>Settings of a <see cref="SocketIOComponent"/>; stored with the scene on the component.</summary>
public class KSocketConfig
{
    /// <summary>The default debug output writes only when this is set. Default false.</summary>
    public bool debug = false;
    /// <summary><see cref="SocketIOComponent.Init"/> connects at its end. Default false.</summary>
    public bool autoConnect = false;
    /// <summary>Milliseconds between the loops' polls (and after a failed connect attempt). Default 5.</summary>
    public int reconnectDelay = 5;
    /// <summary>Seconds after which the oldest pending acknowledgement is dropped. Default 30.</summary>
    public float ackExpirationTime = 30f;
    /// <summary>Seconds between the end of one ping exchange and the next ping. Default 25.</summary>
    public float pingInterval = 25f;
    /// <summary>Seconds to wait for the pong of a ping before the connection is dropped. Default 60.</summary>
    public float pingTimeout = 60f;
    /// <summary>Local event raised when the connection opens. Default "open".</summary>
    public string eventOpenName = "open";
    /// <summary>Local event raised when the main thread first sees the socket connected. Default "connect".</summary>
    public string eventConnectName = "connect";
    /// <summary>Local event raised when the main thread first sees the socket disconnected. Default "disconnect".</summary>
    public string eventDisconnectName = "disconnect";
    /// <summary>Local event raised on a WebSocket error, with the message as data. Default "error".</summary>
    public string eventErrorName = "error";
    /// <summary>Local event raised when the connection closes. Default "close".</summary>
    public string eventCloseName = "close";

    /// <summary>A new instance with every default.</summary>
    public static KSocketConfig Default() => new();
}
