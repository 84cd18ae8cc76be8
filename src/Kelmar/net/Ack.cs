using System.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>A pending acknowledgement: the callback waiting for the server's answer to one packet id.</summary>
public class Ack
{
    /// <summary>The id sent with the packet that asks for the acknowledgement.</summary>
    public int packetId;
    /// <summary>Local wall-clock time at which the record was made.</summary>
    public DateTime time;
    private readonly Action<JToken?>? action;
    private readonly Action<SocketIOException?, JToken?>? timedAction;

    /// <summary>Records <paramref name="action"/> as waiting for the answer to <paramref name="packetId"/>.</summary>
    public Ack(int packetId, Action<JToken?> action)
    {
        this.packetId = packetId;
        this.action = action;
        time = DateTime.Now;
    }

    /// <summary>
    /// Records <paramref name="action"/> as waiting at most <paramref name="timeout"/> for the answer to
    /// <paramref name="packetId"/>: it gets (null, answer), or (the timeout error, null) when none came in time.
    /// </summary>
    public Ack(int packetId, Action<SocketIOException?, JToken?> action, TimeSpan timeout)
    {
        this.packetId = packetId;
        timedAction = action;
        time = DateTime.Now;
        Timeout = timeout;
        Deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>How long the answer may take; null when the general expiration applies.</summary>
    public TimeSpan? Timeout { get; }

    /// <summary>Stopwatch timestamp after which a timed acknowledgement fails.</summary>
    internal long Deadline { get; }

    /// <summary>Where the registry keeps an acknowledgement without a timeout of its own.</summary>
    internal LinkedListNode<Ack>? Node { get; set; }

    /// <summary>Calls the callback with the acknowledgement's JSON.</summary>
    public void Invoke(JToken? ev)
    {
        if (action is not null) action(ev);
        else timedAction!(null, ev);
    }

    /// <summary>Calls a timed callback with <paramref name="error"/> (an untimed one is never called without an answer).</summary>
    internal void Fail(SocketIOException error) => timedAction?.Invoke(error, null);

    /// <summary>The packet id, the time the acknowledgement was asked for and its callback, for logs.</summary>
    public override string ToString() =>
        string.Format("[Ack: packetId={0}, time={1}, action={2}]", packetId, time, (Delegate?)action ?? timedAction);
}
