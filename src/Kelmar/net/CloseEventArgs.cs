namespace Kelmar.Net;

/// <summary>The end of one <see cref="WebSocket"/> connection.</summary>
public class CloseEventArgs : EventArgs
{
    /// <summary>Code 1006 (abnormal closure) is used when the connection ended without a close handshake.</summary>
    public const ushort AbnormalClosure = 1006;

    /// <summary>A closed connection.</summary>
    public CloseEventArgs(ushort code, string reason, bool wasClean)
    {
        Code = code;
        Reason = reason;
        WasClean = wasClean;
    }

    /// <summary>The close status code.</summary>
    public ushort Code { get; }
    /// <summary>The close reason text (may be empty).</summary>
    public string Reason { get; }
    /// <summary>True when both sides exchanged close frames.</summary>
    public bool WasClean { get; }
}
