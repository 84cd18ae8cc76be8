namespace Kelmar.UpdateServer;

/// <summary>
/// Fault switches of the update server, for tests. Each answer uses the switches returned by
/// <see cref="Choose"/> for its request, or this object's own switches when no chooser is set (or it
/// returns null). Switches may be changed while the server runs; each request reads them once.
/// </summary>
public sealed class ServerFaults
{
    /// <summary>Abort the connection after this many body bytes of an answer.</summary>
    public long? DropAfterBytes { get; set; }
    /// <summary>Flip every bit of the byte at this offset of the file (counted from the file's start) when it is sent.</summary>
    public long? CorruptAt { get; set; }
    /// <summary>Answer "500 Internal Server Error" instead of the file.</summary>
    public bool Answer500 { get; set; }
    /// <summary>Answer with this status code (e.g. 403, 404, 410, 503) and a short text instead of the file.</summary>
    public int? AnswerStatus { get; set; }
    /// <summary>Ignore the "Range" header: answer 200 with the whole body.</summary>
    public bool IgnoreRange { get; set; }
    /// <summary>Send the body at no more than this many bytes per second.</summary>
    public long? BytesPerSecond { get; set; }
    /// <summary>Send the headers, then nothing, until the client goes away or the server stops.</summary>
    public bool Stall { get; set; }
    /// <summary>Per-request switches (called on server threads); null falls back to this object's switches.</summary>
    public Func<FaultRequest, ServerFaults?>? Choose { get; set; }

    /// <summary>True when no switch is on.</summary>
    public bool None => DropAfterBytes is null && CorruptAt is null && !Answer500 && AnswerStatus is null && !IgnoreRange
                        && BytesPerSecond is null && !Stall;

    /// <summary>Turns every switch off and removes the chooser.</summary>
    public void Reset()
    {
        DropAfterBytes = null; CorruptAt = null; Answer500 = false; AnswerStatus = null; IgnoreRange = false;
        BytesPerSecond = null; Stall = false; Choose = null;
    }
}

/// <summary>What a fault chooser learns about a request.</summary>
/// <param name="Path">The file path below the content folder, e.g. "Android/ver".</param>
/// <param name="Range">The request's "Range" header, or null.</param>
/// <param name="Index">Running number of the request since the server started (from 0).</param>
public sealed record FaultRequest(string Path, string? Range, long Index);

/// <summary>One answered request, as recorded by the server.</summary>
/// <param name="Path">The request path, e.g. "/hot/DLC/Android/ver".</param>
/// <param name="Range">The request's "Range" header, or null.</param>
/// <param name="Status">The answer's status code.</param>
/// <param name="BodyBytes">Body bytes written to the connection.</param>
public sealed record ServedRequest(string Path, string? Range, int Status, long BodyBytes);
