using System.Collections;

namespace Vosta;

/// <summary>
/// A running step routine of a <see cref="Corvane"/>. What it yields decides when it resumes: null (or any other
/// plain value) the next frame; a nested enumerator starts at once and the routine continues in the same resume
/// when it ends; a <see cref="Routine"/>, <see cref="EngineOperation"/>, <see cref="WaitSeconds"/> or
/// <see cref="KeepWaiting"/> in the first routine phase where it has ended, is done, has elapsed or stops asking to wait.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    object? _wait;
    double _waitUntil;
    internal int _lastFrame;

    internal Routine(Corvane owner, IEnumerator body, int frame)
    {
        Owner = owner;
        _stack.Push(body);
        _lastFrame = frame;
    }

    internal Corvane Owner { get; }

    /// <summary>True once the routine has ended, been stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended through an exception (or because a routine it waited on failed).</summary>
    public bool Failed { get; private set; }

    internal void Stop() => IsDone = true;

    /// <summary>Runs the routine until it waits again or ends.</summary>
    internal void Advance(double now)
    {
        _wait = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case Routine or EngineOperation or KeepWaiting:
                    _wait = yielded;
                    return;
                case WaitSeconds ws:
                    _wait = ws;
                    _waitUntil = now + ws.Seconds;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }

    void Fail(Exception e)
    {
        IsDone = true;
        Failed = true;
        Debug.LogException(e);
    }

    /// <summary>Whether what the routine waits on is over; a failed awaited routine fails this one too.</summary>
    internal bool Ready(double now)
    {
        switch (_wait)
        {
            case null: return true;
            case Routine r:
                if (r.Failed) { IsDone = true; Failed = true; return false; }
                return r.IsDone;
            case EngineOperation op: return op.IsDone;
            case WaitSeconds: return now >= _waitUntil;
            case KeepWaiting k:
                try { return !k.keepWaiting; }
                catch (Exception e) { Fail(e); return false; }
            default: return true;
        }
    }
}
