using Vexor.Metadata;

namespace Vexor;

/// <summary>
/// Which host members hot code may reference. Each entry names a namespace ("System.IO"), a type
/// ("System.IO.File", nested types with '.' or '+', generic types without their arity) or a member
/// ("System.Environment.Exit", constructors as "Type..ctor"), optionally one overload by its parameter
/// types ("System.IO.StreamReader..ctor(System.String)"). The most specific entry that matches a member
/// decides; an allow entry wins over a deny entry as specific as itself. Members no entry matches are
/// allowed. The policy looks at the references written in the hot assembly; what hot code reaches
/// through reflection over host types is not seen.
/// </summary>
public sealed class HostApiPolicy
{
    private readonly string[] _allow, _deny;

    /// <summary>A policy with these entries (null lists are empty).</summary>
    public HostApiPolicy(IEnumerable<string>? allow, IEnumerable<string>? deny)
    {
        _allow = Normalise(allow);
        _deny = Normalise(deny);
    }

    /// <summary>The allow entries.</summary>
    public IReadOnlyList<string> Allow => _allow;
    /// <summary>The deny entries.</summary>
    public IReadOnlyList<string> Deny => _deny;

    /// <summary>The deny entry that refuses <paramref name="reference"/>, or null when it is allowed.</summary>
    public string? RefusingRule(HostReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return RefusingRule(reference.FullName, reference.IsField ? null : reference.Parameters);
    }

    /// <summary>The deny entry that refuses the member <paramref name="fullName"/> ("Type.Member") with these parameter types, or null.</summary>
    public string? RefusingRule(string fullName, string? parameters)
    {
        string? withParams = parameters is null ? null : fullName + "(" + parameters + ")";
        int denied = Best(_deny, fullName, withParams, out var rule);
        if (denied < 0) return null;
        return Best(_allow, fullName, withParams, out _) >= denied ? null : rule;
    }

    /// <summary>Every reference of <paramref name="references"/> the policy refuses, with the refusing entry.</summary>
    public IEnumerable<(HostReference Reference, string Rule)> Refused(IEnumerable<HostReference> references)
    {
        foreach (var r in references)
            if (RefusingRule(r) is { } rule) yield return (r, rule);
    }

    /// <summary>The report of one refused reference, as the domain's refusal and the content tools word it.</summary>
    public static string Describe(HostReference reference, string rule) =>
        $"hot method {reference.Caller} references {reference.FullName}, which the host-API policy denies (rule \"{rule}\")";

    // Length of the longest entry matching the member (with or without its parameter list); -1 for none.
    private static int Best(string[] entries, string fullName, string? withParams, out string? rule)
    {
        int best = -1;
        rule = null;
        foreach (var e in entries)
        {
            bool match = e.Contains('(')
                ? withParams is not null && e == withParams
                : e == fullName || (fullName.Length > e.Length && fullName.StartsWith(e, StringComparison.Ordinal) && fullName[e.Length] == '.');
            if (match && e.Length > best) { best = e.Length; rule = e; }
        }
        return best;
    }

    private static string[] Normalise(IEnumerable<string>? entries) =>
        (entries ?? []).Select(e => e?.Trim().Replace('+', '.').Replace(" ", "") ?? "").Where(e => e.Length > 0).Distinct().ToArray();

    // The load-time check: every host reference of the module, before any of its code can run.
    internal void Enforce(HotModule module)
    {
        var refused = Refused(HostReferences.Scan(module)).Take(11).ToList();
        if (refused.Count > 0) throw new HostApiRefusedException(refused);
    }
}

/// <summary>
/// A hot assembly refused at load because it references host members its domain's
/// <see cref="DomainOptions.HostApi"/> policy denies. Nothing of the assembly was loaded.
/// </summary>
public sealed class HostApiRefusedException : Exception
{
    internal HostApiRefusedException(IReadOnlyList<(HostReference Reference, string Rule)> refused)
        : base(Text(refused))
    {
        Member = refused[0].Reference.FullName;
        HotMethod = refused[0].Reference.Caller;
    }

    /// <summary>The first refused host member ("Type.Member").</summary>
    public string Member { get; }
    /// <summary>The hot method that references it.</summary>
    public string HotMethod { get; }

    private static string Text(IReadOnlyList<(HostReference Reference, string Rule)> refused)
    {
        var lines = refused.Take(10).Select(r => "  " + HostApiPolicy.Describe(r.Reference, r.Rule));
        return "The hot assembly is refused: it references host members the host-API policy denies.\n" + string.Join("\n", lines)
               + (refused.Count > 10 ? "\n  …" : "");
    }
}
