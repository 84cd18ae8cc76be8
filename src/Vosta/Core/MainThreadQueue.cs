namespace Vosta;

/// <summary>Work handed to the main thread from anywhere. Drained in phase 2: only what was posted before
/// draining began runs in that frame; each item's exception is logged and the rest still run.</summary>
internal sealed class MainThreadQueue
{
    readonly object _gate = new();
    List<(Action? Action, SendOrPostCallback? Callback, object? State)> _pending = new();
    List<(Action? Action, SendOrPostCallback? Callback, object? State)> _running = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _pending.Add((action, null, null));
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _pending.Add((null, callback, state));
    }

    public void Drain()
    {
        lock (_gate) (_pending, _running) = (_running, _pending);
        foreach (var (action, callback, state) in _running)
        {
            try
            {
                if (action != null) action();
                else callback!(state);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _running.Clear();
    }

    public void Clear()
    {
        lock (_gate) _pending.Clear();
    }
}
