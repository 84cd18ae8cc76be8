using Microsoft.AspNetCore.Http;

namespace Kelmar.UpdateServer;

/// <summary>
/// Response body that applies the fault switches to the bytes a static-file answer writes: counts them,
/// corrupts one, throttles, stalls or aborts the connection.
/// </summary>
internal sealed class FaultStream(Stream inner, HttpContext context, ServerFaults faults, CancellationToken stopping) : Stream
{
    private long _written;
    private long? _fileOffset;

    public long Written => Interlocked.Read(ref _written);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Written; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken ct = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, context.RequestAborted, stopping);
        var token = linked.Token;
        _fileOffset ??= FileStartOfBody(context.Response);

        if (faults.Stall)
        {
            await inner.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
        }

        while (!data.IsEmpty)
        {
            int take = data.Length;
            if (faults.BytesPerSecond is long rate && rate > 0)
                take = (int)Math.Clamp(rate / 20, 1, take);
            if (faults.DropAfterBytes is long drop)
            {
                long room = drop - _written;
                if (room <= 0) { await AbortAsync(); return; }
                take = (int)Math.Min(take, room);
            }

            var piece = data[..take];
            if (faults.CorruptAt is long at)
            {
                long rel = at - (_fileOffset.Value + _written);
                if (rel >= 0 && rel < take)
                {
                    var copy = piece.ToArray();
                    copy[rel] ^= 0xFF;
                    piece = copy;
                }
            }
            await inner.WriteAsync(piece, token);
            Interlocked.Add(ref _written, take);
            data = data[take..];

            if (faults.BytesPerSecond is long r && r > 0)
            {
                await inner.FlushAsync(token);
                await Task.Delay(TimeSpan.FromSeconds((double)take / r), token);
            }
            if (faults.DropAfterBytes is long d && _written >= d) { await AbortAsync(); return; }
        }
    }

    private async Task AbortAsync()
    {
        // Give the transport a moment to put the bytes written so far on the wire: an abort discards
        // output that is still queued, and the client must see exactly N bytes before the drop.
        try { await inner.FlushAsync(); await Task.Delay(30); } catch (Exception) { /* the connection goes anyway */ }
        context.Abort();
    }

    // The first body byte's offset in the file: the start of "Content-Range: bytes S-E/L", else 0.
    private static long FileStartOfBody(HttpResponse response)
    {
        string? cr = response.Headers.ContentRange;
        if (cr is null || !cr.StartsWith("bytes ", StringComparison.Ordinal)) return 0;
        int dash = cr.IndexOf('-');
        return dash > 6 && long.TryParse(cr.AsSpan(6, dash - 6), out var start) ? start : 0;
    }
}
