namespace Kelmar.Net;

/// <summary>Socket.IO packet types: the digit after an Engine.IO <see cref="EnginePacketType.MESSAGE"/>.</summary>
public enum SocketPacketType
{
    /// <summary>Not a Socket.IO packet, or not decoded.</summary>
    UNKNOWN = -1,
    /// <summary>Namespace connected.</summary>
    CONNECT = 0,
    /// <summary>Namespace disconnected.</summary>
    DISCONNECT = 1,
    /// <summary>An event: JSON array of name and data.</summary>
    EVENT = 2,
    /// <summary>Acknowledgement of an event sent with an id.</summary>
    ACK = 3,
    /// <summary>Error reported by the server.</summary>
    ERROR = 4,
    /// <summary>Event with binary attachments (not supported).</summary>
    BINARY_EVENT = 5,
    /// <summary>Acknowledgement with binary attachments (not supported).</summary>
    BINARY_ACK = 6,
    /// <summary>Control packet.</summary>
    CONTROL = 7,
}
