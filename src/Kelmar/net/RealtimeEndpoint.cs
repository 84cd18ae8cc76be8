namespace Kelmar.Net;

/// <summary>
/// The address of the game's realtime server, for the scripts: set by the app (the player's
/// <c>--realtime</c> option) before the game runs; empty while the game plays offline.
/// </summary>
public static class RealtimeEndpoint
{
    private static volatile string _url = "";

    /// <summary>The Socket.IO WebSocket URL of the realtime server, or "" when none is configured.</summary>
    public static string Url => _url;

    /// <summary>True when a realtime server is configured.</summary>
    public static bool IsConfigured => _url.Length > 0;

    /// <summary>Configures the server from <paramref name="address"/> (see <see cref="TryNormalize"/>); null or "" clears it.</summary>
    /// <exception cref="ArgumentException">The address is not a ws, wss, http or https URL.</exception>
    public static void Configure(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            _url = "";
            return;
        }
        if (!TryNormalize(address, out var url, out var error)) throw new ArgumentException(error, nameof(address));
        _url = url;
    }

    /// <summary>
    /// Turns a server address into its Socket.IO WebSocket URL: http(s) becomes ws(s), and an address
    /// without a path gets "/socket.io/" (the servers' default path). The query is kept, so "EIO" can be
    /// chosen there (see <see cref="EngineIOUrl"/>).
    /// </summary>
    public static bool TryNormalize(string address, out string url, out string error)
    {
        url = "";
        error = "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss" or "http" or "https") || uri.Host.Length == 0)
        {
            error = "a realtime server needs a ws(s) or http(s) address, e.g. ws://127.0.0.1:3000";
            return false;
        }
        var builder = new UriBuilder(uri) { Scheme = uri.Scheme switch { "http" => "ws", "https" => "wss", var s => s } };
        if (builder.Path is "" or "/") builder.Path = "/socket.io/";
        if (uri.IsDefaultPort) builder.Port = -1;
        url = builder.Uri.AbsoluteUri;
        return true;
    }
}
