using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>Turns the JSON array of an event packet into an event. Holds no state.</summary>
public class Parser
{
    /// <summary>
    /// ["name"] gives an event without data; ["name", data] one with data, where data is a JSON
    /// object or string. Anything else is refused.
    /// </summary>
    /// <exception cref="SocketIOException">The array has the wrong length or element kinds.</exception>
    public SocketIOEvent Parse(JToken? json)
    {
        if (json is not JArray array)
            throw new SocketIOException("Invalid event payload. " + SocketJson.KindOf(json) + " received while expecting ARRAY");
        if (array.Count < 1 || array.Count > 2)
            throw new SocketIOException("Invalid number of parameters received: " + array.Count);
        var name = array[0];
        if (SocketJson.KindOf(name) != JsonKind.STRING)
            throw new SocketIOException("Invalid parameter type. " + SocketJson.KindOf(name) + " received while expecting " + "STRING");
        if (array.Count == 1) return new SocketIOEvent(name.Value<string>()!);

        var data = array[1];
        var kind = SocketJson.KindOf(data);
        if (kind != JsonKind.OBJECT && kind != JsonKind.STRING)
            throw new SocketIOException("Invalid argument type. " + kind + " received");
        return new SocketIOEvent(name.Value<string>()!, data);
    }
}
