using System.Collections;

namespace Vosta;

/// <summary>
/// Base of scripted components. Lifecycle callbacks are found by name (see <see cref="Component"/>); on top of
/// that a Corvane can call its own methods later by name and run step routines. Made only by
/// <see cref="SceneObject.AddComponent{T}"/>, Instantiate and scene loading; one made with <c>new</c> stays
/// detached and logs a warning.
/// </summary>
public class Corvane : Behaviour
{
    internal const string NewWarning =
        "You are trying to create a Corvane using the 'new' keyword.  This is not allowed.  Corvanes can only be added using AddComponent(). Alternatively, your script can inherit from Daltric or no base class at all";

    /// <summary>Creates the component; the engine attaches it.</summary>
    protected Corvane()
    {
        if (!ComponentFactory.LastWasEngine) Debug.LogWarning(NewWarning);
    }

    // ---- delayed calls by method name (scaled time) ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> (any access) after <paramref name="delay"/>
    /// scaled seconds, in the routine phase; a delay of 0 or less means the next frame.</summary>
    public void CallLater(string methodName, float delay)
    {
        ThrowIfDestroyed();
        Engine.Require().DelayedCalls.Add(this, methodName, delay, 0f);
    }

    /// <summary>Calls the method after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds
    /// (an interval of 0 or less makes it a single call).</summary>
    public void CallRepeating(string methodName, float first, float interval)
    {
        ThrowIfDestroyed();
        Engine.Require().DelayedCalls.Add(this, methodName, first, interval);
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelCalls() => Engine.Current?.DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of this component to <paramref name="methodName"/>.</summary>
    public void CancelCalls(string methodName) => Engine.Current?.DelayedCalls.Cancel(this, methodName);

    /// <summary>True when this component has any pending delayed call.</summary>
    public bool IsCallPending() => Engine.Current?.DelayedCalls.IsPending(this, null) ?? false;

    /// <summary>True when this component has a pending delayed call to <paramref name="methodName"/>.</summary>
    public bool IsCallPending(string methodName) => Engine.Current?.DelayedCalls.IsPending(this, methodName) ?? false;

    // ---- step routines ----

    /// <summary>Starts a step routine: it runs now up to its first yield, then resumes at most once per frame after Update.
    /// It ends with this component or when its object becomes inactive (not when the component is disabled).
    /// Returns null (with an error log) when the object is inactive.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Require().Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this component (null is ignored).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);
}
