using System.Diagnostics.CodeAnalysis;
namespace Vexor;

/// <summary>
/// Lets hot classes derive from a host class or implement a host interface. An adaptor names the host
/// base types it stands for and makes, for a hot object of such a class, the host object (its host
/// part) that host code sees; the host part forwards host calls to the hot object's methods.
/// Registered with <c>Domain.RegisterCrossBindingAdaptor</c>.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>Every host base type (a class, or interfaces) this adaptor stands for; never empty.</summary>
    public abstract Type[] BaseTypes { get; }

    /// <summary>The first of <see cref="BaseTypes"/>.</summary>
    public Type BaseType => BaseTypes[0];

    /// <summary>The host class whose instances stand for hot objects; it implements <see cref="IAdaptorInstance"/>.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Creates the host part of <paramref name="instance"/>, bound to it and to <paramref name="domain"/>.</summary>
    public abstract object CreateInstance(Domain domain, HotObject instance);

    [ThreadStatic] private static object? _baseCallPart;

    /// <summary>
    /// True (once) when the current call on <paramref name="hostPart"/> is hot code calling the host
    /// implementation: a <c>base.M()</c> call, or a virtual host method the hot class does not override. An
    /// adaptor's override of a virtual member tests this first and then runs <c>base.M()</c> instead of
    /// forwarding, so the call does not come back into hot code.
    /// </summary>
    public static bool TakeBaseCall(object hostPart)
    {
        if (_baseCallPart is null || !ReferenceEquals(_baseCallPart, hostPart)) return false;
        _baseCallPart = null;
        return true;
    }

    internal static object? EnterBaseCall(object hostPart)
    {
        var previous = _baseCallPart;
        _baseCallPart = hostPart;
        return previous;
    }

    internal static void LeaveBaseCall(object? previous) => _baseCallPart = previous;
}

/// <summary>A host object that stands for a hot object.</summary>
/// <remarks>Trimming keeps the methods of every class implementing it: the interpreter looks for their overrides of host virtual methods.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public interface IAdaptorInstance
{
    /// <summary>The hot object this host object stands for.</summary>
    HotObject? ILInstance { get; }
}
