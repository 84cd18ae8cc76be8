namespace Vosta.Networking;

/// <summary>What happened on a transfer worker, in the order it happened.</summary>
internal enum TransferEventKind : byte
{
    /// <summary>The response head: status code, reason phrase, content length (−1 when unknown).</summary>
    Response,
    /// <summary>A body chunk (a pooled buffer; the first <see cref="TransferEvent.Length"/> bytes are valid).</summary>
    Data,
    /// <summary>The whole body has arrived.</summary>
    End,
    /// <summary>The transfer failed (connection, timeout, missing file, cut-off body); no more events follow.</summary>
    Fail,
}

/// <summary>One event of a transfer, handed from the worker to the main thread.</summary>
internal readonly record struct TransferEvent(TransferEventKind Kind, int Code = 0, string? Text = null,
    long ContentLength = -1, byte[]? Buffer = null, int Length = 0);
