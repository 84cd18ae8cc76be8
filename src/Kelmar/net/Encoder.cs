using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>Writes a packet as the text of one WebSocket frame. Holds no state.</summary>
public class Encoder
{
    /// <summary>
    /// Engine type digits; for a message also the socket type, the attachment count of binary
    /// packets followed by "-", a namespace other than "/" followed by ",", the id when 0 or more,
    /// and the compact JSON unless it is "null". So an event is "42[...]", with id 7 "427[...]",
    /// and a disconnect of the default namespace "41".
    /// </summary>
    /// <exception cref="SocketIOException">"Packet encoding failed: " and the packet; the cause inside.</exception>
    public string Encode(Packet packet)
    {
        try
        {
            var text = new StringBuilder();
            text.Append(((int)packet.enginePacketType).ToString(CultureInfo.InvariantCulture));
            if (packet.enginePacketType != EnginePacketType.MESSAGE) return text.ToString();

            text.Append(((int)packet.socketPacketType).ToString(CultureInfo.InvariantCulture));
            if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
                text.Append(packet.attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
            if (!string.IsNullOrEmpty(packet.nsp) && packet.nsp != "/")
                text.Append(packet.nsp).Append(',');
            if (packet.id >= 0)
                text.Append(packet.id.ToString(CultureInfo.InvariantCulture));
            // The JSON is printed straight after the header; a value printing as "null" is left out.
            if (packet.json is not null && packet.json.Type != JTokenType.Null)
                return SocketJson.Print(text.ToString(), packet.json);
            return text.ToString();
        }
        catch (Exception e)
        {
            throw new SocketIOException("Packet encoding failed: " + packet, e);
        }
    }
}
