using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>A pending acknowledgement: the callback waiting for the server's answer to one packet id.</summary>
public class Ack
{
    /// <summary>The id sent with the packet that asks for the acknowledgement.</summary>
    public int packetId;
    /// <summary>Local wall-clock time at which the record was made.</summary>
    public DateTime time;
    private readonly Action<JToken?> action;

    /// <summary>Records <paramref name="action"/> as waiting for the answer to <paramref name="packetId"/>.</summary>
    public Ack(int packetId, Action<JToken?> action)
    {
        this.packetId = packetId;
        this.action = action;
        time = DateTime.Now;
    }

    /// <summary>Calls the callback with the acknowledgement's JSON.</summary>
    public void Invoke(JToken? ev) => action(ev);

    public override string ToString() =>
        string.Format("[Ack: packetId={0}, time={1}, action={2}]", packetId, time, action);
}
