namespace Vosta;

/// <summary>
/// The per-engine state of the subsystems: one object per type, made on first use. An engine owns one set; its
/// teardown disposes the states that are <see cref="IDisposable"/> (open files, pending transfers, references into
/// the engine's objects), in the order they were made, and the next <see cref="Engine.Create"/> starts a new set.
/// </summary>
internal sealed class EngineStates
{
    readonly Dictionary<Type, object> _states = new();
    readonly List<IDisposable> _disposables = new();

    public T Get<T>() where T : class, new()
    {
        lock (_states)
        {
            if (_states.TryGetValue(typeof(T), out var state)) return (T)state;
            var made = new T();
            _states[typeof(T)] = made;
            if (made is IDisposable d) _disposables.Add(d);
            return made;
        }
    }

    /// <summary>Disposes the disposable states; each failure is logged and the others still run. The states stay readable.</summary>
    public void DisposeAll()
    {
        IDisposable[] disposables;
        lock (_states) disposables = _disposables.ToArray();
        foreach (var d in disposables)
        {
            try { d.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>The latest engine's state of one type, remembered so a façade's every call does not take the lock.</summary>
internal static class EngineStateSlot<T> where T : class, new()
{
    sealed record Held(EngineStates Owner, T State);
    static Held? _held;

    public static T Get(EngineStates owner)
    {
        var held = Volatile.Read(ref _held);
        if (held != null && ReferenceEquals(held.Owner, owner)) return held.State;
        var state = owner.Get<T>();
        Volatile.Write(ref _held, new Held(owner, state));
        return state;
    }
}
