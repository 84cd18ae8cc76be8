namespace Vosta;

/// <summary>
/// An operation that completes over frames (scene loads, bundle opens, web requests). <see cref="Completed"/>
/// fires once, on the main thread; a handler added after completion runs at once. A step routine may yield it.
/// </summary>
public class EngineOperation
{
    Action<EngineOperation>? _completed;
    float _progress;

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : _progress;

    /// <summary>Raised once when the operation finishes; a handler added afterwards runs at once. Handler exceptions are logged.</summary>
    public event Action<EngineOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Sets the progress shown while not done (clamped to 0..1).</summary>
    protected internal void SetProgress(float progress) => _progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done and fires <see cref="Completed"/>; later calls do nothing.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<EngineOperation> h in handlers.GetInvocationList()) Run(h);
    }

    void Run(Action<EngineOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
