namespace Vosta;

/// <summary>Thrown by a member of an engine object that has been destroyed.</summary>
public sealed class DestroyedObjectException : InvalidOperationException
{
    /// <summary>Creates the exception for an object of the given type and name.</summary>
    public DestroyedObjectException(Type type, string name)
        : base($"The object of type '{type.Name}' named '{name}' has been destroyed but you are still trying to access it.")
    {
    }
}
