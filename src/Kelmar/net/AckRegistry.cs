using System.Diagnostics;

namespace Kelmar.Net;

/// <summary>
/// The pending acknowledgements of one client: ids, lookup by id, and their end. Acknowledgements
/// without a timeout expire oldest first after the general expiration time; timed ones fail at their
/// own deadline. Safe on any thread.
/// </summary>
internal sealed class AckRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<int, Ack> _byId = new();
    private readonly LinkedList<Ack> _untimed = new();
    // Ordered by deadline; entries answered meanwhile are skipped when they come up.
    private readonly PriorityQueue<Ack, long> _timed = new();
    private int _lastId;

    public int Count
    {
        get { lock (_lock) return _byId.Count; }
    }

    /// <summary>Lists a new acknowledgement under the next id (ids stay positive: a negative one would be sent as "no id").</summary>
    public Ack Add(Func<int, Ack> create)
    {
        lock (_lock)
        {
            if (_lastId == int.MaxValue) _lastId = 0;
            var ack = create(++_lastId);
            _byId[ack.packetId] = ack;
            if (ack.Timeout is null) ack.Node = _untimed.AddLast(ack);
            else _timed.Enqueue(ack, ack.Deadline);
            return ack;
        }
    }

    public bool IsPending(int id)
    {
        lock (_lock) return _byId.ContainsKey(id);
    }

    /// <summary>Removes and returns the acknowledgement waiting for <paramref name="id"/>, or null.</summary>
    public Ack? Take(int id)
    {
        lock (_lock)
        {
            if (!_byId.Remove(id, out var ack)) return null;
            if (ack.Node is not null) _untimed.Remove(ack.Node);
            return ack;
        }
    }

    /// <summary>Removes <paramref name="ack"/> if it is still the one listed under its id.</summary>
    public void Remove(Ack ack)
    {
        lock (_lock)
        {
            if (_byId.TryGetValue(ack.packetId, out var listed) && listed == ack) Take(ack.packetId);
        }
    }

    /// <summary>
    /// Drops every untimed acknowledgement at least <paramref name="expirySeconds"/> old, and takes
    /// every timed one past its deadline into <paramref name="timedOut"/> (to be failed by the caller
    /// outside the lock). Returns the number dropped.
    /// </summary>
    public int TakeExpired(double expirySeconds, List<Ack> timedOut)
    {
        int dropped = 0;
        var now = DateTime.Now;
        long ticks = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            while (_untimed.First is { } first && (now - first.Value.time).TotalSeconds >= expirySeconds)
            {
                Take(first.Value.packetId);
                dropped++;
            }
            while (_timed.TryPeek(out var ack, out long deadline) && deadline <= ticks)
            {
                _timed.Dequeue();
                if (_byId.TryGetValue(ack.packetId, out var listed) && listed == ack)
                {
                    _byId.Remove(ack.packetId);
                    timedOut.Add(ack);
                }
            }
        }
        return dropped;
    }

    /// <summary>Forgets every pending acknowledgement and starts the ids again at 1.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _byId.Clear();
            _untimed.Clear();
            _timed.Clear();
            _lastId = 0;
        }
    }
}
