using Vexor;

namespace Kelmar.Tools.Scripts;

/// <summary>One line of a script check: an error fails the build (the game would fail at run time), a warning does not.</summary>
public sealed record ScriptFinding(bool IsError, string Message)
{
    /// <inheritdoc/>
    public override string ToString() => (IsError ? "error: " : "warning: ") + Message;
}

/// <summary>
/// What the hot assembly needs from the host and would not get: missing delegate registrations, converters
/// and cross-binding adaptors, host value types without binders (warnings), and references the host-API
/// policy denies — each in the words the runtime uses when it fails.
/// </summary>
public static class ScriptCheck
{
    /// <summary>The findings for <paramref name="scripts"/> under <paramref name="policy"/>, errors first.</summary>
    public static IReadOnlyList<ScriptFinding> Run(HotScripts scripts, HostApiPolicy policy)
    {
        var findings = RegistrationCheck.Run(scripts.Domain).Select(p => new ScriptFinding(p.IsError, p.Message)).ToList();
        findings.AddRange(policy.Refused(HostReferences.Find(scripts.Domain))
            .Select(r => HostApiPolicy.Describe(r.Reference, r.Rule))
            .Distinct(StringComparer.Ordinal)
            .Select(m => new ScriptFinding(true, m)));
        return findings.OrderBy(f => f.IsError ? 0 : 1).ToList();
    }
}
