namespace Kelmar.Net;

/// <summary>Settings of a <see cref="SocketIOComponent"/>; stored with the scene on the component.</summary>
public class KSocketConfig
{
    /// <summary>The default debug output writes only when this is set. Default false.</summary>
    public bool debug = false;
    /// <summary><see cref="SocketIOComponent.Init"/> connects at its end. Default false.</summary>
    public bool autoConnect = false;
    /// <summary>Milliseconds between the socket loop's looks at an open connection. Default 5.</summary>
    public int reconnectDelay = 5;
    /// <summary>Reconnect after a dropped connection or a failed attempt. Default true.</summary>
    public bool reconnection = true;
    /// <summary>Attempts in a row before giving up with the reconnect-failed event; 0 means no limit. Default 0.</summary>
    public int reconnectionAttempts = 0;
    /// <summary>Milliseconds before the first reconnection attempt; doubled for each further one. Default 1000.</summary>
    public int reconnectionDelay = 1000;
    /// <summary>Largest wait between reconnection attempts, in milliseconds. Default 5000.</summary>
    public int reconnectionDelayMax = 5000;
    /// <summary>Share of each wait drawn at random (0 to 1), so many clients do not come back in step. Default 0.5.</summary>
    public float randomizationFactor = 0.5f;
    /// <summary>Seconds after which a pending acknowledgement without a timeout of its own is dropped. Default 30.</summary>
    public float ackExpirationTime = 30f;
    /// <summary>Engine.IO 3 only, when the server's open packet names none: seconds between the end of one ping exchange and the next ping. Default 25.</summary>
    public float pingInterval = 25f;
    /// <summary>When the server's open packet names none: seconds to wait for the pong of a ping (Engine.IO 3), or beyond the ping interval for the server's next ping (Engine.IO 4), before the connection is dropped. Default 60.</summary>
    public float pingTimeout = 60f;
    /// <summary>Emits made before the server admits the client (or while it reconnects) that are kept and sent after admission; 0 drops them. Default 1000.</summary>
    public int emitBufferSize = 1000;
    /// <summary>Received events waiting for the next frame at most; further ones are dropped and reported. Default 100000.</summary>
    public int eventQueueLimit = 100_000;
    /// <summary>Received acknowledgements waiting for the next frame at most; further ones are dropped and reported. Default 100000.</summary>
    public int ackQueueLimit = 100_000;
    /// <summary>Seconds one outgoing message may take to reach the network before the connection is dropped. Default 10.</summary>
    public float sendTimeout = 10f;
    /// <summary>Engine.IO 4 only: JSON object text sent with the namespace connect packet (the server's handshake auth); empty for none.</summary>
    public string auth = "";
    /// <summary>Local event raised when the connection opens. Default "open".</summary>
    public string eventOpenName = "open";
    /// <summary>Local event raised on the main thread when the server has admitted the client to its namespace. Default "connect".</summary>
    public string eventConnectName = "connect";
    /// <summary>Local event raised when the main thread first sees the socket disconnected. Default "disconnect".</summary>
    public string eventDisconnectName = "disconnect";
    /// <summary>Local event raised on a WebSocket error, with the message as data. Default "error".</summary>
    public string eventErrorName = "error";
    /// <summary>Local event raised when the connection closes. Default "close".</summary>
    public string eventCloseName = "close";
    /// <summary>Local event raised on the main thread when the reconnection attempts are used up. Default "reconnect_failed".</summary>
    public string eventReconnectFailedName = "reconnect_failed";

    /// <summary>A new instance with every default.</summary>
    public static KSocketConfig Default() => new();
}
