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
}

/// <summary>A host object that stands for a hot object.</summary>
public interface IAdaptorInstance
{
    /// <summary>The hot object this host object stands for.</summary>
    HotObject? ILInstance { get; }
}
