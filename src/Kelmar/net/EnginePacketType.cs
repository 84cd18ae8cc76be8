namespace Kelmar.Net;

/// <summary>Engine.IO packet types: the first digit of every text frame.</summary>
public enum EnginePacketType
{
    /// <summary>Not yet decoded or not a known type.</summary>
    UNKNOWN = -1,
    /// <summary>Sent by the server when the connection opens; carries the connection id.</summary>
    OPEN = 0,
    /// <summary>The transport is closing.</summary>
    CLOSE = 1,
    /// <summary>Heartbeat request; the peer answers with <see cref="PONG"/>.</summary>
    PING = 2,
    /// <summary>Heartbeat answer.</summary>
    PONG = 3,
    /// <summary>Carries a Socket.IO packet.</summary>
    MESSAGE = 4,
    /// <summary>Transport upgrade (unused by a WebSocket-only client).</summary>
    UPGRADE = 5,
    /// <summary>No operation.</summary>
    NOOP = 6,
}
