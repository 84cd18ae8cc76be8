using System.Collections;

namespace Vosta;

/// <summary>
/// Base of custom waits: a step routine that yields one resumes in the first routine phase where
/// <see cref="keepWaiting"/> is false. It is also an enumerator (advancing answers <see cref="keepWaiting"/>),
/// so code that drives enumerators by hand can wait on it too.
/// </summary>
public abstract class KeepWaiting : IEnumerator
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }

    /// <summary>Always null.</summary>
    public object? Current => null;
    /// <summary>Answers <see cref="keepWaiting"/>.</summary>
    public bool MoveNext() => keepWaiting;
    /// <summary>Does nothing.</summary>
    public virtual void Reset() { }
}

/// <summary>Waits until the predicate holds (checked once per routine phase).</summary>
public sealed class WaitUntil : KeepWaiting
{
    readonly Func<bool> _predicate;
    /// <summary>Creates the wait.</summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    /// <inheritdoc/>
    public override bool keepWaiting => !_predicate();
}

/// <summary>Waits while the predicate holds (checked once per routine phase).</summary>
public sealed class WaitWhile : KeepWaiting
{
    readonly Func<bool> _predicate;
    /// <summary>Creates the wait.</summary>
    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    /// <inheritdoc/>
    public override bool keepWaiting => _predicate();
}
