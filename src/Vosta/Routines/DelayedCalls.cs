/*
 * Add queues an entry, RunDue copies the due ones into a sorted list, and Invoke finds and calls
 * each method by reflection. The Cancelled flag links them: Cancel sets it, and RunDue tests it
 * again just before each call, so one due call can cancel a later one in the same pass.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vosta;

/// <summary>
/// Calls of a Corvane's own methods by name after a delay in scaled time. Due calls run in the routine phase by
/// due time, then scheduling order; each runs at the earliest in the frame after it was made.
/// </summary>
internal sealed class DelayedCalls
{
    sealed class Entry
    {
        public required Corvane Target;
        public required string Method;
        public double Due;
        public float Interval;
        public long Seq;
        public int MadeInFrame;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all instances. A null result is cached too, so a missing method is looked up once
    /// but logged at each attempt.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    readonly Engine _engine;
    readonly List<Entry> _entries = new();
    long _seq;

    public DelayedCalls(Engine engine) => _engine = engine;

    public void Add(Corvane target, string method, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(method);
        _entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Due = _engine.Clock.ScaledTime + Math.Max(delay, 0f),
            Interval = interval,
            Seq = ++_seq,
            MadeInFrame = _engine.Clock.FrameCount,
        });
    }

    public void Cancel(Corvane target, string? method)
    {
        // Flagged as well as removed, because RunDue may already hold the entry in its own list.
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    /// <summary>
    /// A one-shot call is no longer pending while its own method runs; a repeating one still is.
    /// </summary>
    public bool IsPending(Corvane target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Phase 7 (after the routines): runs every due call once.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Clock.ScaledTime;
        int frame = _engine.Clock.FrameCount;
        var due = new List<Entry>();
        foreach (var e in _entries)
            if (!e.Cancelled && e.MadeInFrame < frame && e.Due <= now) due.Add(e);
        if (due.Count == 0) return;
        // List.Sort is not stable, so Seq settles equal due times.
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Updated before the call so the method can cancel its own repeat. Due advances from
            // the old due time, not from now: due 1.0, interval 0.5, now 2.2 gives 1.5, which runs
            // next frame.
            if (e.Interval > 0f) e.Due += e.Interval;
            else e.Cancelled = true;
            Invoke(e);
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    static void Invoke(Entry e)
    {
        var type = Trimming.ClassOf(e.Target);
        if (!Methods.TryGetValue((type, e.Method), out var m))
            Methods.TryAdd((type, e.Method), m = MessageMethods.For(type, e.Method).NoArg);
        if (m == null)
        {
            Debug.LogError($"Trying to call method {type.Name}.{e.Method} later, but it has no parameterless method of that name.");
            return;
        }
        // Logging the exception here lets the remaining due calls run.
        try { MessageMethods.Invoke(m, e.Target, null); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    public void Clear() => _entries.Clear();
}
