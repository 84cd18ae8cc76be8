namespace Vosta.UI;

/// <summary>A parameterless UI event. Listeners run in the order they were added; a failing listener is logged
/// and the others still run.</summary>
public class UIEvent
{
    readonly List<UIAction> _listeners = new();

    /// <summary>Adds <paramref name="call"/> (the same delegate may be added more than once, and then runs more than once).</summary>
    public void AddListener(UIAction call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(UIAction call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Number of listeners.</summary>
    public int GetListenerCount() => _listeners.Count;

    /// <summary>Runs every listener (those present when the call began) in order.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A UI event with one argument; same rules as <see cref="UIEvent"/>.</summary>
public class UIEvent<T0>
{
    readonly List<UIAction<T0>> _listeners = new();

    /// <summary>Adds <paramref name="call"/>.</summary>
    public void AddListener(UIAction<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(UIAction<T0> call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Number of listeners.</summary>
    public int GetListenerCount() => _listeners.Count;

    /// <summary>Runs every listener with <paramref name="arg0"/>, in order.</summary>
    public void Invoke(T0 arg0)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(arg0); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
