using System.Globalization;

namespace Kelmar.Net;

/// <summary>Reads the text of one received WebSocket frame into a packet. Holds no state.</summary>
public class Decoder
{
    /// <summary>
    /// Reads the engine type (character 0), for a message the socket type (character 1), then an
    /// optional namespace ("/name,"), an optional id (a run of digits) and the JSON that follows.
    /// A binary event or acknowledgement ("45", "46") first carries its attachment count and "-".
    /// A single character after the id is not read.
    /// </summary>
    /// <exception cref="SocketIOException">"Packet decoding failed: " and the text; the cause inside.</exception>
    public Packet Decode(string data)
    {
        try
        {
            var packet = new Packet { enginePacketType = (EnginePacketType)Digit(data, 0) };
            int cursor = 0;
            if (packet.enginePacketType == EnginePacketType.MESSAGE)
            {
                packet.socketPacketType = (SocketPacketType)Digit(data, 1);
                cursor = 1;
            }
            if (data.Length <= 2) return packet;
            if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
            {
                int dash = data.IndexOf('-', 2);
                if (dash < 0) throw new FormatException("The attachment count is not followed by '-'.");
                packet.attachments = int.Parse(data.AsSpan(2, dash - 2), NumberStyles.None, CultureInfo.InvariantCulture);
                cursor = dash;
                if (cursor >= data.Length - 1) return packet;
            }

            if (data[cursor + 1] == '/')
            {
                int start = cursor + 1, i = start;
                while (data[i] != ',')
                {
                    if (i == data.Length - 1)
                        throw new FormatException("The namespace is not followed by ','.");
                    i++;
                }
                packet.nsp = data.Substring(start, i - start);
                cursor = i;
            }
            else
            {
                packet.nsp = "/";
            }

            int next = cursor + 1;
            if (next < data.Length && IsAsciiDigit(data[next]))
            {
                int end = next;
                while (end < data.Length && IsAsciiDigit(data[end])) end++;
                packet.id = int.Parse(data.AsSpan(next, end - next), NumberStyles.None, CultureInfo.InvariantCulture);
                next = end;
            }

            if (next < data.Length - 1)
                packet.json = SocketJson.Parse(data.Substring(next));
            return packet;
        }
        catch (Exception e)
        {
            throw new SocketIOException("Packet decoding failed: " + data, e);
        }
    }

    private static bool IsAsciiDigit(char c) => c is >= '0' and <= '9';

    private static int Digit(string data, int index)
    {
        char c = data[index];
        if (!IsAsciiDigit(c)) throw new FormatException($"Character {index} ('{c}') is not a packet type digit.");
        return c - '0';
    }
}
