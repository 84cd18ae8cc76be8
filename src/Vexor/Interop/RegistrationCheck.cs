using System.Reflection;
using Vexor.Interop;

namespace Vexor;

/// <summary>What a <see cref="RegistrationProblem"/> is about.</summary>
public enum RegistrationProblemKind
{
    /// <summary>A hot method handed to host code as an Action/Func whose signature is not registered (or a converter's signature).</summary>
    DelegateSignature,
    /// <summary>A hot method handed to host code as a delegate type that has no converter.</summary>
    DelegateConverter,
    /// <summary>A hot class deriving from a host class that has no cross-binding adaptor.</summary>
    Adaptor,
    /// <summary>A host value type used in arithmetic without a value-type binder (works, boxing every operation).</summary>
    ValueTypeBinder,
    /// <summary>A hot type whose base, interfaces or fields name a host type or assembly the app does not have.</summary>
    Layout,
}

/// <summary>One thing the loaded hot code needs from the domain's registrations and does not find.</summary>
/// <param name="Kind">What is missing.</param>
/// <param name="HotMember">The hot method or class that needs it.</param>
/// <param name="Message">The domain's own words for the failure (the error it raises at run time).</param>
/// <param name="IsError">True when the hot code fails at run time; false for a warning.</param>
public sealed record RegistrationProblem(RegistrationProblemKind Kind, string HotMember, string Message, bool IsError);

/// <summary>
/// Compares what the loaded hot code needs from the host with what the domain has registered, without
/// running hot code: every hot method made into a host delegate (ldftn/ldvirtftn then the delegate's
/// constructor: lambdas and method groups) against the delegate registrations, every hot class deriving
/// from a host class against the cross-binding adaptors, every hot type against the host types its layout
/// names, and every host value type whose operators hot code
/// calls against the value-type binders. Call it after the registrations a running game would make.
/// </summary>
public static class RegistrationCheck
{
    /// <summary>The problems found, in the order of the hot assembly (duplicates removed).</summary>
    public static IReadOnlyList<RegistrationProblem> Run(Domain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var found = new List<RegistrationProblem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(RegistrationProblem p) { if (seen.Add(p.Kind + "|" + p.Message)) found.Add(p); }

        foreach (var t in domain.LoadedTypes.Values)
        {
            if (t.LayoutProblem is { } problem)
            {
                Add(new RegistrationProblem(RegistrationProblemKind.Layout, t.FullName, $"Hot type {t.FullName} cannot be loaded: {problem}", true));
                continue;
            }
            if (t.IsValueType || t.IsInterface || t.IsDelegate || t.IsAbstract || t.IsGenericDefinition) continue;
            var hostBase = t.HostBaseType ?? typeof(object);
            if (typeof(Exception).IsAssignableFrom(hostBase) || !HostParts.NeedsAdaptor(hostBase)) continue;
            if (domain.GetCrossBindingAdaptor(hostBase) is null)
                Add(new RegistrationProblem(RegistrationProblemKind.Adaptor, t.FullName, HostParts.MissingAdaptor(t, hostBase), true));
        }

        foreach (var r in HostReferences.Find(domain))
        {
            if (r.DelegateTarget is { } target && r.MemberName == ".ctor")
            {
                if (r.Resolve(out _) is not ConstructorInfo { DeclaringType: { } dt } || !typeof(Delegate).IsAssignableFrom(dt)) continue;
                string hotMethod = r.ResolveDelegateTarget()?.FullName ?? target;
                if (domain.DelegateManager.MissingRegistration(dt, hotMethod, out bool converter) is { } message)
                    Add(new RegistrationProblem(converter ? RegistrationProblemKind.DelegateConverter : RegistrationProblemKind.DelegateSignature,
                        hotMethod, message, true));
            }
            else if (r.MemberName.StartsWith("op_", StringComparison.Ordinal)
                     && r.Resolve(out _) is MethodInfo { IsSpecialName: true, DeclaringType: { IsValueType: true, IsPrimitive: false, IsEnum: false } vt }
                     && vt != typeof(decimal) && domain.GetValueTypeBinder(vt) is null)
            {
                Add(new RegistrationProblem(RegistrationProblemKind.ValueTypeBinder, r.Caller,
                    $"Hot method {r.Caller} uses host value type {vt.FullName} in arithmetic ({r.MemberName}) without a value-type binder: every operation boxes; register one with Domain.RegisterValueTypeBinder(typeof({DelegateManager.Pretty(vt)}), …).",
                    false));
            }
        }
        return found;
    }
}
