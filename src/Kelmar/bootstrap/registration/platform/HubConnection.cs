namespace Kelmar.Core;

/// <summary>
/// A real-time hub connection as hot code sees it: a hub address and handlers by method name. This
/// runtime carries no hub client; the type exists so that hot handlers taking a connection can be
/// handed to host code, and <see cref="Receive"/> lets the transport (or a test) deliver calls.
/// </summary>
public class HubConnection
{
    readonly Dictionary<string, List<Action<HubConnection, string>>> _handlers = new(StringComparer.Ordinal);

    /// <summary>A connection to <paramref name="url"/>.</summary>
    public HubConnection(string url) => Url = url;

    /// <summary>The hub address.</summary>
    public string Url { get; }

    /// <summary>Raised when the connection is established.</summary>
    public event Action<HubConnection>? OnConnected;
    /// <summary>Raised when the connection is closed.</summary>
    public event Action<HubConnection>? OnClosed;

    /// <summary>Adds a handler for hub method <paramref name="method"/>; it receives the connection and the call's payload.</summary>
    public void On(string method, Action<HubConnection, string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(method, out var list)) _handlers[method] = list = new();
        list.Add(handler);
    }

    /// <summary>Delivers a call of hub method <paramref name="method"/> to its handlers, in the order added.</summary>
    public void Receive(string method, string payload)
    {
        if (!_handlers.TryGetValue(method, out var list)) return;
        foreach (var handler in list.ToArray()) handler(this, payload);
    }

    /// <summary>Reports the connection as established.</summary>
    public void Connected() => OnConnected?.Invoke(this);

    /// <summary>Reports the connection as closed.</summary>
    public void Closed() => OnClosed?.Invoke(this);
}
