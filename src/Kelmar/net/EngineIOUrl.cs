namespace Kelmar.Net;

/// <summary>
/// Reads the Engine.IO protocol revision from a client URL's "EIO" query value: 3 (Socket.IO 2.x
/// servers) or 4 (Socket.IO 3 and 4). A URL without one speaks revision 4, and "EIO=4" (and
/// "transport=websocket" when no transport is named) is added to its query.
/// </summary>
public static class EngineIOUrl
{
    /// <summary>The revision a URL without "EIO" gets.</summary>
    public const int DefaultProtocol = 4;

    /// <summary>The address to open and its protocol revision.</summary>
    /// <exception cref="ArgumentException">The URL names a revision other than 3 or 4.</exception>
    public static string Resolve(string url, out int protocol)
    {
        ArgumentNullException.ThrowIfNull(url);
        int fragment = url.IndexOf('#');
        string head = fragment < 0 ? url : url[..fragment], tail = fragment < 0 ? "" : url[fragment..];
        int query = head.IndexOf('?');
        string? eio = null;
        bool hasTransport = false;
        if (query >= 0)
        {
            foreach (var pair in head[(query + 1)..].Split('&'))
            {
                if (pair.StartsWith("EIO=", StringComparison.Ordinal)) eio = pair[4..];
                else if (pair.StartsWith("transport=", StringComparison.Ordinal)) hasTransport = true;
            }
        }
        switch (eio)
        {
            case "3": protocol = 3; return url;
            case "4": protocol = 4; return url;
            case null: break;
            default: throw new ArgumentException($"Engine.IO revision '{eio}' in {url} is not supported (3 or 4).", nameof(url));
        }
        protocol = DefaultProtocol;
        string separator = query < 0 ? "?" : head.EndsWith('?') || head.EndsWith('&') ? "" : "&";
        return head + separator + "EIO=4" + (hasTransport ? "" : "&transport=websocket") + tail;
    }
}
