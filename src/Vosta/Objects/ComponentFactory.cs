using System.Diagnostics.CodeAnalysis;

namespace Vosta;

/// <summary>Creates components on behalf of the engine, so a component's constructor can tell an engine
/// creation from a plain <c>new</c>.</summary>
internal static class ComponentFactory
{
    [ThreadStatic] static int _engineCreating;
    [ThreadStatic] static bool _lastWasEngine;

    /// <summary>Creates a component of <paramref name="type"/> with its parameterless constructor (any access).</summary>
    public static Component Create([DynamicallyAccessedMembers(Trimming.Constructors)] Type type)
    {
        _engineCreating++;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        finally
        {
            _engineCreating--;
        }
    }

    /// <summary>Called by the component base constructor.</summary>
    public static void NoteConstructed(Component c) => _lastWasEngine = _engineCreating > 0;

    /// <summary>Whether the component whose constructor ran last on this thread was created by the engine.</summary>
    public static bool LastWasEngine => _lastWasEngine;
}
