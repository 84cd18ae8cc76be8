using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Decides, once per hot class, how its instances get a host part: a class deriving from a host class
/// needs the adaptor registered for that class (or creation fails, naming both); a class implementing an
/// adapted host interface gets that adaptor's instance; other classes get none.
/// </summary>
internal static class HostParts
{
    /// <summary>The host part maker of one hot class.</summary>
    internal sealed class Plan
    {
        private readonly CrossBindingAdaptor? _adaptor;
        private readonly string? _error;
        public Plan(CrossBindingAdaptor? adaptor, string? error) { _adaptor = adaptor; _error = error; }

        /// <summary>No host part at all.</summary>
        public static readonly Plan None = new(null, null);

        public object? Create(HotObject o)
        {
            if (_error is not null) throw new TypeLoadException(_error);
            if (_adaptor is null) return null;
            return _adaptor.CreateInstance(o.Type.Domain, o)
                ?? throw new InvalidOperationException($"Adaptor {_adaptor.GetType()} made no host part for {o.Type.FullName}.");
        }
    }

    /// <summary>The error of creating an instance of <paramref name="t"/>, whose host base has no adaptor.</summary>
    public static string MissingAdaptor(HotType t, Type hostBase) =>
        $"Hot class {t.FullName} derives from host class {hostBase.FullName}, which has no cross-binding adaptor: register an adaptor for {hostBase.FullName} with Domain.RegisterCrossBindingAdaptor before creating instances.";

    /// <summary>
    /// True when hot classes deriving from <paramref name="hostBase"/> need a cross-binding adaptor. Attributes
    /// and MarshalByRefObject (which adds nothing in-process) are plain bases: no host part.
    /// </summary>
    public static bool NeedsAdaptor(Type hostBase)
        => hostBase != typeof(object) && hostBase != typeof(MarshalByRefObject) && !typeof(Attribute).IsAssignableFrom(hostBase);

    public static Plan PlanFor(HotType t)
    {
        if (t.IsValueType || t.IsInterface || t.IsDelegate) return Plan.None;
        var domain = t.Domain;
        var hostBase = t.HostBaseType ?? typeof(object);
        if (NeedsAdaptor(hostBase))
        {
            var a = domain.GetCrossBindingAdaptor(hostBase);
            if (a is not null) return new Plan(a, null);
            return new Plan(null, MissingAdaptor(t, hostBase));
        }
        if (!domain.HasAdaptors) return Plan.None;
        for (var c = t; c is not null; c = c.BaseVType?.Hot)
        {
            c.EnsureLayout();
            foreach (var i in c.Interfaces)
            {
                if (i.Kind == VTypeKind.Hot) continue;
                if (domain.GetCrossBindingAdaptor(i.HostRepr) is { } a) return new Plan(a, null);
            }
        }
        return Plan.None;
    }
}
