using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>A named event received from the server or raised locally, with optional JSON data.</summary>
public class SocketIOEvent
{
    /// <summary>Event name.</summary>
    public string name { get; set; }
    /// <summary>Event data (a JSON object or string), or null.</summary>
    public JToken? data { get; set; }

    /// <summary>An event without data.</summary>
    public SocketIOEvent(string name) : this(name, null) { }

    /// <summary>An event with data.</summary>
    public SocketIOEvent(string name, JToken? data)
    {
        this.name = name;
        this.data = data;
    }

    /// <summary>The event name and its JSON data printed compactly, for logs.</summary>
    public override string ToString() =>
        string.Format("[SocketIOEvent: name={0}, data={1}]", name, data is null ? null : SocketJson.Print(data));
}
