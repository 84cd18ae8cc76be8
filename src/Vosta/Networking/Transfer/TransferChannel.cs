using System.Buffers;
using System.Collections.Concurrent;

namespace Vosta.Networking;

/// <summary>
/// The hand-over between a transfer worker and the main thread. Events keep their order. The worker may have
/// at most <see cref="MaxChunksInFlight"/> undelivered chunks, so a fast download into a file or a custom
/// receiver never piles the whole body up in memory while the main thread is busy.
/// </summary>
internal sealed class TransferChannel
{
    /// <summary>Size of one body chunk.</summary>
    public const int ChunkSize = 64 * 1024;
    /// <summary>Undelivered chunks the worker may hold before it waits (2 MiB).</summary>
    public const int MaxChunksInFlight = 32;

    readonly ConcurrentQueue<TransferEvent> _events = new();
    readonly SemaphoreSlim _room = new(MaxChunksInFlight, MaxChunksInFlight);
    readonly Action _wake;
    int _wakePending;

    /// <param name="wake">Called (on the worker) when events wait and no wake-up is pending; it must arrange
    /// a <see cref="Drain"/> on the main thread.</param>
    public TransferChannel(Action wake) { _wake = wake; }

    public static byte[] RentChunk() => ArrayPool<byte>.Shared.Rent(ChunkSize);

    /// <summary>Queues a body chunk, waiting first while too many are undelivered. The channel owns <paramref name="buffer"/> afterwards.</summary>
    public async ValueTask WriteDataAsync(byte[] buffer, int length, CancellationToken cancel)
    {
        try { await _room.WaitAsync(cancel).ConfigureAwait(false); }
        catch { ArrayPool<byte>.Shared.Return(buffer); throw; }
        Write(new TransferEvent(TransferEventKind.Data, Buffer: buffer, Length: length));
    }

    /// <summary>Queues a non-data event.</summary>
    public void Write(in TransferEvent e)
    {
        _events.Enqueue(e);
        if (Interlocked.Exchange(ref _wakePending, 1) == 0) _wake();
    }

    /// <summary>Hands every queued event to <paramref name="deliver"/> in order (main thread). Chunk buffers go back
    /// to the pool after delivery; once <paramref name="deliver"/> returns false the rest is dropped.</summary>
    public void Drain(Func<TransferEvent, bool> deliver)
    {
        Volatile.Write(ref _wakePending, 0);
        bool open = true;
        while (_events.TryDequeue(out var e))
        {
            try
            {
                if (open) open = deliver(e);
            }
            finally
            {
                if (e.Kind == TransferEventKind.Data)
                {
                    ArrayPool<byte>.Shared.Return(e.Buffer!);
                    _room.Release();
                }
            }
        }
    }
}
