using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>One Engine.IO packet, with the Socket.IO fields when it carries a message.</summary>
public class Packet
{
    /// <summary>Engine.IO type; <see cref="EnginePacketType.UNKNOWN"/> by default.</summary>
    public EnginePacketType enginePacketType = EnginePacketType.UNKNOWN;
    /// <summary>Socket.IO type of a message; <see cref="SocketPacketType.UNKNOWN"/> by default.</summary>
    public SocketPacketType socketPacketType = SocketPacketType.UNKNOWN;
    /// <summary>Number of binary attachments of a binary event or acknowledgement; -1 by default.</summary>
    public int attachments = -1;
    /// <summary>Namespace; "/" by default.</summary>
    public string nsp = "/";
    /// <summary>Acknowledgement id; below 0 means none.</summary>
    public int id = -1;
    /// <summary>JSON payload, or null when the packet carries none.</summary>
    public JToken? json;

    /// <summary>A packet with every field at its default.</summary>
    public Packet() { }

    /// <summary>A packet of the given Engine.IO type, other fields at their defaults.</summary>
    public Packet(EnginePacketType enginePacketType) { this.enginePacketType = enginePacketType; }

    /// <summary>A packet with all six fields given.</summary>
    public Packet(EnginePacketType enginePacketType, SocketPacketType socketPacketType, int attachments,
        string nsp, int id, JToken? json)
    {
        this.enginePacketType = enginePacketType;
        this.socketPacketType = socketPacketType;
        this.attachments = attachments;
        this.nsp = nsp;
        this.id = id;
        this.json = json;
    }

    /// <summary>Every field of the packet, the JSON payload printed compactly, for logs.</summary>
    public override string ToString() =>
        string.Format("[Packet: enginePacketType={0}, socketPacketType={1}, attachments={2}, nsp={3}, id={4}, json={5}]",
            enginePacketType, socketPacketType, attachments, nsp, id, json is null ? null : SocketJson.Print(json));
}
